using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Ads;

/// <summary>
/// The game's rewarded advertising: initialises the client once per process, keeps one rewarded
/// advertisement, shows it on request and pays 300 coins per reward. The client may raise its events
/// on any thread; the handlers always run on the main thread, at the next frame, in arrival order,
/// so the reward's read-add-write of the balance never overlaps the menu's use of it.
/// </summary>
public static class AdmobManager
{
    public const int RewardCoins = 300;

    // The state lives with the running engine; these members forward to it.
    static AdState State => GameState.Current.Ads;

    /// <summary>The client, chosen by the app at start-up.</summary>
    public static IAdvertisingClient? Client { get => State.Client; set => State.Client = value; }

    /// <summary>The advertising app identifier, a value of the build.</summary>
    public static string GoogleAdsAndroidID { get => State.AppId; set => State.AppId = value; }

    /// <summary>The rewarded unit identifier, a value of the build; empty names no unit.</summary>
    public static string RewardAdID { get => State.UnitId; set => State.UnitId = value; }

    /// <summary>Lets tests see which handler ran, and on which thread.</summary>
    internal static event Action<string>? HandlerRan
    {
        add => State.HandlerRan += value;
        remove => State.HandlerRan -= value;
    }

    internal static IRewardedAd? CurrentAd => State.RewardAd;

    /// <summary>Whether the current advertisement is still on its way (neither loaded nor failed yet).</summary>
    internal static bool Loading => State.Loading is { } ad && ad == State.RewardAd;
    internal static bool Initialised => State.Initialised;

    public static void Initial()
    {
        var state = State;
        if (state.Initialised) return;
        try
        {
            (state.Client ?? throw new InvalidOperationException("no advertising client")).Initialize(state.AppId);
            LoadRewardAds();
            state.Initialised = true;
        }
        catch (Exception e)
        {
            Log("Admob Initio Failed : " + e.Message);
        }
    }

    /// <summary>Shows the advertisement if one is ready; otherwise starts loading a new one and returns false.</summary>
    public static bool ShowRewardAds()
    {
        var ad = State.RewardAd;
        if (ad != null && ad.IsLoaded())
        {
            ad.Show();
            return true;
        }
        LoadRewardAds();
        return false;
    }

    static void LoadRewardAds()
    {
        var engine = GameEngine.Current;
        var state = GameState.Of(engine).Ads;
        var ad = (state.Client ?? throw new InvalidOperationException("no advertising client")).CreateRewardedAd(state.UnitId);
        state.RewardAd = ad;
        // Every event takes the main-thread queue of the engine that loaded the ad, even one raised on the main
        // thread, so arrival order is kept.
        var queue = engine.Queue;
        state.Loading = ad;
        void Settled() { if (state.Loading == ad) state.Loading = null; }
        ad.Loaded += (s, e) => queue.Enqueue(() => { Settled(); HandleRewardedAdLoaded(s, e); });
        ad.FailedToLoad += (s, e) => queue.Enqueue(() => { Settled(); HandleRewardedAdFailedToLoad(s, e); });
        ad.Opening += (s, e) => queue.Enqueue(() => HandleRewardedAdOpening(s, e));
        ad.FailedToShow += (s, e) => queue.Enqueue(() => HandleRewardedAdFailedToShow(s, e));
        ad.UserEarnedReward += (s, e) => queue.Enqueue(() => HandleUserEarnedReward(s, e));
        ad.Closed += (s, e) => queue.Enqueue(() => HandleRewardedAdClosed(s, e));
        ad.Load(AdRequest.Default());
    }

    static void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Ran(nameof(HandleRewardedAdLoaded));
        Log("HandleRewardedAdLoaded event received");
    }

    static void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Ran(nameof(HandleRewardedAdFailedToLoad));
        Log("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
    }

    static void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Ran(nameof(HandleRewardedAdOpening));
        Log("HandleRewardedAdOpening event received");
    }

    static void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Ran(nameof(HandleRewardedAdFailedToShow));
        Log("HandleRewardedAdFailedToShow event received with message: " + args.Message);
    }

    static void HandleUserEarnedReward(object? sender, RewardEventArgs args)
    {
        Ran(nameof(HandleUserEarnedReward));
        string type = args.Type;
        double amount = args.Amount;
        // The payout is fixed, whatever the network reports.
        PlayerData.Pluscoin(RewardCoins);
        Log("HandleRewardedAdRewarded event received for " + amount.ToString() + " " + type);
    }

    static void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Ran(nameof(HandleRewardedAdClosed));
        Log("HandleRewardedAdClosed event received");
    }

    static void Ran(string handler) => State.HandlerRan?.Invoke(handler);
    static void Log(string message) => GameEngine.Current.Log.Write(message);
}
