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
        JsonObject Prefs() => app.Ok("""{"cmd":"prefs"}""")["prefs"]!.AsObject();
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

        // A stage set played to the end: every question answered with the first answer.
        app.Ok("""{"cmd":"load","scene":"BrenvikQuizScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        for (int i = 0; i < 10; i++)
        {
            app.Ok("""{"cmd":"key","key":"D1"}""");
            app.Ok("""{"cmd":"advance","seconds":1.1}""");
        }
        app.Ok("""{"cmd":"advance","seconds":2}""");
        Assert.Equal("ResultScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        var played = Prefs();
        int wrong = played["Brenvik"]!.GetValue<int>(), coins = played["Coin"]!.GetValue<int>(), best = played["SurvivalScore"]!.GetValue<int>();
        Assert.Equal(50, coins);

        app.Ok("""{"cmd":"load","scene":"HowToPlayScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        app.Ok("""{"cmd":"click","text":"클라우드 저장"}""");
        app.Ok("""{"cmd":"settle"}""");
        Assert.Contains("Save Complete", app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => l!.GetValue<string>()));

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
}
