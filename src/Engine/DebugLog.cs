using System.Text;

namespace BibleQuiz.Engine;

/// <summary>
/// The debug log: every entry goes to a log file in the data folder and is kept in memory so tests and the
/// automation channel can read what was written. The console (standard error) gets warnings only, unless
/// <see cref="EchoAll"/> asks for every entry (developers, and drivers that read standard error).
/// Both are bounded: memory keeps the latest entries up to <see cref="MaxKeptChars"/> characters, and the
/// file is started afresh past <see cref="MaxFileBytes"/>, the last two files kept beside it (".1", ".2").
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>Characters of entries kept in memory (about 2 MB).</summary>
    public const int MaxKeptChars = 1 << 20;
    /// <summary>Size at which the log file is put aside and a new one begun.</summary>
    public const long MaxFileBytes = 4L << 20;

    readonly object gate = new();
    // The entries kept are entries[head..]; the list is compacted now and then.
    readonly List<string> entries = new();
    int head;
    long keptChars;
    long dropped;
    StreamWriter? file;
    readonly string? filePath;
    readonly long maxFileBytes;
    long fileBytes;
    readonly TextWriter? console;

    public DebugLog(string? logFilePath = null, TextWriter? console = null) : this(logFilePath, console, MaxFileBytes) { }

    /// <param name="maxFileBytes">Where the file is put aside (tests use a small size).</param>
    public DebugLog(string? logFilePath, TextWriter? console, long maxFileBytes)
    {
        this.console = console;
        this.maxFileBytes = Math.Max(1024, maxFileBytes);
        filePath = logFilePath == null ? null : Path.GetFullPath(logFilePath);
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                Open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                console?.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    void Open()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>log.txt becomes log.1.txt, log.1.txt log.2.txt, and the oldest goes; a new log.txt is begun.</summary>
    void Rotate()
    {
        file?.Dispose();
        file = null;
        string Old(int n) => Path.ChangeExtension(filePath!, null) + "." + n + Path.GetExtension(filePath!);
        try
        {
            File.Delete(Old(2));
            if (File.Exists(Old(1))) File.Move(Old(1), Old(2));
            File.Move(filePath!, Old(1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old files could not be moved: the log goes on in the same file rather than not at all.
        }
        Open();
    }

    /// <summary>A log that only keeps entries in memory (tests).</summary>
    public static DebugLog InMemory() => new(null, null);

    /// <summary>Every entry to the console too, not only warnings.</summary>
    public bool EchoAll { get; set; }

    /// <summary>A debug entry: the file and memory; the console only when <see cref="EchoAll"/> is set.</summary>
    public void Write(string message) => Write(message, EchoAll);

    /// <summary>Something a person running the game from a terminal should see (a failure, a fault): the console too.</summary>
    public void Warn(string message) => Write(message, true);

    void Write(string message, bool echo)
    {
        lock (gate)
        {
            Keep(message);
            try
            {
                if (echo) console?.WriteLine(message);
                if (file != null)
                {
                    // The time and the message are written apart: a whole question set is not copied into a line first.
                    var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture);
                    long bytes = stamp.Length + Encoding.UTF8.GetByteCount(message) + 1;
                    if (fileBytes > 0 && fileBytes + bytes > maxFileBytes) Rotate();
                    file?.Write(stamp);
                    file?.WriteLine(message);
                    fileBytes += bytes;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            catch (ObjectDisposedException) { }
        }
    }

    void Keep(string message)
    {
        // One entry never takes more than a quarter of what is kept (a whole question file, say).
        if (message.Length > MaxKeptChars / 4) message = string.Concat(message.AsSpan(0, MaxKeptChars / 4), " …");
        entries.Add(message);
        keptChars += message.Length;
        while (keptChars > MaxKeptChars)
        {
            keptChars -= entries[head].Length;
            entries[head++] = "";
            dropped++;
        }
        if (head > 1024 && head > entries.Count / 2)
        {
            entries.RemoveRange(0, head);
            head = 0;
        }
    }

    /// <summary>Total entries ever written; a cursor for <see cref="Since"/>.</summary>
    public long Count { get { lock (gate) return dropped + Kept; } }

    int Kept => entries.Count - head;

    /// <summary>Characters kept in memory now.</summary>
    public long KeptChars { get { lock (gate) return keptChars; } }

    /// <summary>Entries written at or after the cursor.</summary>
    public IReadOnlyList<string> Since(long cursor)
    {
        lock (gate)
        {
            var start = (int)Math.Max(0, cursor - dropped);
            return start >= Kept ? Array.Empty<string>() : entries.GetRange(head + start, Kept - start);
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
            next = dropped + Kept;
            return Since(cursor);
        }
    }

    public IReadOnlyList<string> All => Since(0);

    public bool Contains(string message)
    {
        lock (gate)
        {
            for (int i = head; i < entries.Count; i++)
                if (entries[i] == message) return true;
            return false;
        }
    }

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
