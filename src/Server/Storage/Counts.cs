using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace BibleQuiz.Server.Storage;

/// <summary>A count in a fixed window of time, and how long until that window ends.</summary>
public readonly record struct WindowCount(long Hits, TimeSpan Left);

/// <summary>
/// Counts of events in fixed windows of time (windows begin at multiples of their length since 1970), by key.
/// Keys are stored as a digest, so a long name costs no more room than a short one. Counts kept in the database
/// are reached through the request's session.
/// </summary>
public interface ICounts
{
    Task<WindowCount> AddAsync(DbSession s, string key, TimeSpan window);
    Task<WindowCount> ReadAsync(DbSession s, string key, TimeSpan window);
    /// <summary>The current window's count of the key, back to nothing.</summary>
    Task ForgetAsync(DbSession s, string key, TimeSpan window);
}

public static class CountKeys
{
    public static string Digest(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0, 16);

    public static (long start, long end) Window(DateTimeOffset now, TimeSpan window)
    {
        long ms = now.ToUnixTimeMilliseconds(), length = Math.Max(1, (long)window.TotalMilliseconds);
        long start = ms - ms % length;
        return (start, start + length);
    }

    public static TimeSpan Left(DateTimeOffset now, long end) => TimeSpan.FromMilliseconds(end - now.ToUnixTimeMilliseconds());
}

/// <summary>One instance's counts, in its memory: for SQLite, whose one machine is the whole service.</summary>
public sealed class MemoryCounts(TimeProvider time) : ICounts
{
    readonly ConcurrentDictionary<(string, long), Entry> counts = new();
    long nextSweep;

    sealed class Entry(long end)
    {
        public long Hits;
        public readonly long End = end;
    }

    public Task<WindowCount> AddAsync(DbSession s, string key, TimeSpan window)
    {
        var now = time.GetUtcNow();
        var (start, end) = CountKeys.Window(now, window);
        Sweep(now.ToUnixTimeMilliseconds());
        var entry = counts.GetOrAdd((CountKeys.Digest(key), start), _ => new Entry(end));
        return Task.FromResult(new WindowCount(Interlocked.Increment(ref entry.Hits), CountKeys.Left(now, end)));
    }

    public Task<WindowCount> ReadAsync(DbSession s, string key, TimeSpan window)
    {
        var now = time.GetUtcNow();
        var (start, end) = CountKeys.Window(now, window);
        long hits = counts.TryGetValue((CountKeys.Digest(key), start), out var entry) ? Interlocked.Read(ref entry.Hits) : 0;
        return Task.FromResult(new WindowCount(hits, CountKeys.Left(now, end)));
    }

    public Task ForgetAsync(DbSession s, string key, TimeSpan window)
    {
        counts.TryRemove((CountKeys.Digest(key), CountKeys.Window(time.GetUtcNow(), window).start), out _);
        return Task.CompletedTask;
    }

    /// <summary>Ended windows go, now and then, so the counts hold only the windows running.</summary>
    void Sweep(long now)
    {
        long due = Interlocked.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + 10_000, due) != due) return;
        foreach (var (key, entry) in counts)
            if (entry.End <= now) counts.TryRemove(key, out _);
    }
}

/// <summary>Counts in the database's <c>rate_counts</c>: every instance on one PostgreSQL counts together.</summary>
public sealed class DatabaseCounts(TimeProvider time) : ICounts
{
    long nextSweep;

    public async Task<WindowCount> AddAsync(DbSession s, string key, TimeSpan window)
    {
        var now = time.GetUtcNow();
        var (start, end) = CountKeys.Window(now, window);
        var hits = await s.WriteAsync(async w =>
        {
            await SweepAsync(w, now.ToUnixTimeMilliseconds());
            var n = await Database.ScalarAsync(w.C, w.T, """
                INSERT INTO rate_counts (bucket, window_start, expires_at, hits) VALUES (@b, @w, @e, 1)
                ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_counts.hits + 1
                RETURNING hits
                """, ("@b", CountKeys.Digest(key)), ("@w", start), ("@e", end));
            w.Commit();
            return n;
        });
        return new WindowCount(Convert.ToInt64(hits), CountKeys.Left(now, end));
    }

    public async Task<WindowCount> ReadAsync(DbSession s, string key, TimeSpan window)
    {
        var now = time.GetUtcNow();
        var (start, end) = CountKeys.Window(now, window);
        var hits = await Database.ScalarAsync(await s.ConnectionAsync(), null, "SELECT hits FROM rate_counts WHERE bucket = @b AND window_start = @w",
            ("@b", CountKeys.Digest(key)), ("@w", start));
        return new WindowCount(hits == null ? 0 : Convert.ToInt64(hits), CountKeys.Left(now, end));
    }

    public Task ForgetAsync(DbSession s, string key, TimeSpan window) =>
        s.ExecAsync("DELETE FROM rate_counts WHERE bucket = @b AND window_start = @w",
            ("@b", CountKeys.Digest(key)), ("@w", CountKeys.Window(time.GetUtcNow(), window).start));

    /// <summary>Ended windows are deleted by each instance about once a minute.</summary>
    async Task SweepAsync(WriteTx w, long now)
    {
        long due = Interlocked.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + 60_000, due) != due) return;
        await Database.ExecAsync(w.C, w.T, "DELETE FROM rate_counts WHERE expires_at <= @now", ("@now", now));
    }
}
