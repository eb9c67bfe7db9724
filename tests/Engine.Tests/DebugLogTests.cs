namespace BibleQuiz.Engine.Tests;

public sealed class DebugLogTests : IDisposable
{
    readonly string dir = Fx.TempDir();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Entries_go_to_the_console_the_file_and_memory()
    {
        var console = new StringWriter();
        var file = Path.Combine(dir, "logs", "game.log");
        using (var log = new DebugLog(file, console))
        {
            log.Write("첫 줄");
            log.Write("second");
            Assert.Equal(["첫 줄", "second"], log.All);
            Assert.True(log.Contains("second"));
        }

        Assert.Equal(["첫 줄", "second"], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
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

        for (int i = 0; i < 30_000; i++) log.Write($"{i}");
        Assert.Equal(30_002, log.Count);
        Assert.Equal("29999", log.All[^1]);
        Assert.True(log.All.Count <= 20_000);
        Assert.Equal(["29998", "29999"], log.Since(log.Count - 2));
    }

    [Fact]
    public void An_unwritable_log_file_leaves_the_log_working()
    {
        var console = new StringWriter();
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var log = new DebugLog(Path.Combine(blocker, "game.log"), console);

        log.Write("still here");

        Assert.Equal(["still here"], log.All);
        Assert.Contains("log file unavailable", console.ToString());
    }
}
