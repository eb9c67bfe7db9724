using System.Text.Json.Nodes;

namespace BibleQuiz.App.Tests;

/// <summary>The real app, headless, with its embedded game services: sign in, play, save, erase, load.</summary>
public sealed class CloudSaveEndToEndTests
{
    static readonly string[] StageNames =
        ["Brenvik", "Dalmoraq", "Fenwaldi", "Glimtora", "Harvelle", "Ostrunda", "Pemberil", "Quilvane", "Rusmeraq", "Tamsovir", "Ulvedra", "Westrova"];

    [Fact]
    public void Progress_saved_to_the_cloud_survives_erasing_everything_and_the_player_is_on_the_leaderboard()
    {
        using var app = new AppProcess(["--headless", "--automation"]);
        JsonObject Prefs() => CloudSaveEndToEndTests.Prefs(app);
        string? Text(string path) => app.FindObject(path)?["text"]?.GetValue<string>();

        // Signing in on the client's own screen, which the how-to-play screen brings up.
        app.Ok("""{"cmd":"load","scene":"HowToPlayScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        app.Ok("""{"cmd":"settle"}""");
        Assert.Equal("로그인", Text("#overlay/SignIn/Card/Title"));
        app.Ok("""{"cmd":"type","text":"요셉"}""");
        app.Ok("""{"cmd":"click","text":"만들기"}""");
        app.Ok("""{"cmd":"settle"}""");
        Assert.Null(app.FindObject("#overlay/SignIn"));

        var (wrong, coins, best) = PlayAStageAndSave(app);

        // Erasing everything from the main menu, then loading the cloud's copy back.
        app.Ok("""{"cmd":"clock","now":"2026-12-23T10:00:00"}""");
        app.Ok("""{"cmd":"load","scene":"FirstCategoryScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        app.Ok("""{"cmd":"click","text":"기록 지우기"}""");
        app.Ok("""{"cmd":"click","text":"지우기"}""");
        app.Ok("""{"cmd":"load","scene":"HowToPlayScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        var erased = Prefs();
        Assert.False(erased.ContainsKey("Coin"));
        app.Ok("""{"cmd":"click","text":"클라우드 불러오기"}""");
        app.Ok("""{"cmd":"settle"}""");

        var loaded = Prefs();
        foreach (var name in StageNames) Assert.Equal(name == "Brenvik" ? wrong : 0, loaded[name]!.GetValue<int>());
        Assert.Equal((coins, best), (loaded["Coin"]!.GetValue<int>(), loaded["SurvivalScore"]!.GetValue<int>()));
        // The rest stays as the erase left it: no day counters, the sound switches as their first reads wrote them.
        Assert.Equal(new[] { "BGM", "Coin", "SFX", "SurvivalScore" }.Concat(StageNames).Order(StringComparer.Ordinal), loaded.Select(kv => kv.Key).Order(StringComparer.Ordinal));
        Assert.Equal(("true", "true"), (loaded["BGM"]!.GetValue<string>(), loaded["SFX"]!.GetValue<string>()));

        app.Ok("""{"cmd":"click","text":"랭킹 보기"}""");
        app.Ok("""{"cmd":"settle"}""");
        Assert.Equal("요셉", Text("#overlay/Leaderboard/Card/Row0/Name"));
        Assert.Equal(best.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text("#overlay/Leaderboard/Card/Row0/Score"));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    static JsonObject Prefs(AppProcess app) => app.Ok("""{"cmd":"prefs"}""")["prefs"]!.AsObject();

    static IEnumerable<string> Log(AppProcess app) => app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => l!.GetValue<string>());

    static void GoToHowToPlay(AppProcess app)
    {
        app.Ok("""{"cmd":"load","scene":"HowToPlayScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
    }

    /// <summary>A stage set played to the end, every question answered with the first answer, then saved to the cloud: the record it left.</summary>
    static (int wrong, int coins, int best) PlayAStageAndSave(AppProcess app)
    {
        app.Ok("""{"cmd":"load","scene":"BrenvikQuizScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        app.AnswerAll(10);
        Assert.Equal("ResultScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        var played = Prefs(app);
        int wrong = played["Brenvik"]!.GetValue<int>(), coins = played["Coin"]!.GetValue<int>(), best = played["SurvivalScore"]!.GetValue<int>();
        Assert.Equal(50, coins);

        GoToHowToPlay(app);
        app.Ok("""{"cmd":"click","text":"클라우드 저장"}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
        Assert.Contains("Save Complete", Log(app));
        return (wrong, coins, best);
    }

    /// <summary>The networked client's screen, filled in and answered with 가입 or 로그인.</summary>
    static void SignInToServer(AppProcess app, string name, string password, string button)
    {
        Assert.Equal("로그인", app.FindObject("#overlay/SignIn/Card/Title")?["text"]?.GetValue<string>());
        app.Ok($$"""{"cmd":"type","text":"{{name}}"}""");
        app.Ok("""{"cmd":"click","path":"#overlay/SignIn/Card/Password"}""");
        app.Ok($$"""{"cmd":"type","text":"{{password}}"}""");
        app.Ok($$"""{"cmd":"click","text":"{{button}}"}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
        Assert.Null(app.FindObject("#overlay/SignIn"));
    }

    [Fact]
    public void Two_machines_share_one_account_through_the_server_and_the_player_is_on_its_page_once()
    {
        using var server = new ServerProcess();
        string[] networked = ["--headless", "--automation", "--GameServices=server", $"--GameServicesUrl={server.Url}"];
        const string name = "요셉", password = "채색옷을입은요셉";

        // The first machine registers, plays a stage set and saves.
        var firstFolder = Directory.CreateTempSubdirectory("bq-first-").FullName;
        int wrong, coins, best;
        using (var first = new AppProcess(networked, dataDir: firstFolder))
        {
            GoToHowToPlay(first);
            SignInToServer(first, name, password, "가입");
            (wrong, coins, best) = PlayAStageAndSave(first);
            first.Ok("""{"cmd":"quit"}""");
            Assert.Equal(0, first.WaitForExit());
        }
        // Started again, it signs in with the token it kept, with no screen, and so posts the score it has now.
        using (var again = new AppProcess(networked, dataDir: firstFolder))
        {
            GoToHowToPlay(again);
            Assert.Null(again.FindObject("#overlay/SignIn"));
            Assert.Contains(Log(again), l => l.StartsWith($"[game services] score {best} posted", StringComparison.Ordinal));
            again.Ok("""{"cmd":"quit"}""");
            Assert.Equal(0, again.WaitForExit());
        }

        // The second machine, with a data folder of its own, signs in to the same account and loads.
        using (var second = new AppProcess(networked))
        {
            GoToHowToPlay(second);
            Assert.False(Prefs(second).ContainsKey("Coin"));
            SignInToServer(second, name, password, "로그인");
            second.Ok("""{"cmd":"click","text":"클라우드 불러오기"}""");
            second.Ok("""{"cmd":"settle","timeout":30}""");
            var loaded = Prefs(second);
            foreach (var stage in StageNames) Assert.Equal(stage == "Brenvik" ? wrong : 0, loaded[stage]!.GetValue<int>());
            Assert.Equal((coins, best), (loaded["Coin"]!.GetValue<int>(), loaded["SurvivalScore"]!.GetValue<int>()));

            second.Ok("""{"cmd":"click","text":"랭킹 보기"}""");
            second.Ok("""{"cmd":"settle","timeout":30}""");
            Assert.Equal(name, second.FindObject("#overlay/Leaderboard/Card/Mine/Name")?["text"]?.GetValue<string>());
            second.Ok("""{"cmd":"quit"}""");
            Assert.Equal(0, second.WaitForExit());
        }

        // Two machines, one player: one row on the public page, with the best score.
        using var http = new HttpClient { BaseAddress = server.Url };
        var page = http.GetStringAsync("/").GetAwaiter().GetResult();
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(page, $"<td class=\"name\">{name}</td>"));
        Assert.Contains($"<td class=\"name\">{name}</td><td class=\"score\">{best.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)}점</td>", page);
    }
}
