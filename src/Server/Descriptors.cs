using System.Globalization;

namespace BibleQuiz.Server;

/// <summary>
/// The file descriptors the process may open, and how many connections fit in them: each connection takes one,
/// and the runtime, its assemblies, the log and the database connections need theirs. Past the limit the
/// runtime fails in places that cannot recover, so the connection caps are kept under it.
/// </summary>
public static class Descriptors
{
    /// <summary>Room kept for the database's connections (a pool of 100 by default) and for what starts later.</summary>
    public const int Reserve = 100 + 64;

    /// <summary>The soft limit of open files, or null where there is none to read (not Linux).</summary>
    public static long? SoftLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The descriptors open now.</summary>
    public static int Open()
    {
        try { return Directory.GetFiles("/proc/self/fd").Length; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// The connection caps that fit: the settings when they do, otherwise both lowered in proportion to what
    /// the limit leaves after the descriptors open now and the reserve (at least one connection, no upgraded one).
    /// </summary>
    public static (int connections, int upgraded) Fit(int connections, int upgraded, long? softLimit, int open)
    {
        if (softLimit is not { } limit) return (connections, upgraded);
        long room = limit - open - Reserve;
        if (connections + upgraded <= room) return (connections, upgraded);
        double share = Math.Max(0, room) / (double)(connections + upgraded);
        return (Math.Max(1, (int)(connections * share)), (int)(upgraded * share));
    }
}
