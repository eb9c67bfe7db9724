/*
 * Checks the rules by which PlayerData keeps coins, scores and the daily entry count in the
 * preference store. Its static calls work on the store of the TestGame created for each test, so a
 * test seeds or reads that store directly under its keys and compares. SaveCount shows when a call
 * also saved. Tests of the daily count set the engine's clock first, since the key is the local
 * date.
 */
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Tests;

public class PlayerDataTests : IDisposable
{
    readonly TestGame game = new(new Content().Root);
    PreferenceStore Prefs => game.Engine.Prefs;

    public void Dispose() => game.Dispose();

    [Fact]
    public void An_empty_store_reads_defaults_and_refuses_payments_above_zero()
    {
        Assert.Equal(0, PlayerData.GetCoin());
        Assert.Equal(0, PlayerData.GetSurvivalScore());
        Assert.Equal(0, PlayerData.GetTodayCount());
        Assert.True(PlayerData.Minuscoin(0));
        Assert.False(PlayerData.Minuscoin(100));
        Assert.Empty(Prefs.Snapshot());
        // A payment of 0 with no Coin key succeeds without writing or saving anything.
        Assert.Equal(0, Prefs.SaveCount);
    }

    /// <summary>
    /// A negative amount adds: 0 − (−20) = 20. At the limits the result must not wrap: the largest
    /// balance stays as it is, and the smallest refuses a payment of 1.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(50, 0, true, 50)]
    [InlineData(0, -20, true, 20)]
    [InlineData(int.MaxValue, -1, true, int.MaxValue)]
    [InlineData(int.MinValue, 1, false, int.MinValue)]
    public void Minuscoin_pays_only_what_the_balance_covers(int balance, int amount, bool paid, int after)
    {
        Prefs.SetInt("Coin", balance);
        Assert.Equal(paid, PlayerData.Minuscoin(amount));
        Assert.Equal(after, Prefs.GetInt("Coin"));
        // SetInt does not count as a save, so the one save is the payment's own; paying 0 from an
        // existing balance saves too.
        Assert.Equal(paid ? 1 : 0, Prefs.SaveCount);
    }

    /// <summary>
    /// A null balance means the Coin key is absent; adding 0 then still creates it. Sums past
    /// either limit stop there.
    /// </summary>
    [Theory]
    [InlineData(null, 300, 300)]
    [InlineData(null, 0, 0)]
    [InlineData(100, 300, 400)]
    [InlineData(100, -300, -200)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    public void Pluscoin_adds_to_the_balance_or_starts_it_and_saturates(int? balance, int amount, int after)
    {
        if (balance is { } b) Prefs.SetInt("Coin", b);
        PlayerData.Pluscoin(amount);
        Assert.True(Prefs.HasKey("Coin"));
        Assert.Equal(after, PlayerData.GetCoin());
        Assert.Equal(1, Prefs.SaveCount);
    }

    [Fact]
    public void Wrong_scores_keep_the_fewest_per_set()
    {
        var seen = new List<int>();
        foreach (var n in new[] { 3, 5, 1 })
        {
            PlayerData.SaveWrongScore("Matthew01", n);
            seen.Add(Prefs.GetInt("Matthew01"));
        }
        Assert.Equal(new[] { 3, 3, 1 }, seen);
        Assert.False(Prefs.HasKey("Matthew02"));
        // Three saves for three calls: the 5 left the stored 3 alone but was still saved.
        Assert.Equal(3, Prefs.SaveCount);
    }

    [Fact]
    public void Survival_score_keeps_the_best_and_saves_even_when_unchanged()
    {
        PlayerData.SaveSurvivalScore(50);
        PlayerData.SaveSurvivalScore(30);
        Assert.Equal(50, PlayerData.GetSurvivalScore());
        Assert.Equal(2, Prefs.SaveCount);

        PlayerData.SaveSurvivalScore(-5);
        Assert.Equal(50, Prefs.GetInt("SurvivalScore"));
    }

    [Fact]
    public void The_daily_counter_follows_the_local_date_across_midnight()
    {
        game.Engine.Clock.Set(new DateTime(2024, 3, 9, 23, 59, 59, DateTimeKind.Local));
        PlayerData.PlusTodayCount();
        PlayerData.PlusTodayCount();
        Assert.Equal(2, PlayerData.GetTodayCount());
        Assert.Equal(2, Prefs.GetInt("20240309"));

        game.Step(60); // one second of stepped time: past midnight
        Assert.Equal(0, PlayerData.GetTodayCount());
        PlayerData.PlusTodayCount();
        Assert.Equal(1, Prefs.GetInt("20240310"));
        Assert.Equal(2, Prefs.GetInt("20240309"));
        Assert.Equal(3, Prefs.SaveCount);
    }

    [Fact]
    public void The_date_key_is_gregorian_digits_in_any_culture()
    {
        game.Engine.Clock.Set(new DateTime(2024, 1, 2, 12, 0, 0, DateTimeKind.Local));
        // The Thai culture's default calendar counts 2024 as 2567, so a culture-bound format would
        // give another key.
        using (new CultureScope("th-TH"))
        {
            PlayerData.PlusTodayCount();
            Assert.Equal(1, PlayerData.GetTodayCount());
        }
        Assert.Equal(new[] { "20240102" }, Prefs.Snapshot().Keys);
    }

    [Fact]
    public void The_daily_counter_stops_at_the_32_bit_limit()
    {
        game.Engine.Clock.Set(new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Local));
        Prefs.SetInt("20240501", int.MaxValue);
        // One more would wrap to a negative count.
        PlayerData.PlusTodayCount();
        Assert.Equal(int.MaxValue, PlayerData.GetTodayCount());
    }

    [Fact]
    public void ResetAll_deletes_everything_logs_and_does_not_save()
    {
        PlayerData.Pluscoin(300);
        PlayerData.SaveSurvivalScore(70);
        PlayerData.SaveWrongScore("Moses", 2);
        PlayerData.PlusTodayCount();
        Prefs.SetString("BGM", "false");
        Prefs.SetString("SFX", "false");
        int saves = Prefs.SaveCount;

        PlayerData.ResetAll();

        Assert.Empty(Prefs.Snapshot());
        // The store is emptied without a save, so the count taken before the reset still holds.
        Assert.Equal(saves, Prefs.SaveCount);
        Assert.Equal("모든 저장된 정보가 리셋됩니다.", game.Engine.Log.All[^1]);
        Assert.Equal(0, PlayerData.GetCoin());
        Assert.Equal(0, PlayerData.GetSurvivalScore());
        Assert.Equal(0, PlayerData.GetTodayCount());
    }
}
