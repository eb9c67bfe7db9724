using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace BibleQuiz.Server.Rooms;

/// <summary>
/// One WebSocket: a phone or a leader. Its first message says which (join, resume or lead); every message is
/// one JSON object with a type in <c>t</c>, at most <see cref="RoomSettings.MaxMessageBytes"/> long. Messages out
/// go through a queue drained by one writer, which stamps when each question really left for this phone; pings
/// measure the round trip the answer's timing is bounded by.
/// </summary>
public sealed class RoomSocket
{
    public enum Role { None, Player, Leader }

    static long counter;
    public string Id { get; }
    public Role Kind { get; private set; }
    public string? RoomId { get; private set; }
    public SeatRow? Seat { get; private set; }
    /// <summary>A seat taken again with its resume token, rather than a new one.</summary>
    public bool Resumed { get; private set; }
    /// <summary>Set when another connection took this one's place: it leaves without marking the seat gone.</summary>
    public bool Replaced { get; set; }

    readonly WebSocket ws;
    readonly RoomHub hub;
    readonly RoomSettings settings;
    readonly string address;
    readonly Channel<(byte[] bytes, int question, long ping)> outbox = Channel.CreateBounded<(byte[], int, long)>(new BoundedChannelOptions(OutboxLimit) { SingleReader = true });
    // Room enough for a leader's burst (a player event for each of 200 joining at once, a progress for each answer).
    const int OutboxLimit = 2048;
    readonly CancellationTokenSource closing = new();
    /// <summary>How long a stopping server gives a connection to send its queue and see the peer's close.</summary>
    static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);
    volatile bool serverStopping;
    readonly ConcurrentDictionary<int, long> shownAt = new();
    readonly ConcurrentDictionary<long, long> pings = new();
    readonly object rttLock = new();
    readonly Queue<long> recentRtts = new();
    double tokens;
    long lastRefill = Stopwatch.GetTimestamp();

    public RoomSocket(WebSocket ws, RoomHub hub, RoomSettings settings, string address, string instance)
    {
        this.ws = ws;
        this.hub = hub;
        this.settings = settings;
        this.address = address;
        tokens = settings.MessagesPerSecond * 3;
        Id = instance + "-" + Interlocked.Increment(ref counter);
    }

    /// <summary>Queues a message; a connection too slow to take <see cref="OutboxLimit"/> of them is dropped (it resumes when it can).</summary>
    public void Send(byte[] bytes, int question = -1, long ping = 0)
    {
        if (!outbox.Writer.TryWrite((bytes, question, ping))) Close(WebSocketCloseStatus.PolicyViolation, "too slow");
    }

    /// <summary>Sends the message, then closes the connection.</summary>
    public void SendAndClose(byte[] bytes, WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        Send(bytes);
        Close(status, "");
    }

    WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;

    public void Close(WebSocketCloseStatus status, string _)
    {
        // The first close says why; a later one (the server stopping after a room's end) does not change it.
        if (Interlocked.Exchange(ref closed, 1) == 1) return;
        closeStatus = status;
        outbox.Writer.TryComplete();
    }

    int closed;

    /// <summary>When this connection sent question <paramref name="question"/>, on the server's clock; null if it never did.</summary>
    public long? ShownAt(int question) => shownAt.TryGetValue(question, out var t) ? t : null;

    /// <summary>
    /// The fastest and the slowest of the last sixteen round trips (both 0 before any ping came back). A window
    /// rather than the best ever, so a phone that moved to a slower network is not held to the speed of the old one.
    /// </summary>
    public (long best, long worst) Rtt()
    {
        lock (rttLock) return recentRtts.Count == 0 ? (0, 0) : (recentRtts.Min(), recentRtts.Max());
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        // The server stopping does not cut the connection at once: its room closes it once what was queued (a
        // room's end, say) is sent, and only a connection still open after a moment is cut.
        using var stop = stopping.Register(() =>
        {
            serverStopping = true;
            try { closing.CancelAfter(StopGrace); } catch (ObjectDisposedException) { }
        });
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        using var pingStop = CancellationTokenSource.CreateLinkedTokenSource(linked.Token);
        var writer = Task.Run(() => WriteAsync(linked.Token, pingStop));
        var pinger = Task.Run(() => PingAsync(pingStop.Token));
        try
        {
            await ReadAsync(linked.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            outbox.Writer.TryComplete();
            try { await writer.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception e) when (e is TimeoutException or OperationCanceledException or WebSocketException) { }
            closing.Cancel();
            try { await pinger; } catch (OperationCanceledException) { }
            await hub.LeftAsync(this);
            closing.Dispose();
        }
    }

    async Task ReadAsync(CancellationToken ct)
    {
        var buffer = new byte[settings.MaxMessageBytes];
        // Who it is must be said soon: a connection that never says is closed.
        using var hello = CancellationTokenSource.CreateLinkedTokenSource(ct);
        hello.CancelAfter(TimeSpan.FromSeconds(15));
        while (ws.State == WebSocketState.Open)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length)
                {
                    SendAndClose(RoomViews.Error("message-too-large", $"메시지는 {settings.MaxMessageBytes}바이트까지예요"), WebSocketCloseStatus.MessageTooBig);
                    await DrainAsync(ct);
                    return;
                }
                r = await ws.ReceiveAsync(buffer.AsMemory(length), Kind == Role.None ? hello.Token : ct);
                length += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Close) return;
            long received = hub.Store.Now;
            if (!TakeToken())
            {
                SendAndClose(RoomViews.Error("too-many-messages", "메시지를 너무 많이 보냈어요"), WebSocketCloseStatus.PolicyViolation);
                await DrainAsync(ct);
                return;
            }
            if (r.MessageType != WebSocketMessageType.Text) { Send(RoomViews.Error("bad-message", "JSON 글로 보내 주세요")); continue; }
            JsonDocument doc;
            try { doc = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 4 }); }
            catch (JsonException) { Send(RoomViews.Error("bad-message", "읽을 수 없는 메시지예요")); continue; }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    Send(RoomViews.Error("bad-message", "메시지에 종류(t)가 없어요"));
                    continue;
                }
                var type = t.GetString()!;
                if (type == "pong") { Pong(doc.RootElement); continue; }
                try
                {
                    if (Kind == Role.None)
                    {
                        if (!await HelloAsync(type, doc.RootElement)) { await DrainAsync(ct); return; }
                    }
                    else await hub.HandleAsync(this, type, doc.RootElement, received);
                }
                catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
                {
                    // The database did not answer: this message is refused, the connection stays.
                    hub.Failed(e);
                    Send(RoomViews.Error("unavailable", "서버가 잠시 답하지 못했어요. 다시 해 주세요"));
                }
            }
        }
    }

    /// <summary>join, resume or lead: who this connection is. False when refused (the refusal is queued and the socket closing).</summary>
    async Task<bool> HelloAsync(string type, JsonElement m)
    {
        var (role, room, seat, reply) = await hub.HelloAsync(this, type, m, address);
        if (reply.error != null)
        {
            SendAndClose(reply.error);
            return false;
        }
        Kind = role;
        RoomId = room;
        Seat = seat;
        Resumed = type == "resume";
        Send(reply.welcome!);
        await hub.EnterAsync(this);
        return true;
    }

    /// <summary>Reads to the peer's close after a refusal, so the refusal is read before the connection ends.</summary>
    async Task DrainAsync(CancellationToken ct)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
        wait.CancelAfter(TimeSpan.FromSeconds(5));
        var scratch = new byte[1024];
        try
        {
            while (ws.State is WebSocketState.Open or WebSocketState.CloseSent)
                if ((await ws.ReceiveAsync(scratch.AsMemory(), wait.Token)).MessageType == WebSocketMessageType.Close) break;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    bool TakeToken()
    {
        long now = Stopwatch.GetTimestamp();
        tokens = Math.Min(settings.MessagesPerSecond * 3, tokens + Stopwatch.GetElapsedTime(lastRefill, now).TotalSeconds * settings.MessagesPerSecond);
        lastRefill = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>
    /// Sends what is queued, in order; once the queue is closed, closes the connection's sending side and gives
    /// the peer five seconds to close its own. Cancelling a receive would abort the socket and could drop the
    /// last message, a refusal say, before the peer has read it.
    /// </summary>
    async Task WriteAsync(CancellationToken ct, CancellationTokenSource pingStop)
    {
        bool broken = false;
        try
        {
            await foreach (var (bytes, question, ping) in outbox.Reader.ReadAllAsync(ct))
            {
                if (question >= 0) shownAt.TryAdd(question, hub.Store.Now);
                if (ping > 0) pings[ping] = Stopwatch.GetTimestamp();
                await ws.SendAsync(bytes, WebSocketMessageType.Text, true, ct);
            }
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await ws.CloseOutputAsync(closeStatus, null, ct);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            broken = true;
        }
        finally
        {
            pingStop.Cancel();
            try
            {
                if (broken) closing.Cancel();
                else closing.CancelAfter(serverStopping ? StopGrace : TimeSpan.FromSeconds(5));
            }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Ten pings over the first two seconds, for a first measure of the network, then one every two seconds.</summary>
    async Task PingAsync(CancellationToken ct)
    {
        for (long n = 1; !ct.IsCancellationRequested; n++)
        {
            await Task.Delay(n <= 10 ? 200 : 2000, ct);
            if (pings.Count > 8) foreach (var old in pings.Keys.Where(k => k < n - 8)) pings.TryRemove(old, out _);
            Send(RoomViews.Bytes(new { t = "ping", n }), ping: n);
        }
    }

    void Pong(JsonElement m)
    {
        if (!m.TryGetProperty("n", out var n) || !n.TryGetInt64(out var id) || !pings.TryRemove(id, out var sent)) return;
        long rtt = (long)Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
        lock (rttLock)
        {
            recentRtts.Enqueue(rtt);
            while (recentRtts.Count > 16) recentRtts.Dequeue();
        }
    }
}
