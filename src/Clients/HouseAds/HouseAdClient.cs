using System.Text.Json;
using BibleQuiz.Engine;
using BibleQuiz.Game.Platform;

namespace BibleQuiz.Clients.HouseAds;

/// <summary>Settings of the house advertisements, including faults to inject for tests and for trying failures by hand.</summary>
public sealed class HouseAdOptions
{
    public double LoadDelaySeconds { get; init; } = 1.0;
    public bool FailInitialize { get; init; }
    public bool FailLoad { get; init; }
    public bool FailShow { get; init; }
    public bool NoReward { get; init; }
    /// <summary>Overrides the unit's spot length (0: the unit's own).</summary>
    public double SpotSeconds { get; init; }
}

/// <summary>One advertising unit of the game's own content.</summary>
public sealed record HouseUnit(string Id, string RewardType, double RewardAmount, double Seconds);

public sealed record HouseVerse(string Text, string Ref);

/// <summary>
/// The shipped advertising client: house advertisements from the game's own content, a full-screen
/// timed spot drawn over the game. Loads finish after a delay on a worker thread, and every event is
/// raised from a worker thread, as a network client's would be.
/// </summary>
public sealed class HouseAdClient : IAdvertisingClient
{
    readonly Engine.Engine engine;
    readonly HouseAdOptions options;
    Dictionary<string, HouseUnit>? units;
    IReadOnlyList<HouseVerse> verses = Array.Empty<HouseVerse>();

    public HouseAdClient(Engine.Engine engine, HouseAdOptions? options = null)
    {
        this.engine = engine;
        this.options = options ?? new HouseAdOptions();
    }

    internal HouseAdOptions Options => options;
    internal Engine.Engine Engine => engine;
    internal IReadOnlyList<HouseVerse> Verses => verses;
    public bool Initialized => units != null;

    public void Initialize(string appId)
    {
        if (options.FailInitialize) throw new InvalidOperationException("house advertising failed to initialise (fault injected)");
        if (string.IsNullOrWhiteSpace(appId)) throw new ArgumentException("the advertising app identifier is empty");
        var text = engine.Resources.LoadText("Ads/HouseUnits") ?? throw new InvalidOperationException("house advertising content is missing");
        using var doc = JsonDocument.Parse(text);
        var found = new Dictionary<string, HouseUnit>(StringComparer.Ordinal);
        foreach (var u in doc.RootElement.GetProperty("units").EnumerateArray())
        {
            var unit = new HouseUnit(u.GetProperty("id").GetString()!, u.GetProperty("rewardType").GetString()!,
                u.GetProperty("rewardAmount").GetDouble(), u.GetProperty("seconds").GetDouble());
            found[unit.Id] = unit;
        }
        verses = doc.RootElement.GetProperty("verses").EnumerateArray()
            .Select(v => new HouseVerse(v.GetProperty("text").GetString()!, v.GetProperty("ref").GetString()!)).ToList();
        units = found;
    }

    public IRewardedAd CreateRewardedAd(string unitId) => new HouseRewardedAd(this, unitId);

    internal HouseUnit? Unit(string id) => units != null && units.TryGetValue(id, out var u) ? u : null;
}

/// <summary>One house advertisement: loads, shows its spot once, and reports through its events.</summary>
public sealed class HouseRewardedAd : IRewardedAd
{
    readonly HouseAdClient client;
    readonly string unitId;
    readonly object gate = new();
    Task events = Task.CompletedTask;
    volatile bool loaded, shown;
    HouseUnit? unit;

    internal HouseRewardedAd(HouseAdClient client, string unitId)
    {
        this.client = client;
        this.unitId = unitId;
    }

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<RewardEventArgs>? UserEarnedReward;
    public event EventHandler? Closed;

    public string UnitId => unitId;

    public void Load(AdRequest request)
    {
        var delay = TimeSpan.FromSeconds(Math.Max(0, client.Options.LoadDelaySeconds));
        Raise(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            var u = client.Unit(unitId);
            if (client.Options.FailLoad) FailedToLoad?.Invoke(this, new AdErrorEventArgs("no fill (fault injected)"));
            else if (u == null) FailedToLoad?.Invoke(this, new AdErrorEventArgs($"no house advertising unit named '{unitId}'"));
            else
            {
                unit = u;
                loaded = true;
                Loaded?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    public bool IsLoaded() => loaded && !shown;

    /// <summary>Main thread: puts the spot over the game.</summary>
    public void Show()
    {
        if (!IsLoaded())
        {
            var why = shown ? "the advertisement was already shown" : "the advertisement is not loaded";
            Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(why)));
            return;
        }
        shown = true;
        if (client.Options.FailShow)
        {
            Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs("the spot could not be shown (fault injected)")));
            return;
        }
        double seconds = client.Options.SpotSeconds > 0 ? client.Options.SpotSeconds : unit!.Seconds;
        HouseAdSpot.Present(client.Engine, client.Verses, seconds, OnSpotEnded);
        Raise(() => Opening?.Invoke(this, EventArgs.Empty));
    }

    void OnSpotEnded(bool watchedToEnd)
    {
        if (watchedToEnd && !client.Options.NoReward)
        {
            var u = unit!;
            Raise(() => UserEarnedReward?.Invoke(this, new RewardEventArgs(u.RewardType, u.RewardAmount)));
        }
        Raise(() => Closed?.Invoke(this, EventArgs.Empty));
    }

    // Events leave one after another on a worker thread, in the order they were raised.
    void Raise(Action raise) => Raise(() => { raise(); return Task.CompletedTask; });

    void Raise(Func<Task> raise)
    {
        lock (gate) events = events.ContinueWith(_ => raise(), TaskScheduler.Default).Unwrap();
    }
}
