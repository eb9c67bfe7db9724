using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game;

/// <summary>
/// What the game keeps for as long as its engine runs, across scene loads: the result hand-off, the quiz
/// games' generators, the music switch's change flag and the advertising state. One per engine, registered
/// at set-up; the class-level members the game's classes expose forward to the one of the running engine.
/// </summary>
public sealed class GameState
{
    /// <summary>The latest quiz game's outcome; empty until the first game ends, never cleared.</summary>
    public ResultData? Result;

    /// <summary>One generator per quiz game for the engine's life, so successive games draw from one sequence.</summary>
    public Random TextRng = new(unchecked((int)Environment.TickCount64));
    public Random PictureRng = new(unchecked((int)Environment.TickCount64 ^ 0x5f3759df));

    /// <summary>Raised by every write of the music switch; the first music object to see it applies it and clears it.</summary>
    public bool MusicChanged;

    public AdState Ads { get; } = new();

    public GameServicesState GameServices { get; } = new();

    /// <summary>What the latest quiz game left for the result screen beyond its record: counts, misses, records beaten.</summary>
    public GameReport? LastGame;

    /// <summary>The books the content adds beyond the fixed table of 21, set from the manifest at set-up.</summary>
    public AddedBooks AddedBooks = AddedBooks.None;

    /// <summary>The set whose noted misses the practice game plays next.</summary>
    public string? PracticeSet;

    /// <summary>What the latest 오늘의 문제 left for its result screen.</summary>
    public DailyReport? LastDaily;

    /// <summary>The game's state on this engine, made on first use.</summary>
    public static GameState Of(BibleQuiz.Engine.Engine engine) => engine.Services.GetOrAdd(static () => new GameState());

    /// <summary>The state of the engine running on this thread, for the game's class-level members.</summary>
    internal static GameState Current => Of(GameEngine.Current);
}

/// <summary>The advertising client, the build's identifiers, the one rewarded advertisement and the once-flag.</summary>
public sealed class AdState
{
    public IAdvertisingClient? Client;
    public string AppId = "";
    public string UnitId = "";
    internal IRewardedAd? RewardAd;
    /// <summary>The advertisement whose load has not ended yet, if any.</summary>
    internal IRewardedAd? Loading;
    internal bool Initialised;
    /// <summary>Lets tests see which handler ran, and on which thread.</summary>
    internal Action<string>? HandlerRan;
}

/// <summary>The game-services client, the leaderboard's identifier (a value of the build) and the once-flag.</summary>
public sealed class GameServicesState
{
    public IGameServicesClient? Client;
    public string LeaderboardId = "";
    internal bool Inition;
    /// <summary>Unscaled seconds of the engine's clock at the last save or load, for the played time of the next save.</summary>
    internal double SyncedAt;
}

/// <summary>One finished 오늘의 문제: the day it started on, its figures and misses, and whether it was the day's first finish.</summary>
public sealed record DailyReport(DateOnly Day, int Score, int Correct, int Wrong, int Questions, int MaxCombo, IReadOnlyList<Miss> Misses, bool First);

/// <summary>One finished quiz game, as the result screen and the 오답 노트 show it.</summary>
public sealed record GameReport(string Set, int Questions, int Correct, int Wrong, IReadOnlyList<Miss> Misses,
    bool NewBestScore, bool NewFewestWrong, bool Practice);
