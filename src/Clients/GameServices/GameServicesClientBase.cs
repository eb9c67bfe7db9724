using BibleQuiz.Engine;
using BibleQuiz.Game.Platform;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// What the embedded and the networked game services share: set-up and activation, one sign-in answering
/// every request made while it runs, the guards on saved-game handles, and the notices. Their work runs on
/// worker threads; every completion runs on the engine's main thread, through its queue.
/// </summary>
public abstract class GameServicesClientBase : IGameServicesClient
{
    protected readonly Engine.Engine engine;
    bool initialised, activated;
    readonly List<Action<bool>> waitingForSignIn = new();

    protected GameServicesClientBase(Engine.Engine engine) => this.engine = engine;

    public bool DebugLogEnabled { get; set; }
    public abstract bool IsAuthenticated { get; }
    public abstract string UserId { get; }

    /// <summary>The board the game posts to, so the leaderboard screen shows that board.</summary>
    public string LeaderboardId { get; set; } = "";

    /// <summary>Where the data is, for the log line at activation.</summary>
    protected abstract string Where { get; }

    public void Initialize(GameServicesConfiguration configuration)
    {
        if (!configuration.SavedGamesEnabled) throw new ArgumentException("saved games must be enabled", nameof(configuration));
        OnInitialize();
        initialised = true;
    }

    protected virtual void OnInitialize() { }

    public void Activate()
    {
        if (!initialised) throw new InvalidOperationException("initialise before activating");
        activated = true;
        Debug($"active on {Where}");
    }

    protected void Debug(string message)
    {
        if (DebugLogEnabled) engine.Log.Write("[game services] " + message);
    }

    /// <summary>Failures a call may end in that are the game's to live with (logged, completed as failed), not bugs.</summary>
    protected abstract bool IsExpected(Exception e);

    /// <summary>Runs the work on a worker thread and its completion on the main thread; an expected failure completes with the fallback.</summary>
    protected void Work<T>(Func<T> work, Action<T> done, T onFailure, string what) =>
        engine.Queue.Run(() =>
        {
            try { return work(); }
            catch (Exception e) when (IsExpected(e))
            {
                engine.Log.Write($"[game services] {what} failed: {e.Message}");
                return onFailure;
            }
        }, done);

    protected void Later(Action action) => engine.Queue.Enqueue(action);

    public void Authenticate(Action<bool> completion)
    {
        if (!activated) { Later(() => completion(false)); return; }
        if (IsAuthenticated) { Later(() => completion(true)); return; }
        waitingForSignIn.Add(completion);
        if (waitingForSignIn.Count == 1) BeginSignIn();
    }

    /// <summary>Starts the one sign-in; it ends with <see cref="EndSignIn"/>.</summary>
    protected abstract void BeginSignIn();

    protected void EndSignIn(bool success)
    {
        if (success) Debug($"signed in as {PlayerName}");
        var waiting = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        foreach (var completion in waiting) completion(success);
    }

    /// <summary>The signed-in player's name, for the client's own screens.</summary>
    public abstract string? PlayerName { get; }

    /// <summary>A saved game this client opened, for the player then signed in.</summary>
    protected sealed record SavedGame(string Filename, TimeSpan TotalTimePlayed, string Description, long Version, string Player, byte[]? Data = null)
        : ISavedGameMetadata;

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        if (!IsAuthenticated) { Later(() => completion(SavedGameRequestStatus.AuthenticationError, null)); return; }
        Open(UserId, filename, completion);
    }

    protected abstract void Open(string player, string filename, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion);

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        // Only a game this client opened, for the player signed in now.
        if (game is not SavedGame g || UserId != g.Player) { Later(() => completion(SavedGameRequestStatus.BadInputError, null)); return; }
        Commit(g, update, (byte[])data.Clone(), completion);
    }

    protected abstract void Commit(SavedGame game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion);

    public void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> completion)
    {
        if (game is not SavedGame g || UserId != g.Player) { Later(() => completion(SavedGameRequestStatus.BadInputError, null)); return; }
        Read(g, completion);
    }

    protected abstract void Read(SavedGame game, Action<SavedGameRequestStatus, byte[]?> completion);

    public void ReportScore(long score, string leaderboardId) => ReportScore(score, leaderboardId, _ => { });
    public abstract void ReportScore(long score, string leaderboardId, Action<ScoreStanding?> completion);
    public abstract void ShowLeaderboardUI();

    protected void Committed(SavedGameRequestStatus status, SavedGame? saved, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion, string? notice = null)
    {
        Notice.Show(engine, notice ?? (status == SavedGameRequestStatus.Success ? "클라우드에 저장했어요" : "클라우드에 저장하지 못했어요"));
        completion(status, saved);
    }

    protected void WasRead(SavedGameRequestStatus status, byte[]? bytes, Action<SavedGameRequestStatus, byte[]?> completion)
    {
        Notice.Show(engine, status == SavedGameRequestStatus.Success ? "클라우드에서 받아 왔어요" : "불러오지 못했어요");
        completion(status, bytes);
    }
}
