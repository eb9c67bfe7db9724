using System.Security.Claims;
using System.Text.Encodings.Web;
using BibleQuiz.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace BibleQuiz.Server.Security;

/// <summary>
/// <c>Authorization: Bearer TOKEN</c>: the token's hash is looked up on every request (the server keeps no
/// sessions of its own, so any instance can answer), on the request's own connection, which the endpoint then uses. A missing, unknown or expired token leaves the request
/// anonymous, and endpoints that need a player answer 401.
/// </summary>
public sealed class BearerAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, Accounts accounts, DbSession db)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    /// <summary>The token a request was authenticated with.</summary>
    public static string TokenOf(HttpRequest request) => request.Headers.Authorization.ToString()[7..].Trim();

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (header.Length == 0) return AuthenticateResult.NoResult();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.Fail("not a bearer token");
        var token = TokenOf(Request);
        if (token.Length == 0 || token.Length > Tokens.MaxLength) return AuthenticateResult.Fail("malformed token");
        if (await accounts.PlayerOfTokenAsync(db, token) is not { } player) return AuthenticateResult.Fail("unknown or expired token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player.Id), new Claim(ClaimTypes.Name, player.Name)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        return Task.CompletedTask;
    }
}

public static class PlayerClaims
{
    public static string Id(this ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("not signed in");
}
