using System.Globalization;
using System.Net;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using BibleQuiz.Server.Api;
using BibleQuiz.Server.Rooms;
using BibleQuiz.Server.Security;
using BibleQuiz.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace BibleQuiz.Server;

/// <summary>
/// The game-services server: Kestrel, minimal API endpoints, one database. It keeps nothing between requests
/// but the rate limiters' counts, so any number of instances can stand behind one PostgreSQL.
/// </summary>
public static class ServerApp
{
    public const string SignInPolicy = "sign-in";

    /// <param name="configure">For tests: settings and services added before the server's own.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("BIBLEQUIZ_SERVER_");
        builder.Configuration.AddCommandLine(args);
        configure?.Invoke(builder);
        var settings = ServerSettings.From(builder.Configuration);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        var services = builder.Services;
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(settings);
        services.AddSingleton(_ => new Database(settings.Database));
        services.AddSingleton(_ => new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(new TokenSettings(settings.TokenLifetime));
        services.AddSingleton<Accounts>();
        services.AddSingleton<SavedGames>();
        services.AddSingleton<Leaderboards>();
        services.AddSingleton(new SignInThrottle(settings.RateLimits));
        services.AddRooms(builder.Configuration);
        services.AddProblemDetails();
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            o.SerializerOptions.MaxDepth = 8;
        });
        // A body that does not bind is a 400 answer in every environment, never an exception page.
        services.Configure<Microsoft.AspNetCore.Routing.RouteHandlerOptions>(o => o.ThrowOnBadRequest = false);
        // Nothing is sealed with data protection (no cookies); no key ring is written anywhere.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAuthentication(BearerAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, BearerAuthentication>(BearerAuthentication.SchemeName, null);
        services.AddAuthorization();
        services.AddRateLimiter(o => ConfigureLimits(o, settings.RateLimits));
        if (settings.TrustedProxies.Count > 0)
            services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                foreach (var p in settings.TrustedProxies) o.KnownProxies.Add(IPAddress.Parse(p));
            });

        var app = builder.Build();
        var db = app.Services.GetRequiredService<Database>();
        db.MigrateAsync().GetAwaiter().GetResult();
        app.Logger.LogInformation("Storage: {Storage}, schema {Version}", db.Describe(), Schema.Migrations.Length);
        if (settings.PasswordIterations < PasswordHasher.DefaultIterations)
            app.Logger.LogWarning("Passwords:Iterations is {Iterations}, below {Default}: for tests only", settings.PasswordIterations, PasswordHasher.DefaultIterations);

        // Whatever fails inside is a bare 500 problem: the details go to the log, never to the client.
        app.UseExceptionHandler(e => e.Run(async context =>
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await Problem(StatusCodes.Status500InternalServerError, "The server could not answer", "internal").ExecuteAsync(context);
        }));
        app.UseStatusCodePages();
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseAuthorization();
        Endpoints.Map(app, settings);
        RoomEndpoints.Map(app);
        return app;
    }

    static void ConfigureLimits(RateLimiterOptions o, RateLimitSettings limits)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (context, ct) =>
        {
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 60;
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await Problem(StatusCodes.Status429TooManyRequests, "Too many requests", "rate-limited").ExecuteAsync(context.HttpContext);
        };
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            RateLimitPartition.GetFixedWindowLimiter(AddressOf(c), _ => PerMinute(limits.PerAddressPerMinute)));
        // Runs after authentication, so a signed-in request counts against its player wherever it comes from.
        var perAccount = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            c.User.Identity?.IsAuthenticated == true
                ? RateLimitPartition.GetFixedWindowLimiter(c.User.Id(), _ => PerMinute(limits.PerAccountPerMinute))
                : RateLimitPartition.GetNoLimiter(""));
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perAccount);
        o.AddPolicy(SignInPolicy, c => RateLimitPartition.GetFixedWindowLimiter(AddressOf(c), _ => PerMinute(limits.SignInPerAddressPerMinute)));
    }

    static FixedWindowRateLimiterOptions PerMinute(int permits) =>
        new() { PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true };

    static string AddressOf(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>An RFC 9457 problem answer with a short machine-readable <c>code</c> beside the title.</summary>
    public static IResult Problem(int status, string title, string code) =>
        Results.Problem(statusCode: status, title: title, extensions: new Dictionary<string, object?> { ["code"] = code });
}

/// <summary>Sign-in attempts per account name, wherever they come from; the name is folded as accounts fold it.</summary>
public sealed class SignInThrottle(RateLimitSettings limits)
{
    readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, limits.SignInPerName), Window = limits.SignInPerNameWindow, QueueLimit = 0, AutoReplenishment = true,
        }));

    /// <summary>True while the name has attempts left; otherwise how long until it has.</summary>
    public bool TryAttempt(string nameKey, out TimeSpan retryAfter)
    {
        using var lease = limiter.AttemptAcquire(nameKey);
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : limits.SignInPerNameWindow;
        return lease.IsAcquired;
    }
}
