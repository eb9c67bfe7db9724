using System.Net;
using System.Net.Sockets;

namespace BibleQuiz.Server.Tests;

/// <summary>The server as its own process, under what a machine can do to it: few descriptors, a full disk, a bad setting.</summary>
public sealed class ProcessTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-server-process-").FullName;

    string[] Args(params string[] more) =>
    [
        "--urls=http://127.0.0.1:0", $"--Database=Data Source={Path.Combine(dir, "server.db")}", "--Passwords:Iterations=1000",
        "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information", .. more,
    ];

    [Fact]
    public async Task A_flood_of_idle_connections_under_a_low_descriptor_limit_is_refused_and_the_server_keeps_answering()
    {
        // Room for the runtime's own descriptors (about 260) and a few dozen connections.
        const int limit = 480;
        using var server = new ServerProcess(ServerProcess.BesideTests, Args(), ["prlimit", $"--nofile={limit}"]);
        var url = server.WaitListening();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10) }) { BaseAddress = url };
        // The player's connection, open before the flood.
        using (var first = await http.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, first.StatusCode);

        var flood = new List<Socket>();
        try
        {
            // A connection reset while connecting is refused too (the kernel's queue of unaccepted ones overflowed).
            int reset = 0;
            for (int i = 0; i < limit + 100; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try { await s.ConnectAsync(IPAddress.Loopback, url.Port); flood.Add(s); }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused) { s.Dispose(); reset++; }
            }
            // Over the cap the server closes what it accepts: at least the hundred past its descriptor limit.
            int closed = 0;
            for (var deadline = DateTime.UtcNow.AddMinutes(1); DateTime.UtcNow < deadline; await Task.Delay(100))
                if ((closed = reset + flood.Count(s => s.Poll(0, SelectMode.SelectRead) && s.Available == 0)) >= 100) break;
            Assert.True(closed >= 100, $"{closed} of {limit + 100} idle connections were refused or closed by the server ({reset} reset)");
            Assert.False(server.HasExited, server.Log);
            Assert.True(server.OpenDescriptors() < limit);
            // The player is still answered, and the database still takes a write, while the flood holds on.
            using (var during = await http.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, during.StatusCode);
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
        using var fresh = new HttpClient { BaseAddress = url };
        using (var after = await fresh.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.Contains("descriptor limit", server.Log);
    }

    [Fact]
    public void With_StopWhenInputEnds_the_server_runs_while_its_input_is_open_and_stops_when_it_ends()
    {
        using var server = new ServerProcess(ServerProcess.BesideTests, Args("--StopWhenInputEnds=true"), holdInput: true);
        server.WaitListening();
        Thread.Sleep(500);
        Assert.False(server.HasExited, server.Log);
        server.CloseInput();
        Assert.Equal(0, server.WaitExit());
    }

    /// <summary>
    /// The game closes its room and, once the leader is told, ends the server's input at once: the phones' own
    /// "closed", queued in the same moment, still reaches each of them before the server goes (sixty phones, so the
    /// server is still telling them when it is told to stop).
    /// </summary>
    [Fact]
    public async Task A_room_closed_just_before_the_server_stops_is_told_to_every_phone()
    {
        using var server = new ServerProcess(ServerProcess.BesideTests, Args("--StopWhenInputEnds=true"), holdInput: true);
        var url = server.WaitListening();
        using var http = new HttpClient { BaseAddress = url };
        var room = await Rooms.Rooms.CreateAsync(http);
        await using var leader = await Rooms.Rooms.LeadAsync(url, room);
        var phones = new List<Rooms.RoomClient>();
        try
        {
            for (int i = 0; i < 60; i++) phones.Add((await Rooms.Rooms.JoinAsync(url, room, $"참가자{i}")).client);
            await leader.SendAsync(new { t = "close" });
            await leader.NextAsync("closed");
            server.CloseInput();
            foreach (var phone in phones) await phone.NextAsync("closed");
            Assert.Equal(0, server.WaitExit());
        }
        finally
        {
            foreach (var phone in phones) await phone.DisposeAsync();
        }
    }

    [Fact]
    public void A_bad_trusted_proxy_is_one_line_and_exit_status_2()
    {
        using var server = new ServerProcess(ServerProcess.BesideTests, Args("--TrustedProxies:0=192.0.2.1", "--TrustedProxies:1=proxy.example"));
        Assert.Equal(2, server.WaitExit());
        var line = Assert.Single(server.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("BibleQuiz.Server: TrustedProxies: \"proxy.example\" is not an IP address", line);
    }

    [Fact]
    public async Task On_a_full_disk_health_is_503_and_well_again_when_there_is_room()
    {
        // A 4 MiB file system of the server's own: a mount namespace and a tmpfs over the data folder.
        using var server = new ServerProcess(ServerProcess.BesideTests, Args(),
            ["unshare", "--mount", "--propagation", "private", "sh", "-c", "mount -t tmpfs -o size=4m tmpfs \"$0\" && exec \"$@\"", dir]);
        var url = server.WaitListening();
        using var http = new HttpClient { BaseAddress = url };
        var p = await http.Register("가득찬이");
        using (var ok = await http.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // The folder as the server sees it, filled to the last byte.
        var filler = $"/proc/{server.Id}/root{dir}/filler";
        await using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[64 * 1024];
            try { while (true) await f.WriteAsync(block); }
            catch (IOException) { }
            try { while (true) await f.WriteAsync(block.AsMemory(0, 512)); }
            catch (IOException) { }
        }
        using (var full = await http.GetAsync("health"))
        {
            Assert.Equal("database-unavailable", await full.AssertProblem(503));
            Assert.True(full.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
        Assert.False(server.HasExited);

        File.Delete(filler);
        using (var again = await http.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        await http.Commit(p, 0, [1, 2, 3], 1000);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
