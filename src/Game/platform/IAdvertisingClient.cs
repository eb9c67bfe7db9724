namespace BibleQuiz.Game.Platform;

/// <summary>
/// A rewarded-video advertising client, as the game needs it. Its events may be raised on any thread.
/// </summary>
public interface IAdvertisingClient
{
    /// <summary>Initialises the client with the app identifier; throws when it cannot.</summary>
    void Initialize(string appId);

    /// <summary>A new rewarded advertisement for a unit identifier, not yet loading.</summary>
    IRewardedAd CreateRewardedAd(string unitId);
}

/// <summary>One rewarded advertisement: load it, then show it once.</summary>
public interface IRewardedAd
{
    event EventHandler? Loaded;
    event EventHandler<AdErrorEventArgs>? FailedToLoad;
    /// <summary>The advertisement has gone full screen.</summary>
    event EventHandler? Opening;
    event EventHandler<AdErrorEventArgs>? FailedToShow;
    event EventHandler<RewardEventArgs>? UserEarnedReward;
    event EventHandler? Closed;

    /// <summary>Starts loading; returns at once, the outcome arrives as Loaded or FailedToLoad.</summary>
    void Load(AdRequest request);

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded();

    void Show();
}

/// <summary>A request with no targeting, keywords or extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
