using BibleQuiz.Game.Platform;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The game services with no server: profiles, saved games and the leaderboard in a SQLite file in the
/// player's data folder. The database is read and written on worker threads; every completion runs on the
/// engine's main thread, through its queue. It draws its own sign-in and leaderboard screens on the overlay.
/// </summary>
public sealed class LocalGameServicesClient : GameServicesClientBase
{
    readonly Func<LocalStore> openStore;
    readonly string? autoProfile;
    LocalStore? store;
    Profile? player;
    SignInScreen? signIn;

    /// <param name="databasePath">The SQLite file; made with its schema when missing.</param>
    /// <param name="profile">A profile to sign in at once, made when missing, without the sign-in screen (tests, kiosks).</param>
    public LocalGameServicesClient(Engine.Engine engine, string databasePath, string? profile = null) : base(engine)
    {
        openStore = () => new LocalStore(databasePath);
        autoProfile = string.IsNullOrWhiteSpace(profile) ? null : profile.Trim();
    }

    public override bool IsAuthenticated => player != null;
    public override string UserId => player?.Id ?? "";
    public override string? PlayerName => player?.Name;

    LocalStore Store => store ?? throw new InvalidOperationException("the game services are not initialised");
    protected override string Where => Store.Path;

    protected override void OnInitialize() => store ??= openStore();

    protected override bool IsExpected(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException;

    protected override void BeginSignIn()
    {
        if (autoProfile != null) Work(() => Store.ProfileNamed(autoProfile), Finish, null, "signing in");
        else Work(() => Store.Profiles(), profiles => signIn = SignInScreen.Present(engine, profiles, Choose), [], "reading profiles");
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
        if (p != null) player = p;
        EndSignIn(p != null);
    }

    public override void ReportScore(long score, string leaderboardId, Action<ScoreStanding?> completion)
    {
        if (player is not { } p) { Later(() => completion(null)); return; }
        Work<ScoreStanding?>(() =>
        {
            Store.ReportScore(leaderboardId, p.Id, score);
            return Store.RankOf(leaderboardId, p.Id) is { } s ? new ScoreStanding(s.Score, s.Rank) : null;
        }, standing =>
        {
            if (standing != null) Debug($"score {score} posted");
            completion(standing);
        }, null, "posting a score");
    }

    public override void ShowLeaderboardUI()
    {
        if (player is not { } p) return;
        var board = LeaderboardId;
        Work(() => (Store.Top(board, LeaderboardScreen.Rows), Store.RankOf(board, p.Id)),
            rows => LeaderboardScreen.Present(engine, rows.Item1, rows.Item2), ([], null), "reading the leaderboard");
    }

    static SavedGame Handle(SavedVersion v) => new(v.Name, v.Played, v.Description, v.Version, v.Player);

    protected override void Open(string player, string filename, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion) =>
        Work<SavedGame?>(() => Handle(Store.Open(player, filename)),
            g => completion(g == null ? SavedGameRequestStatus.InternalError : SavedGameRequestStatus.Success, g), null, "opening a saved game");

    protected override void Commit(SavedGame g, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion) =>
        Work<SavedGame?>(() => Handle(Store.Commit(g.Player, g.Filename, g.Version, data, update.PlayedTime, update.Description)),
            saved => Committed(saved != null ? SavedGameRequestStatus.Success : SavedGameRequestStatus.InternalError, saved, completion),
            null, "committing a saved game");

    protected override void Read(SavedGame g, Action<SavedGameRequestStatus, byte[]?> completion) =>
        Work<byte[]?>(() => Store.Open(g.Player, g.Filename).Data,
            bytes => WasRead(bytes != null ? SavedGameRequestStatus.Success : SavedGameRequestStatus.InternalError, bytes, completion),
            null, "reading a saved game");
}

/// <summary>What the sign-in screen answers: a profile picked, a new profile's name, or neither (cancel).</summary>
public sealed record SignInChoice(Profile? Existing, string? NewName);
