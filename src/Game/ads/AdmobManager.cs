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

    /// <summary>The client, chosen by the app at start-up.</summary>
    public static IAdvertisingClient? Client { get; set; }

    /// <summary>The advertising app identifier, a value of the build.</summary>
    public static string GoogleAdsAndroidID { get; set; } = "";

    /// <summary>The rewarded unit identifier, a value of the build; empty names no unit.</summary>
    public static string RewardAdID { get; set; } = "";

    static IRewardedAd? rewardAd;
    static bool InitialFlag;

    /// <summary>Lets tests see which handler ran, and on which thread.</summary>
    internal static event Action<string>? HandlerRan;

    internal static IRewardedAd? CurrentAd => rewardAd;
    internal static bool Initialised => InitialFlag;

    /// <summary>Forgets the process state (tests only: the real process starts afresh).</summary>
    internal static void ResetForTests()
    {
        rewardAd = null;
        InitialFlag = false;
        HandlerRan = null;
    }

    public static void Initial()
    {
        if (InitialFlag) return;
        try
        {
            (Client ?? throw new InvalidOperationException("no advertising client")).Initialize(GoogleAdsAndroidID);
            LoadRewardAds();
            InitialFlag = true;
        }
        catch (Exception e)
        {
            Log("Admob Initio Failed : " + e.Message);
        }
    }

    /// <summary>Shows the advertisement if one is ready; otherwise starts loading a new one and returns false.</summary>
    public static bool ShowRewardAds()
    {
        if (rewardAd != null && rewardAd.IsLoaded())
        {
            rewardAd.Show();
            return true;
        }
        LoadRewardAds();
        return false;
    }

    static void LoadRewardAds()
    {
        var ad = (Client ?? throw new InvalidOperationException("no advertising client")).CreateRewardedAd(RewardAdID);
        rewardAd = ad;
        // Every event takes the main-thread queue, even one raised on the main thread, so arrival order is kept.
        var queue = GameEngine.Instance.Queue;
        ad.Loaded += (s, e) => queue.Enqueue(() => HandleRewardedAdLoaded(s, e));
        ad.FailedToLoad += (s, e) => queue.Enqueue(() => HandleRewardedAdFailedToLoad(s, e));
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

    static void Ran(string handler) => HandlerRan?.Invoke(handler);
    static void Log(string message) => GameEngine.Instance.Log.Write(message);
}
