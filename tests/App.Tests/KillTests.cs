using System.Text.Json;

namespace BibleQuiz.App.Tests;

/// <summary>
/// The game killed (as kill -9 or a power cut would) at random moments while it plays and pays coins and plays
/// 오늘의 문제, a day at a time: neither the preference store nor the study records on disk are ever torn, and no
/// balance and no day the game has reported is lost. BIBLEQUIZ_KILLS sets the number of kills (200 here; the
/// README gives the last long run).
/// </summary>
public sealed class KillTests
{
    [Fact]
    public void Killed_at_any_moment_the_stores_are_whole_and_no_reported_coin_or_day_is_lost()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("BIBLEQUIZ_KILLS"), out var k) ? k : 200;
        var dataDir = Directory.CreateTempSubdirectory("bq-kill-").FullName;
        var store = Path.Combine(dataDir, "prefs.json");
        var study = Path.Combine(dataDir, "study.json");
        var rng = new Random(1223);
        int acknowledged = 0, torn = 0, lost = 0, games = 0, days = 0;
        for (int i = 0; i < kills; i++)
        {
            using var app = new AppProcess(["--headless", "--automation"], dataDir: dataDir);
            using var timer = new Timer(_ => { try { app.Kill(); } catch (InvalidOperationException) { } }, null, rng.Next(30, 900), Timeout.Infinite);
            try
            {
                while (true)
                {
                    app.Ok("""{"cmd":"load","scene":"GenesisQuizScene"}""", 10000);
                    app.Ok("""{"cmd":"step","frames":2}""", 10000);
                    app.AnswerAll(12, "D1", 10000);
                    var coins = app.Ok("""{"cmd":"prefs"}""", 10000)["prefs"]!["Coin"]?.GetValue<int>() ?? 0;
                    acknowledged = Math.Max(acknowledged, coins);
                    games++;

                    // The next day's 오늘의 문제, to its result.
                    app.Ok($$"""{"cmd":"clock","now":"{{new DateTime(2027, 1, 1).AddDays(days).ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)}}"}""", 10000);
                    app.Ok("""{"cmd":"load","scene":"DailyQuizScene"}""", 10000);
                    app.Ok("""{"cmd":"step","frames":2}""", 10000);
                    app.AnswerAll(10, "D2", 10000);
                    var recorded = app.Ok("""{"cmd":"prefs","store":"study"}""", 10000)["prefs"]!["Daily"]?.GetValue<string>() ?? "{}";
                    days = Math.Max(days, DaysIn(recorded));
                }
            }
            catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException or ObjectDisposedException or JsonException)
            {
                // Killed mid-command (an answer may be cut off half-written): what follows is what the next start finds.
            }
            app.WaitForExit(10000);
            if (File.Exists(study))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(study));
                    var daily = doc.RootElement.TryGetProperty("Daily", out var d) ? d.GetString()! : "{}";
                    if (DaysIn(daily) < days) lost++;
                }
                catch (JsonException) { torn++; }
            }
            else if (days > 0) lost++;
            if (!File.Exists(store)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(store));
                int onDisk = doc.RootElement.TryGetProperty("Coin", out var c) ? c.GetInt32() : 0;
                if (onDisk < acknowledged) lost++;
            }
            catch (JsonException) { torn++; }
        }
        Assert.True(games > 0 && days > 0, $"between kills {games} games and {days} days finished");
        Assert.Equal((0, 0), (torn, lost));
        Assert.Empty(Directory.GetFiles(dataDir, "*.unreadable-*"));
        Console.WriteLine($"kill test: {kills} kills, {games} games paid, {acknowledged} coins reported, {days} days of 오늘의 문제, 0 torn, 0 lost");
    }

    static int DaysIn(string daily)
    {
        using var doc = JsonDocument.Parse(daily);
        return doc.RootElement.EnumerateObject().Count();
    }
}
