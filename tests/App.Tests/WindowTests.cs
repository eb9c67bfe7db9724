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
        // Focus comes first so that the window is the one receiving keys when Escape is sent.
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
        Assert.Equal("다윗", x.TypeKorean(app, field, "다윗"));
        x.Run("xdotool", "key", "--window", window, "BackSpace");
        Assert.Equal("다", Xvfb.Until(Name, "다"));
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
        using var app = new AppProcess(["--automation", "--windowed", "--HouseAds:LoadDelaySeconds=0.2", "--HouseAds:SpotSeconds=8"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":1}""");
        app.Ok("""{"cmd":"click","text":"광고 보고 코인 받기"}""");
        app.Ok("""{"cmd":"advance","seconds":1.2}""");
        var countdown = app.FindObject("#overlay/HouseAd/Countdown")!["text"]!.GetValue<string>();
        // The spot counts real time: a loaded machine may let a few seconds more pass before the tree is read.
        Assert.Matches("^[1-7]초 후 보상$", countdown);
        Assert.Equal("0", app.FindObject("Stats/Coin")!["text"]!.GetValue<string>());
        app.Ok("""{"cmd":"advance","seconds":8}""");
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
    /// <summary>
    /// Minimising is carried out by a window manager, so this display is started with one.
    /// </summary>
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
        // Read after a short advance, so that the minimised state has taken hold before the
        // reference text is fixed. Two more seconds must then leave it unchanged.
        var shown = Time(app);
        app.Ok("""{"cmd":"advance","seconds":2}""");
        Assert.Equal(shown, Time(app));
        x.Run("xdotool", "windowmap", "--sync", window);
        app.Ok("""{"cmd":"advance","seconds":1}""");
        // Shows that the clock runs again once the window is mapped; without this check a clock
        // that had stopped for good would pass.
        Assert.NotEqual(shown, Time(app));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}

/// <summary>
/// The account on the how-to-play screen in a real window, with real key events: quiet sign-in in a folder that
/// signed in before, 로그아웃, the sign-in screen again, and the client's questions before it replaces a save.
/// </summary>
public sealed class AccountWindowTests : IDisposable
{
    readonly Xvfb x = new();
    readonly string shared = Directory.CreateTempSubdirectory("bq-shared-").FullName;
    public void Dispose() => x.Dispose();

    AppProcess Start(string folder) => new(["--automation", "--windowed", "--scene", "HowToPlayScene",
        $"--GameServicesDatabase={Path.Combine(shared, "gameservices.db")}"], x.Display, dataDir: folder);

    string Window(AppProcess app)
    {
        app.Ok("""{"cmd":"advance","seconds":1}""");
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowfocus", "--sync", window);
        return window;
    }

    void Key(string window, string key) => x.Run("xdotool", "key", "--window", window, key);

    static string? Text(AppProcess app, string path) => app.FindObject(path)?["text"]?.GetValue<string>();

    static string Who(AppProcess app) => Xvfb.Until(() => Text(app, "PlayerName"), "다윗 님");

    /// <summary>The sign-in screen's profile, once the client has read the profiles on its worker.</summary>
    static string Profile(AppProcess app) => Xvfb.Until(() => Text(app, "#overlay/SignIn/Card/Profile0/Text"), "다윗");

    static void Shot(AppProcess app, string name)
    {
        var shot = Path.Combine(app.DataDir, name);
        app.Ok($$"""{"cmd":"screenshot","path":"{{shot}}"}""");
        Assert.True(new FileInfo(shot).Length > 10_000);
        var keep = Environment.GetEnvironmentVariable("BIBLEQUIZ_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, name), true); }
    }

    /// <summary>Shift+Tab from the name's field reaches the profile above it, and Enter chooses it.</summary>
    void ChooseTheProfile(AppProcess app, string window)
    {
        Assert.Equal("다윗", Profile(app));
        Key(window, "shift+Tab");
        Key(window, "Return");
        Assert.Equal("다윗 님", Who(app));
    }

    /// <summary>The button asks (its question shot and kept); Escape answers 취소 and the question goes.</summary>
    void AskedAndCancelled(AppProcess app, string window, string button, string yes, string shot)
    {
        app.Ok($$"""{"cmd":"click","text":"{{button}}"}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
        Assert.Equal(yes, Text(app, "#overlay/Confirm/Card/Yes/Text"));
        Shot(app, shot);
        Key(window, "Escape");
        Assert.Equal("", Xvfb.Until(() => Text(app, "#overlay/Confirm/Card/Title") ?? "", ""));
    }

    static void Quit(AppProcess app)
    {
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void A_folder_signs_in_without_the_screen_the_second_time_until_signed_out_and_all_of_it_works_by_keyboard()
    {
        var (a, c) = (Directory.CreateTempSubdirectory("bq-a-").FullName, Directory.CreateTempSubdirectory("bq-c-").FullName);
        using (var app = Start(a))
        {
            var window = Window(app);
            // A name typed on the keyboard, and Enter makes the profile.
            Assert.Equal("새 프로필", Xvfb.Until(() => Text(app, "#overlay/SignIn/Card/NewCaption"), "새 프로필"));
            Assert.Equal("다윗", x.TypeKorean(app, "#overlay/SignIn/Card/Name/Text", "다윗"));
            Key(window, "Return");
            Assert.Equal("다윗 님", Who(app));
            app.Ok("""{"cmd":"click","text":"클라우드 저장"}""");
            app.Ok("""{"cmd":"settle","timeout":30}""");
            Quit(app);
        }
        using (var app = Start(a))
        {
            var window = Window(app);
            Assert.Equal("다윗 님", Who(app));
            Assert.Null(app.FindObject("#overlay/SignIn"));
            Shot(app, "account-signed-in.png");
            // The first Tab passes 뒤로 by and rings 로그아웃; Enter presses it.
            Key(window, "Tab");
            Assert.Equal("SignOut", Xvfb.Until(app.Focused, "SignOut"));
            Key(window, "Return");
            Assert.Equal("로그인하지 않았어요", Xvfb.Until(() => Text(app, "PlayerName"), "로그인하지 않았어요"));
            Quit(app);
        }
        using (var app = Start(a))
        {
            // Signed out, so the screen asks again.
            ChooseTheProfile(app, Window(app));
            Quit(app);
        }
        // Another folder: its save over a's version, and its load of it, ask first; Escape answers 취소.
        using (var app = Start(c))
        {
            var window = Window(app);
            ChooseTheProfile(app, window);
            AskedAndCancelled(app, window, "클라우드 저장", "덮어쓰기", "confirm-overwrite.png");
            AskedAndCancelled(app, window, "클라우드 불러오기", "불러오기", "confirm-load.png");
            var log = app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => l!.GetValue<string>()).ToList();
            Assert.Contains("Save Fail", log);
            Assert.Contains("Load Fail", log);
            Quit(app);
        }
    }
}
