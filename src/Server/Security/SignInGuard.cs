using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Security;

/// <summary>Why a sign-in waits, and for how long: answered 429 with Retry-After.</summary>
public sealed record Refusal(string Title, TimeSpan RetryAfter);

/// <summary>Who a client is for the per-address limits: its IPv4 address, or the /64 of its IPv6 one (what one line is given).</summary>
public static class ClientAddress
{
    public static string Of(HttpContext c) => Of(c.Connection.RemoteIpAddress);

    public static string Of(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

/// <summary>
/// What stands before a password is checked: sign-ins from one address and from everywhere at once, and failed
/// sign-ins counted per name and address. The guesser is slowed (its address waits once it has failed too often
/// on a name), while the player signing in from an address that has not been failing gets through.
/// </summary>
public sealed class SignInGuard(ICounts counts, RateLimitSettings limits) : IDisposable
{
    static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    readonly TokenBucketRateLimiter instance = new(new TokenBucketRateLimiterOptions
    {
        TokenLimit = limits.SignInPerSecond, TokensPerPeriod = limits.SignInPerSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0, AutoReplenishment = true,
    });

    /// <summary>Counts a registration, sign-in or password check from the address; a refusal when there were too many.</summary>
    public async Task<Refusal?> AdmitAsync(DbSession s, string address)
    {
        using (var lease = instance.AttemptAcquire())
            if (!lease.IsAcquired) return new Refusal("The server takes no more sign-ins this second", TimeSpan.FromSeconds(1));
        var fromAddress = await counts.AddAsync(s, "sign-in|" + address, Minute);
        return fromAddress.Hits > limits.SignInPerAddressPerMinute ? new Refusal("Too many sign-ins from this address", fromAddress.Left) : null;
    }

    /// <summary>
    /// A password check on a name, unless the address is held back from it: what the check found, or a refusal.
    /// A failure is counted for the name and the address; a success forgets the address's failures on the name.
    /// </summary>
    public async Task<(T? Found, Refusal? Locked)> CheckAsync<T>(DbSession s, string nameKey, string address, Func<Task<T?>> check) where T : class
    {
        if (await LockedAsync(s, nameKey, address) is { } locked) return (null, locked);
        var found = await check();
        if (found == null) await FailedAsync(s, nameKey, address);
        else await counts.ForgetAsync(s, NameAndAddress(nameKey, address), limits.SignInPerNameWindow);
        return (found, null);
    }

    /// <summary>A refusal while the address has failed too often on the name, or the name has and so has the address.</summary>
    async Task<Refusal?> LockedAsync(DbSession s, string nameKey, string address)
    {
        var here = await counts.ReadAsync(s, NameAndAddress(nameKey, address), limits.SignInPerNameWindow);
        if (here.Hits >= limits.SignInPerNameAndAddress) return new Refusal("Too many failed sign-ins for this name from this address", here.Left);
        if (here.Hits == 0) return null;
        var everywhere = await counts.ReadAsync(s, Name(nameKey), limits.SignInPerNameWindow);
        return everywhere.Hits >= limits.SignInPerName ? new Refusal("Too many failed sign-ins for this name", everywhere.Left) : null;
    }

    async Task FailedAsync(DbSession s, string nameKey, string address)
    {
        await counts.AddAsync(s, NameAndAddress(nameKey, address), limits.SignInPerNameWindow);
        await counts.AddAsync(s, Name(nameKey), limits.SignInPerNameWindow);
    }

    static string NameAndAddress(string nameKey, string address) => "failed|" + address + "|" + nameKey;

    static string Name(string nameKey) => "failed|" + nameKey;

    public void Dispose() => instance.Dispose();
}
