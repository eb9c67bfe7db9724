/*
 * Runs the real HouseAdClient behind AdmobManager on a headless engine, from loading through the
 * on-screen spot to the reward and the close. Use installs a client, LoadedAndShown brings an ad
 * to the point where its spot is open, and a test then advances time or sends input and checks the
 * log, the overlay and the balance. Ad events are raised on a worker thread and handled on a later
 * frame, so outcomes are awaited with StepUntil and not asserted straight after the call. Use must
 * come before AdmobManager.Initial, which works with whichever client is installed.
 */
using BibleQuiz.Clients.HouseAds;
using BibleQuiz.Engine;
using BibleQuiz.Game.Ads;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Clients.Tests;

/// <summary>The shipped house advertisements, end to end through AdmobManager on a headless engine.</summary>
public sealed class HouseAdClientTests : IDisposable
{
    readonly AdWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Without options the load delay is zero, so tests wait only for the worker thread. A second
    /// call replaces the client, which the retry test uses.
    /// </summary>
    HouseAdClient Use(HouseAdOptions? options = null)
    {
        var client = new HouseAdClient(world.Engine, options ?? new HouseAdOptions { LoadDelaySeconds = 0 });
        AdmobManager.Client = client;
        return client;
    }

    /// <summary>
    /// Matches a complete line, not a part of one.
    /// </summary>
    bool Logged(string line) => world.Log.Contains(line);

    void LoadedAndShown()
    {
        AdmobManager.Initial();
        // This ad's own state, not a log line: a late event of an earlier test's ad may log too.
        world.StepUntil(() => AdmobManager.CurrentAd?.IsLoaded() == true, "loaded");
        // The ad can report itself loaded before its queued handler has run. Waiting for the line
        // as well keeps Loaded ahead of Opening in tests that compare the order.
        world.StepUntil(() => Logged("HandleRewardedAdLoaded event received"), "loaded and logged");
        Assert.True(AdmobManager.ShowRewardAds());
        world.StepUntil(() => Logged("HandleRewardedAdOpening event received"), "opening");
    }

    /// <summary>
    /// Looked up afresh on each use, so it turns null once the spot has been removed from the
    /// overlay.
    /// </summary>
    SceneObject? Spot => world.Engine.Overlay.Find("HouseAd");

    [Fact]
    public void Watching_to_the_end_pays_the_reward_then_closes_even_while_the_game_is_paused()
    {
        Use();
        LoadedAndShown();
        Assert.NotNull(Spot);
        // A scale of 0 stops game time, so a countdown that still moves must be running on
        // unscaled time.
        world.Engine.Time.Scale = 0;
        world.Host.Advance(7.5);
        // After 7.5 seconds the label reads 8, and nothing is paid yet. The next 9 seconds make
        // 16.5 in total, which carries the spot past its end.
        Assert.Equal("8초 후 보상", Spot!.Find("Countdown")!.Get<Label>()!.Text);
        Assert.Equal(0, PlayerData.GetCoin());
        world.Host.Advance(9);
        world.StepUntil(() => Logged("HandleRewardedAdClosed event received"), "closed");
        Assert.Null(Spot);
        Assert.Equal(300, PlayerData.GetCoin());
        var order = world.Log.Where(l => l.StartsWith("HandleRewarded", StringComparison.Ordinal)).ToList();
        // The reward has to come before the close, and the exact list also shows that it is paid
        // once.
        Assert.Equal(["HandleRewardedAdLoaded event received", "HandleRewardedAdOpening event received",
            "HandleRewardedAdRewarded event received for 10 coins", "HandleRewardedAdClosed event received"], order);
    }

    [Fact]
    public void Closing_early_asks_first_and_giving_up_closes_without_a_reward()
    {
        Use();
        LoadedAndShown();
        world.Host.Advance(3);
        // Close opens the question instead of ending the spot; only GiveUp below ends it.
        Spot!.Find("Close")!.Get<Button>()!.Click();
        var confirm = Spot.Find("Confirm")!;
        Assert.True(confirm.ActiveInScene);
        Assert.Equal("보상을 포기할까요?", confirm.Find("Card/Question")!.Get<Label>()!.Text);
        // The countdown waits while the question is open.
        var left = Spot.Get<HouseAdSpot>()!.Remaining;
        // Twenty seconds is more than the 16.5 that finish a spot in the test above, so a
        // countdown that kept running would be noticed.
        world.Host.Advance(20);
        Assert.Equal(left, Spot.Get<HouseAdSpot>()!.Remaining);
        confirm.Find("Card/GiveUp")!.Get<Button>()!.Click();
        world.StepUntil(() => Logged("HandleRewardedAdClosed event received"), "closed");
        Assert.Null(Spot);
        Assert.Equal(0, PlayerData.GetCoin());
        Assert.DoesNotContain(world.Log, l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_asks_and_asks_again_dismisses_the_question()
    {
        Use();
        LoadedAndShown();
        // The result says that the key was taken by something, here the spot, since no menu is
        // loaded.
        Assert.True(world.Engine.Input.SendKey(Key.Escape));
        Assert.True(Spot!.Get<HouseAdSpot>()!.ConfirmOpen);
        world.Engine.Input.SendKey(Key.Escape);
        Assert.False(Spot.Get<HouseAdSpot>()!.ConfirmOpen);
    }

    [Fact]
    public void Input_reaches_only_the_spot_while_it_shows()
    {
        Use();
        int clicks = 0;
        world.Engine.Register("Menu", s =>
        {
            // The button covers the whole canvas and is also bound to Enter, so a pointer press
            // anywhere or the key would raise the count if it got past the spot.
            var o = s.Add("Big", new RectF(0, 0, 1080, 1920));
            o.Add<Button>().AddHandler(() => clicks++);
            o.Add(new KeyBinding(Key.Enter));
        });
        world.Engine.LoadScene("Menu");
        // Steps once so that the menu is in place before the spot opens over it.
        world.Host.Step();
        LoadedAndShown();
        world.Engine.Input.PointerDown(540, 1700);
        world.Engine.Input.PointerUp(540, 1700);
        world.Engine.Input.KeyDown(Key.Enter);
        world.Host.Step();
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData("", "HandleRewardedAdFailedToLoad event received with message: no house advertising unit named ''")]
    [InlineData("ca-app-pub-1234567890123456/1234567890", "HandleRewardedAdFailedToLoad event received with message: no house advertising unit named 'ca-app-pub-1234567890123456/1234567890'")]
    public void A_unit_that_names_no_house_unit_fails_to_load(string unit, string logged)
    {
        Use();
        AdmobManager.RewardAdID = unit;
        AdmobManager.Initial();
        world.StepUntil(() => Logged(logged), "failed to load");
        // A failed load leaves nothing to show, so the request is refused.
        Assert.False(AdmobManager.ShowRewardAds());
    }

    [Fact]
    public void Events_come_from_a_worker_thread_and_handlers_run_on_the_main_one()
    {
        var client = Use();
        client.Initialize(AdmobManager.GoogleAdsAndroidID);
        var raisedOn = new List<int>();
        var ad = client.CreateRewardedAd("house-rewarded-verse");
        // Subscribes to the ad directly, bypassing AdmobManager, so the handler runs on the
        // raising thread itself. The list is shared with the waiting main thread, hence the lock.
        ad.Loaded += (_, _) => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
        ad.Load(AdRequest.Default());
        world.StepUntil(() => { lock (raisedOn) return raisedOn.Count == 1; }, "raised");
        Assert.NotEqual(world.MainThread, raisedOn[0]);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void Showing_twice_or_before_loading_fails_to_show()
    {
        var client = Use();
        client.Initialize(AdmobManager.GoogleAdsAndroidID);
        var failures = new List<string>();
        var ad = client.CreateRewardedAd("house-rewarded-verse");
        ad.FailedToShow += (_, e) => { lock (failures) failures.Add(e.Message); };
        // Of the three Show calls the first is too early, the second succeeds and the third is a
        // repeat, so exactly two failures are expected, in that order.
        ad.Show();
        ad.Load(AdRequest.Default());
        world.StepUntil(ad.IsLoaded, "loaded");
        ad.Show();
        // Turns false as soon as Show returns, without waiting for a frame.
        Assert.False(ad.IsLoaded());
        ad.Show();
        world.StepUntil(() => { lock (failures) return failures.Count == 2; }, "two failures");
        Assert.Equal(["the advertisement is not loaded", "the advertisement was already shown"], failures);
    }

    [Theory]
    [InlineData(nameof(HouseAdOptions.FailLoad), "HandleRewardedAdFailedToLoad event received with message: no fill (fault injected)")]
    [InlineData(nameof(HouseAdOptions.FailShow), "HandleRewardedAdFailedToShow event received with message: the spot could not be shown (fault injected)")]
    [InlineData(nameof(HouseAdOptions.NoReward), "HandleRewardedAdClosed event received")]
    public void Injected_faults_pay_nothing(string fault, string logged)
    {
        Use(new HouseAdOptions
        {
            LoadDelaySeconds = 0, SpotSeconds = 1,
            FailLoad = fault == nameof(HouseAdOptions.FailLoad),
            FailShow = fault == nameof(HouseAdOptions.FailShow),
            NoReward = fault == nameof(HouseAdOptions.NoReward),
        });
        AdmobManager.Initial();
        // Ends on either outcome: FailLoad logs its line at once, while the other two faults load
        // normally and only appear after the show.
        world.StepUntil(() => Logged(logged) || AdmobManager.CurrentAd?.IsLoaded() == true, "load outcome");
        if (!Logged(logged))
        {
            // True even for FailShow, because that failure is reported later through an event and
            // not by the return value.
            Assert.True(AdmobManager.ShowRewardAds());
            world.Host.Advance(3);
            world.StepUntil(() => Logged(logged), logged);
        }
        Assert.Equal(0, PlayerData.GetCoin());
    }

    [Fact]
    public void A_failing_initialisation_is_reported_and_retried()
    {
        Use(new HouseAdOptions { FailInitialize = true });
        AdmobManager.Initial();
        Assert.False(AdmobManager.Initialised);
        // Only the prefix is checked, as the rest is the client's own message.
        Assert.Contains(world.Log, l => l.StartsWith("Admob Initio Failed : ", StringComparison.Ordinal));
        Use();
        // A failure must not count as initialised, or this call would return early and the working
        // client would not be tried.
        AdmobManager.Initial();
        Assert.True(AdmobManager.Initialised);
    }
}
