using BibleQuiz.Engine;
using BibleQuiz.Game;
using BibleQuiz.Game.Ads;
using BibleQuiz.Game.Platform;

namespace BibleQuiz.Clients.Tests;

/// <summary>A headless engine with an in-memory store, and the advertising statics reset around each test.</summary>
public sealed class AdWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public BibleQuiz.Engine.Engine Engine => Host.Engine;
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public AdWorld(string? contentRoot = null)
    {
        Host = new HeadlessHost(new EngineOptions { ContentRoots = contentRoot == null ? [ShippedContent] : [contentRoot], InputGuardSeconds = 0 });
        AdmobManager.GoogleAdsAndroidID = "ca-app-pub-0000000000000000~0000000000";
        AdmobManager.RewardAdID = "house-rewarded-verse";
    }

    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "Content");

    public IReadOnlyList<string> Log => Engine.Log.All;

    /// <summary>Steps frames until the condition holds; worker threads deliver in their own time, so this waits in real time too.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"never happened: {what}\n{string.Join('\n', Log)}");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>The game on a headless engine with a game-services client, on the how-to-play screen whose buttons save, load and show the board.</summary>
public class ClientGame : IDisposable
{
    public readonly HeadlessHost Host = new(new EngineOptions { ContentRoots = [AdWorld.ShippedContent], InputGuardSeconds = 0 });
    public BibleQuiz.Engine.Engine Engine => Host.Engine;
    public IGameServicesClient Client { get; }

    /// <param name="settle">False to leave the first sign-in running, for a test that watches frames go on meanwhile.</param>
    public ClientGame(Func<BibleQuiz.Engine.Engine, BibleQuiz.Clients.GameServices.GameServicesClientBase> make, bool settle = true)
    {
        GameSetup.Register(Engine);
        var services = GameState.Of(Engine).GameServices;
        services.LeaderboardId = "BQSURVIVAL00000001";
        var client = make(Engine);
        client.LeaderboardId = services.LeaderboardId;
        services.Client = Client = client;
        Engine.LoadScene(BibleQuiz.Game.Flow.SceneNames.HowToPlayScene);
        if (settle) Settle();
        else Host.Step();
    }

    /// <summary>The game's own last log line, past the client's debug lines.</summary>
    /// <summary>The game's last line about the record (the study slot's, which follow it, are left out).</summary>
    public string LastGameLine => Engine.Log.All.Last(l => !l.StartsWith("[game services]", StringComparison.Ordinal) && !l.StartsWith("Study ", StringComparison.Ordinal));

    /// <summary>What the client told the player, in order, from its log.</summary>
    public string[] Told => Engine.Log.All.Where(l => l.StartsWith(Said, StringComparison.Ordinal)).Select(l => l[Said.Length..]).ToArray();
    const string Said = "[game services] told the player: ";

    /// <summary>Frames until the client's background work has come back and been handled.</summary>
    public void Settle()
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        do
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(string.Join('\n', Engine.Log.All));
            Thread.Sleep(1);
            Host.Step();
        } while (Engine.Queue.Busy);
    }

    public void Press(string path)
    {
        var b = (Engine.Overlay.Locate(path) ?? Engine.Current.Locate(path))!.Require<Button>();
        b.Click();
        Settle();
    }

    public void Type(string text)
    {
        Engine.Input.Text(text);
        Settle();
    }

    public string? Text(string path) => Engine.Overlay.Locate(path)?.Get<Label>()?.Text;

    /// <summary>Progress of this machine (coins, best score, one stage's wrong count) saved to the cloud.</summary>
    public void SaveProgress()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt("Coin", 450);
        prefs.SetInt("SurvivalScore", 80);
        prefs.SetInt("Glimtora", 2);
        Press("CloudSave");
        Assert.Contains("Save Complete", Engine.Log.All);
        Assert.Equal("클라우드에 저장했어요", Text("Notice/Text"));
    }

    /// <summary>The cloud's copy, shown and taken (불러오기), is what <see cref="SaveProgress"/> saved.</summary>
    public void LoadProgress()
    {
        Press("CloudLoad");
        Press("Confirm/Card/Yes");
        var p = Engine.Prefs;
        Assert.Equal((450, 80, 2, 0), (p.GetInt("Coin"), p.GetInt("SurvivalScore"), p.GetInt("Glimtora"), p.GetInt("Brenvik")));
    }

    public virtual void Dispose()
    {
        (Client as IDisposable)?.Dispose();
        Host.Dispose();
    }
}
