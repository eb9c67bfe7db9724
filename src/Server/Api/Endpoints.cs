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
        app.MapGet("/", async (Leaderboards boards, TimeProvider time, HttpResponse response) =>
        {
            var top = await boards.TopAsync(settings.PublicLeaderboard, LeaderboardPage.Rows);
            // Nothing on the page may run or load: it is read as it arrives.
            response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
            response.Headers.XContentTypeOptions = "nosniff";
            response.Headers.CacheControl = "no-cache";
            return Results.Content(LeaderboardPage.Render(top, time.GetUtcNow()), "text/html; charset=utf-8");
        });

        app.MapGet("/health", async (Database db) =>
        {
            try
            {
                await using var c = await db.OpenAsync();
                await Database.ScalarAsync(c, null, "SELECT 1");
                return Results.Ok(new { status = "ok" });
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                return ServerApp.Problem(StatusCodes.Status503ServiceUnavailable, "The database cannot be reached", "database-unavailable");
            }
        });

        var api = app.MapGroup("/api");
        api.MapPost("/accounts", Register).RequireRateLimiting(ServerApp.SignInPolicy);
        api.MapPost("/sessions", SignIn).RequireRateLimiting(ServerApp.SignInPolicy);
        api.MapDelete("/sessions/current", SignOut).RequireAuthorization();
        api.MapGet("/me", (ClaimsPrincipal user) => Results.Ok(new PlayerAnswer(user.Id(), user.Identity!.Name!))).RequireAuthorization();

        var slot = api.MapGroup("/players/{playerId}/saves/{slot}").RequireAuthorization();
        slot.MapGet("", OpenSave);
        slot.MapPut("", CommitSave);

        api.MapGet("/leaderboards/{board}", Leaderboard).RequireAuthorization();
        api.MapPut("/leaderboards/{board}/players/{playerId}", PostScore).RequireAuthorization();
    }

    static IResult Bad(string title, string code) => ServerApp.Problem(StatusCodes.Status400BadRequest, title, code);

    static IResult NotYours() => ServerApp.Problem(StatusCodes.Status403Forbidden, "Only the signed-in player's own data", "not-yours");

    static async Task<IResult> Register(Credentials? body, Accounts accounts)
    {
        if (body == null) return Bad("A JSON body with name and password is needed", "body-missing");
        if (PlayerNames.Check(body.Name, out var name) is var problem && problem != NameProblem.None)
            return Bad(problem == NameProblem.Length ? $"A name has {Limits.MinName} to {Limits.MaxName} letters" : "The name has characters that are not allowed",
                problem == NameProblem.Length ? "name-length" : "name-characters");
        if (!PlayerNames.PasswordFits(body.Password))
            return Bad($"A password has {Limits.MinPassword} to {Limits.MaxPassword} characters", "password-length");
        if (await accounts.RegisterAsync(name, body.Password!) is not { } player)
            return ServerApp.Problem(StatusCodes.Status409Conflict, "The name is taken", "name-taken");
        var token = await accounts.IssueTokenAsync(player.Id);
        return Results.Created("/api/me", new SessionAnswer(player.Id, player.Name, token.Token, token.ExpiresAt));
    }

    static async Task<IResult> SignIn(Credentials? body, Accounts accounts, SignInThrottle throttle, HttpResponse response)
    {
        if (body?.Name == null || body.Password == null) return Bad("A JSON body with name and password is needed", "body-missing");
        // A name or password no account could have is refused the same way as a wrong one.
        if (PlayerNames.Check(body.Name, out var name) != NameProblem.None || body.Password.Length > Limits.MaxPassword)
            return WrongCredentials();
        if (!throttle.TryAttempt(PlayerNames.Key(name), out var wait))
        {
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return ServerApp.Problem(StatusCodes.Status429TooManyRequests, "Too many sign-in attempts for this name", "rate-limited");
        }
        if (await accounts.CheckPasswordAsync(name, body.Password) is not { } player) return WrongCredentials();
        var token = await accounts.IssueTokenAsync(player.Id);
        return Results.Ok(new SessionAnswer(player.Id, player.Name, token.Token, token.ExpiresAt));

        static IResult WrongCredentials() => ServerApp.Problem(StatusCodes.Status401Unauthorized, "Wrong name or password", "wrong-credentials");
    }

    static async Task<IResult> SignOut(HttpRequest request, Accounts accounts)
    {
        await accounts.RevokeAsync(request.Headers.Authorization.ToString()[7..].Trim());
        return Results.NoContent();
    }

    /// <param name="data">false when the slot is opened to save over it: the answer then leaves its bytes out.</param>
    static async Task<IResult> OpenSave(string playerId, string slot, bool? data, ClaimsPrincipal user, SavedGames games)
    {
        if (playerId != user.Id()) return NotYours();
        if (!Identifiers.IsSlot(slot)) return Bad("A slot name is letters, digits and _ . - only", "slot-invalid");
        bool withData = data ?? true;
        var v = await games.OpenAsync(playerId, slot, withData);
        return Results.Ok(new SavedGameAnswer(v.Slot, v.Version, v.PlayedMs, v.Description, withData ? v.Data : null));
    }

    static async Task<IResult> CommitSave(string playerId, string slot, CommitRequest? body, ClaimsPrincipal user, SavedGames games)
    {
        if (playerId != user.Id()) return NotYours();
        if (!Identifiers.IsSlot(slot)) return Bad("A slot name is letters, digits and _ . - only", "slot-invalid");
        if (body?.Data == null) return Bad("A JSON body with baseVersion, playedMs, description and data is needed", "body-missing");
        if (body.Data.Length > Limits.MaxSaveBytes)
            return ServerApp.Problem(StatusCodes.Status413RequestEntityTooLarge, $"A saved game holds at most {Limits.MaxSaveBytes} bytes", "save-too-large");
        if (body.BaseVersion < 0 || body.PlayedMs < 0) return Bad("Versions and played time are not negative", "number-range");
        var description = body.Description ?? "";
        if (description.Length > Limits.MaxDescription || description.Any(char.IsControl))
            return Bad($"A description is at most {Limits.MaxDescription} characters on one line", "description-invalid");
        try
        {
            var (current, outcome) = await games.CommitAsync(playerId, slot, body.BaseVersion, body.Data, body.PlayedMs, description);
            return Results.Ok(new CommitAnswer(current.Slot, current.Version, current.PlayedMs, current.Description, outcome));
        }
        catch (VersionAheadException e)
        {
            return ServerApp.Problem(StatusCodes.Status409Conflict, e.Message, "version-ahead");
        }
    }

    static async Task<IResult> Leaderboard(string board, int? top, ClaimsPrincipal user, Leaderboards boards)
    {
        if (!Identifiers.IsBoard(board)) return Bad("A board name is letters, digits and _ . - only", "board-invalid");
        int count = top ?? 20;
        if (count < 1 || count > Limits.MaxTop) return Bad($"top is 1 to {Limits.MaxTop}", "number-range");
        var rows = await boards.TopAsync(board, count);
        var mine = await boards.RankOfAsync(board, user.Id());
        return Results.Ok(new LeaderboardAnswer(rows.Select(Row).ToList(), mine == null ? null : Row(mine)));

        static StandingAnswer Row(Standing s) => new(s.Rank, s.Name, s.Score);
    }

    static async Task<IResult> PostScore(string board, string playerId, ScoreRequest? body, ClaimsPrincipal user, Leaderboards boards)
    {
        if (playerId != user.Id()) return NotYours();
        if (!Identifiers.IsBoard(board)) return Bad("A board name is letters, digits and _ . - only", "board-invalid");
        if (body == null) return Bad("A JSON body with score is needed", "body-missing");
        if (body.Score < 0 || body.Score > Limits.MaxScore) return Bad($"A score is 0 to {Limits.MaxScore}", "number-range");
        long best = await boards.ReportAsync(board, playerId, body.Score);
        var rank = await boards.RankOfAsync(board, playerId);
        return Results.Ok(new ScoreAnswer(best, rank!.Rank));
    }
}
