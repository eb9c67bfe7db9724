using BibleQuiz.Game.Platform;
using Microsoft.Data.Sqlite;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The game services with no server: profiles, saved games and the leaderboard in a SQLite file (in the player's
/// data folder unless told otherwise). The file is opened, and its schema brought up to date, on a worker thread
/// at the first call that needs it, and again at the next call while it cannot be; every completion runs on the
/// engine's main thread, through its queue. It signs in the profile last used in this data folder without a
/// screen, and otherwise draws its own sign-in screen, as well as its leaderboard, on the overlay.
/// </summary>
public sealed class LocalGameServicesClient : GameServicesClientBase
{
    readonly string databasePath;
    readonly TimeSpan? busyTimeout;
    readonly string? autoProfile;
    readonly object opening = new();
    LocalStore? store;
    Profile? player;
    SignInScreen? signIn;

    /// <param name="databasePath">The SQLite file; made with its schema when missing.</param>
    /// <param name="profile">A profile to sign in at once, made when missing, without the sign-in screen (tests, kiosks).</param>
    /// <param name="device">This data folder as a device; by default kept beside the database.</param>
    /// <param name="busyTimeout">How long a call waits for another process's write before it fails.</param>
    public LocalGameServicesClient(Engine.Engine engine, string databasePath, string? profile = null, ThisDevice? device = null, TimeSpan? busyTimeout = null)
        : base(engine, device ?? ThisDevice.At(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, "gameservices-device.json")))
    {
        this.databasePath = databasePath;
        this.busyTimeout = busyTimeout;
        autoProfile = string.IsNullOrWhiteSpace(profile) ? null : profile.Trim();
    }

    public override bool IsAuthenticated => player != null;
    public override string UserId => player?.Id ?? "";
    public override string? PlayerName => player?.Name;

    protected override string Where => Path.GetFullPath(databasePath);

    /// <summary>The store, opened on the calling worker the first time; a file that cannot be opened now is tried again next time.</summary>
    LocalStore Db
    {
        get
        {
            lock (opening) return store ??= new LocalStore(databasePath, busyTimeout);
        }
    }

    protected override bool IsExpected(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException;

    /// <summary>What the player is told when the file cannot be used, or null when the failure is not the file's.</summary>
    static string? FileProblem(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 5 or 6 } => "게임 서비스 파일을 다른 프로그램이 쓰고 있어요",
        SqliteException { SqliteErrorCode: 11 or 26 } => "게임 서비스 파일이 손상되어 열 수 없어요",
        InvalidDataException when e.Message.Contains("newer build", StringComparison.Ordinal) => "새 버전의 게임이 만든 게임 서비스 파일이에요",
        SqliteException or IOException or UnauthorizedAccessException => "게임 서비스 파일을 열 수 없어요",
        _ => null,
    };

    /// <summary>A store call as a reply: the file's failures become a failed reply with a line for the player.</summary>
    static Reply<T> Try<T>(Func<T> call) where T : class => TryReply(() => Reply<T>.Of(call()));

    static Reply<T> TryReply<T>(Func<Reply<T>> call) where T : class
    {
        try { return call(); }
        catch (Exception e) when (FileProblem(e) is { } say)
        {
            return new Reply<T>(null, SavedGameRequestStatus.InternalError, e.Message, say);
        }
    }

    /// <summary>What a sign-in found: the profile to sign in, or the profiles to choose from; or why the file could not be read.</summary>
    sealed record Found(Profile? Profile, IReadOnlyList<Profile> Profiles);

    protected override void BeginSignIn()
    {
        var last = device.LastProfile;
        Work(() => Try(() => autoProfile != null ? new Found(Db.ProfileNamed(autoProfile), [])
            // The profile last used in this folder, while it is still in the file.
            : last != null && Db.ProfileById(last) is { } p ? new Found(p, [])
            : new Found(null, Db.Profiles())), r =>
        {
            if (r.Value is not { } found)
            {
                engine.Log.Write($"[game services] signing in failed: {r.Why}");
                if (r.Say != null) Problem(r.Say);
                Finish(null);
            }
            else if (found.Profile != null) Finish(found.Profile);
            else signIn = SignInScreen.Present(engine, found.Profiles, Choose);
        }, new Reply<Found>(null, SavedGameRequestStatus.InternalError, "it failed on the way"), "signing in");
    }

    /// <summary>The screen's answer: an existing profile, a new name (made here), or null for cancel.</summary>
    void Choose(SignInChoice choice)
    {
        if (choice.NewName is { } name)
        {
            Work(() => Try(() => Db.ProfileNamed(name)), r =>
            {
                if (r.Say != null) Problem(r.Say);
                Finish(r.Value);
            }, new Reply<Profile>(null, SavedGameRequestStatus.InternalError), "making a profile");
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
            if (autoProfile == null && device.LastProfile != p.Id)
            {
                device.SetLastProfile(p.Id);
                KeepDevice();
            }
        }
        EndSignIn(p != null);
    }

    protected override void OnSignOut()
    {
        player = null;
        device.SetLastProfile(null);
        KeepDevice();
    }

    public override void ReportScore(long score, string leaderboardId, Action<ScoreStanding?> completion)
    {
        if (player is not { } p) { Later(() => completion(null)); return; }
        Work<ScoreStanding?>(() =>
        {
            Db.ReportScore(leaderboardId, p.Id, score);
            return Db.RankOf(leaderboardId, p.Id) is { } s ? new ScoreStanding(s.Score, s.Rank) : null;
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
        Work(() => Try(() => new Board(Db.Top(board, LeaderboardScreen.Rows), Db.RankOf(board, p.Id))), r =>
        {
            if (r.Value is { } b) LeaderboardScreen.Present(engine, b.Top, b.Mine);
            else Ended("랭킹을 불러오지 못했어요", r.Say);
        }, new Reply<Board>(null, SavedGameRequestStatus.InternalError), "reading the leaderboard");
    }

    sealed record Board(IReadOnlyList<Standing> Top, Standing? Mine);

    static SlotVersion Slot(SavedVersion v, bool withData) =>
        new(v.Version, (long)v.Played.TotalMilliseconds, v.Description, withData ? v.Data : null);

    protected override Func<Reply<SlotVersion>> Fetch(string player, string slot, bool withData) =>
        () => Try(() => Slot(Db.Open(player, slot, withData), withData));

    protected override Func<Reply<SlotCommit>> Store(string player, string slot, long baseVersion, byte[] data, long playedMs, string description) =>
        () => TryReply(() => Db.Commit(player, slot, baseVersion, data, TimeSpan.FromMilliseconds(playedMs), description) is { } c
            ? Reply<SlotCommit>.Of(new SlotCommit(Slot(c.Current, withData: false), c.Outcome))
            : new Reply<SlotCommit>(null, SavedGameRequestStatus.BadInputError, $"version {baseVersion} is one the slot never had"));
}

/// <summary>What the sign-in screen answers: a profile picked, a new profile's name, or neither (cancel).</summary>
public sealed record SignInChoice(Profile? Existing, string? NewName);
