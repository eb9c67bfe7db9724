using System.Text.Json;

namespace BibleQuiz.App.Tests;

/// <summary>
/// The game killed (as kill -9 or a power cut would) at random moments while it plays and pays coins: the
/// store on disk is never torn, and a balance the game has reported is never lost. BIBLEQUIZ_KILLS sets the
/// number of kills (200 here; the README gives the last long run).
/// </summary>
public sealed class KillTests
{
    [Fact]
    public void Killed_at_any_moment_the_store_is_whole_and_no_reported_coin_is_lost()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("BIBLEQUIZ_KILLS"), out var k) ? k : 200;
        var dataDir = Directory.CreateTempSubdirectory("bq-kill-").FullName;
        var store = Path.Combine(dataDir, "prefs.json");
        var rng = new Random(1223);
        int acknowledged = 0, torn = 0, lost = 0, games = 0;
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
                    for (int q = 0; q < 12; q++)
                    {
                        app.Ok("""{"cmd":"key","key":"D1"}""", 10000);
                        app.Ok("""{"cmd":"advance","seconds":1.1}""", 10000);
                    }
                    app.Ok("""{"cmd":"advance","seconds":2}""", 10000);
                    var coins = app.Ok("""{"cmd":"prefs"}""", 10000)["prefs"]!["Coin"]?.GetValue<int>() ?? 0;
                    acknowledged = Math.Max(acknowledged, coins);
                    games++;
                }
            }
            catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException or ObjectDisposedException or JsonException)
            {
                // Killed mid-command (an answer may be cut off half-written): what follows is what the next start finds.
            }
            app.WaitForExit(10000);
            if (!File.Exists(store)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(store));
                int onDisk = doc.RootElement.TryGetProperty("Coin", out var c) ? c.GetInt32() : 0;
                if (onDisk < acknowledged) lost++;
            }
            catch (JsonException) { torn++; }
        }
        Assert.True(games > 0, "no game finished between kills");
        Assert.Equal((0, 0), (torn, lost));
        Assert.Empty(Directory.GetFiles(dataDir, "prefs.json.unreadable-*"));
        Console.WriteLine($"kill test: {kills} kills, {games} games paid, {acknowledged} coins reported, 0 torn, 0 lost");
    }
}
