using System.Globalization;
using System.Text.RegularExpressions;

namespace BibleQuiz.App.Tests;

/// <summary>How the game answers a person in a real window: real double clicks, and the keyboard alone.</summary>
public sealed class GameFeelWindowTests : IDisposable
{
    readonly Xvfb x = new();

    public void Dispose() => x.Dispose();

    static string Scene(AppProcess app) => app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>();
    static string? Text(AppProcess app, string path) => app.FindObject(path)?["text"]?.GetValue<string>();

    (int x, int y) OnScreen(string window, AppProcess app, string path) => x.ScreenPoint(window, app, path);

    void DoubleClick((int x, int y) at) =>
        x.Run("xdotool", "mousemove", "--sync", at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture),
            "click", "--repeat", "2", "--delay", "100", "1");

    [Fact]
    public void A_double_click_opens_the_next_screen_without_its_second_click_landing_there()
    {
        // On the tall canvas the total's row and the quiz's first answer fall on one spot.
        using var app = new AppProcess(["--automation", "--windowed", "--Orientation=portrait", "--scene", "RuthCategoryScene"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        var window = x.WindowOf(app);

        // The total's row lies where the quiz's first answer button will be: its double click opens the quiz
        // with the first question unanswered.
        DoubleClick(OnScreen(window, app, "RuthTotal"));
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        Assert.Equal("RuthTotalQuizScene", Scene(app));
        Assert.Equal(("1 / 48", "틀린 수: 0", "맞은 수: 0"), (Text(app, "Counter"), Text(app, "WrongCount"), Text(app, "RightCount")));

        // On the result screen, a double click on 돌아가기 reaches the main menu (an empty result leads there)
        // and stops: the 기록 지우기 button under the pointer there does not open its question.
        app.Ok("""{"cmd":"load","scene":"ResultScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        DoubleClick(OnScreen(window, app, "HomeButton"));
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        Assert.Equal("FirstCategoryScene", Scene(app));
        Assert.False(app.FindObject("ResetConfirm")!["active"]!.GetValue<bool>());
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void By_keyboard_alone_a_player_plays_a_set_reviews_a_miss_and_practises_it_from_the_notebook()
    {
        // The tall canvas, where 틀린 문제 보기 is a button of the result (the wide one lists the misses beside it).
        using var app = new AppProcess(["--automation", "--windowed", "--Orientation=portrait", "--Profile=키보드"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowfocus", "--sync", window);
        void Keys(params string[] keys)
        {
            foreach (var k in keys)
            {
                x.Run("xdotool", "key", "--window", window, k);
                app.Ok("""{"cmd":"advance","seconds":0.12}""");
            }
            app.Ok("""{"cmd":"advance","seconds":0.4}""");
        }
        // The focused button's own name, whatever layout containers it sits in.
        string? Focused() => app.Ok("""{"cmd":"tree"}""")["objects"]!.AsArray()
            .FirstOrDefault(o => o!["focused"]?.GetValue<bool>() == true)?["path"]!.GetValue<string>().Split('/')[^1];

        // Main menu: the ring starts on the first button; Enter presses it.
        Keys("Tab");
        Assert.Equal("OldTestament", Focused());
        Keys("Return");
        Assert.Equal("OldQuizScene", Scene(app));
        // 룻기 is the eighth book: down the two columns to it.
        Keys("Tab");
        while (Focused() != "Ruth")
        {
            Keys("Tab");
            Assert.NotNull(Focused());
        }
        Keys("Return");
        Assert.Equal("RuthCategoryScene", Scene(app));
        // The first arrow goes to the first set, not to 뒤로.
        Keys("Down");
        Assert.Equal("Ruth01", Focused());
        Keys("shift+Tab");
        Assert.Equal("BackButton", Focused());
        Keys("Tab");
        Assert.Equal("Ruth01", Focused());
        Keys("Return");
        Assert.Equal("Ruth01QuizScene", Scene(app));

        // Every question answered with 2: some miss. The first miss names its right answer.
        for (int i = 0; i < 12; i++)
        {
            x.Run("xdotool", "key", "--window", window, "2");
            app.Ok("""{"cmd":"advance","seconds":1.15}""");
        }
        app.Ok("""{"cmd":"advance","seconds":2}""");
        Assert.Equal("ResultScene", Scene(app));
        int wrong = int.Parse(Text(app, "Card/WrongValue")!, CultureInfo.InvariantCulture);
        Assert.True(wrong > 0);

        // 틀린 문제 보기 by the ring: the miss with the player's pick, the right answer and the reference.
        Keys("Tab");
        while (Focused() != "MissesButton") Keys("Tab");
        Keys("Return");
        Assert.StartsWith("정답: ", Text(app, "Misses/Card/Miss0/Right"));
        Assert.StartsWith("내 답: ", Text(app, "Misses/Card/Miss0/Picked"));
        Assert.Matches(@"^룻 \d+:\d+", Text(app, "Misses/Card/Miss0/Reference"));
        // Each Escape a moment after the last screen came: input rests briefly after a load.
        Keys("Escape");
        Keys("Escape"); // 돌아가기 (Escape) to the book, and on to the main menu
        Assert.Equal("RuthCategoryScene", Scene(app));
        Keys("Escape");
        Keys("Escape");
        Assert.Equal("FirstCategoryScene", Scene(app));

        // 오답 노트, and practice of the set's misses.
        Keys("Tab");
        while (Focused() != "MissNote") Keys("Tab");
        Keys("Return");
        Assert.Equal("MissNoteScene", Scene(app));
        Assert.Contains($"({wrong}문제)", Text(app, "Practice0/Text"));
        Keys("Tab");
        while (Focused() != "Practice0") Keys("Tab");
        Keys("Return");
        Assert.Equal("MissPracticeScene", Scene(app));
        Assert.Equal($"1 / {wrong}", Text(app, "Counter"));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    /// <summary>A picture stage written for this release, played in the window with the number keys to its result, every answer right.</summary>
    [Fact]
    public void A_new_picture_stage_is_played_to_its_result_with_the_number_keys()
    {
        var rights = File.ReadAllLines(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", "Dalmoraq.csv")).Skip(1)
            .Select(l => l.Split(',')).ToDictionary(f => f[0], f => int.Parse(f[5], CultureInfo.InvariantCulture));
        using var app = new AppProcess(["--automation", "--windowed", "--scene", "DalmoraqQuizScene"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowfocus", "--sync", window);
        var asked = new HashSet<string>();
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (Scene(app) == "DalmoraqQuizScene" && DateTime.UtcNow < deadline)
        {
            var question = Text(app, "QuestionPanel/Question") ?? "";
            if (!rights.TryGetValue(question, out int right) || !asked.Add(question)) { app.Ok("""{"cmd":"advance","seconds":0.2}"""); continue; }
            x.Run("xdotool", "key", "--window", window, (right + 1).ToString(CultureInfo.InvariantCulture));
            app.Ok("""{"cmd":"advance","seconds":1.4}"""); // the right-answer mark, then the next question
        }
        Assert.Equal("ResultScene", Scene(app));
        Assert.Equal(rights.Count, asked.Count);
        Assert.Equal(rights.Count.ToString(CultureInfo.InvariantCulture), Text(app, "Card/RightValue"));
        Assert.Equal("0", Text(app, "Card/WrongValue"));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}
