using System.Diagnostics;
using System.Text.RegularExpressions;
using BibleQuiz.Server.Tests.Rooms;
using static BibleQuiz.App.Tests.Together;

namespace BibleQuiz.App.Tests;

/// <summary>The room server the game starts, around the game's own life: it asks before quitting, and dies with it.</summary>
public sealed class TogetherHeadlessTests
{
    static readonly string[] Loopback = ["--headless", "--automation", "--Together:HostAddress=127.0.0.1", "--Together:Port=0"];

    /// <summary>The setup's 방 열기, headless: the room's lobby, the join address and the server's process.</summary>
    static (string joinUrl, int server) OpenRoom(AppProcess app)
    {
        app.Ok("""{"cmd":"load","scene":"TogetherSetupScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        app.Ok("""{"cmd":"click","text":"방 열기"}""");
        app.Ok("""{"cmd":"settle","timeout":60}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        Assert.Equal("TogetherScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        var lines = app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => l!.GetValue<string>()).ToList();
        int pid = int.Parse(lines.Select(l => Regex.Match(l, @"\[room server\] started \(process (\d+)\)")).First(m => m.Success).Groups[1].Value);
        var address = Text(Tree(app), "Lobby/Split/Info/Address")!;
        return ("http://" + address, pid);
    }

    static bool Gone(int pid, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            try { using var p = Process.GetProcessById(pid); if (p.HasExited) return true; }
            catch (ArgumentException) { return true; }
            Thread.Sleep(100);
        }
        return false;
    }

    [Fact]
    public void A_killed_game_takes_the_room_server_it_started_with_it()
    {
        using var app = new AppProcess(Loopback);
        var (_, server) = OpenRoom(app);
        Assert.False(Gone(server, 0.5));
        // As kill -9: the game gets no chance to stop anything; the server sees its input end.
        Process.GetProcessById(app.Id).Kill();
        Assert.True(Gone(server), $"the room server {server} outlived the game");
    }

    [Fact]
    public async Task Closing_the_window_with_a_room_running_asks_first_and_quitting_closes_the_room_for_the_phones()
    {
        using var app = new AppProcess(Loopback);
        var (joinUrl, server) = OpenRoom(app);
        var code = joinUrl[^6..];
        await using var phone = await RoomClient.ConnectAsync(new Uri(joinUrl), new { t = "join", code, name = "한나" });
        await phone.NextAsync("lobby");

        var asked = app.Ok("""{"cmd":"close"}""");
        Assert.False(asked["closing"]!.GetValue<bool>());
        var tree = Tree(app);
        Assert.True(Active(tree, "QuitConfirm"));
        Assert.Equal("게임을 끝낼까요?", Text(tree, "QuitConfirm/Card/Question"));
        // Staying: the room goes on, its player still in it.
        app.Ok("""{"cmd":"click","text":"계속하기"}""");
        Until(app, t => !Active(t, "QuitConfirm") && Text(t, "Lobby/Split/Info/PlayerCount") == "참가자 1명", "the lobby with its player", 10);

        app.Ok("""{"cmd":"close"}""");
        app.Ok("""{"cmd":"click","text":"게임 끝내기"}""");
        Assert.Equal(0, app.WaitForExit());
        // The phone is told the room has ended, and the server the game started is gone.
        await phone.NextAsync("closed");
        Assert.True(Gone(server));
    }

    /// <summary>
    /// A network namespace of the test's own, with two made-up wired interfaces (veth pairs, so they are up) and its
    /// own /sys, which the runtime reads them from: the room is hosted at the private address, not the other one
    /// whose name sorts first. Nothing leaves the namespace.
    /// </summary>
    [Fact]
    public void A_room_hosted_here_is_shown_at_the_machines_private_address()
    {
        const string Interfaces = """
            mount -t sysfs sysfs /sys && ip link set lo up &&
            ip link add eth0 type veth peer name p0 && ip addr add 203.0.113.9/24 dev eth0 && ip link set p0 up && ip link set eth0 up &&
            ip link add eth1 type veth peer name p1 && ip addr add 10.20.30.40/24 dev eth1 && ip link set p1 up && ip link set eth1 up &&
            exec "$@"
            """;
        var data = Directory.CreateTempSubdirectory("bq-lan-").FullName;
        using var app = new AppProcess(["--headless", "--automation", "--Together:Port=0"], dataDir: data,
            command: ["unshare", "--net", "--mount", "--propagation", "private", "sh", "-c", Interfaces, "sh", "dotnet", AppProcess.AppDll]);
        var (joinUrl, _) = OpenRoom(app);
        Assert.Matches(@"^http://10\.20\.30\.40:\d+/j/\d{6}$", joinUrl);
    }

    [Fact]
    public void With_no_network_a_phone_could_reach_the_setup_says_so()
    {
        // A network namespace of its own: only a loopback, and it down.
        var data = Directory.CreateTempSubdirectory("bq-nonet-").FullName;
        using var app = new AppProcess(["--headless", "--automation"], dataDir: data, command: ["unshare", "--net", "dotnet", AppProcess.AppDll]);
        app.Ok("""{"cmd":"load","scene":"TogetherSetupScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        app.Ok("""{"cmd":"click","text":"방 열기"}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
        var tree = Tree(app);
        Assert.Equal("TogetherSetupScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        Assert.Equal("이 컴퓨터가 연결된 네트워크가 없어요. 와이파이나 유선 네트워크에 연결한 뒤 다시 해 주세요. 휴대폰도 같은 와이파이에 연결해야 해요.",
            Text(tree, "Page/Bottom/Status"));
        Assert.DoesNotContain(app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray(), l => l!.GetValue<string>().Contains("[room server] started"));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}
