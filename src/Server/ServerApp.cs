using System.Globalization;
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
/// but the rate limiters' counts (on PostgreSQL the sign-in counts are in the database), so any number of
/// instances can stand behind one PostgreSQL.
/// </summary>
public static class ServerApp
{
    /// <summary>When to try again after the database could not be reached.</summary>
    public const int DatabaseRetrySeconds = 5;

    /// <param name="configure">For tests: settings and services added before the server's own.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("BIBLEQUIZ_SERVER_");
        builder.Configuration.AddCommandLine(args);
        configure?.Invoke(builder);
        var settings = ServerSettings.From(builder.Configuration);

        var (connections, upgraded) = Descriptors.Fit(settings.MaxConnections, settings.MaxUpgradedConnections, Descriptors.SoftLimit(), Descriptors.Open());
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Past these a new connection is closed at once: idle connections cannot take the descriptors the
            // database and the runtime need.
            k.Limits.MaxConcurrentConnections = connections;
            k.Limits.MaxConcurrentUpgradedConnections = upgraded;
        });
        var services = builder.Services;
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(settings);
        services.AddSingleton(_ => new Database(settings.Database, settings.DatabaseTimeout));
        // One connection a request, opened at its first use: the token check and the endpoint share it.
        services.AddScoped(sp => sp.GetRequiredService<Database>().Session());
        services.AddSingleton(_ => new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(sp => new PasswordQueue(sp.GetRequiredService<PasswordHasher>(), settings.PasswordWorkers, settings.PasswordQueue));
        services.AddSingleton(new TokenSettings(settings.TokenLifetime));
        services.AddSingleton<Accounts>();
        services.AddSingleton<Quotas>();
        services.AddSingleton<SavedGames>();
        services.AddSingleton<Leaderboards>();
        // On PostgreSQL the sign-in counts are in the database, so every instance sees every attempt.
        services.AddSingleton<ICounts>(sp => sp.GetRequiredService<Database>() is { Dialect: Dialect.Postgres } db
            ? new DatabaseCounts(sp.GetRequiredService<TimeProvider>())
            : new MemoryCounts(sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(sp => new SignInGuard(sp.GetRequiredService<ICounts>(), settings.RateLimits));
        services.AddRooms(builder.Configuration);
        if (builder.Configuration.GetValue("StopWhenInputEnds", false)) services.AddHostedService<InputWatch>();
        services.AddProblemDetails();
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            o.SerializerOptions.MaxDepth = 8;
            // A key given twice is a body two readers could take differently.
            o.SerializerOptions.AllowDuplicateProperties = false;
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
                foreach (var p in settings.TrustedProxies) o.KnownProxies.Add(p);
            });

        var app = builder.Build();
        var db = app.Services.GetRequiredService<Database>();
        db.MigrateAsync(then: Accounts.FoldNamesAsync).GetAwaiter().GetResult();
        app.Logger.LogInformation("Storage: {Storage}, schema {Version}", db.Describe(), Schema.Migrations.Length);
        if (connections < settings.MaxConnections)
            app.Logger.LogWarning("The descriptor limit ({Limit}) holds {Connections} connections and {Upgraded} upgraded ones, below Limits:MaxConnections {Wanted} and Limits:MaxUpgradedConnections {WantedUpgraded}: raise it (ulimit -n) or lower the setting",
                Descriptors.SoftLimit(), connections, upgraded, settings.MaxConnections, settings.MaxUpgradedConnections);
        if (settings.PasswordIterations < PasswordHasher.DefaultIterations)
            app.Logger.LogWarning("Passwords:Iterations is {Iterations}, below {Default}: for tests only", settings.PasswordIterations, PasswordHasher.DefaultIterations);

        // Every answer, errors and refusals too, is read as the type it says it is.
        app.Use((context, next) =>
        {
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.XContentTypeOptions = "nosniff";
                return Task.CompletedTask;
            });
            return next(context);
        });
        // Whatever fails inside is a bare problem answer: the details go to the log, never to the client. A
        // database that cannot be reached is 503, to be tried again; anything else is 500.
        app.UseExceptionHandler(e => e.Run(async context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            if (Database.IsUnavailable(error))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = DatabaseRetrySeconds.ToString(CultureInfo.InvariantCulture);
                await Problem(StatusCodes.Status503ServiceUnavailable, "The database cannot be reached", "database-unavailable").ExecuteAsync(context);
                return;
            }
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
            var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var w) ? w : TimeSpan.FromMinutes(1);
            await TooMany(context.HttpContext.Response, "Too many requests", wait).ExecuteAsync(context.HttpContext);
        };
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Of(c), _ => PerMinute(limits.PerAddressPerMinute)));
        // Runs after authentication, so a signed-in request counts against its player wherever it comes from.
        var perAccount = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            c.User.Identity?.IsAuthenticated == true
                ? RateLimitPartition.GetFixedWindowLimiter(c.User.Id(), _ => PerMinute(limits.PerAccountPerMinute))
                : RateLimitPartition.GetNoLimiter(""));
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perAccount);
    }

    static FixedWindowRateLimiterOptions PerMinute(int permits) =>
        new() { PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true };

    /// <summary>An RFC 9457 problem answer with a short machine-readable <c>code</c> beside the title.</summary>
    public static IResult Problem(int status, string title, string code) =>
        Results.Problem(statusCode: status, title: title, extensions: new Dictionary<string, object?> { ["code"] = code });

    /// <summary>A 429 problem answer with Retry-After in whole seconds, at least one.</summary>
    public static IResult TooMany(HttpResponse response, string title, TimeSpan retryAfter, string code = "rate-limited")
    {
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Problem(StatusCodes.Status429TooManyRequests, title, code);
    }
}
