using System.Text;

namespace BibleQuiz.Engine;

/// <summary>
/// The debug log: every entry goes to standard error and to a log file in the data folder,
/// and is kept in memory so tests and the automation channel can read what was written.
/// </summary>
public sealed class DebugLog : IDisposable
{
    const int MaxKept = 20000;
    readonly object gate = new();
    readonly List<string> entries = new();
    long dropped;
    StreamWriter? file;
    readonly TextWriter? console;

    public DebugLog(string? logFilePath = null, TextWriter? console = null)
    {
        this.console = console;
        if (logFilePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFilePath))!);
                file = new StreamWriter(new FileStream(logFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                console?.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    /// <summary>A log that only keeps entries in memory (tests).</summary>
    public static DebugLog InMemory() => new(null, null);

    public void Write(string message)
    {
        lock (gate)
        {
            if (entries.Count >= MaxKept)
            {
                // Keep memory bounded on long sessions; the file keeps everything.
                entries.RemoveRange(0, MaxKept / 2);
                dropped += MaxKept / 2;
            }
            entries.Add(message);
            try
            {
                console?.WriteLine(message);
                file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {message}");
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Total entries ever written; a cursor for <see cref="Since"/>.</summary>
    public long Count { get { lock (gate) return dropped + entries.Count; } }

    /// <summary>Entries written at or after the cursor.</summary>
    public IReadOnlyList<string> Since(long cursor)
    {
        lock (gate)
        {
            var start = (int)Math.Max(0, cursor - dropped);
            return start >= entries.Count ? Array.Empty<string>() : entries.GetRange(start, entries.Count - start);
        }
    }

    /// <summary>
    /// The same, and the cursor for the next read. Counting the lines returned is not enough:
    /// once old entries are dropped, a cursor that fell behind them would be read from again.
    /// </summary>
    internal IReadOnlyList<string> Since(long cursor, out long next)
    {
        lock (gate)
        {
            next = dropped + entries.Count;
            return Since(cursor);
        }
    }

    public IReadOnlyList<string> All => Since(0);

    public bool Contains(string message) { lock (gate) return entries.Contains(message); }

    /// <summary>Closes the file; a disk that refuses the last write (full, gone) is not a reason to fail on the way out.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            file = null;
        }
    }
}
