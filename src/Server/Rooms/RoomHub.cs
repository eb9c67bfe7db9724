using System.Collections.Concurrent;
using System.Data.Common;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;

namespace BibleQuiz.Server.Rooms;

/// <summary>
/// This instance's part of the rooms: the connections it holds, grouped by room. Every change is made in the
/// database and announced on the bus; each instance with connections in the room hears it (the one that made
/// it too) and tells its own connections, one room's events in order. Deadlines are timed by every instance
/// that has the room, and swept for by all, so a question ends even when the instance that started it is gone.
/// </summary>
public sealed class RoomHub : BackgroundService
{
    public RoomStore Store { get; }
    public string Instance { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
    readonly RoomSettings settings;
    readonly RoomBus bus;
    readonly CodeGuesses guesses;
    readonly ILogger<RoomHub> log;
    readonly ConcurrentDictionary<string, LocalRoom> rooms = new();
    static readonly TimeSpan Lease = TimeSpan.FromSeconds(30);

    /// <summary>Not a bus event: this instance stopping, handled after whatever each room had queued before it.</summary>
    const string ServerStopping = "stopping";

    public RoomHub(RoomStore store, RoomSettings settings, RoomBus bus, CodeGuesses guesses, ILogger<RoomHub> log, IHostApplicationLifetime lifetime)
    {
        Store = store;
        this.settings = settings;
        this.bus = bus;
        this.guesses = guesses;
        this.log = log;
        bus.Received += e => { if (rooms.TryGetValue(e.Room, out var r)) r.Post(new Work(e, null)); };
        bus.Resynced += () => { foreach (var r in rooms.Values) r.Post(new Work(new RoomEvent(r.Id, RoomEvent.State), null)); };
        // The server stopping closes each room's connections behind the room's queue, so what was on its way (the
        // room's end, when the game that hosts it closes it and quits) is still sent.
        lifetime.ApplicationStopping.Register(() => { foreach (var r in rooms.Values) r.Post(new Work(new RoomEvent(r.Id, ServerStopping), null)); });
    }

    record Work(RoomEvent? Event, RoomSocket? Hello);

    /// <summary>A room this instance has connections in: its sockets and the queue its events are handled from, in order.</summary>
    sealed class LocalRoom
    {
        public required string Id { get; init; }
        public readonly List<RoomSocket> Sockets = [];
        public readonly Channel<Work> Queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
        public long Version;
        public RoomRow? Last;
        /// <summary>The progress last sent to this instance's leader connections: the question and its count.</summary>
        public (int question, long answered, long expected) Progress = (-1, -1, -1);
        /// <summary>What this instance's phones were last told of the leader's connection; null before anything was.</summary>
        public bool? LeaderOnline;
        public CancellationTokenSource? Timer;
        public void Post(Work w) => Queue.Writer.TryWrite(w);
        public RoomSocket[] Snapshot() { lock (Sockets) return [.. Sockets]; }
    }

    // ---- joining ----

    /// <summary>Who a first message says the connection is: a refusal, or the role, room and seat with the welcome to send.</summary>
    public async Task<(RoomSocket.Role, string?, SeatRow?, (byte[]? welcome, byte[]? error))> HelloAsync(RoomSocket socket, string type, JsonElement m, string address)
    {
        static (RoomSocket.Role, string?, SeatRow?, (byte[]?, byte[]?)) No(string code, string message) => (RoomSocket.Role.None, null, null, (null, RoomViews.Error(code, message)));
        if (type is not ("join" or "resume" or "lead")) return No("hello-expected", "먼저 방에 들어와 주세요 (join, resume 또는 lead)");
        var code = Str(m, "code");
        if (guesses.Blocked(address)) return No("too-many-guesses", "방 번호를 너무 많이 틀렸어요. 1분 뒤에 다시 해 주세요");
        var room = RoomRules.IsCode(code) ? await Store.FindByCodeAsync(code!) : null;
        if (room == null)
        {
            guesses.Miss(address);
            return No("room-not-found", "그런 방이 없어요. 방 번호를 확인해 주세요");
        }
        switch (type)
        {
            case "lead":
                if (!RoomStore.IsLeader(room, Str(m, "token"))) return No("unknown-token", "진행자 열쇠가 맞지 않아요");
                return (RoomSocket.Role.Leader, room.Id, null, (RoomViews.Bytes(new { t = "welcome", role = "leader", room = RoomViews.Room(room) }), null));
            case "resume":
            {
                var seat = Str(m, "token") is { } token ? await Store.FindSeatAsync(room.Id, token) : null;
                if (seat == null) return No("unknown-token", "이 방의 자리를 찾을 수 없어요. 새로 들어와 주세요");
                if (seat.Removed) return No("removed", "진행자가 내보낸 자리예요");
                return (RoomSocket.Role.Player, room.Id, seat, (Welcome(room, seat, null), null));
            }
            default:
            {
                if (RoomRules.CheckName(Str(m, "name"), out var name) is { } problem)
                    return No(problem, problem == "name-length" ? $"이름은 {RoomRules.MinName}~{RoomRules.MaxName}글자로 써 주세요" : "이름에 쓸 수 없는 글자가 있어요");
                long team = 0;
                if (room.Options.Teams.Count > 0)
                {
                    if (!m.TryGetProperty("team", out var t) || !t.TryGetInt64(out team) || team < 0 || team >= room.Options.Teams.Count)
                        return No("team-invalid", "팀을 골라 주세요");
                }
                var (seat, token, refused) = await Store.JoinAsync(room.Id, name, team, settings.MaxPlayers, Store.Now + (long)Lease.TotalMilliseconds);
                if (refused != null)
                    return No(refused, refused switch
                    {
                        "room-full" => $"방이 다 찼어요 ({settings.MaxPlayers}명)",
                        "room-finished" => "이미 끝난 방이에요",
                        _ => "그런 방이 없어요",
                    });
                return (RoomSocket.Role.Player, room.Id, seat, (Welcome(room, seat!, token), null));
            }
        }
    }

    static byte[] Welcome(RoomRow room, SeatRow seat, string? token) =>
        RoomViews.Bytes(new { t = "welcome", role = "player", seat = seat.Seat, name = seat.Name, team = seat.Team, token, room = RoomViews.Room(room) });

    static string? Str(JsonElement m, string name) =>
        m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A welcomed connection joins its room here: it is told the room's state, and takes its seat over from any other.</summary>
    public async Task EnterAsync(RoomSocket socket)
    {
        var local = rooms.GetOrAdd(socket.RoomId!, id =>
        {
            var r = new LocalRoom { Id = id };
            _ = Task.Run(() => DrainAsync(r));
            return r;
        });
        lock (local.Sockets) local.Sockets.Add(socket);
        // The room may have been dropped as empty between the lookup and the add: then make it again.
        if (!rooms.TryGetValue(socket.RoomId!, out var now) || now != local)
        {
            lock (local.Sockets) local.Sockets.Remove(socket);
            await EnterAsync(socket);
            return;
        }
        local.Post(new Work(null, socket));
        // A new seat was marked connected as it was taken; a resumed one takes over from any other connection.
        if (socket.Kind == RoomSocket.Role.Leader)
            await Store.SetLeaderAsync(socket.RoomId!, Store.Now + (long)Lease.TotalMilliseconds, announce: true, takenBy: socket.Id);
        else if (socket.Resumed)
            await Store.SetOnlineAsync(socket.RoomId!, [socket.Seat!.Seat], Store.Now + (long)Lease.TotalMilliseconds, announce: true, takenBy: socket.Id);
    }

    public async Task LeftAsync(RoomSocket socket)
    {
        if (socket.RoomId == null || !rooms.TryGetValue(socket.RoomId, out var local)) return;
        bool empty, seatStillHere = false;
        lock (local.Sockets)
        {
            local.Sockets.Remove(socket);
            empty = local.Sockets.Count == 0;
            if (socket.Seat != null) seatStillHere = local.Sockets.Any(s => s.Seat?.Seat == socket.Seat.Seat);
        }
        if (empty && rooms.TryRemove(new KeyValuePair<string, LocalRoom>(socket.RoomId, local)))
        {
            local.Queue.Writer.TryComplete();
            local.Timer?.Cancel();
        }
        if (socket.Kind == RoomSocket.Role.Player && !socket.Replaced && !seatStillHere)
        {
            try { await Store.SetOnlineAsync(socket.RoomId, [socket.Seat!.Seat], Store.Now, announce: true); }
            catch (Exception e) when (e is DbException or InvalidOperationException) { log.LogWarning("A player's leaving was not recorded: {Error}", e.Message); }
        }
        // A leader whose place another connection took is not gone; one whose connection dropped is, until it comes back.
        if (socket.Kind == RoomSocket.Role.Leader && !socket.Replaced)
        {
            try { await Store.SetLeaderAsync(socket.RoomId, Store.Now, announce: true); }
            catch (Exception e) when (e is DbException or InvalidOperationException) { log.LogWarning("The leader's leaving was not recorded: {Error}", e.Message); }
        }
    }

    public void Failed(Exception e) => log.LogWarning("A room message could not be handled: {Error}", e.Message);

    // ---- messages of a seated connection ----

    public async Task HandleAsync(RoomSocket socket, string type, JsonElement m, long received)
    {
        try
        {
            if (socket.Kind == RoomSocket.Role.Player)
            {
                if (type == "answer") await AnswerAsync(socket, m, received);
                else socket.Send(RoomViews.Error(type is "start" or "end" or "finish" or "remove" or "close" ? "not-leader" : "bad-message",
                    type is "start" or "end" or "finish" or "remove" or "close" ? "진행자만 할 수 있어요" : "모르는 메시지예요"));
                return;
            }
            var room = await Store.LoadAsync(socket.RoomId!);
            if (room == null) { socket.SendAndClose(RoomViews.Notice("closed")); return; }
            bool done = type switch
            {
                "start" => await Store.StartNextAsync(room.Id, settings.AnswerGrace),
                "end" => room.Phase == RoomPhase.Question && await Store.EndQuestionAsync(room.Id, room.Question),
                "finish" => await Store.FinishAsync(room.Id),
                "remove" => m.TryGetProperty("seat", out var s) && s.TryGetInt64(out var seat) && await Store.RemoveAsync(room.Id, seat),
                "close" => await Store.DeleteAsync(room.Id),
                _ => throw new FormatException(),
            };
            if (!done)
                socket.Send(RoomViews.Error(type == "remove" ? "unknown-seat" : "wrong-phase", type switch
                {
                    "start" => room.Phase == RoomPhase.Question ? "문제가 아직 진행 중이에요" : "다음 문제가 없어요",
                    "remove" => "그런 자리가 없어요",
                    _ => "지금은 할 수 없어요",
                }));
        }
        catch (FormatException)
        {
            socket.Send(RoomViews.Error("bad-message", "모르는 메시지예요"));
        }
    }

    async Task AnswerAsync(RoomSocket socket, JsonElement m, long received)
    {
        var seat = socket.Seat!;
        if (m.TryGetProperty("seat", out var claimedSeat) && (!claimedSeat.TryGetInt64(out var s) || s != seat.Seat))
        {
            socket.Send(RoomViews.Error("not-your-seat", "자기 자리의 답만 보낼 수 있어요"));
            return;
        }
        if (!m.TryGetProperty("q", out var qe) || !qe.TryGetInt32(out var q) || !m.TryGetProperty("choice", out var ce) || !ce.TryGetInt32(out var choice) || choice is < 0 or > 3)
        {
            socket.Send(RoomViews.Error("bad-message", "답은 q와 choice(0~3)로 보내 주세요"));
            return;
        }
        long? claimed = m.TryGetProperty("elapsedMs", out var ee) && ee.TryGetDouble(out var e) && e is >= 0 and < 3_600_000 ? (long)Math.Round(e) : null;
        var room = rooms.TryGetValue(socket.RoomId!, out var local) ? local.Last : null;
        room ??= await Store.LoadAsync(socket.RoomId!);
        if (room == null || q < 0 || q >= room.Questions.Count || socket.ShownAt(q) is not { } sent)
        {
            socket.Send(RoomViews.Error("not-this-question", "지금 문제에 대한 답이 아니에요"));
            return;
        }
        var (best, worst) = socket.Rtt();
        long elapsed = RoomRules.AnswerTime(sent, received, best, worst, claimed);
        long limit = room.Options.Seconds * 1000L;
        if (elapsed > limit)
        {
            socket.Send(RoomViews.Error("too-late", "시간이 지났어요"));
            return;
        }
        bool correct = choice == room.Questions[q].Right;
        var row = new AnswerRow(q, seat.Seat, choice, correct, RoomRules.Points(correct, elapsed, limit), sent, received, best, worst, claimed, elapsed);
        var (outcome, answered, expected) = await Store.AnswerAsync(room.Id, row);
        switch (outcome)
        {
            case AnswerOutcome.Taken:
                socket.Send(RoomViews.Bytes(new { t = "answered", q, choice }));
                if (local != null) SendProgress(local, q, answered, expected);
                if (answered >= expected) await Store.EndQuestionAsync(room.Id, q);
                break;
            case AnswerOutcome.TooLate: socket.Send(RoomViews.Error("too-late", "시간이 지났어요")); break;
            case AnswerOutcome.AlreadyAnswered: socket.Send(RoomViews.Error("already-answered", "이미 답을 보냈어요")); break;
            case AnswerOutcome.NotInRoom: socket.SendAndClose(RoomViews.Notice("removed")); break;
            default: socket.Send(RoomViews.Error("not-this-question", "지금 문제에 대한 답이 아니에요")); break;
        }
    }

    /// <summary>Tells this instance's leader connections how many have answered, when that has changed.</summary>
    /// <param name="recount">The count was read again after a seat was removed: it may go down.</param>
    static void SendProgress(LocalRoom local, int question, long answered, long expected, bool recount = false)
    {
        var sockets = local.Snapshot().Where(s => s.Kind == RoomSocket.Role.Leader).ToList();
        // Queued under the lock too: two answers' counts sent from two threads must not reach the leader in the
        // wrong order (17 after 18).
        lock (local)
        {
            if (sockets.Count == 0 || local.Progress == (question, answered, expected) || !recount && local.Progress.question == question && local.Progress.answered > answered) return;
            local.Progress = (question, answered, expected);
            var progress = RoomViews.Bytes(new { t = "progress", q = question, answered, expected });
            foreach (var s in sockets) s.Send(progress);
        }
    }

    /// <summary>Answers taken by other instances reach the leader here: its instance reads the count of a running question.</summary>
    async Task PollProgressAsync()
    {
        foreach (var local in rooms.Values)
        {
            if (local.Last is not { Phase: RoomPhase.Question } room || !local.Snapshot().Any(s => s.Kind == RoomSocket.Role.Leader)) continue;
            var (answered, expected) = await Store.ProgressAsync(room.Id, room.Question);
            SendProgress(local, room.Question, answered, expected);
        }
    }

    // ---- events, in order per room ----

    async Task DrainAsync(LocalRoom local)
    {
        await foreach (var w in local.Queue.Reader.ReadAllAsync())
        {
            try
            {
                if (w.Hello != null) await ShowAsync(local, w.Hello, resync: false);
                else await HandleEventAsync(local, w.Event!);
            }
            catch (Exception e)
            {
                // Whatever it was, this room's events must go on being handled: its state is read again shortly.
                if (e is DbException or TimeoutException or IOException)
                    log.LogWarning("Room {Room}: an event could not be handled ({Error}); the state is read again", local.Id, e.Message);
                else log.LogError(e, "Room {Room}: an event failed; the state is read again", local.Id);
                _ = Task.Delay(500).ContinueWith(_ => local.Post(new Work(new RoomEvent(local.Id, RoomEvent.State), null)));
            }
        }
    }

    async Task HandleEventAsync(LocalRoom local, RoomEvent e)
    {
        var sockets = local.Snapshot();
        switch (e.Kind)
        {
            case RoomEvent.State:
                if (e.Version == 0 || e.Version > local.Version) await ShowAsync(local, null, resync: e.Version == 0);
                break;
            case RoomEvent.Joined or RoomEvent.Presence or RoomEvent.Removed:
                var player = RoomViews.Bytes(new
                {
                    t = "player", seat = e.Seat,
                    name = e.Kind == RoomEvent.Joined ? e.Name : null,
                    team = e.Kind == RoomEvent.Joined ? e.Team : (long?)null,
                    online = e.Kind == RoomEvent.Presence ? e.Count > 0 : e.Kind == RoomEvent.Joined ? true : (bool?)null,
                    removed = e.Kind == RoomEvent.Removed ? true : (bool?)null,
                });
                foreach (var s in sockets)
                {
                    if (s.Kind == RoomSocket.Role.Leader) s.Send(player);
                    else if (e.Kind == RoomEvent.Removed && s.Seat?.Seat == e.Seat) { s.Replaced = true; s.SendAndClose(RoomViews.Notice("removed")); }
                }
                // A removed seat's answer no longer counts, nor is its answer waited for: the leader's count follows.
                if (e.Kind == RoomEvent.Removed && local.Last is { Phase: RoomPhase.Question } running && sockets.Any(s => s.Kind == RoomSocket.Role.Leader))
                {
                    var (answered, expected) = await Store.ProgressAsync(running.Id, running.Question);
                    SendProgress(local, running.Question, answered, expected, recount: true);
                }
                break;
            case RoomEvent.LeaderPresence:
                local.LeaderOnline = e.Count > 0;
                TellLeader(sockets, e.Count > 0);
                break;
            case RoomEvent.SeatTaken or RoomEvent.LeaderTaken:
                foreach (var s in sockets)
                    if (s.Id != e.Connection && (e.Kind == RoomEvent.SeatTaken ? s.Kind == RoomSocket.Role.Player && s.Seat!.Seat == e.Seat : s.Kind == RoomSocket.Role.Leader))
                    {
                        s.Replaced = true;
                        s.SendAndClose(RoomViews.Notice("replaced"));
                    }
                break;
            case RoomEvent.Closed:
                foreach (var s in sockets) { s.Replaced = true; s.SendAndClose(RoomViews.Notice("closed")); }
                break;
            case ServerStopping:
                foreach (var s in sockets) s.Close(WebSocketCloseStatus.EndpointUnavailable, "");
                break;
        }
    }

    /// <summary>Tells phones whether the leader's screen is connected: a phone says so while it is not.</summary>
    static void TellLeader(IEnumerable<RoomSocket> sockets, bool online)
    {
        var message = RoomViews.Bytes(new { t = "leader", online });
        foreach (var s in sockets) if (s.Kind == RoomSocket.Role.Player) s.Send(message);
    }

    /// <summary>
    /// Reads the room and sends what its phase shows: to every socket (and times the deadline of a running
    /// question), or to one that has just come in.
    /// </summary>
    async Task ShowAsync(LocalRoom local, RoomSocket? hello, bool resync)
    {
        var room = await Store.LoadAsync(local.Id);
        if (room == null)
        {
            foreach (var s in hello == null ? local.Snapshot() : [hello]) { s.Replaced = true; s.SendAndClose(RoomViews.Notice("closed")); }
            return;
        }
        // Only a broadcast to every socket moves the room's version on: a newcomer shown a state first must not
        // keep the others from being shown it when its event comes.
        if (hello == null)
        {
            if (room.Version <= local.Version && !resync) return;
            local.Version = Math.Max(local.Version, room.Version);
            local.Last = room;
            Schedule(local, room);
        }
        else local.Last ??= room;
        var sockets = hello == null ? local.Snapshot() : [hello];
        // A newcomer, or a room read again after lost events, is shown what each seat already answered.
        bool mayHaveAnswered = hello != null || resync;
        bool question = room.Phase == RoomPhase.Question;
        bool needBoard = !question || sockets.Any(s => s.Kind == RoomSocket.Role.Leader);
        var rows = needBoard ? await Store.StandingsAsync(room.Id, question ? room.Question - 1 : room.Question) : [];
        var board = RoomViews.Board.Of(room, rows);
        // During a question a phone that comes back is shown what it already answered.
        Dictionary<long, int?> answeredNow = [];
        if (question && mayHaveAnswered)
            foreach (var r in await Store.StandingsAsync(room.Id, room.Question)) answeredNow[r.Seat] = r.Choice;
        long now = Store.Now;
        byte[]? same = null;
        (long answered, long expected)? progress = null;
        foreach (var s in sockets)
        {
            if (s.Kind == RoomSocket.Role.Leader)
            {
                // The answers of seats still in the room, as the progress counts them.
                progress ??= question ? await Store.ProgressAsync(room.Id, room.Question) : (0, 0);
                s.Send(RoomViews.Bytes(RoomViews.Leader(room, board, progress.Value.answered, progress.Value.expected, now, settings.AnswerGrace)));
                continue;
            }
            var seat = s.Seat!;
            if (question)
            {
                var choice = answeredNow.GetValueOrDefault(seat.Seat);
                // Everyone who joined in time gets the same bytes; each socket stamps when it sent them.
                if (choice == null && seat.FirstQuestion <= room.Question)
                    s.Send(same ??= RoomViews.Bytes(RoomViews.Phone(room, seat, null, null, now, settings.AnswerGrace)), room.Question);
                else
                    s.Send(RoomViews.Bytes(RoomViews.Phone(room, seat, null, choice, now, settings.AnswerGrace)), room.Question);
            }
            else
            {
                var mine = rows.FirstOrDefault(r => r.Seat == seat.Seat);
                s.Send(RoomViews.Bytes(RoomViews.Phone(room, seat, board, mine?.Choice, now, settings.AnswerGrace)));
            }
            // A phone that comes in while the leader is away hears so at once, not only at the next change.
            if (hello != null && room.LeaderUntil <= now) TellLeader([s], online: false);
        }
    }

    void Schedule(LocalRoom local, RoomRow room)
    {
        local.Timer?.Cancel();
        local.Timer = null;
        if (room.Phase != RoomPhase.Question) return;
        var cts = new CancellationTokenSource();
        local.Timer = cts;
        var wait = TimeSpan.FromMilliseconds(Math.Max(0, room.DeadlineAt - Store.Now + 1));
        _ = Task.Delay(wait, cts.Token).ContinueWith(async t =>
        {
            if (t.IsCanceled) return;
            try { await Store.EndQuestionAsync(room.Id, room.Question); }
            catch (Exception e) when (e is DbException or InvalidOperationException) { log.LogWarning("A deadline was missed here ({Error}); the sweep ends it", e.Message); }
        }, TaskScheduler.Default);
    }

    // ---- the background: overdue questions, presence, old rooms ----

    public override async Task StartAsync(CancellationToken ct)
    {
        await bus.StartAsync(ct);
        await base.StartAsync(ct);
    }

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var lastLease = DateTime.UtcNow;
        var lastSweep = DateTime.MinValue;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(250, stopping);
                foreach (var (room, question) in await Store.OverdueAsync()) await Store.EndQuestionAsync(room, question);
                await PollProgressAsync();
                if (DateTime.UtcNow - lastLease > TimeSpan.FromSeconds(10))
                {
                    lastLease = DateTime.UtcNow;
                    foreach (var local in rooms.Values)
                    {
                        var sockets = local.Snapshot();
                        var seats = sockets.Where(s => s.Seat != null).Select(s => s.Seat!.Seat).Distinct().ToList();
                        await Store.SetOnlineAsync(local.Id, seats, Store.Now + (long)Lease.TotalMilliseconds, announce: false);
                        if (sockets.Any(s => s.Kind == RoomSocket.Role.Leader))
                            await Store.SetLeaderAsync(local.Id, Store.Now + (long)Lease.TotalMilliseconds, announce: false);
                        // A leader whose instance died says nothing: its lease lapses, and the phones here are told.
                        else if (seats.Count > 0 && local.LeaderOnline != false && await Store.LeaderUntilAsync(local.Id) is > 0 and var until && until <= Store.Now)
                        {
                            local.LeaderOnline = false;
                            TellLeader(sockets, online: false);
                        }
                    }
                }
                if (DateTime.UtcNow - lastSweep > TimeSpan.FromSeconds(30))
                {
                    lastSweep = DateTime.UtcNow;
                    await Store.DeleteOldAsync(settings.KeepFinished, settings.IdleLifetime);
                    guesses.Forget();
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested) { }
            catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
            {
                log.LogWarning("Rooms' background work failed this round: {Error}", e.Message);
            }
        }
    }

    public override async Task StopAsync(CancellationToken ct)
    {
        foreach (var local in rooms.Values)
            foreach (var s in local.Snapshot()) s.Close(WebSocketCloseStatus.EndpointUnavailable, "");
        await base.StopAsync(ct);
    }
}

/// <summary>Room codes that named no room, per address and minute: past the limit, every code is refused until the minute ends.</summary>
public sealed class CodeGuesses(RoomSettings settings, TimeProvider time)
{
    readonly ConcurrentDictionary<string, (long minute, int misses)> counts = new();
    long Minute => time.GetUtcNow().ToUnixTimeSeconds() / 60;

    public bool Blocked(string address) =>
        counts.TryGetValue(address, out var c) && c.minute == Minute && c.misses >= settings.CodeGuessesPerAddressPerMinute;

    public void Miss(string address)
    {
        long minute = Minute;
        counts.AddOrUpdate(address, (minute, 1), (_, c) => c.minute == minute ? (minute, c.misses + 1) : (minute, 1));
    }

    public void Forget()
    {
        long minute = Minute;
        foreach (var (k, v) in counts) if (v.minute != minute) counts.TryRemove(k, out _);
    }
}
