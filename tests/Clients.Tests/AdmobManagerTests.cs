/*
 * Tests AdmobManager's handling of rewarded advertisements against a client that does nothing by
 * itself. A test makes AdmobManager create a FakeAd through Initial or ShowRewardAds, raises that
 * ad's events by hand, and then steps the host, because the handlers' logging and payments take
 * effect on the next frame and not inside the raise. Results are read from world.Log, the
 * PlayerData balance and the calls recorded in the fakes. AdmobManager is static, so the client
 * has to be installed before a test first calls it.
 */
using System.Collections.Concurrent;
using BibleQuiz.Game.Ads;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Clients.Tests;

/// <summary>An advertising client whose advertisements the test loads, shows and rewards by hand.</summary>
sealed class FakeClient : IAdvertisingClient
{
    public int Initializations;
    public Exception? FailWith;
    public readonly List<FakeAd> Ads = new();
    public readonly List<string> Units = new();

    public void Initialize(string appId)
    {
        // Counted before the throw, so failed attempts are included.
        Initializations++;
        if (FailWith != null) throw FailWith;
    }

    public IRewardedAd CreateRewardedAd(string unitId)
    {
        // Keeps identifiers and ads in creation order, so Ads[0] is the first one requested and
        // Ads[1] its replacement.
        Units.Add(unitId);
        var ad = new FakeAd();
        Ads.Add(ad);
        return ad;
    }
}

/// <summary>
/// Records calls and raises events synchronously on the calling thread. The Raise methods do not
/// check the ad's state, so a reward can be raised without a load or a show, which several tests
/// rely on.
/// </summary>
sealed class FakeAd : IRewardedAd
{
    public bool LoadCalled, Ready, ShowCalled;
    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<RewardEventArgs>? UserEarnedReward;
    public event EventHandler? Closed;

    public void Load(AdRequest request) => LoadCalled = true;
    /// <summary>
    /// Showing uses the ad up: once Show has been called this is false for good, even if Closed is
    /// not raised.
    /// </summary>
    public bool IsLoaded() => Ready && !ShowCalled;
    public void Show() => ShowCalled = true;

    /// <summary>
    /// Ready is set before the event so that a handler asking IsLoaded already gets true.
    /// </summary>
    public void RaiseLoaded() { Ready = true; Loaded?.Invoke(this, EventArgs.Empty); }
    public void RaiseFailedToLoad(string m) => FailedToLoad?.Invoke(this, new AdErrorEventArgs(m));
    public void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);
    public void RaiseFailedToShow(string m) => FailedToShow?.Invoke(this, new AdErrorEventArgs(m));
    public void RaiseReward(string type, double amount) => UserEarnedReward?.Invoke(this, new RewardEventArgs(type, amount));
    public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}

public sealed class AdmobManagerTests : IDisposable
{
    readonly AdWorld world = new();
    readonly FakeClient client = new();

    /// <summary>
    /// Field initialisers run before this body, so the world exists by the time the client is
    /// installed.
    /// </summary>
    public AdmobManagerTests() => AdmobManager.Client = client;
    public void Dispose() => world.Dispose();

    [Fact]
    public void A_request_before_any_load_or_after_a_failed_load_shows_nothing_and_starts_a_load()
    {
        Assert.False(AdmobManager.ShowRewardAds());
        Assert.Single(client.Ads);
        Assert.True(client.Ads[0].LoadCalled);

        // The failure must not block later requests: the next one returns false again but creates
        // a second ad.
        client.Ads[0].RaiseFailedToLoad("no fill");
        world.Host.Step();
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: no fill", world.Log);
        Assert.False(AdmobManager.ShowRewardAds());
        Assert.Equal(2, client.Ads.Count);
        Assert.All(client.Ads, a => Assert.False(a.ShowCalled));
    }

    [Fact]
    public void Two_quick_requests_keep_only_the_second_handle_and_log_both_handles_events()
    {
        // Neither call finds a loaded ad, so both create one, and the second replaces the first as
        // CurrentAd. The first keeps its handlers, which is why its late Loaded event is still
        // logged.
        AdmobManager.ShowRewardAds();
        AdmobManager.ShowRewardAds();
        Assert.Equal(2, client.Ads.Count);
        Assert.Same(client.Ads[1], AdmobManager.CurrentAd);
        client.Ads[0].RaiseLoaded();
        client.Ads[1].RaiseFailedToLoad("timeout");
        world.Host.Step();
        Assert.Contains("HandleRewardedAdLoaded event received", world.Log);
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: timeout", world.Log);
        // The loaded one was superseded: the kept handle failed, so the next request loads again.
        Assert.False(AdmobManager.ShowRewardAds());
    }

    [Fact]
    public void A_shown_advertisement_is_not_shown_again_and_the_next_request_loads_a_new_one()
    {
        AdmobManager.Initial();
        client.Ads[0].RaiseLoaded();
        Assert.True(AdmobManager.ShowRewardAds());
        Assert.True(client.Ads[0].ShowCalled);
        // The ad was used up by Show, so this request starts a fresh load without waiting for
        // Closed.
        Assert.False(AdmobManager.ShowRewardAds());
        Assert.Equal(2, client.Ads.Count);
        Assert.True(client.Ads[1].LoadCalled);
    }

    [Fact]
    public void A_reward_of_10_pays_exactly_300_once_per_event_and_logs_the_reported_amount()
    {
        AdmobManager.Initial();
        var ad = client.Ads[0];
        ad.RaiseReward("coins", 10);
        Assert.Equal(0, PlayerData.GetCoin()); // not before the next frame
        world.Host.Step();
        Assert.Equal(300, PlayerData.GetCoin());
        Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", world.Log);
        // A different amount and type show that the payment is a flat 300 per event: a rate of 30
        // per unit would add only 75 here and give 375 instead of 600.
        ad.RaiseReward("gems", 2.5);
        ad.RaiseClosed();
        world.Host.Step();
        Assert.Equal(600, PlayerData.GetCoin());
        Assert.Contains("HandleRewardedAdRewarded event received for 2.5 gems", world.Log);
        Assert.Contains("HandleRewardedAdClosed event received", world.Log);
    }

    [Fact]
    public void A_closed_advertisement_without_a_reward_pays_nothing()
    {
        AdmobManager.Initial();
        client.Ads[0].RaiseOpening();
        client.Ads[0].RaiseFailedToShow("gone");
        client.Ads[0].RaiseClosed();
        world.Host.Step();
        Assert.Equal(0, PlayerData.GetCoin());
        // Comparing the whole filtered list fixes the order of the three events and also rules out
        // a reward line.
        Assert.Equal(["HandleRewardedAdOpening event received", "HandleRewardedAdFailedToShow event received with message: gone", "HandleRewardedAdClosed event received"],
            world.Log.Where(l => l.StartsWith("HandleRewarded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Initial_runs_once_after_success_and_again_after_a_failure()
    {
        client.FailWith = new InvalidOperationException("network down");
        AdmobManager.Initial();
        Assert.False(AdmobManager.Initialised);
        Assert.Contains("Admob Initio Failed : network down", world.Log);
        // The exception is caught and logged, and since initialisation comes before the first
        // load, no ad has been requested.
        Assert.Empty(client.Ads);

        client.FailWith = null;
        AdmobManager.Initial();
        AdmobManager.Initial();
        Assert.True(AdmobManager.Initialised);
        // One failed and one successful attempt make 2; the third call returns without reaching
        // the client, so there is also just one ad.
        Assert.Equal(2, client.Initializations);
        Assert.Single(client.Ads);
    }

    [Fact]
    public void An_empty_unit_identifier_is_passed_to_the_client_unchecked()
    {
        AdmobManager.RewardAdID = "";
        AdmobManager.Initial();
        Assert.Equal([""], client.Units);
        Assert.True(client.Ads[0].LoadCalled);
    }

    [Fact]
    public void Ten_thousand_rewards_from_sixteen_threads_pay_exactly_while_the_main_thread_spends_every_frame()
    {
        AdmobManager.Initial();
        var ad = client.Ads[0];
        // A concurrent bag, because if handlers wrongly ran on the raising threads they would add
        // to it at the same time. Its count doubles as the number of handlers finished.
        var threads = new ConcurrentBag<int>();
        AdmobManager.HandlerRan += _ => threads.Add(Environment.CurrentManagedThreadId);
        PlayerData.Pluscoin(1000);
        const int producers = 16, each = 625;
        var raisers = Enumerable.Range(0, producers).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < each; i++) ad.RaiseReward("coins", 10);
        })).ToList();
        raisers.ForEach(t => t.Start());

        long spent = 0;
        // Stepping the host here is what runs the queued handlers, so the loop goes on until 16 ×
        // 625 = 10,000 have run.
        while (threads.Count < producers * each)
        {
            // The menu's own use of the balance, every frame: read it and pay a fee when it can.
            int before = PlayerData.GetCoin();
            if (PlayerData.Minuscoin(7)) spent += 7;
            // A reward can only raise the balance, so between the two reads it may fall by the 7
            // spent and no more.
            Assert.True(PlayerData.GetCoin() >= before - 7);
            world.Host.Step();
            // The order of the conditions matters: once the raisers are dead nothing new can be
            // queued, so an empty queue with too few handlers means a loss. Reading the queue
            // first could miss an event added just before a thread ended. Without the throw the
            // loop would spin forever.
            if (raisers.All(t => !t.IsAlive) && world.Engine.Queue.Pending == 0 && threads.Count < producers * each)
                throw new InvalidOperationException("events were lost");
        }
        raisers.ForEach(t => t.Join());
        // The sum is 1000 + 300 × 10,000 = 3,001,000 less what was spent, so a single lost or
        // doubled update shows up.
        Assert.Equal(1000 + 300L * producers * each - spent, PlayerData.GetCoin());
        Assert.All(threads, id => Assert.Equal(world.MainThread, id));
    }
}
