using System.Text.Json.Nodes;
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BibleQuiz.App.Tests;

/// <summary>The real app in a real window under Xvfb, clicked with real pointer events.</summary>
public sealed class WindowTests : IDisposable
{
    readonly Xvfb x = new();

    public void Dispose() => x.Dispose();

    [Fact]
    public void A_real_click_on_the_letterboxed_canvas_reaches_the_button()
    {
        // 600 × 1000 is wider than the tall canvas's shape, so bars stand left and right.
        using var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=600", "--WindowHeight=1000"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var window = x.WindowOf(app);
        var (left, _, w, h) = x.Geometry(window);
        Assert.Equal((600, 1000), (w, h));
        Assert.Equal("portrait", app.Ok("""{"cmd":"canvas"}""")["orientation"]!.GetValue<string>());
        float offsetX = (w - 1080 * MathF.Min(w / 1080f, h / 1920f)) / 2;
        Assert.True(offsetX > 10, "expected bars beside the canvas");

        // A click on the bar beside the button's row reaches nothing.
        var (bx, by) = x.ScreenPoint(window, app, "OldTestament");
        x.Click((left + (int)(offsetX / 2), by));
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("FirstCategoryScene", Scene(app));

        var shot = Path.Combine(app.DataDir, "menu.png");
        app.Ok($$"""{"cmd":"screenshot","path":"{{shot}}"}""");
        var png = File.ReadAllBytes(shot);
        Assert.Equal((1080, 1920), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        var keep = Environment.GetEnvironmentVariable("BIBLEQUIZ_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, "menu.png"), true); }

        x.Click((bx, by));
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("OldQuizScene", Scene(app));

        // Resized wide, the scene is laid out again on the wide canvas, and a click lands where the button now is.
        x.Run("xdotool", "windowsize", "--sync", window, "900", "600");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        Assert.Equal((900, 600), (x.Geometry(window).W, x.Geometry(window).H));
        Assert.Equal("landscape", app.Ok("""{"cmd":"canvas"}""")["orientation"]!.GetValue<string>());
        Assert.Equal("OldQuizScene", Scene(app));
        x.Click(x.ScreenPoint(window, app, "BackButton"));
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("FirstCategoryScene", Scene(app));

        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    static string Scene(AppProcess app) => app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>();

    [Fact]
    public void Keyboard_presses_reach_the_game()
    {
        using var app = new AppProcess(["--automation", "--windowed", "--scene", "OldQuizScene"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowfocus", "--sync", window);
        x.Run("xdotool", "key", "--window", window, "Escape");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("FirstCategoryScene", Scene(app));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}

public sealed class TypingWindowTests : IDisposable
{
    readonly Xvfb x = new();
    public void Dispose() => x.Dispose();

    [Fact]
    public void Korean_typed_on_the_keyboard_fills_the_sign_in_screens_name_and_backspace_takes_a_syllable()
    {
        using var app = new AppProcess(["--automation", "--windowed", "--scene", "HowToPlayScene"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":1}""");
        const string field = "#overlay/SignIn/Card/Name/Text";
        Assert.NotNull(app.FindObject(field));
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowfocus", "--sync", window);
        // The field shows a caret after the text while it has the focus.
        string Name() => (app.FindObject(field)?["text"]?.GetValue<string>() ?? "").TrimEnd('|');
        string WaitFor(string expected)
        {
            var deadline = DateTime.UtcNow.AddSeconds(3);
            string now;
            while ((now = Name()) != expected && DateTime.UtcNow < deadline) Thread.Sleep(20);
            return now;
        }
        // xdotool types a letter missing from the keyboard map by mapping it to a spare key for a moment; a
        // letter read after the map is put back arrives as nothing, so a letter that did not arrive is typed again.
        string typed = "";
        foreach (var letter in "다윗")
        {
            for (int attempt = 0; attempt < 3 && Name() == typed; attempt++)
            {
                x.Run("xdotool", "type", "--delay", "150", letter.ToString());
                WaitFor(typed + letter);
            }
            typed += letter;
            Assert.Equal(typed, Name());
        }
        x.Run("xdotool", "key", "--window", window, "BackSpace");
        Assert.Equal("다", WaitFor("다"));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}

public sealed class QuizWindowTests : IDisposable
{
    readonly Xvfb x = new();
    public void Dispose() => x.Dispose();

    [Fact]
    public void A_question_is_answered_with_the_number_keys_in_the_window()
    {
        using var app = new AppProcess(["--automation", "--windowed", "--scene", "Matthew01QuizScene"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var first = File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", "Matthew01.csv")).Split('\n')[1].Split(',');
        int right = int.Parse(first[5], CultureInfo.InvariantCulture);
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowfocus", "--sync", window);
        // The game's clock stands, so the right-answer mark, which shows for a second of game time, is still up
        // when it is looked at: a loaded machine can let a second pass between two frames.
        app.Ok("""{"cmd":"timescale","set":0}""");
        x.Run("xdotool", "key", "--window", window, (right + 1).ToString(CultureInfo.InvariantCulture));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        JsonArray objects;
        string? Text(JsonArray all, string path) => all.Select(o => o!.AsObject()).FirstOrDefault(o => AppProcess.Names(o["path"]!.GetValue<string>(), path))?["text"]?.GetValue<string>();
        while (Text(objects = app.Ok("""{"cmd":"tree"}""")["objects"]!.AsArray(), "RightCount") != "맞은 수: 1" && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal("맞은 수: 1", Text(objects, "RightCount"));
        Assert.True(objects.Select(o => o!.AsObject()).First(o => AppProcess.Names(o["path"]!.GetValue<string>(), "CorrectImage"))["active"]!.GetValue<bool>());
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}

public sealed class AdWindowTests : IDisposable
{
    readonly Xvfb x = new();
    public void Dispose() => x.Dispose();

    [Fact]
    public void The_house_spot_counts_down_over_the_menu_and_its_reward_raises_the_balance()
    {
        using var app = new AppProcess(["--automation", "--windowed", "--HouseAds:LoadDelaySeconds=0.2", "--HouseAds:SpotSeconds=3"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":1}""");
        app.Ok("""{"cmd":"click","text":"광고 보고 코인 받기"}""");
        app.Ok("""{"cmd":"advance","seconds":1.2}""");
        var countdown = app.FindObject("#overlay/HouseAd/Countdown")!["text"]!.GetValue<string>();
        Assert.Matches("^[12]초 후 보상$", countdown);
        Assert.Equal("0", app.FindObject("Stats/Coin")!["text"]!.GetValue<string>());
        app.Ok("""{"cmd":"advance","seconds":3.5}""");
        Assert.Null(app.FindObject("#overlay/HouseAd"));
        Assert.Equal("300", app.FindObject("Stats/Coin")!["text"]!.GetValue<string>());
        Assert.Contains("보상 광고 성공", app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => l!.GetValue<string>()));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}

public sealed class SceneLayoutTests : IDisposable
{
    readonly Xvfb x = new();
    public void Dispose() => x.Dispose();

    /// <summary>
    /// Every scene on each canvas, measured with the real font: no label's text leaves its box (the dialogs and
    /// feedback cards not shown yet included), and in a 1280 × 720 window none is drawn under 16 screen pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "landscape")]
    [InlineData(540, 960, "portrait")]
    public void No_text_leaves_its_box_on_any_scene_of_either_canvas(int width, int height, string canvas)
    {
        var manifest = File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "manifest.json"));
        var scenes = new List<string> { "FirstCategoryScene", "OldQuizScene", "NewQuizScene", "HowToPlayScene", "ResultScene", "OptionScene",
            "MissNoteScene", "Matthew01QuizScene", "MatthewTotalQuizScene", "OvrelTotalQuizScene", "BrenvikQuizScene", "WestrovaQuizScene",
            "DailyQuizScene", "DailyResultScene", "ReviewScene", "MyRecordScene" };
        scenes.AddRange(System.Text.RegularExpressions.Regex.Matches(manifest, "\"scene\": \"([A-Za-z0-9]+)\"").Select(m => m.Groups[1].Value));
        using var app = new AppProcess(["--automation", "--windowed", $"--WindowWidth={width}", $"--WindowHeight={height}", "--Profile=다윗"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal(canvas, app.Ok("""{"cmd":"canvas"}""")["orientation"]!.GetValue<string>());
        var (_, _, w, h) = x.Geometry(x.WindowOf(app));
        // 오늘의 문제 played with misses the day before, so its result, the review and 내 기록 have something to show.
        app.Ok("""{"cmd":"clock","now":"2027-01-04T10:00:00"}""");
        app.Ok("""{"cmd":"load","scene":"DailyQuizScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        app.AnswerAll(10, "D2");
        app.Ok("""{"cmd":"clock","now":"2027-01-05T10:00:00"}""");
        var faults = new List<string>();
        foreach (var scene in scenes)
        {
            app.Ok($$"""{"cmd":"load","scene":"{{scene}}"}""");
            app.Ok("""{"cmd":"advance","seconds":0.3}""");
            var tree = app.Ok("""{"cmd":"tree"}""");
            var size = tree["canvas"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            float scale = Math.Min(w / size[0], h / size[1]);
            foreach (var o in tree["objects"]!.AsArray())
            {
                if (o!["overflow"] is not null) faults.Add($"{scene}: {o["path"]} \"{o["text"]}\" leaves its box");
                if (width == 1280 && o["active"]!.GetValue<bool>() && o["size"] is { } px && px.GetValue<float>() * scale < 16)
                    faults.Add($"{scene}: {o["path"]} \"{o["text"]}\" is {px.GetValue<float>() * scale:0.#} pixels");
            }
        }
        Assert.Empty(faults);
        app.Ok("""{"cmd":"quit"}""");
    }
}

public sealed class MinimiseTests : IDisposable
{
    readonly Xvfb x = new(windowManager: true);
    public void Dispose() => x.Dispose();

    static string Time(AppProcess app) => app.FindObject("Time")!["text"]!.GetValue<string>();

    [Fact]
    public void Time_stands_still_while_the_window_is_minimised()
    {
        using var app = new AppProcess(["--automation", "--windowed", "--scene", "Matthew01QuizScene"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowminimize", "--sync", window);
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        var shown = Time(app);
        app.Ok("""{"cmd":"advance","seconds":2}""");
        Assert.Equal(shown, Time(app));
        x.Run("xdotool", "windowmap", "--sync", window);
        app.Ok("""{"cmd":"advance","seconds":1}""");
        Assert.NotEqual(shown, Time(app));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}
