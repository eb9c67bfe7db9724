using BibleQuiz.Server.Security;

namespace BibleQuiz.Server;

/// <summary>
/// The server's settings, from <c>appsettings.json</c> beside it, then environment variables (plain or with the
/// <c>BIBLEQUIZ_SERVER_</c> prefix, <c>__</c> for <c>:</c>), then <c>--Name=value</c> on the command line.
/// There is no built-in secret: a PostgreSQL password comes only with the <c>Database</c> setting.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>A SQLite file (<c>Data Source=...</c>) or a PostgreSQL connection string (<c>Host=...</c>).</summary>
    public string Database { get; init; } = "Data Source=gameservices-server.db";
    public int PasswordIterations { get; init; } = PasswordHasher.DefaultIterations;
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);
    /// <summary>The board the public page shows: the game's survival leaderboard.</summary>
    public string PublicLeaderboard { get; init; } = "BQSURVIVAL00000001";
    public long MaxRequestBodyBytes { get; init; } = 128 * 1024;
    public RateLimitSettings RateLimits { get; init; } = new();
    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed (for the per-address limits).</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    public static ServerSettings From(IConfiguration c)
    {
        var d = new ServerSettings();
        var r = d.RateLimits;
        return new ServerSettings
        {
            Database = c["Database"] is { Length: > 0 } db ? db : d.Database,
            PasswordIterations = c.GetValue("Passwords:Iterations", d.PasswordIterations),
            TokenLifetime = TimeSpan.FromDays(c.GetValue("Tokens:LifetimeDays", d.TokenLifetime.TotalDays)),
            PublicLeaderboard = c["Leaderboard:Public"] is { Length: > 0 } board ? board : d.PublicLeaderboard,
            MaxRequestBodyBytes = c.GetValue("Limits:MaxRequestBodyBytes", d.MaxRequestBodyBytes),
            RateLimits = new RateLimitSettings
            {
                PerAddressPerMinute = c.GetValue("RateLimits:PerAddressPerMinute", r.PerAddressPerMinute),
                PerAccountPerMinute = c.GetValue("RateLimits:PerAccountPerMinute", r.PerAccountPerMinute),
                SignInPerAddressPerMinute = c.GetValue("RateLimits:SignInPerAddressPerMinute", r.SignInPerAddressPerMinute),
                SignInPerName = c.GetValue("RateLimits:SignInPerName", r.SignInPerName),
                SignInPerNameWindow = TimeSpan.FromSeconds(c.GetValue("RateLimits:SignInPerNameWindowSeconds", r.SignInPerNameWindow.TotalSeconds)),
            },
            TrustedProxies = c.GetSection("TrustedProxies").Get<string[]>() ?? [],
        };
    }
}

/// <summary>
/// Request limits, counted by each instance on its own (several instances allow that many times as much).
/// Answers over a limit are 429 with Retry-After.
/// </summary>
public sealed record RateLimitSettings
{
    /// <summary>Every request from one address.</summary>
    public int PerAddressPerMinute { get; init; } = 1200;
    /// <summary>Every request of one signed-in player, from wherever.</summary>
    public int PerAccountPerMinute { get; init; } = 300;
    /// <summary>Registrations and sign-ins from one address.</summary>
    public int SignInPerAddressPerMinute { get; init; } = 20;
    /// <summary>Sign-in attempts on one name, from wherever, per window: what stops guessing a password.</summary>
    public int SignInPerName { get; init; } = 10;
    public TimeSpan SignInPerNameWindow { get; init; } = TimeSpan.FromMinutes(10);
}
