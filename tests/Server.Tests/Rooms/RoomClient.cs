using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace BibleQuiz.Server.Tests.Rooms;

/// <summary>
/// A room's protocol spoken from C#, as the game's leader or a phone would: one WebSocket, JSON messages, pings
/// answered at once. Every message received is kept with the time it came, for the tests and the benchmark.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    readonly ClientWebSocket ws = new();
    readonly Channel<JsonElement> inbox = Channel.CreateUnbounded<JsonElement>();
    readonly List<(long at, JsonElement message)> log = [];
    readonly CancellationTokenSource stop = new();
    Task? reader;
    public bool AnswerPings { get; set; } = true;
    /// <summary>Held before each pong, as a phone whose answers come back slowly (the benchmark's delaying link does this instead).</summary>
    public Action<JsonElement>? Seen { get; set; }

    public IReadOnlyList<(long at, JsonElement message)> Log { get { lock (log) return [.. log]; } }
    public WebSocketState State => ws.State;
    public WebSocketCloseStatus? CloseStatus => ws.CloseStatus;

    public static async Task<RoomClient> ConnectAsync(Uri server, object? hello = null)
    {
        var c = new RoomClient();
        var url = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = "/rooms/socket" }.Uri;
        await c.ws.ConnectAsync(url, CancellationToken.None);
        c.reader = Task.Run(c.ReadAsync);
        if (hello != null) await c.SendAsync(hello);
        return c;
    }

    public Task SendAsync(object message) => SendRawAsync(JsonSerializer.Serialize(message));

    public async Task SendRawAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await sendLock.WaitAsync();
        try { await ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { sendLock.Release(); }
    }

    readonly SemaphoreSlim sendLock = new(1, 1);

    async Task ReadAsync()
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                int length = 0;
                WebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), stop.Token);
                    length += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None); } catch (WebSocketException) { }
                    break;
                }
                var m = JsonDocument.Parse(buffer.AsMemory(0, length)).RootElement.Clone();
                long at = Stopwatch.GetTimestamp();
                lock (log) log.Add((at, m));
                Seen?.Invoke(m);
                if (m.GetProperty("t").GetString() == "ping" && AnswerPings)
                    _ = SendAsync(new { t = "pong", n = m.GetProperty("n").GetInt64() });
                else inbox.Writer.TryWrite(m);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { inbox.Writer.TryComplete(); }
    }

    /// <summary>The next message of that type (others before it are passed over); fails after the timeout or when the connection ends first.</summary>
    public Task<JsonElement> NextAsync(string type, double seconds = 15) => NextAsync(type, _ => true, seconds);

    /// <summary>The next message of that type that also matches <paramref name="where"/>.</summary>
    public Task<JsonElement> NextAsync(string type, Func<JsonElement, bool> where, double seconds = 15) =>
        NextAsync([type], where, seconds);

    /// <summary>The next message of any of those types.</summary>
    public Task<JsonElement> NextAsync(string[] types, double seconds = 15) => NextAsync(types, _ => true, seconds);

    async Task<JsonElement> NextAsync(string[] types, Func<JsonElement, bool> where, double seconds)
    {
        string type = string.Join(" or ", types);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var m = await inbox.Reader.ReadAsync(timeout.Token);
                if (types.Contains(m.GetProperty("t").GetString()) && where(m)) return m;
            }
        }
        catch (OperationCanceledException) { throw new TimeoutException($"no '{type}' message in {seconds} s; got: {string.Join(", ", Log.Select(l => l.message.GetProperty("t").GetString()))}"); }
        catch (ChannelClosedException) { throw new InvalidOperationException($"the connection closed before a '{type}' message; got: {string.Join(", ", Log.Select(l => l.message.GetRawText()))}"); }
    }

    /// <summary>Milliseconds since the last message of that type came, as a phone measures from showing it.</summary>
    public long MsSince(string type)
    {
        var at = Log.Last(l => l.message.GetProperty("t").GetString() == type).at;
        return (long)Stopwatch.GetElapsedTime(at).TotalMilliseconds;
    }

    /// <summary>The leader's next view of the room in that phase.</summary>
    public Task<JsonElement> PhaseAsync(string phase, double seconds = 15) =>
        NextAsync("room", m => m.GetProperty("phase").GetString() == phase, seconds);

    /// <summary>The next message that is an error, with its code.</summary>
    public async Task<string> ErrorAsync(double seconds = 15) => (await NextAsync("error", seconds)).GetProperty("code").GetString()!;

    /// <summary>Waits until the server has closed the connection.</summary>
    public async Task ClosedAsync(double seconds = 15)
    {
        if (reader != null) await reader.WaitAsync(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Drops the connection without a close handshake, as a phone losing its network would.</summary>
    public void Abort() => ws.Abort();

    int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        if (ws.State == WebSocketState.Open)
            try { await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, new CancellationTokenSource(2000).Token); } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        stop.Cancel();
        if (reader != null) try { await reader; } catch (Exception) { }
        ws.Dispose();
        stop.Dispose();
    }
}
