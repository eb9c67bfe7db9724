namespace BibleQuiz.Engine.Tests;

public sealed class DebugLogTests : IDisposable
{
    readonly string dir = Fx.TempDir();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(false, "warning")]
    [InlineData(true, "첫 줄|warning|second")]
    public void Every_entry_goes_to_the_file_and_memory_and_the_console_gets_warnings_or_with_echo_everything(bool echoAll, string echoed)
    {
        var console = new StringWriter();
        var file = Path.Combine(dir, "logs", "game.log");
        using (var log = new DebugLog(file, console) { EchoAll = echoAll })
        {
            log.Write("첫 줄");
            log.Warn("warning");
            log.Write("second");
            Assert.Equal(["첫 줄", "warning", "second"], log.All);
            Assert.True(log.Contains("second"));
        }

        Assert.Equal(echoed.Split('|'), console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" 첫 줄", lines[0]);
    }

    [Fact]
    public void A_cursor_reads_what_came_after_it_even_once_old_entries_are_dropped()
    {
        var log = DebugLog.InMemory();
        log.Write("a");
        long cursor = log.Count;
        log.Write("b");
        Assert.Equal(["b"], log.Since(cursor));

        // Long entries, far more than memory keeps: the oldest go, the count and the cursor stay right.
        var filler = new string('x', 1000);
        for (int i = 0; i < 3000; i++) log.Write($"{i} {filler}");
        Assert.Equal(3002, log.Count);
        Assert.InRange(log.KeptChars, 1, DebugLog.MaxKeptChars);
        Assert.StartsWith("2999 ", log.All[^1]);
        Assert.True(log.All.Count < 1100, $"{log.All.Count} entries kept");
        Assert.Equal(2, log.Since(log.Count - 2).Count);
        // A cursor older than the oldest kept entry gives all that is kept and doesn't fail.
        Assert.Equal(log.All.Count, log.Since(0).Count);
    }

    [Fact]
    public void One_huge_entry_is_cut_in_memory_and_written_whole_to_the_file()
    {
        var file = Path.Combine(dir, "log.txt");
        var huge = new string('가', DebugLog.MaxKeptChars);
        // The limit of 64 MiB leaves room for the entry, whose characters take three bytes each in
        // UTF-8, so the file isn't rolled over. In memory only about a quarter of MaxKeptChars
        // remains.
        using (var log = new DebugLog(file, null, maxFileBytes: 64L << 20))
        {
            log.Write(huge);
            Assert.InRange(log.KeptChars, DebugLog.MaxKeptChars / 4, DebugLog.MaxKeptChars / 4 + 2);
        }
        Assert.Contains(huge, File.ReadAllText(file));
    }

    [Fact]
    public void The_file_is_put_aside_when_full_and_two_old_files_are_kept()
    {
        var file = Path.Combine(dir, "log.txt");
        // Each entry has at least 89 characters, so 200 make over 17,800 bytes. That is more than
        // four files of 4096, so the oldest must have been discarded.
        using (var log = new DebugLog(file, null, maxFileBytes: 4096))
            for (int i = 0; i < 200; i++) log.Write($"line {i:D3} " + new string('-', 80));
        Assert.All(new[] { "log.txt", "log.1.txt", "log.2.txt" }, f => Assert.InRange(new FileInfo(Path.Combine(dir, f)).Length, 1, 4096));
        Assert.False(File.Exists(Path.Combine(dir, "log.3.txt")));
        Assert.Contains("line 199 ", File.ReadAllLines(file)[^1]);
        // Reopened, the log appends to the file it left and still keeps it under the size.
        using (var again = new DebugLog(file, null, maxFileBytes: 4096))
            for (int i = 0; i < 30; i++) again.Write($"more {i}");
        Assert.InRange(new FileInfo(file).Length, 1, 4096);
    }

    [Fact]
    public void An_unwritable_log_file_leaves_the_log_working()
    {
        var console = new StringWriter();
        // A plain file stands where the log's folder would have to be, so the log file can't be
        // created.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var log = new DebugLog(Path.Combine(blocker, "game.log"), console);

        log.Write("still here");

        Assert.Equal(["still here"], log.All);
        Assert.Contains("log file unavailable", console.ToString());
    }
}
