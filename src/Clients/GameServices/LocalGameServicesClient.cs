using BibleQuiz.Engine;
using BibleQuiz.Game.Platform;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The game services with no server: profiles, saved games and the leaderboard in a SQLite file in the
/// player's data folder. The database is read and written on worker threads; every completion runs on the
/// engine's main thread, through its queue. It draws its own sign-in and leaderboard screens on the overlay.
/// </summary>
public sealed class LocalGameServicesClient : IGameServicesClient
{
    readonly Engine.Engine engine;
    readonly Func<LocalStore> openStore;
    readonly string? autoProfile;
    LocalStore? store;
    Profile? player;
    bool initialised, activated;
    SignInScreen? signIn;
    readonly List<Action<bool>> waitingForSignIn = new();

    /// <param name="databasePath">The SQLite file; made with its schema when missing.</param>
    /// <param name="profile">A profile to sign in at once, made when missing, without the sign-in screen (tests, kiosks).</param>
    public LocalGameServicesClient(Engine.Engine engine, string databasePath, string? profile = null)
    {
        this.engine = engine;
        openStore = () => new LocalStore(databasePath);
        autoProfile = string.IsNullOrWhiteSpace(profile) ? null : profile.Trim();
    }

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated => player != null;
    public string UserId => player?.Id ?? "";

    /// <summary>The signed-in profile's name, for the client's own screens.</summary>
    public string? PlayerName => player?.Name;

    LocalStore Store => store ?? throw new InvalidOperationException("the game services are not initialised");

    public void Initialize(GameServicesConfiguration configuration)
    {
        if (!configuration.SavedGamesEnabled) throw new ArgumentException("saved games must be enabled", nameof(configuration));
        store ??= openStore();
        initialised = true;
    }

    public void Activate()
    {
        if (!initialised) throw new InvalidOperationException("initialise before activating");
        activated = true;
        Debug($"active on {Store.Path}");
    }

    void Debug(string message)
    {
        if (DebugLogEnabled) engine.Log.Write("[game services] " + message);
    }

    /// <summary>Runs the work on a worker thread and its completion on the main thread; a failure completes with the fallback.</summary>
    void Work<T>(Func<T> work, Action<T> done, T onFailure, string what) =>
        engine.Queue.Run(() =>
        {
            try { return work(); }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
            {
                engine.Log.Write($"[game services] {what} failed: {e.Message}");
                return onFailure;
            }
        }, done);

    public void Authenticate(Action<bool> completion)
    {
        if (!activated) { engine.Queue.Enqueue(() => completion(false)); return; }
        if (player != null) { engine.Queue.Enqueue(() => completion(true)); return; }
        if (autoProfile != null)
        {
            Work(() => Store.ProfileNamed(autoProfile), p => SignedIn(p, completion), null, "signing in");
            return;
        }
        // One screen answers every sign-in asked for while it shows.
        waitingForSignIn.Add(completion);
        if (signIn != null) return;
        Work(() => Store.Profiles(), profiles => signIn = SignInScreen.Present(engine, profiles, Choose), [], "reading profiles");
    }

    void SignedIn(Profile? p, Action<bool> completion)
    {
        if (p != null)
        {
            player = p;
            Debug($"signed in as {p.Name}");
        }
        completion(p != null);
    }

    /// <summary>The screen's answer: an existing profile, a new name (made here), or null for cancel.</summary>
    void Choose(SignInChoice choice)
    {
        if (choice.NewName is { } name)
        {
            Work(() => Store.ProfileNamed(name), Finish, null, "making a profile");
            return;
        }
        Finish(choice.Existing);
    }

    void Finish(Profile? p)
    {
        signIn?.Close();
        signIn = null;
        if (p != null)
        {
            player = p;
            Debug($"signed in as {p.Name}");
        }
        var waiting = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        foreach (var completion in waiting) completion(p != null);
    }

    public void ReportScore(long score, string leaderboardId)
    {
        if (player is not { } p) return;
        Work(() => { Store.ReportScore(leaderboardId, p.Id, score); return true; }, _ => Debug($"score {score} posted"), false, "posting a score");
    }

    /// <summary>The board the game posts to, so the leaderboard screen shows that board.</summary>
    public string LeaderboardId { get; set; } = "";

    public void ShowLeaderboardUI()
    {
        if (player is not { } p) return;
        var board = LeaderboardId;
        Work(() => (Store.Top(board, LeaderboardScreen.Rows), Store.RankOf(board, p.Id)),
            rows => LeaderboardScreen.Present(engine, rows.Item1, rows.Item2), ([], null), "reading the leaderboard");
    }

    sealed record SavedGame(string Filename, TimeSpan TotalTimePlayed, string Description, long Version, string Player) : ISavedGameMetadata;

    static SavedGame Handle(SavedVersion v) => new(v.Name, v.Played, v.Description, v.Version, v.Player);

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        if (player is not { } p) { engine.Queue.Enqueue(() => completion(SavedGameRequestStatus.AuthenticationError, null)); return; }
        Work<SavedGame?>(() => Handle(Store.Open(p.Id, filename)),
            g => completion(g == null ? SavedGameRequestStatus.InternalError : SavedGameRequestStatus.Success, g), null, "opening a saved game");
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        // Only a game this client opened, for the player signed in now.
        if (game is not SavedGame g || player?.Id != g.Player)
        {
            engine.Queue.Enqueue(() => completion(SavedGameRequestStatus.BadInputError, null));
            return;
        }
        var copy = (byte[])data.Clone();
        Work<SavedGame?>(() => Handle(Store.Commit(g.Player, g.Filename, g.Version, copy, update.PlayedTime, update.Description)), saved =>
        {
            Notice.Show(engine, saved != null ? "클라우드에 저장했어요" : "클라우드에 저장하지 못했어요");
            completion(saved != null ? SavedGameRequestStatus.Success : SavedGameRequestStatus.InternalError, saved);
        }, null, "committing a saved game");
    }

    public void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> completion)
    {
        if (game is not SavedGame g || player?.Id != g.Player)
        {
            engine.Queue.Enqueue(() => completion(SavedGameRequestStatus.BadInputError, null));
            return;
        }
        Work<byte[]?>(() => Store.Open(g.Player, g.Filename).Data, bytes =>
        {
            Notice.Show(engine, bytes != null ? "클라우드에서 받아 왔어요" : "불러오지 못했어요");
            completion(bytes != null ? SavedGameRequestStatus.Success : SavedGameRequestStatus.InternalError, bytes);
        }, null, "reading a saved game");
    }
}

/// <summary>What the sign-in screen answers: a profile picked, a new profile's name, or neither (cancel).</summary>
public sealed record SignInChoice(Profile? Existing, string? NewName);
