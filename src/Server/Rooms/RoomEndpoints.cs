/*
 * Gives rooms their HTTP and WebSocket addresses: AddRooms registers the services and Map ties
 * each path to its handler, which receives those services as parameters. Making a room passes the
 * rate limit, then the rules, then the store. Looking one up, as data or as a page, goes through a
 * count of wrong codes kept by address. The socket handler upgrades the request and leaves the
 * connection to a RoomSocket, which works with the one shared hub.
 */
using System.Net.WebSockets;
using System.Net;
using System.Reflection;
using System.Threading.RateLimiting;

namespace BibleQuiz.Server.Rooms;

/// <summary>What a leader sends to make a room.</summary>
public sealed record CreateRoomRequest(List<RoomQuestion>? Questions, int Seconds, List<string>? Teams, bool ShowText);

/// <summary>The new room: its code, the address its QR code opens, and the leader's token (shown to no one else).</summary>
public sealed record CreateRoomAnswer(string RoomId, string Code, string JoinUrl, string LeaderToken, string SocketPath);

public static class RoomEndpoints
{
    /// <summary>
    /// Mapped below and told to the leader in the answer to a new room. phone.js has the same path
    /// written out, so a change here needs one there.
    /// </summary>
    public const string SocketPath = "/rooms/socket";

    /// <summary>The rooms' services; the hub also runs as this instance's background work for them.</summary>
    public static void AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        var settings = RoomSettings.From(configuration);
        services.AddSingleton(settings);
        services.AddSingleton<RoomBus>();
        services.AddSingleton<RoomStore>();
        services.AddSingleton<CodeGuesses>();
        services.AddSingleton<RoomHub>();
        // Passes on the singleton registered above. AddHostedService with only the type would
        // create a second hub, and the one doing the background work would not be the one the
        // sockets use.
        services.AddHostedService(p => p.GetRequiredService<RoomHub>());
        services.AddSingleton(new RoomCreateLimiter(settings));
    }

    public static void Map(WebApplication app)
    {
        // Without this middleware IsWebSocketRequest is false, and SocketAsync would turn every
        // phone away.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.MapPost("/api/rooms", CreateAsync);
        app.MapGet("/api/rooms/{code}", InfoAsync);
        app.MapGet("/j/{code}", PageAsync);
        app.MapGet("/join", (HttpContext context) => Page(context, null, StatusCodes.Status200OK));
        app.MapGet("/rooms/phone.js", () => Asset("phone.js", "text/javascript; charset=utf-8"));
        app.MapGet("/rooms/phone.css", () => Asset("phone.css", "text/css; charset=utf-8"));
        app.MapGet("/rooms/icon.svg", () => Asset("icon.svg", "image/svg+xml"));
        // Map does not restrict the method, so ordinary requests arrive too and SocketAsync sorts
        // them out.
        app.Map(SocketPath, SocketAsync);
    }

    /// <summary>
    /// The key for both limits. Phones behind one router usually share an address and so one count;
    /// connections without an address share "unknown".
    /// </summary>
    static string AddressOf(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static IResult Bad(string title, string code) => ServerApp.Problem(StatusCodes.Status400BadRequest, title, code);

    static async Task<IResult> CreateAsync(CreateRoomRequest? body, HttpContext context, RoomStore store, RoomSettings settings, RoomCreateLimiter limiter)
    {
        // Taken before the questions are checked, so a request that fails the rules uses up a
        // permit as well.
        if (!limiter.TryTake(AddressOf(context)))
        {
            context.Response.Headers.RetryAfter = "60";
            return ServerApp.Problem(StatusCodes.Status429TooManyRequests, "Too many rooms made from this address", "rate-limited");
        }
        if (body == null) return Bad("A JSON body with questions and seconds is needed", "body-missing");
        var options = new RoomOptions(body.Seconds, body.Teams ?? [], body.ShowText);
        // Check gives null or a problem code. The code reaches the client unchanged and also picks
        // the sentence; one not named here gets the sentence about teams, so a new rule needs its
        // own line.
        if (RoomRules.Check(body.Questions, options, settings.MaxQuestions) is { } problem)
            return Bad(problem switch
            {
                "questions-missing" => "A room needs at least one question",
                "too-many-questions" => $"A room holds at most {settings.MaxQuestions} questions",
                "question-invalid" => "Each question has a text, four answers, the right one 0-3 and a reference, within their lengths",
                "seconds-range" => $"Seconds per question are {RoomRules.MinSeconds} to {RoomRules.MaxSeconds}",
                _ => $"Teams are {RoomRules.MinTeams} to {RoomRules.MaxTeams} names of at most {RoomRules.MaxTeamName} characters",
            }, problem);
        // The check above has ruled out missing questions, hence the "!". Trimming makes copies
        // and leaves the request's records as they were.
        var questions = body.Questions!.Select(q => q with { Text = q.Text.Trim(), Answers = q.Answers.Select(a => a.Trim()).ToList() }).ToList();
        // The pattern does not match null, which is the answer when no more rooms fit; past this
        // line room and token are both set.
        if (await store.CreateAsync(options with { Teams = options.Teams.Select(t => t.Trim()).ToList() }, questions, settings.MaxRooms) is not var (room, token))
            return ServerApp.Problem(StatusCodes.Status503ServiceUnavailable, "The server holds as many rooms as it may; try again later", "rooms-full");
        // Without PublicUrl the link repeats the scheme and host of the leader's own request, so
        // the phones must be able to reach the server by that same host.
        var origin = settings.PublicUrl ?? $"{context.Request.Scheme}://{context.Request.Host}";
        return Results.Created($"/api/rooms/{room.Code}", new CreateRoomAnswer(room.Id, room.Code, $"{origin}/j/{room.Code}", token, SocketPath));
    }

    /// <summary>What the phone page needs before joining: the teams and whether the room still takes players.</summary>
    static async Task<IResult> InfoAsync(string code, HttpContext context, RoomStore store, CodeGuesses guesses)
    {
        var address = AddressOf(context);
        // Asked before the lookup, so a blocked address gets 429 even for a right code and cannot
        // tell it from a wrong one.
        if (guesses.Blocked(address))
            return ServerApp.Problem(StatusCodes.Status429TooManyRequests, "Too many wrong room codes; wait a minute", "too-many-guesses");
        // Text that is not a code never reaches the database, yet counts as a miss below like a
        // wrong code.
        var room = RoomRules.IsCode(code) ? await store.FindByCodeAsync(code) : null;
        if (room == null)
        {
            guesses.Miss(address);
            return ServerApp.Problem(StatusCodes.Status404NotFound, "No room has this code", "room-not-found");
        }
        // Of the questions only their number is given, and the room's id is left out.
        return Results.Ok(new { code = room.Code, phase = room.Phase, teams = room.Options.Teams, showText = room.Options.ShowText, seconds = room.Options.Seconds, questions = room.Questions.Count });
    }

    static async Task<IResult> PageAsync(string code, HttpContext context, RoomStore store, CodeGuesses guesses)
    {
        var address = AddressOf(context);
        if (guesses.Blocked(address)) return Page(context, null, StatusCodes.Status429TooManyRequests, "방 번호를 너무 많이 틀렸어요. 1분 뒤에 다시 해 주세요.");
        // A miss is counted once: the problem page makes the script stop before it calls InfoAsync
        // for the same code.
        if (!RoomRules.IsCode(code) || await store.FindByCodeAsync(code) == null)
        {
            guesses.Miss(address);
            return Page(context, null, StatusCodes.Status404NotFound, "그런 방이 없어요. 방 번호를 확인해 주세요.");
        }
        return Page(context, code, StatusCodes.Status200OK);
    }

    /// <summary>The phone page: the same document for every screen, the script draws them. The code is six digits or absent.</summary>
    static IResult Page(HttpContext context, string? code, int status, string? problem = null)
    {
        var h = context.Response.Headers;
        // Inline scripts and style blocks are refused under this policy, so the page's code and
        // styles must stay in their own files. Styles set by script on an element, as for the
        // countdown bar, still work.
        h.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
        // The page's address holds the room code, and this keeps it out of the Referer header.
        h["Referrer-Policy"] = "no-referrer";
        // The code goes in unencoded, so callers must pass null or one that IsCode accepted. Null
        // becomes empty text, on which the script shows the code form.
        var html = Asset("phone.html")
            .Replace("{code}", code ?? "")
            .Replace("{problem}", WebUtility.HtmlEncode(problem ?? ""));
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Filled on first use and kept for the life of the process. Requests run in parallel and
    /// Dictionary does not allow reads during a write, hence the lock around both.
    /// </summary>
    static readonly Dictionary<string, string> Assets = [];

    static string Asset(string name)
    {
        lock (Assets)
        {
            if (Assets.TryGetValue(name, out var text)) return text;
            // The name is the embedded resource's full name. A missing one throws and nothing is
            // kept, so every later request for it fails too.
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("BibleQuiz.Server.Rooms.Phone." + name)
                ?? throw new InvalidOperationException("the phone page's " + name + " is not in the server");
            using var reader = new StreamReader(stream);
            return Assets[name] = reader.ReadToEnd();
        }
    }

    static IResult Asset(string name, string type) => Results.Text(Asset(name), type);

    static async Task SocketAsync(HttpContext context, RoomHub hub, RoomSettings settings, IHostApplicationLifetime lifetime)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await ServerApp.Problem(StatusCodes.Status400BadRequest, "This address takes WebSocket connections only", "websocket-expected").ExecuteAsync(context);
            return;
        }
        WebSocket ws;
        // A 503 can be written only while the response has not begun; otherwise the filter lets
        // the exception pass on.
        try { ws = await context.WebSockets.AcceptWebSocketAsync(); }
        catch (InvalidOperationException) when (!context.Response.HasStarted)
        {
            // The server holds as many upgraded connections as its limit allows: the phone may try again shortly.
            context.Response.Headers.RetryAfter = "5";
            await ServerApp.Problem(StatusCodes.Status503ServiceUnavailable, "The server holds as many connections as it can", "connections-full").ExecuteAsync(context);
            return;
        }
        // A real variable despite its name: it disposes the socket when the method ends.
        using var _ = ws;
        var socket = new RoomSocket(ws, hub, settings, AddressOf(context), hub.Instance);
        // Awaited for the whole life of the connection, since returning ends the request and the
        // socket with it. The token tells the socket when the server is stopping.
        await socket.RunAsync(lifetime.ApplicationStopping);
    }
}

/// <summary>Rooms made per address and minute: making one needs no account, so it is bounded here.</summary>
public sealed class RoomCreateLimiter(RoomSettings settings)
{
    /// <summary>
    /// Each address has its own window. A setting of 0 or less still permits one room a minute, and
    /// with no queue a refusal comes at once. Windows are fixed, so with a limit of 5, five rooms
    /// at the end of one and five at the start of the next can come seconds apart.
    /// </summary>
    readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, settings.CreatePerAddressPerMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true,
        }));

    public bool TryTake(string address)
    {
        // Disposing the lease gives no permit back; only the next window does.
        using var lease = limiter.AttemptAcquire(address);
        return lease.IsAcquired;
    }
}
