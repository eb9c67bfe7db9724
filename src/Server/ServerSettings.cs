using System.Globalization;
using System.Net;
using System.Numerics;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;

namespace BibleQuiz.Server;

/// <summary>A setting that cannot be used: said in one line, and the server does not start.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The server's settings, from <c>appsettings.json</c> beside it, then environment variables (plain or with the
/// <c>BIBLEQUIZ_SERVER_</c> prefix, <c>__</c> for <c>:</c>), then <c>--Name=value</c> on the command line.
/// There is no built-in secret: a PostgreSQL password comes only with the <c>Database</c> setting.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>A SQLite file (<c>Data Source=...</c>) or a PostgreSQL connection string (<c>Host=...</c>).</summary>
    public string Database { get; init; } = "Data Source=gameservices-server.db";
    /// <summary>How long one database command or connection may take before the request is answered 503.</summary>
    public TimeSpan DatabaseTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public int PasswordIterations { get; init; } = PasswordHasher.DefaultIterations;
    /// <summary>Threads that hash passwords, and sign-ins that may wait for one; past that a sign-in is answered 429.</summary>
    public int PasswordWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public int PasswordQueue { get; init; } = 4 * Math.Max(1, Environment.ProcessorCount / 2);
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);
    /// <summary>The board the public page shows: the game's survival leaderboard.</summary>
    public string PublicLeaderboard { get; init; } = "BQSURVIVAL00000001";
    public long MaxRequestBodyBytes { get; init; } = 128 * 1024;
    /// <summary>
    /// Connections open at once, and besides them upgraded ones (WebSockets: the phones of 함께 풀기's rooms, up
    /// to 200 a room), past which new ones are closed at once. The runtime raises its descriptor limit to the
    /// system's hard limit at start; where that is low, both are lowered in proportion to fit beside the
    /// runtime's own descriptors and the database's, and the log says so.
    /// </summary>
    public int MaxConnections { get; init; } = 500;
    public int MaxUpgradedConnections { get; init; } = 1000;
    public StorageLimits Storage { get; init; } = new();
    public RateLimitSettings RateLimits { get; init; } = new();
    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed (for the per-address limits).</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <exception cref="SettingsException">A value that is not a number, out of its range, or not an address.</exception>
    public static ServerSettings From(IConfiguration c)
    {
        var d = new ServerSettings();
        var r = d.RateLimits;
        var s = d.Storage;
        return new ServerSettings
        {
            Database = c["Database"] is { Length: > 0 } db ? db : d.Database,
            DatabaseTimeout = TimeSpan.FromSeconds(Number(c, "Limits:DatabaseTimeoutSeconds", d.DatabaseTimeout.TotalSeconds, 1)),
            PasswordIterations = Number(c, "Passwords:Iterations", d.PasswordIterations, 1),
            PasswordWorkers = Number(c, "Passwords:Workers", d.PasswordWorkers, 1),
            PasswordQueue = Number(c, "Passwords:Queue", d.PasswordQueue, 0),
            TokenLifetime = TimeSpan.FromDays(Number(c, "Tokens:LifetimeDays", d.TokenLifetime.TotalDays, 0.001)),
            PublicLeaderboard = c["Leaderboard:Public"] is { Length: > 0 } board ? board : d.PublicLeaderboard,
            MaxRequestBodyBytes = Number(c, "Limits:MaxRequestBodyBytes", d.MaxRequestBodyBytes, 1024),
            MaxConnections = Number(c, "Limits:MaxConnections", d.MaxConnections, 1),
            MaxUpgradedConnections = Number(c, "Limits:MaxUpgradedConnections", d.MaxUpgradedConnections, 0),
            Storage = new StorageLimits
            {
                SlotsPerPlayer = Number(c, "Storage:SlotsPerPlayer", s.SlotsPerPlayer, 1),
                KeptVersionsPerSlot = Number(c, "Storage:KeptVersionsPerSlot", s.KeptVersionsPerSlot, 0),
                BytesPerPlayer = Number(c, "Storage:BytesPerPlayer", s.BytesPerPlayer, Limits.MaxSaveBytes),
            },
            RateLimits = new RateLimitSettings
            {
                PerAddressPerMinute = Number(c, "RateLimits:PerAddressPerMinute", r.PerAddressPerMinute, 1),
                PerAccountPerMinute = Number(c, "RateLimits:PerAccountPerMinute", r.PerAccountPerMinute, 1),
                SignInPerAddressPerMinute = Number(c, "RateLimits:SignInPerAddressPerMinute", r.SignInPerAddressPerMinute, 1),
                SignInPerSecond = Number(c, "RateLimits:SignInPerSecond", r.SignInPerSecond, 1),
                SignInPerName = Number(c, "RateLimits:SignInPerName", r.SignInPerName, 1),
                SignInPerNameAndAddress = Number(c, "RateLimits:SignInPerNameAndAddress", r.SignInPerNameAndAddress, 1),
                SignInPerNameWindow = TimeSpan.FromSeconds(Number(c, "RateLimits:SignInPerNameWindowSeconds", r.SignInPerNameWindow.TotalSeconds, 1)),
            },
            TrustedProxies = (c.GetSection("TrustedProxies").Get<string[]>() ?? []).Select(Address).ToList(),
        };
    }

    static T Number<T>(IConfiguration c, string key, T fallback, T least) where T : struct, INumber<T>
    {
        var text = c[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!T.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < least)
            throw new SettingsException($"{key}: \"{text}\" is not a number of at least {least.ToString(null, CultureInfo.InvariantCulture)}");
        return value;
    }

    static IPAddress Address(string text) =>
        IPAddress.TryParse(text.Trim(), out var a) ? a : throw new SettingsException($"TrustedProxies: \"{text}\" is not an IP address");
}

/// <summary>What one player may keep: a few slots, a few versions kept aside in each, and a bound on their bytes.</summary>
public sealed record StorageLimits
{
    /// <summary>The game uses one slot per player; a few more leave room for other machines' games.</summary>
    public int SlotsPerPlayer { get; init; } = 4;
    /// <summary>The versions that lost a conflict kept beside a slot, the latest ones; older ones are deleted.</summary>
    public int KeptVersionsPerSlot { get; init; } = 5;
    /// <summary>The bytes of a player's saved games, current and kept aside: the game's one slot at its largest fits three times over.</summary>
    public long BytesPerPlayer { get; init; } = 1024 * 1024;
}

/// <summary>
/// Request limits. The sign-in counts (per address and per name) are kept in the database on PostgreSQL, so
/// every instance sees them; on SQLite, and for the other limits, each instance counts its own. Answers over a
/// limit are 429 with Retry-After. IPv6 clients are counted by their /64.
/// </summary>
public sealed record RateLimitSettings
{
    /// <summary>Every request from one address.</summary>
    public int PerAddressPerMinute { get; init; } = 1200;
    /// <summary>Every request of one signed-in player, from wherever.</summary>
    public int PerAccountPerMinute { get; init; } = 300;
    /// <summary>Registrations, sign-ins and password checks from one address.</summary>
    public int SignInPerAddressPerMinute { get; init; } = 20;
    /// <summary>Registrations, sign-ins and password checks an instance takes in a second, from everywhere.</summary>
    public int SignInPerSecond { get; init; } = 20;
    /// <summary>Failed sign-ins on one name from one address in a window, past which that address waits for the window's end.</summary>
    public int SignInPerNameAndAddress { get; init; } = 10;
    /// <summary>
    /// Failed sign-ins on one name from everywhere in a window, past which every address that has failed on it
    /// waits; an address that has not failed still gets its tries, so no stranger can lock a player out.
    /// </summary>
    public int SignInPerName { get; init; } = 100;
    public TimeSpan SignInPerNameWindow { get; init; } = TimeSpan.FromMinutes(10);
}
