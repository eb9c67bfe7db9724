using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// A TCP proxy on a free loopback port in front of a server: what a phone's network is to the tests. It can cut
/// every connection at once and refuse new ones for a while (a lost network, which a browser's offline switch
/// does not give a WebSocket), and it can hold each direction's bytes back by a delay, as a far network does;
/// bytes keep their order, so a jittered delay never reorders them.
/// </summary>
public sealed class TcpProxy : IAsyncDisposable
{
    readonly IPEndPoint target;
    readonly Func<TimeSpan> delay;
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> open = [];
    readonly Task accepting;
    volatile bool refusing;

    public int Port { get; }
    public Uri Url => new($"http://127.0.0.1:{Port}/");

    /// <param name="delay">Drawn for each chunk of bytes in each direction; none when null.</param>
    public TcpProxy(Uri server, Func<TimeSpan>? delay = null)
    {
        target = new IPEndPoint(IPAddress.Loopback, server.Port);
        this.delay = delay ?? (() => TimeSpan.Zero);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1024);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Resets every connection through the proxy and refuses new ones for <paramref name="outage"/>.</summary>
    public async Task CutAsync(TimeSpan outage)
    {
        refusing = true;
        lock (open)
        {
            foreach (var c in open)
            {
                try { c.Client.LingerState = new LingerOption(true, 0); c.Close(); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
            open.Clear();
        }
        await Task.Delay(outage);
        refusing = false;
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (refusing)
            {
                inbound.Client.LingerState = new LingerOption(true, 0);
                inbound.Close();
                continue;
            }
            _ = Task.Run(() => RelayAsync(inbound));
        }
    }

    async Task RelayAsync(TcpClient inbound)
    {
        var outbound = new TcpClient { NoDelay = true };
        inbound.NoDelay = true;
        try { await outbound.ConnectAsync(target, stop.Token); }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            inbound.Close();
            outbound.Dispose();
            return;
        }
        lock (open) { open.Add(inbound); open.Add(outbound); }
        await Task.WhenAny(PumpAsync(inbound, outbound), PumpAsync(outbound, inbound));
        lock (open) { open.Remove(inbound); open.Remove(outbound); }
        inbound.Close();
        outbound.Close();
    }

    /// <summary>Reads from one side and writes to the other, each chunk no sooner than its delay after it was read.</summary>
    async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var queue = Channel.CreateUnbounded<(long due, byte[] bytes)>();
        var writer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (due, bytes) in queue.Reader.ReadAllAsync(stop.Token))
                {
                    var wait = TimeSpan.FromTicks((due - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, stop.Token);
                    await to.GetStream().WriteAsync(bytes, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { }
        });
        var buffer = new byte[16 * 1024];
        long last = 0;
        try
        {
            while (true)
            {
                int n = await from.GetStream().ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                long due = Math.Max(last, Stopwatch.GetTimestamp() + (long)(delay().TotalSeconds * Stopwatch.Frequency));
                last = due;
                queue.Writer.TryWrite((due, buffer[..n]));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { }
        queue.Writer.TryComplete();
        await writer;
        try { to.Client.Shutdown(SocketShutdown.Send); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await CutAsync(TimeSpan.Zero);
        try { await accepting; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
