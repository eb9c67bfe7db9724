using System.Security.Claims;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;
using BibleQuiz.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace BibleQuiz.Server.Api;

/// <summary>
/// A player's care of their own account: a new password (every other token ends), signing out everywhere, and
/// deleting the account with everything of it. What checks a password is limited as sign-in is.
/// </summary>
public static class AccountEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPut("/me/password", ChangePassword).RequireAuthorization().AddEndpointFilter(SignInGate);
        api.MapDelete("/me/sessions", EndSessions).RequireAuthorization();
        api.MapDelete("/me", DeleteAccount).RequireAuthorization().AddEndpointFilter(SignInGate);
    }

    /// <summary>
    /// Before anything that hashes a password: the sign-ins from the address and from everywhere are counted,
    /// and a full password queue is a 429 (<c>busy</c>) with the time it needs to drain.
    /// </summary>
    public static async ValueTask<object?> SignInGate(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var guard = http.RequestServices.GetRequiredService<SignInGuard>();
        if (await guard.AdmitAsync(http.RequestServices.GetRequiredService<DbSession>(), ClientAddress.Of(http)) is { } refused) return ServerApp.TooMany(http.Response, refused.Title, refused.RetryAfter);
        try
        {
            return await next(context);
        }
        catch (PasswordsBusyException e)
        {
            return ServerApp.TooMany(http.Response, "The server is busy checking passwords", e.RetryAfter, "busy");
        }
    }

    static async Task<IResult> ChangePassword([FromBody] PasswordChangeRequest? body, ClaimsPrincipal user, HttpContext http, Accounts accounts, SignInGuard guard, DbSession db)
    {
        if (body?.CurrentPassword == null || body.NewPassword == null)
            return Endpoints.Bad("A JSON body with currentPassword and newPassword is needed", "body-missing");
        if (!PlayerNames.PasswordFits(body.NewPassword)) return Endpoints.PasswordDoesNotFit();
        if (await ConfirmAsync(body.CurrentPassword, user, http, accounts, guard, db) is { } refused) return refused;
        await accounts.ChangePasswordAsync(db, user.Id(), body.NewPassword, BearerAuthentication.TokenOf(http.Request));
        return Results.NoContent();
    }

    static async Task<IResult> EndSessions(ClaimsPrincipal user, Accounts accounts, DbSession db)
    {
        await accounts.RevokeAllAsync(db, user.Id());
        return Results.NoContent();
    }

    static async Task<IResult> DeleteAccount([FromBody] AccountDeleteRequest? body, ClaimsPrincipal user, HttpContext http, Accounts accounts, SignInGuard guard, DbSession db)
    {
        if (body?.Password == null) return Endpoints.Bad("A JSON body with password is needed", "body-missing");
        if (await ConfirmAsync(body.Password, user, http, accounts, guard, db) is { } refused) return refused;
        await accounts.DeleteAsync(db, user.Id());
        return Results.NoContent();
    }

    /// <summary>Null when the password is the signed-in player's; a wrong one counts as a failed sign-in on the name.</summary>
    static async Task<IResult?> ConfirmAsync(string password, ClaimsPrincipal user, HttpContext http, Accounts accounts, SignInGuard guard, DbSession db)
    {
        var (right, locked) = await guard.CheckAsync(db, PlayerNames.Key(user.Identity!.Name!), ClientAddress.Of(http), async () =>
            password.Length <= Limits.MaxPasswordChars && await accounts.CheckPasswordOfAsync(db, user.Id(), password) ? user : null);
        if (locked != null) return ServerApp.TooMany(http.Response, locked.Title, locked.RetryAfter);
        return right == null ? ServerApp.Problem(StatusCodes.Status403Forbidden, "The password is not the player's", "wrong-password") : null;
    }
}
