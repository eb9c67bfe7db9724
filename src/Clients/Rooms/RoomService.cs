using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using BibleQuiz.Game.Platform;

namespace BibleQuiz.Clients.Rooms;

/// <summary>Where rooms are hosted and how long to wait for a server.</summary>
public sealed record RoomServiceOptions
{
    /// <summary>The game-services server, for 게임 서버에서; null when none is set.</summary>
    public Uri? GameServer { get; init; }
    /// <summary>The address the server started here listens on and phones are shown; null finds the local network's.</summary>
    public string? HostAddress { get; init; }
    /// <summary>Its port; 0, or one in use, takes a free one.</summary>
    public int Port { get; init; } = 5080;
    /// <summary>The server's folder beside the game (null: <c>server/</c>).</summary>
    public string? ServerFolder { get; init; }
    public required string DataFolder { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Opens rooms: on this computer it starts the bundled server (once, kept for the room's life), finds the address
/// phones reach it at and makes the room there; on the game server it makes the room on the game-services server.
/// Either way it then connects as the room's leader. The work runs on a worker thread; the answer comes on the main one.
/// </summary>
public sealed class RoomService : IRoomService, IDisposable
{
    readonly Engine.Engine engine;
    readonly RoomServiceOptions options;
    readonly Func<List<AddressCandidate>> interfaces;
    LocalRoomServer? local;
    RoomLeaderSession? session;
    readonly object gate = new();

    public RoomService(Engine.Engine engine, RoomServiceOptions options, Func<List<AddressCandidate>>? interfaces = null)
    {
        this.engine = engine;
        this.options = options;
        this.interfaces = interfaces ?? NetworkAddress.OfThisMachine;
    }

    public bool HasGameServer => options.GameServer != null;

    public void Open(RoomPlan plan, Action<IRoomSession?, string?> done) =>
        engine.Queue.Run(() => OpenNow(plan), r => done(r.session, r.problem));

    (IRoomSession? session, string? problem) OpenNow(RoomPlan plan)
    {
        try
        {
            // One room at a time: the last one has ended (and its server stopped) before the next is made.
            RoomLeaderSession? previous;
            lock (gate) previous = session;
            if (previous != null)
            {
                previous.Close();
                previous.Closing.Wait(TimeSpan.FromSeconds(10));
            }
            Uri server;
            if (plan.Hosting == RoomHosting.GameServer)
            {
                if (options.GameServer == null) return (null, "게임 서버 주소가 설정되어 있지 않아요.");
                server = options.GameServer;
            }
            else
            {
                var (url, problem) = LocalServer();
                if (url == null) return (null, problem);
                server = url;
            }
            var (room, why) = Create(server, plan);
            if (room == null)
            {
                if (plan.Hosting == RoomHosting.ThisComputer) StopLocal();
                return (null, why);
            }
            var socketUrl = new UriBuilder(new Uri(server, room.SocketPath ?? "/rooms/socket")) { Scheme = server.Scheme == "https" ? "wss" : "ws" }.Uri;
            var s = new RoomLeaderSession(engine, socketUrl, room.Code!, room.JoinUrl!, room.LeaderToken!, plan.Hosting,
                plan.Hosting == RoomHosting.ThisComputer ? StopLocal : null);
            lock (gate) session = s;
            s.Connect();
            engine.Log.Write($"[together] room {room.Code} open at {room.JoinUrl}");
            return (s, null);
        }
        catch (Exception e)
        {
            engine.Log.Warn($"[together] opening a room failed: {e}");
            StopLocal();
            return (null, "방을 열지 못했어요. 로그를 확인해 주세요.");
        }
    }

    /// <summary>The server on this computer, started now if it is not running: its address, or why there is none.</summary>
    (Uri? url, string? problem) LocalServer()
    {
        lock (gate) if (local?.Url is { } running) return (running, null);
        var folder = LocalRoomServer.Beside(AppContext.BaseDirectory, options.ServerFolder);
        if (folder == null)
        {
            engine.Log.Warn($"[together] no room server beside the game ({Path.Combine(AppContext.BaseDirectory, "server")})");
            return (null, "함께 풀기 서버가 게임 폴더에 없어요. 게임을 다시 설치해 주세요.");
        }
        string? address = options.HostAddress;
        if (string.IsNullOrWhiteSpace(address))
        {
            var candidates = interfaces();
            var chosen = NetworkAddress.Choose(candidates);
            engine.Log.Write($"[together] addresses: {string.Join(", ", candidates.Select(c => $"{c.Interface} {c.Address} ({c.Type}{(c.Up ? "" : ", down")}{(c.HasGateway ? ", gateway" : "")})"))}; chosen: {chosen?.ToString() ?? "none"}");
            if (chosen == null)
                return (null, "이 컴퓨터가 연결된 네트워크가 없어요. 와이파이나 유선 네트워크에 연결한 뒤 다시 해 주세요. 휴대폰도 같은 와이파이에 연결해야 해요.");
            address = chosen.ToString();
        }
        var server = new LocalRoomServer(folder, Path.Combine(options.DataFolder, "rooms-server.db"), line => engine.Log.Write(line));
        var (url, problem) = server.Start(address, options.Port, TimeSpan.FromSeconds(30));
        if (url == null)
        {
            server.Dispose();
            return (null, problem);
        }
        lock (gate) local = server;
        return (url, null);
    }

    void StopLocal()
    {
        LocalRoomServer? s;
        lock (gate) { s = local; local = null; }
        s?.Dispose();
    }

    (CreatedRoom? room, string? problem) Create(Uri server, RoomPlan plan)
    {
        using var http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = options.Timeout, AllowAutoRedirect = false }) { BaseAddress = server, Timeout = options.Timeout };
        var body = new CreateRoomBody(plan.Questions.Select(q => new QuestionBody(q.Text, q.Answers.ToList(), q.Right, q.Reference, q.Picture)).ToList(),
            plan.Seconds, plan.Teams.Count > 0 ? plan.Teams.ToList() : null, plan.ShowText);
        try
        {
            using var response = http.PostAsync("api/rooms", JsonContent.Create(body, RoomJson.Default.CreateRoomBody)).GetAwaiter().GetResult();
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (response.StatusCode == HttpStatusCode.Created)
            {
                var room = JsonSerializer.Deserialize(text, RoomJson.Default.CreatedRoom);
                if (room is { Code: { } code, JoinUrl: { } join, LeaderToken: { } token } && code.Length > 0 && join.Length > 0 && token.Length > 0) return (room, null);
                return (null, "서버의 대답을 읽을 수 없어요.");
            }
            string? code2 = null;
            try { code2 = JsonSerializer.Deserialize(text, RoomJson.Default.ProblemBody)?.Code; } catch (JsonException) { }
            engine.Log.Write($"[together] the server refused the room: {(int)response.StatusCode} {code2}");
            return (null, code2 switch
            {
                "rate-limited" => "방을 너무 자주 만들었어요. 1분 뒤에 다시 해 주세요.",
                "rooms-full" => "서버에 방이 가득 찼어요. 잠시 뒤에 다시 해 주세요.",
                "too-many-questions" => "문제가 너무 많아요. 문제 수를 줄여 주세요.",
                _ => $"서버가 방을 만들지 않았어요 ({(int)response.StatusCode}).",
            });
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            engine.Log.Write($"[together] {server} did not answer: {e.Message}");
            return (null, plan.Hosting == RoomHosting.GameServer ? "게임 서버에 연결할 수 없어요. 인터넷 연결을 확인하거나 '이 컴퓨터에서'로 열어 주세요." : "함께 풀기 서버가 대답하지 않아요.");
        }
    }

    /// <summary>The game quits: the room is closed (its phones told) and the server started here stopped, each within a few seconds.</summary>
    public void Dispose()
    {
        RoomLeaderSession? s;
        lock (gate) { s = session; session = null; }
        if (s != null)
        {
            s.Close();
            s.Closing.Wait(TimeSpan.FromSeconds(8));
        }
        StopLocal();
    }
}
