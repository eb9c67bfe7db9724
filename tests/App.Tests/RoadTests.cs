/*
 * Drives the app in a headless process by sending it JSON commands and checking the scene, the
 * object texts and the stored prefs it answers with. Each test starts one process and walks it
 * from scene to scene, so every step relies on the scene, coins and counts left by the step
 * before. Go is the usual way forward: it clicks, steps a frame and checks the scene reached. Time
 * passes by the advance command, which lets question timers and advertisements run out without
 * real waiting.
 */
using System.Globalization;

namespace BibleQuiz.App.Tests;

/// <summary>The player's whole road through the menus, headless, through the automation channel.</summary>
public sealed class RoadTests
{
    static string Scene(AppProcess app) => app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>();
    static string Text(AppProcess app, string path) => app.FindObject(path)!["text"]!.GetValue<string>();

    /// <summary>
    /// The text must be on the current scene, and the scene is read only after one frame has been
    /// stepped.
    /// </summary>
    static void Go(AppProcess app, string clickText, string scene)
    {
        app.Ok($$"""{"cmd":"click","text":"{{clickText}}"}""");
        app.Ok("""{"cmd":"step","frames":1}""");
        Assert.Equal(scene, Scene(app));
    }

    [Fact]
    public void Menu_to_Matthew_to_a_set_to_its_result_and_back_to_Matthew()
    {
        using var app = new AppProcess(["--headless", "--automation"]);
        app.Ok("""{"cmd":"step","frames":1}""");
        Go(app, "신약 성경", "NewQuizScene");
        Go(app, "마태복음", "MatthewCategoryScene");
        Go(app, "십자가와 부활", "Matthew06QuizScene");

        // Skips the header row. Each remaining line counts as a question, so a trailing newline
        // would add an empty one and fail at q[5].
        var lines = File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", "Matthew06.csv")).Split('\n').Skip(1).ToArray();
        for (int i = 0; i < lines.Length; i++)
        {
            var q = lines[i].Split(',');
            int right = int.Parse(q[5], CultureInfo.InvariantCulture);
            // The first question is missed on purpose; the rest are answered right.
            int pick = i == 0 ? (right + 1) % 4 : right;
            // The answer column counts from 0 and the keys from 1: with right = 3, the first
            // question gets pick 0 and key D1, while a later one gets D4.
            app.Ok($$"""{"cmd":"key","key":"D{{pick + 1}}"}""");
            app.Ok("""{"cmd":"advance","seconds":1.05}""");
        }
        app.Ok("""{"cmd":"advance","seconds":1.6}""");
        Assert.Equal("ResultScene", Scene(app));
        Assert.Equal("Matthew06", Text(app, "Name"));
        Assert.Equal("십자가와 부활", Text(app, "SetTitle"));
        Assert.Equal("0", Text(app, "Card/CoinValue")); // Matthew's sets are not in the coin list
        var prefs = app.Ok("""{"cmd":"prefs"}""")["prefs"]!.AsObject();
        Assert.Equal(1, prefs["Matthew06"]!.GetValue<int>());
        // Ten points for each right answer, with one missed: 12 questions would give 110.
        Assert.Equal(10 * (lines.Length - 1), prefs["SurvivalScore"]!.GetValue<int>());
        Assert.Equal(0, prefs["Coin"]!.GetValue<int>());

        Go(app, "돌아가기", "MatthewCategoryScene");
        Assert.Equal($"최소 오답 1 / 12 · 최고 {10 * (lines.Length - 1)}점", Text(app, "Matthew06/Record"));
        // Coins were paid once, when the result opened.
        Assert.Equal(0, app.Ok("""{"cmd":"prefs"}""")["prefs"]!["Coin"]!.GetValue<int>());
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void The_survival_road_costs_nothing_first_then_100_on_the_same_day()
    {
        using var app = new AppProcess(["--headless", "--automation", "--HouseAds:LoadDelaySeconds=0", "--HouseAds:SpotSeconds=1"]);
        // Pins the date, so both entries fall on one day and are counted under the key 20261222.
        app.Ok("""{"cmd":"clock","now":"2026-12-22T10:00:00"}""");
        app.Ok("""{"cmd":"step","frames":1}""");
        Assert.Equal("0", Text(app, "Stats/Fee"));

        // Answers nothing: letting the first question time out is enough to end the run.
        void Survive()
        {
            Go(app, "서바이벌 도전", "OvrelTotalQuizScene");
            app.Ok("""{"cmd":"advance","seconds":10.2}"""); // the first picture question runs out
            app.Ok("""{"cmd":"advance","seconds":2.6}""");
            Assert.Equal("ResultScene", Scene(app));
            Go(app, "돌아가기", "FirstCategoryScene");
        }

        Survive();
        Assert.Equal("100", Text(app, "Stats/Fee"));

        // Too few coins: the button says so before any press, and takes none.
        Assert.Equal("코인 부족 · 100코인 필요", Text(app, "Survival/Note"));
        // Send, not Ok, because the expected reply is a refusal with ok false.
        Assert.False(app.Send("""{"cmd":"click","text":"서바이벌 도전"}""")["ok"]!.GetValue<bool>());
        app.Ok("""{"cmd":"step","frames":1}""");
        Assert.Equal("FirstCategoryScene", Scene(app));

        // A rewarded advertisement pays for the second entry.
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        app.Ok("""{"cmd":"click","text":"광고 보고 코인 받기"}""");
        // Gives up after 100 turns, 50 seconds of app time; the assertion below then reports the
        // coins reached.
        for (int i = 0; i < 100 && Text(app, "Stats/Coin") != "300"; i++) app.Ok("""{"cmd":"advance","seconds":0.5}""");
        Assert.Equal("300", Text(app, "Stats/Coin"));

        Survive();
        var prefs = app.Ok("""{"cmd":"prefs"}""")["prefs"]!.AsObject();
        // The free first entry took nothing and the second took 100 of the 300.
        Assert.Equal(200, prefs["Coin"]!.GetValue<int>());
        Assert.Equal(2, prefs["20261222"]!.GetValue<int>());
        Assert.Equal("200", Text(app, "Stats/Fee"));
        app.Ok("""{"cmd":"quit"}""");
    }
}
