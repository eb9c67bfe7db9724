/*
 * Runs the game as a separate process and checks it from outside, through real X input, automation
 * commands, its log and its terminal output. In the window tests Open starts a scene on a virtual
 * screen and gives the window focus. Key and Click then send the input and advance the game a
 * little, so that Scene, TimeScale and Active read the state after the game has had time to react.
 * The terminal tests use neither a window nor commands: they poll until the first question turns
 * up or a deadline passes, then kill the process and judge what it wrote.
 */
using System.Globalization;

namespace BibleQuiz.App.Tests;

/// <summary>What players tripped over, tried again with real X input: a dialog over live buttons, a stopped clock, a slow double click, full screen.</summary>
public sealed class TripWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share a screen. Its size is what
    /// the full-screen test expects the window to grow to.
    /// </summary>
    readonly Xvfb x = new(1600, 900);

    public void Dispose() => x.Dispose();

    static string Scene(AppProcess app) => app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>();
    static double TimeScale(AppProcess app) => app.Ok("""{"cmd":"timescale"}""")["value"]!.GetValue<double>();
    /// <summary>
    /// False for an object that is missing as well as for one that is inactive, so a negative check
    /// does not prove that the path exists.
    /// </summary>
    static bool Active(AppProcess app, string path) => app.FindObject(path)?["active"]?.GetValue<bool>() == true;

    (AppProcess app, string window) Open(string scene)
    {
        // The caller owns the process and must dispose it. The window is smaller than the screen,
        // which leaves F11 something to change.
        var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=900", "--WindowHeight=880", "--scene", scene], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.7}""");
        var window = x.WindowOf(app);
        // Waits until the focus has really moved, so that keys sent next find the window ready.
        x.Run("xdotool", "windowfocus", "--sync", window);
        return (app, window);
    }

    void Key(AppProcess app, string window, string key)
    {
        x.Run("xdotool", "key", "--window", window, key);
        app.Ok("""{"cmd":"advance","seconds":0.25}""");
    }

    void Click(AppProcess app, string window, string path)
    {
        // The click goes to a point on the screen, not to the named object: whatever lies on top
        // there receives it.
        x.Click(x.ScreenPoint(window, app, path));
        app.Ok("""{"cmd":"advance","seconds":0.25}""");
    }

    [Fact]
    public void While_the_quit_question_is_up_nothing_under_it_takes_a_click_or_a_key()
    {
        var (app, window) = Open("DalmoraqQuizScene");
        using var _ = app;
        Key(app, window, "Escape");
        Assert.True(Active(app, "QuitConfirm"));
        Assert.Equal(0, TimeScale(app));

        // The pause button, the top-left 그만하기 and the pause key lie under the dialog: none of them acts.
        x.Click(x.ScreenPoint(window, app, "PauseButton"));
        app.Ok("""{"cmd":"advance","seconds":0.25}""");
        x.Click(x.ScreenPoint(window, app, "BackButton"));
        app.Ok("""{"cmd":"advance","seconds":0.25}""");
        Key(app, window, "p");
        // Had the covered BackButton acted, the scene would now be GenesisCategoryScene, as the
        // next test shows.
        Assert.Equal("DalmoraqQuizScene", Scene(app));
        Assert.True(Active(app, "QuitConfirm"));
        // The dialog is drawn above the quiz, so a click at its centre reaches its own card, not the buttons it covers.
        Assert.Equal("QuitConfirm", app.Ok("""{"cmd":"tree"}""")["objects"]!.AsArray().Last(o => o!["path"]!.GetValue<string>().Split('/').Length == 1)!["path"]!.GetValue<string>());

        // 계속하기 gives the time back; the pause key then pauses and resumes as before.
        Click(app, window, "QuitConfirm/Card/No");
        Assert.False(Active(app, "QuitConfirm"));
        Assert.Equal(1, TimeScale(app));
        Key(app, window, "p");
        Assert.Equal(0, TimeScale(app));
        Key(app, window, "p");
        Assert.Equal(1, TimeScale(app));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void A_picture_quiz_left_while_paused_leaves_the_clock_running()
    {
        var (app, window) = Open("DalmoraqQuizScene");
        using var _ = app;
        Key(app, window, "p");
        Assert.Equal(0, TimeScale(app));
        Click(app, window, "BackButton");
        Assert.Equal("GenesisCategoryScene", Scene(app));
        // The scale has to be back at 1 once the scene has changed; left at 0, the category screen
        // would stand still.
        Assert.Equal(1, TimeScale(app));

        // Paused, then asked to quit and confirmed: the same.
        app.Ok("""{"cmd":"load","scene":"DalmoraqQuizScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.7}""");
        Key(app, window, "p");
        // The clock is now held twice, by the pause and by the question, and Yes has to release
        // both.
        Key(app, window, "Escape");
        Click(app, window, "QuitConfirm/Card/Yes");
        Assert.Equal("GenesisCategoryScene", Scene(app));
        Assert.Equal(1, TimeScale(app));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void A_slow_double_click_on_a_set_opens_it_and_answers_nothing_there()
    {
        var (app, window) = Open("GenesisCategoryScene");
        using var _ = app;
        // Taken once, before the first click: the second lands on the same spot even though
        // another scene may be there by then.
        var at = x.ScreenPoint(window, app, "Brenvik");
        // The 450 ms gap leaves time for the quiz to open between the two clicks, so the second
        // can fall on the quiz itself.
        x.Run("xdotool", "mousemove", "--sync", at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture),
            "click", "--repeat", "2", "--delay", "450", "1");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("BrenvikQuizScene", Scene(app));
        // Still the first question, and no feedback image below: the second click was not taken as
        // an answer.
        Assert.Equal("1 / 10", app.FindObject("Counter")!["text"]!.GetValue<string>());
        foreach (var feedback in new[] { "CorrectImage", "WrongImage", "TimeOutImage" })
            Assert.False(Active(app, feedback), feedback);
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void Full_screen_fills_the_screen_with_no_window_manager()
    {
        var (app, window) = Open(Program.StartScene);
        using var _ = app;
        Key(app, window, "F11");
        app.Ok("""{"cmd":"advance","seconds":1.0}""");
        // With no window manager to carry out a full-screen request, position and size must both
        // come out right from the game's own doing.
        Assert.Equal((0, 0, 1600, 900), x.Geometry(window));
        // What the window shows is the whole canvas fitted into the screen, not a part of a larger one.
        var shot = Path.Combine(app.DataDir, "full.png");
        app.Ok($$"""{"cmd":"screenshot","path":"{{shot}}","window":true}""");
        Assert.Equal((1600, 900), ReleaseRoad.PngSize(File.ReadAllBytes(shot)));
        // Read from the X side, so it checks the window's real pixels independently of the game's
        // own screenshot.
        var (w, h, rgba) = x.Capture(window);
        Assert.Equal((1600, 900), (w, h));
        // The middle of the screen shows the game, not the bars' colour.
        int mid = (h / 2 * w + w / 2) * 4;
        // Pixels lie row by row, four bytes each: at 1600 by 900 the middle starts at (450 * 1600
        // + 800) * 4 = 2883200. Alpha is not compared.
        Assert.NotEqual((24, 26, 38), (rgba[mid], rgba[mid + 1], rgba[mid + 2]));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void The_main_menus_key_hint_is_readable_in_a_700_by_700_window()
    {
        using var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=700", "--WindowHeight=700"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.7}""");
        var (_, _, w, h) = x.Geometry(x.WindowOf(app));
        // The scale below is worked out from this size, so a window of another size must fail here
        // first.
        Assert.Equal((700, 700), (w, h));
        var tree = app.Ok("""{"cmd":"tree"}""");
        var canvas = tree["canvas"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        // The smaller ratio is the one at which the whole canvas fits. A canvas of 1400 by 1000,
        // for example, gives min(0.5, 0.7) = 0.5, and a hint of size 24 would just reach the 12
        // pixels asked for.
        float scale = Math.Min(w / canvas[0], h / canvas[1]);
        var hint = tree["objects"]!.AsArray().Single(o => AppProcess.Names(o!["path"]!.GetValue<string>(), "Hint"))!;
        Assert.True(hint["size"]!.GetValue<float>() * scale >= 12, $"the hint is {hint["size"]} canvas pixels at a scale of {scale}");
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    /// <summary>
    /// Being nested, this is the Program that the name means inside the test class, whatever other
    /// Program is in reach.
    /// </summary>
    static class Program
    {
        public const string StartScene = "FirstCategoryScene";
    }
}

/// <summary>What a player who started the game from a terminal sees there.</summary>
public sealed class TerminalTests
{
    [Fact]
    public void A_quiz_run_prints_one_line_and_no_question_text_on_the_terminal_while_the_log_file_keeps_it_all()
    {
        // Index 1 skips the file's first line, and the split keeps the text up to the first comma.
        var firstQuestion = File.ReadAllLines(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", "Ruth01.csv"))[1].Split(',')[0];
        // Without a driver the headless game runs in real time until it is stopped.
        using var app = new AppProcess(["--headless", "--scene", "Ruth01QuizScene"]);
        var log = Path.Combine(app.DataDir, "log.txt");
        // Running out of time does not fail by itself; the loop just ends and the assertion on the
        // log decides.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains(firstQuestion))) Thread.Sleep(100);
        app.Kill();

        Assert.Contains(firstQuestion, File.ReadAllText(log));
        var terminal = app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single fails on no line as well as on two, and hands back the one line for the prefix
        // check.
        Assert.StartsWith("BibleQuiz ", Assert.Single(terminal));
        Assert.DoesNotContain(firstQuestion, app.Stderr + string.Join('\n', app.Output));
    }

    [Fact]
    public void LogToConsole_keeps_the_whole_log_on_the_terminal()
    {
        var firstQuestion = File.ReadAllLines(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", "Ruth01.csv"))[1].Split(',')[0];
        using var app = new AppProcess(["--headless", "--scene", "Ruth01QuizScene", "--LogToConsole=true"]);
        // Watches the terminal instead of the log file, since the setting is about what arrives
        // there.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !app.Stderr.Contains(firstQuestion)) Thread.Sleep(100);
        app.Kill();
        Assert.Contains(firstQuestion, app.Stderr);
    }
}
