/*
 * Keeps a room's leader connected and mirrors the room's state for the game. Connect starts a
 * worker loop that opens a socket, introduces itself, reads until the connection ends, then waits
 * and tries again. The reader answers pings itself and posts other messages to the engine's queue,
 * where Apply changes Link, State and Problem, and Version rises with each change. Commands go the
 * other way through Send, sharing one send lock with the reader's pongs. Close asks the server to
 * end the room, stops the loop and runs the closed callback last.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using BibleQuiz.Game.Platform;

namespace BibleQuiz.Clients.Rooms;

/// <summary>
/// The leader's connection to one room: a WebSocket that says it leads with the room's token, answers the server's
/// pings at once and hands every other message to the main thread, where the room's state is kept. A connection
/// that drops (or goes silent past a few of the server's pings) is made again with the same token, so a network
/// blip loses nothing: the server keeps the room and sends it whole on the new connection.
/// </summary>
public sealed class RoomLeaderSession : IRoomSession
{
    /// <summary>
    /// Waits between attempts, by attempt number: the first retry comes after 300 ms, and from the
    /// sixth on each waits 5000 ms. A welcome sets the count back to 0.
    /// </summary>
    static readonly int[] BackoffMs = [300, 700, 1500, 2500, 4000, 5000];
    /// <summary>The server pings every two seconds: this long without a message is a dead connection.</summary>
    static readonly TimeSpan Silence = TimeSpan.FromSeconds(8);

    readonly Engine.Engine engine;
    readonly Uri socketUrl;
    readonly string token;
    readonly Action? closed;
    /// <summary>
    /// Cancelled once, by CloseAsync; it ends a pending connect, receive, send or backoff wait.
    /// </summary>
    readonly CancellationTokenSource life = new();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and pongs, commands and the closing
    /// message come from different tasks.
    /// </summary>
    readonly SemaphoreSlim sending = new(1, 1);
    /// <summary>
    /// Completed by the reader when the room is over for this leader; it stops reconnecting and
    /// releases CloseAsync. Asynchronous continuations keep CloseAsync from resuming inside the
    /// reader's own call.
    /// </summary>
    readonly TaskCompletionSource roomGone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The current connection, set by the worker loop and null between connections; Send and
    /// CloseAsync copy it to a local before use.
    /// </summary>
    ClientWebSocket? socket;
    Task? running;
    int closing;

    public string Code { get; }
    public string JoinUrl { get; }
    public RoomHosting Hosting { get; }
    public RoomLink Link { get; private set; } = RoomLink.Connecting;
    public RoomState State { get; private set; } = RoomState.Empty;
    /// <summary>
    /// Goes up by one after each posted change, even one that left the state as it was, so a caller
    /// can compare numbers to learn whether to look again.
    /// </summary>
    public long Version { get; private set; }
    public string? Problem { get; private set; }

    /// <param name="closed">Called on a worker thread once the room has been closed and the connection ended (stops a server started for it).</param>
    public RoomLeaderSession(Engine.Engine engine, Uri socketUrl, string code, string joinUrl, string token, RoomHosting hosting, Action? closed = null)
    {
        this.engine = engine;
        this.socketUrl = socketUrl;
        this.token = token;
        this.closed = closed;
        Code = code;
        JoinUrl = joinUrl;
        Hosting = hosting;
    }

    public void Connect() => running = Task.Run(RunAsync);

    async Task RunAsync()
    {
        int attempt = 0;
        while (!life.IsCancellationRequested)
        {
            bool welcomed = false;
            try
            {
                using var ws = new ClientWebSocket();
                ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(10);
                using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(life.Token))
                {
                    connecting.CancelAfter(TimeSpan.FromSeconds(5));
                    await ws.ConnectAsync(socketUrl, connecting.Token);
                }
                socket = ws;
                // The server learns who is connecting from this message, so it goes out first on
                // each new connection.
                await SendAsync(ws, Serialize(new LeadMessage("lead", Code, token)));
                welcomed = await ReadAsync(ws, () => attempt = 0);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or JsonException or InvalidOperationException)
            {
                if (!life.IsCancellationRequested) engine.Log.Write($"[together] the leader's connection ended: {e.Message}");
            }
            finally { socket = null; }
            // Once the room is gone a retry would be pointless, and posting Reconnecting would
            // overwrite the Closed link that Apply sets.
            if (life.IsCancellationRequested || roomGone.Task.IsCompleted) break;
            // If ReadAsync throws, for instance on silence, welcomed stays false even after a
            // welcome; the Link that Apply had set to Connected then still gives Reconnecting.
            // Before any welcome it stays Connecting.
            Post(() => Link = welcomed || Link != RoomLink.Connecting ? RoomLink.Reconnecting : RoomLink.Connecting);
            try { await Task.Delay(BackoffMs[Math.Min(attempt++, BackoffMs.Length - 1)], life.Token); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>Reads until the connection ends; true when it was welcomed on the way.</summary>
    async Task<bool> ReadAsync(ClientWebSocket ws, Action welcomedNow)
    {
        var buffer = new byte[64 * 1024];
        bool welcomed = false;
        // CancelAfter restarts this timer before each receive, so the limit applies to the gap
        // between pieces, not to a whole message. When it fires, the receive throws and RunAsync
        // reconnects.
        using var watch = CancellationTokenSource.CreateLinkedTokenSource(life.Token);
        while (ws.State == WebSocketState.Open)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // A full buffer would leave an empty slice to receive into, and the loop would not
                // advance. A 100 KiB message fills 64 KiB, then continues in 128 KiB; the larger
                // buffer is kept for this connection.
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                watch.CancelAfter(Silence);
                r = await ws.ReceiveAsync(buffer.AsMemory(length), watch.Token);
                length += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Close) break;
            // Taken on arrival rather than in Apply, so the time a change spends in the queue does
            // not shift the moment that RemainingMs refers to.
            long at = Stopwatch.GetTimestamp();
            var m = JsonSerializer.Deserialize(buffer.AsSpan(0, length), RoomJson.Default.ServerMessage);
            if (m?.T == null) continue;
            switch (m.T)
            {
                case "ping":
                    // Answered from the worker without a Post, so a busy main thread cannot delay
                    // the pong, and pings do not raise Version.
                    await SendAsync(ws, Serialize(new PongMessage("pong", m.N)));
                    continue;
                case "welcome":
                    welcomed = true;
                    welcomedNow();
                    break;
                // Set here, before the message is posted, so the loop knows not to reconnect. The
                // break leaves only the switch: Apply still receives the message to show why the
                // room ended.
                case "replaced" or "closed":
                    roomGone.TrySetResult();
                    break;
                case "error" when m.Code is "unknown-token" or "room-not-found":
                    roomGone.TrySetResult();
                    break;
            }
            Post(() => Apply(m, at));
        }
        return welcomed;
    }

    void Post(Action change) => engine.Queue.Enqueue(() =>
    {
        change();
        Version++;
    });

    /// <summary>One message from the server, on the main thread.</summary>
    void Apply(ServerMessage m, long at)
    {
        switch (m.T)
        {
            case "welcome":
                Link = RoomLink.Connected;
                Problem = null;
                break;
            case "room":
                State = ToState(m, at);
                break;
            case "player":
                State = State with { Players = Player(State.Players, m) };
                break;
            case "progress":
                // Progress for a question other than the current one is dropped: a count for
                // question 4 arriving while 5 is shown must not change 5's numbers.
                if (State.Current is { } q && m.Q == State.Question) State = State with { Current = q with { Answered = m.Answered, Expected = m.Expected } };
                break;
            case "error":
                Problem = m.Message ?? m.Code;
                // Gone replaces the server's own text, set just above, and closes the link; other
                // errors only set Problem.
                if (m.Code is "unknown-token" or "room-not-found") Gone("방을 찾을 수 없어요. 서버에서 지워졌어요.");
                break;
            case "replaced":
                Gone("다른 곳에서 이 방을 진행하고 있어요.");
                break;
            case "closed":
                Gone("방이 닫혔어요.");
                break;
        }
    }

    void Gone(string why)
    {
        Link = RoomLink.Closed;
        Problem = why;
    }

    /// <summary>
    /// Works on a copy, so a list already handed out in an earlier State does not change. A removal
    /// wins over a name, and a name over a bare online flag; with only seat 3 and online false,
    /// seat 3 keeps its name and points. An unknown seat without a name is ignored.
    /// </summary>
    static IReadOnlyList<RoomPlayer> Player(IReadOnlyList<RoomPlayer> players, ServerMessage m)
    {
        var list = players.ToList();
        int i = list.FindIndex(p => p.Seat == m.Seat);
        if (m.Removed == true)
        {
            if (i >= 0) list.RemoveAt(i);
        }
        else if (m.Name != null)
        {
            // Points and right answers start at 0 here, also for a seat being replaced, until a
            // room message brings the full figures.
            var joined = new RoomPlayer(m.Seat, m.Name, m.Team ?? 0, m.Online ?? true, 0, 0);
            if (i >= 0) list[i] = joined; else list.Add(joined);
        }
        else if (i >= 0 && m.Online is { } online) list[i] = list[i] with { Online = online };
        return list;
    }

    /// <summary>
    /// Builds a whole new state, so anything the message omits is reset: absent lists become empty
    /// and an absent question becomes null.
    /// </summary>
    static RoomState ToState(ServerMessage m, long at)
    {
        var q = m.Question;
        return new RoomState(m.Phase ?? RoomPhase.Lobby, m.Q, m.Of,
            (m.Players ?? []).Select(p => new RoomPlayer(p.Seat, p.Name, p.Team, p.Online, p.Points, p.Right)).ToList(),
            q == null ? null : new RoomQuestionView(q.Text, q.Answers, q.Picture, q.Reference, q.Seconds, q.RemainingMs, q.Answered, q.Expected, q.Right, q.Counts),
            (m.Standings ?? []).Select(s => new RoomStanding(s.Rank, s.PreviousRank, s.Seat, s.Name, s.Team, s.Points, s.Right, s.QuestionPoints, s.Choice)).ToList(),
            (m.Teams ?? []).Select(t => new RoomTeam(t.Team, t.Name, t.Points, t.Members, t.Rank)).ToList(),
            at);
    }

    static byte[] Serialize<T>(T message) => JsonSerializer.SerializeToUtf8Bytes(message, typeof(T), RoomJson.Default);

    async Task SendAsync(ClientWebSocket ws, byte[] bytes)
    {
        // Waited for outside the try, so a cancelled wait does not release a lock it never took.
        await sending.WaitAsync(life.Token);
        try { await ws.SendAsync(bytes, WebSocketMessageType.Text, true, life.Token); }
        finally { sending.Release(); }
    }

    /// <summary>A message of the leader's; not sent, and said so, while the connection is down.</summary>
    void Send(byte[] bytes)
    {
        // Call on the main thread, since Problem and Version are changed directly. The message is
        // tied to this connection and is not repeated on the next one.
        if (socket is not { State: WebSocketState.Open } ws)
        {
            Problem = "서버와 연결되어 있지 않아요. 다시 연결되면 해 주세요.";
            Version++;
            return;
        }
        _ = Task.Run(async () =>
        {
            try { await SendAsync(ws, bytes); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                engine.Log.Write($"[together] a message was not sent: {e.Message}");
            }
        });
    }

    public void Start() => Send(Serialize(new PlainMessage("start")));
    public void EndQuestion() => Send(Serialize(new PlainMessage("end")));
    public void Finish() => Send(Serialize(new PlainMessage("finish")));
    public void Remove(long seat) => Send(Serialize(new RemoveMessage("remove", seat)));

    /// <summary>
    /// Repeated calls keep the first task. Call it before reading Closing, which otherwise returns
    /// a completed task.
    /// </summary>
    public void Close() => closingTask ??= Task.Run(CloseAsync);

    Task? closingTask;

    /// <summary>The room's end, for the game's quit to wait for (bounded).</summary>
    public Task Closing => closingTask ?? Task.CompletedTask;

    async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref closing, 1) == 1) return;
        // The room is deleted on the server: every phone is told it has ended.
        if (socket is { State: WebSocketState.Open } ws)
        {
            try
            {
                await SendAsync(ws, Serialize(new PlainMessage("close")));
                // The loop must still be reading here, since it is what completes roomGone; hence
                // life is cancelled only afterwards.
                await roomGone.Task.WaitAsync(TimeSpan.FromSeconds(2));
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or ObjectDisposedException or IOException) { }
        }
        life.Cancel();
        // Lets the loop finish before the callback stops a local server. This wait and the one
        // above add up to at most 5 seconds, besides the send and the callback.
        if (running != null) try { await running.WaitAsync(TimeSpan.FromSeconds(3)); } catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
        try { closed?.Invoke(); }
        catch (Exception e) { engine.Log.Warn($"[together] closing the room's server failed: {e.Message}"); }
        engine.Log.Write($"[together] room {Code} closed");
    }
}
