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
        // The client shows what the cloud holds and asks first.
        Assert.Equal("클라우드 불러오기", Text("#overlay/Confirm/Card/Title"));
        app.Ok("""{"cmd":"click","text":"불러오기"}""");
        app.Ok("""{"cmd":"settle"}""");

        var loaded = Prefs();
        foreach (var name in StageNames) Assert.Equal(name == "Brenvik" ? wrong : 0, loaded[name]!.GetValue<int>());
        Assert.Equal((coins, best), (loaded["Coin"]!.GetValue<int>(), loaded["SurvivalScore"]!.GetValue<int>()));
        // The rest stays as the erase left it: no day counters, the sound switches as their first reads wrote them;
        // the one stage played is marked finished, as the save said.
        Assert.Equal(new[] { "BGM", "Coin", "SFX", "SurvivalScore", "Finished.Brenvik" }.Concat(StageNames).Order(StringComparer.Ordinal), loaded.Select(kv => kv.Key).Order(StringComparer.Ordinal));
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
    static (int wrong, int coins, int best) PlayAStageAndSave(AppProcess app, int coinsBefore = 0)
    {
        app.Ok("""{"cmd":"load","scene":"BrenvikQuizScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        app.AnswerAll(10);
        Assert.Equal("ResultScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        var played = Prefs(app);
        int wrong = played["Brenvik"]!.GetValue<int>(), coins = played["Coin"]!.GetValue<int>(), best = played["SurvivalScore"]!.GetValue<int>();
        Assert.Equal(coinsBefore + 50, coins);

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
        // By path: the how-to-play screen under it has a 로그인 of its own while no one is signed in.
        app.Ok($$"""{"cmd":"click","path":"#overlay/SignIn/Card/{{(button == "가입" ? "Register" : "SignIn")}}"}""");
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
            second.Ok("""{"cmd":"click","text":"불러오기"}""");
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

    static string? Text(AppProcess app, string path) => app.FindObject(path)?["text"]?.GetValue<string>();

    /// <summary>How the client shows the device of a data folder, from what it keeps there.</summary>
    static string DeviceShown(string folder)
    {
        var d = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "gameservices-device.json")))!;
        return $"{d["Host"]!.GetValue<string>()} ({d["FolderMade"]!.GetValue<string>()}에 만든 폴더)";
    }

    /// <summary>Signs in on the client's screen: the account made (가입, 만들기) or, later, chosen (로그인, the profile).</summary>
    static void SignIn(AppProcess app, bool server, bool first, string name)
    {
        if (server) SignInToServer(app, name, "채색옷을입은요셉", first ? "가입" : "로그인");
        else
        {
            Assert.Equal("로그인", Text(app, "#overlay/SignIn/Card/Title"));
            if (first)
            {
                app.Ok($$"""{"cmd":"type","text":"{{name}}"}""");
                app.Ok("""{"cmd":"click","text":"만들기"}""");
            }
            else app.Ok($$"""{"cmd":"click","text":"{{name}}"}""");
            app.Ok("""{"cmd":"settle","timeout":30}""");
            Assert.Null(app.FindObject("#overlay/SignIn"));
        }
    }

    static void Press(AppProcess app, string text)
    {
        app.Ok($$"""{"cmd":"click","text":"{{text}}"}""");
        app.Ok("""{"cmd":"settle","timeout":30}""");
    }

    static void Quit(AppProcess app)
    {
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    /// <summary>The Genesis book's record of each stage set.</summary>
    static Dictionary<string, string> StageRecords(AppProcess app)
    {
        app.Ok("""{"cmd":"load","scene":"GenesisCategoryScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        return StageNames.ToDictionary(n => n, n => Text(app, n + "/Record")!);
    }

    /// <summary>
    /// One account on three data folders, against the server and against the embedded client with one database: a
    /// fresh folder's save and any load ask first, 취소 changes nothing on either side, and after a load the stages
    /// the saving folder never finished show 미도전.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Three_folders_one_account_the_client_asks_before_it_replaces_and_untried_stages_stay_untried(bool server)
    {
        using var host = server ? new ServerProcess() : null;
        var shared = Directory.CreateTempSubdirectory("bq-shared-").FullName;
        string[] args = server
            ? ["--headless", "--automation", "--GameServices=server", $"--GameServicesUrl={host!.Url}"]
            : ["--headless", "--automation", $"--GameServicesDatabase={Path.Combine(shared, "gameservices.db")}"];
        string Folder() => Directory.CreateTempSubdirectory("bq-road-").FullName;
        const string name = "요셉";
        var (a, b, c) = (Folder(), Folder(), Folder());

        // A: 450 coins, a stage played for 50 more, saved.
        File.WriteAllText(Path.Combine(a, "prefs.json"), """{"Coin":450}""");
        using (var app = new AppProcess(args, dataDir: a))
        {
            GoToHowToPlay(app);
            SignIn(app, server, first: true, name);
            PlayAStageAndSave(app, coinsBefore: 450);
            Assert.Null(app.FindObject("#overlay/Confirm")); // nothing in the cloud to replace
            Quit(app);
        }

        // B loads: it is shown A's save and asked; 취소 leaves it as it was, 불러오기 brings the 500 coins.
        using (var app = new AppProcess(args, dataDir: b))
        {
            GoToHowToPlay(app);
            SignIn(app, server, first: false, name);
            Press(app, "클라우드 불러오기");
            Assert.Equal("저장한 기기: " + DeviceShown(a), Text(app, "#overlay/Confirm/Card/Cloud1"));
            Assert.StartsWith("저장한 때: " + DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), Text(app, "#overlay/Confirm/Card/Cloud0"));
            Press(app, "취소");
            Assert.Contains("Load Fail", Log(app));
            Assert.False(Prefs(app).ContainsKey("Coin"));
            Press(app, "클라우드 불러오기");
            Press(app, "불러오기");
            Assert.Equal(500, Prefs(app)["Coin"]!.GetValue<int>());
            var records = StageRecords(app);
            Assert.StartsWith("최소 오답 ", records["Brenvik"]);
            Assert.All(StageNames.Skip(1), n => Assert.Equal("미도전", records[n]));
            Quit(app);
        }

        // C, fresh, saves: it is asked, and 취소 leaves the account as it was.
        using (var app = new AppProcess(args, dataDir: c))
        {
            GoToHowToPlay(app);
            SignIn(app, server, first: false, name);
            Press(app, "클라우드 저장");
            Assert.Equal("다른 기기에서 저장한 기록을 덮어쓸까요?", Text(app, "#overlay/Confirm/Card/Subtitle"));
            Assert.Equal("저장한 기기: " + DeviceShown(a), Text(app, "#overlay/Confirm/Card/Cloud1"));
            Press(app, "취소");
            Assert.Contains("Save Fail", Log(app));
            Quit(app);
        }
        using (var app = new AppProcess(args, dataDir: a))
        {
            app.Ok("""{"cmd":"load","scene":"FirstCategoryScene"}""");
            app.Ok("""{"cmd":"advance","seconds":0.5}""");
            app.Ok("""{"cmd":"click","text":"기록 지우기"}""");
            app.Ok("""{"cmd":"click","text":"지우기"}""");
            GoToHowToPlay(app);
            Assert.Null(app.FindObject("#overlay/SignIn")); // signed in without the screen
            Press(app, "클라우드 불러오기");
            Press(app, "불러오기");
            Assert.Equal(500, Prefs(app)["Coin"]!.GetValue<int>());
            Quit(app);
        }

        // C again: 덮어쓰기 replaces it, and A loading C's save finds Brenvik untried.
        using (var app = new AppProcess(args, dataDir: c))
        {
            GoToHowToPlay(app);
            Assert.Null(app.FindObject("#overlay/SignIn"));
            Press(app, "클라우드 저장");
            Press(app, "덮어쓰기");
            Assert.Contains("Save Complete", Log(app));
            Quit(app);
        }
        using (var app = new AppProcess(args, dataDir: a))
        {
            GoToHowToPlay(app);
            Press(app, "클라우드 불러오기");
            Assert.Equal("저장한 기기: " + DeviceShown(c), Text(app, "#overlay/Confirm/Card/Cloud1"));
            Press(app, "불러오기");
            Assert.False(Prefs(app).TryGetPropertyValue("Coin", out var coins) && coins!.GetValue<int>() != 0);
            Assert.Equal("미도전", StageRecords(app)["Brenvik"]);
            Quit(app);
        }
    }
}
