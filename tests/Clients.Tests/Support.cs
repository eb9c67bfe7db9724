using BibleQuiz.Engine;
using BibleQuiz.Game.Ads;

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
