/*
 * Runs the app as a child process under bad conditions and judges it from outside, by exit code,
 * stderr and its answers to JSON commands. The first class runs headless; the second needs a
 * display, and since xUnit builds a new instance for each test, each gets its own Xvfb, disposed
 * afterwards.
 */
namespace BibleQuiz.App.Tests;

/// <summary>The app where a hostile tester puts it: a locked or impossible data folder, a bad font, a driver that leaves.</summary>
public sealed class ReliabilityTests
{
    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_and_a_killed_first_one_leaves_no_lock()
    {
        using var first = new AppProcess(["--headless", "--automation"]);
        // Waiting for this answer means the first game is up before the second starts, so the two
        // do not race for the folder.
        first.Ok("""{"cmd":"scene"}""");
        using (var second = new AppProcess(["--headless", "--automation"], dataDir: first.DataDir))
        {
            Assert.Equal(2, second.WaitForExit());
            Assert.Contains("already running on the data folder", second.Stderr);
        }
        // Killed rather than asked to quit, so it gets no chance to tidy up before the third game
        // opens the same folder.
        first.Kill();
        using var third = new AppProcess(["--headless", "--automation"], dataDir: first.DataDir);
        Assert.Equal("FirstCategoryScene", third.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        third.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, third.WaitForExit());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_and_the_game_exits_with_code_2()
    {
        // Nothing can be created below a path that is a plain file, so making the folder fails
        // whatever rights the user has.
        var file = Path.GetTempFileName();
        using var app = new AppProcess(["--headless"], dataDir: Path.Combine(file, "inside"));
        Assert.Equal(2, app.WaitForExit());
        Assert.Contains("cannot be made", app.Stderr);
    }
}

public sealed class ReliabilityWindowTests : IDisposable
{
    readonly Xvfb x = new();

    public void Dispose() => x.Dispose();

    [Fact]
    public void A_font_setting_naming_an_empty_file_is_reported_and_the_game_draws_with_the_installed_font()
    {
        var empty = Path.GetTempFileName();
        using var app = new AppProcess(["--automation", "--windowed", $"--Font={empty}"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var objects = app.Ok("""{"cmd":"tree"}""")["objects"]!.AsArray();
        Assert.DoesNotContain(objects, o => o!["overflow"] != null);
        Assert.Contains("cannot be used", app.Stderr);
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void A_command_followed_at_once_by_the_end_of_the_input_is_answered_before_the_window_closes()
    {
        using var app = new AppProcess(["--automation", "--windowed"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        var answer = app.SendLast("""{"cmd":"click","text":"신약 성경"}""");
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
        // No quit command was sent: the end of the input alone has to close the app, with code 0.
        Assert.Equal(0, app.WaitForExit());
    }
}
