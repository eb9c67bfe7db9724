/*
 * Maps the HTTP routes and holds the handlers for sign-up, sign-in, saved games and leaderboards.
 * A handler checks its input first, in steps that each return a problem answer, and only then
 * calls Accounts, SavedGames or Leaderboards with the request's DbSession. Where a path names a
 * player, it is compared with the id in the caller's claims before anything else. Refusals that
 * the stores signal by null or by an exception are turned into status codes here. Map also has
 * AccountEndpoints add its routes to the same `/api` group.
 */
using System.Globalization;
using System.Security.Claims;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Api;

/// <summary>
/// The API. Register, sign-in, the public page and health are open; everything else needs a bearer token,
/// and a player reaches only its own saved games and posts only its own score (403 otherwise). Every error is
/// a problem answer with a <c>code</c>.
/// </summary>
public static class Endpoints
{
    public static void Map(WebApplication app, ServerSettings settings)
    {
        app.MapGet("/", async (Leaderboards boards, DbSession db, TimeProvider time, HttpResponse response) =>
        {
            var top = await boards.TopAsync(db, settings.PublicLeaderboard, LeaderboardPage.Rows);
            // Nothing on the page may run or load: it is read as it arrives.
            response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
            response.Headers.XContentTypeOptions = "nosniff";
            response.Headers.CacheControl = "no-cache";
            return Results.Content(LeaderboardPage.Render(top, time.GetUtcNow()), "text/html; charset=utf-8");
        });

        // Healthy means a write goes through: a full disk or a database that takes no writes is unhealthy.
        app.MapGet("/health", async (Database db, DbSession session, HttpResponse response) =>
        {
            // Only the kinds of failure listed in the filter become a 503; any other exception
            // passes on out of the handler.
            try
            {
                await db.CheckWriteAsync(session);
                return Results.Ok(new { status = "ok" });
            }
            catch (Exception e) when (Database.IsUnavailable(e) || e is System.Data.Common.DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                response.Headers.RetryAfter = ServerApp.DatabaseRetrySeconds.ToString(CultureInfo.InvariantCulture);
                return ServerApp.Problem(StatusCodes.Status503ServiceUnavailable, "The database cannot be reached or written", "database-unavailable");
            }
        });

        // Authorization is asked for route by route, not on this group, because register and
        // sign-in share the prefix and are called without a token.
        var api = app.MapGroup("/api");
        // Register and SignIn both hash a password, so they run inside the gate. It also turns
        // PasswordsBusyException into a 429, which is why neither handler catches it.
        api.MapPost("/accounts", Register).AddEndpointFilter(AccountEndpoints.SignInGate);
        api.MapPost("/sessions", SignIn).AddEndpointFilter(AccountEndpoints.SignInGate);
        api.MapDelete("/sessions/current", SignOut).RequireAuthorization();
        // Answered from the token's claims alone, without a database query.
        api.MapGet("/me", (ClaimsPrincipal user) => Results.Ok(new PlayerAnswer(user.Id(), user.Identity!.Name!))).RequireAuthorization();

        // Here the requirement sits on the group and covers both routes below.
        var slot = api.MapGroup("/players/{playerId}/saves/{slot}").RequireAuthorization();
        slot.MapGet("", OpenSave);
        slot.MapPut("", CommitSave);

        api.MapGet("/leaderboards/{board}", Leaderboard).RequireAuthorization();
        api.MapPut("/leaderboards/{board}/players/{playerId}", PostScore).RequireAuthorization();
        AccountEndpoints.Map(api);
    }

    internal static IResult Bad(string title, string code) => ServerApp.Problem(StatusCodes.Status400BadRequest, title, code);

    static IResult NotYours() => ServerApp.Problem(StatusCodes.Status403Forbidden, "Only the signed-in player's own data", "not-yours");

    static async Task<IResult> Register(Credentials? body, Accounts accounts, DbSession db)
    {
        if (body == null) return Bad("A JSON body with name and password is needed", "body-missing");
        // Check gives both the verdict and, through `name`, the form that is registered; body.Name
        // is not used after this.
        if (PlayerNames.Check(body.Name, out var name) is var problem && problem != NameProblem.None)
            return Bad(problem == NameProblem.Length ? $"A name has {Limits.MinName} to {Limits.MaxName} letters" : "The name has characters that are not allowed",
                problem == NameProblem.Length ? "name-length" : "name-characters");
        if (!PlayerNames.PasswordFits(body.Password)) return PasswordDoesNotFit();
        // Null is how RegisterAsync says the name is taken.
        if (await accounts.RegisterAsync(db, name, body.Password!) is not { } player)
            return ServerApp.Problem(StatusCodes.Status409Conflict, "The name is taken", "name-taken");
        // A new account is signed in at once, so the client needs no second request.
        var token = await accounts.IssueTokenAsync(db, player.Id);
        return Results.Created("/api/me", new SessionAnswer(player.Id, player.Name, token.Token, token.ExpiresAt));
    }

    /// <summary>
    /// Shared with the password change, so both refuse an unfit password with the same code.
    /// </summary>
    internal static IResult PasswordDoesNotFit() =>
        Bad($"A password has {Limits.MinPassword} to {Limits.MaxPassword} letters, within {Limits.MaxPasswordChars} characters", "password-length");

    static async Task<IResult> SignIn(Credentials? body, Accounts accounts, SignInGuard guard, DbSession db, HttpContext http)
    {
        if (body?.Name == null || body.Password == null) return Bad("A JSON body with name and password is needed", "body-missing");
        // Only tidied, not checked as a new name is: a name made under earlier rules still signs in. A name or
        // password no account could have is refused the same way as a wrong one.
        var name = PlayerNames.Tidy(body.Name);
        // Refused before the guard is called, so an overlong password is never hashed.
        if (name.Length == 0 || body.Password.Length > Limits.MaxPasswordChars) return WrongCredentials();
        // The guard is handed the check as a delegate, so it decides whether the password is
        // looked at. It counts by the name's key and by the client address.
        var (player, locked) = await guard.CheckAsync(db, PlayerNames.Key(name), ClientAddress.Of(http), () => accounts.CheckPasswordAsync(db, name, body.Password));
        // Tested before the player, so that a lockout is answered with a 429 and its waiting time,
        // not as a wrong password.
        if (locked != null) return ServerApp.TooMany(http.Response, locked.Title, locked.RetryAfter);
        if (player == null) return WrongCredentials();
        var token = await accounts.IssueTokenAsync(db, player.Id);
        return Results.Ok(new SessionAnswer(player.Id, player.Name, token.Token, token.ExpiresAt));

        static IResult WrongCredentials() => ServerApp.Problem(StatusCodes.Status401Unauthorized, "Wrong name or password", "wrong-credentials");
    }

    static async Task<IResult> SignOut(HttpRequest request, Accounts accounts, DbSession db)
    {
        // Ends the one token this request came with; signing out everywhere is a separate route in
        // AccountEndpoints.
        await accounts.RevokeAsync(db, BearerAuthentication.TokenOf(request));
        return Results.NoContent();
    }

    /// <param name="data">false when the slot is opened to save over it: the answer then leaves its bytes out.</param>
    static async Task<IResult> OpenSave(string playerId, string slot, bool? data, ClaimsPrincipal user, SavedGames games, DbSession db)
    {
        // The owner is checked before the slot name, so a request for another player gets the same
        // 403 whatever slot it names.
        if (playerId != user.Id()) return NotYours();
        if (!Identifiers.IsSlot(slot)) return Bad("A slot name is letters, digits and _ . - only", "slot-invalid");
        // Leaving `data` out of the query means the bytes are wanted.
        bool withData = data ?? true;
        var v = await games.OpenAsync(db, playerId, slot, withData);
        return Results.Ok(new SavedGameAnswer(v.Slot, v.Version, v.PlayedMs, v.Description, withData ? v.Data : null));
    }

    static async Task<IResult> CommitSave(string playerId, string slot, CommitRequest? body, ClaimsPrincipal user, SavedGames games, DbSession db)
    {
        if (playerId != user.Id()) return NotYours();
        if (!Identifiers.IsSlot(slot)) return Bad("A slot name is letters, digits and _ . - only", "slot-invalid");
        // Only a missing Data is refused; an empty array passes.
        if (body?.Data == null) return Bad("A JSON body with baseVersion, playedMs, description and data is needed", "body-missing");
        if (body.Data.Length > Limits.MaxSaveBytes)
            return ServerApp.Problem(StatusCodes.Status413RequestEntityTooLarge, $"A saved game holds at most {Limits.MaxSaveBytes} bytes", "save-too-large");
        // A base version that is too high cannot be judged here, because the slot's current
        // version is known only to the store; it comes back as VersionAheadException.
        if (body.BaseVersion < 0 || body.PlayedMs < 0 || body.PlayedMs > Limits.MaxPlayedMs)
            return Bad($"Versions are not negative and played time is 0 to {Limits.MaxPlayedMs} ms", "number-range");
        var description = body.Description ?? "";
        // Any control character is refused, tabs as well as line breaks. A missing description has
        // become an empty one and passes.
        if (description.Length > Limits.MaxDescription || description.Any(char.IsControl))
            return Bad($"A description is at most {Limits.MaxDescription} characters on one line", "description-invalid");
        try
        {
            // SavedGameRule settles the outcome. With the slot at version 5, base 5 is written as
            // 6; base 3 with a longer played time wins and becomes 6; base 3 with an equal or
            // shorter time leaves 5 in place; base 7 is refused.
            var (current, outcome) = await games.CommitAsync(db, playerId, slot, body.BaseVersion, body.Data, body.PlayedMs, description);
            // All three outcomes are a 200, so a client has to read the outcome. For `kept`, the
            // version and description are those of the save that stayed, not of the one sent.
            return Results.Ok(new CommitAnswer(current.Slot, current.Version, current.PlayedMs, current.Description, outcome));
        }
        catch (VersionAheadException e)
        {
            return ServerApp.Problem(StatusCodes.Status409Conflict, e.Message, "version-ahead");
        }
        catch (QuotaExceededException e)
        {
            // The exception carries its own status and code, so a new kind of quota needs no
            // change here.
            return ServerApp.Problem(e.Status, e.Message, e.Code);
        }
    }

    static async Task<IResult> Leaderboard(string board, int? top, ClaimsPrincipal user, Leaderboards boards, DbSession db)
    {
        if (!Identifiers.IsBoard(board)) return Bad("A board name is letters, digits and _ . - only", "board-invalid");
        int count = top ?? 20;
        // A count out of range is refused, not cut down to the limit.
        if (count < 1 || count > Limits.MaxTop) return Bad($"top is 1 to {Limits.MaxTop}", "number-range");
        var rows = await boards.TopAsync(db, board, count);
        // Looked up apart from the top rows, since the player may stand below them. It is null for
        // a player without a rank, and a player within the top appears in both places.
        var mine = await boards.RankOfAsync(db, board, user.Id());
        return Results.Ok(new LeaderboardAnswer(rows.Select(Row).ToList(), mine == null ? null : Row(mine)));

        static StandingAnswer Row(Standing s) => new(s.Rank, PlayerNames.Shown(s.Name), s.Score);
    }

    static async Task<IResult> PostScore(string board, string playerId, ScoreRequest? body, ClaimsPrincipal user, Leaderboards boards, DbSession db)
    {
        if (playerId != user.Id()) return NotYours();
        if (!Identifiers.IsBoard(board)) return Bad("A board name is letters, digits and _ . - only", "board-invalid");
        if (body == null) return Bad("A JSON body with score is needed", "body-missing");
        if (body.Score < 0 || body.Score > Limits.MaxScore) return Bad($"A score is 0 to {Limits.MaxScore}", "number-range");
        // The answer carries the best score and rank that ReportAsync returns, not the score just
        // posted.
        var (best, rank) = await boards.ReportAsync(db, board, playerId, body.Score);
        return Results.Ok(new ScoreAnswer(best, rank));
    }
}
