using BibleQuiz.Engine;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// What the embedded and the networked game services share: set-up and activation, one sign-in answering every
/// request made while it runs, the saved games (the guards on handles, the questions before a load or an
/// overwrite, the versions this device has seen) and the notices. Their work runs on worker threads; every
/// completion runs on the engine's main thread, through its queue, exactly once, whatever fails on the way.
/// </summary>
public abstract class GameServicesClientBase : IGameServicesClient, ISavedGamePurpose, IPlayerAccount
{
    protected readonly Engine.Engine engine;
    protected readonly ThisDevice device;
    bool initialised, activated;
    readonly List<Action<bool>> waitingForSignIn = new();
    readonly HashSet<string> saidSinceFine = new();

    protected GameServicesClientBase(Engine.Engine engine, ThisDevice device)
    {
        this.engine = engine;
        this.device = device;
    }

    public bool DebugLogEnabled { get; set; }
    public abstract bool IsAuthenticated { get; }
    public abstract string UserId { get; }

    /// <summary>The board the game posts to, so the leaderboard screen shows that board.</summary>
    public string LeaderboardId { get; set; } = "";

    /// <summary>Where the data is: for the log line at activation, and to tell one store's saved games from another's.</summary>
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

    /// <summary>Failures a call may end in that are the game's to live with, not bugs; both end the call as failed, a bug with its whole trace in the log.</summary>
    protected abstract bool IsExpected(Exception e);

    /// <summary>
    /// Runs the work on a worker thread and its completion on the main thread. Whatever the work throws is logged
    /// once and completes with <paramref name="onFailure"/>; whatever the completion throws is logged once and the
    /// completion runs again with <paramref name="onFailure"/>, so a call that was waited on always ends.
    /// </summary>
    protected void Work<T>(Func<T> work, Action<T> done, T onFailure, string what) =>
        engine.Queue.Run(() =>
        {
            try { return work(); }
            catch (Exception e)
            {
                Failed(what, e);
                return onFailure;
            }
        }, result =>
        {
            try { done(result); }
            catch (Exception e) when (!ReferenceEquals(result, onFailure) && !Equals(result, onFailure))
            {
                Failed(what, e);
                done(onFailure);
            }
        });

    void Failed(string what, Exception e) =>
        engine.Log.Write(IsExpected(e) ? $"[game services] {what} failed: {e.Message}" : $"[game services] {what} failed unexpectedly: {e}");

    protected void Later(Action action) => engine.Queue.Enqueue(action);

    /// <summary>A completion that runs once, however many paths reach it.</summary>
    static Action<A, B> Once<A, B>(Action<A, B> completion)
    {
        int done = 0;
        return (a, b) => { if (Interlocked.Exchange(ref done, 1) == 0) completion(a, b); };
    }

    /// <summary>A call's own start fails: logged once, and the call completes as failed at the next frame.</summary>
    void Guarded(string what, Action start, Action fail)
    {
        try { start(); }
        catch (Exception e)
        {
            Failed(what, e);
            Later(fail);
        }
    }

    /// <summary>
    /// A notice of what went wrong on the way (a sign-in that failed, say), shown once until something goes right
    /// again: the tries of a save that fail alike say it once, and not again after the save has said it ended.
    /// </summary>
    protected void Problem(string text)
    {
        if (saidSinceFine.Add(text)) Tell(text);
    }

    /// <summary>A call of the game's ended without success: said each time, with why, which then need not be said again.</summary>
    protected void Ended(string text, string? why = null)
    {
        saidSinceFine.Add(text);
        if (why != null) saidSinceFine.Add(why);
        Tell(text, why);
    }

    void Tell(string text, string? detail = null)
    {
        Debug("told the player: " + (detail == null ? text : $"{text} / {detail}"));
        Notice.Show(engine, text, detail);
    }

    /// <summary>Something went right: the next problem is said again.</summary>
    protected void Fine(string? notice = null)
    {
        saidSinceFine.Clear();
        if (notice != null) Tell(notice);
    }

    public void Authenticate(Action<bool> completion)
    {
        if (!activated) { Later(() => completion(false)); return; }
        if (IsAuthenticated) { Later(() => completion(true)); return; }
        waitingForSignIn.Add(completion);
        if (waitingForSignIn.Count == 1) Guarded("signing in", BeginSignIn, () => EndSignIn(false));
    }

    /// <summary>Starts the one sign-in; it ends with <see cref="EndSignIn"/>.</summary>
    protected abstract void BeginSignIn();

    protected void EndSignIn(bool success)
    {
        if (success)
        {
            Debug($"signed in as {PlayerName}");
            Fine();
        }
        var waiting = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        foreach (var completion in waiting)
        {
            try { completion(success); }
            catch (Exception e) { Failed("a sign-in's completion", e); }
        }
    }

    /// <summary>The signed-in player's name, for the client's own screens and the how-to-play screen.</summary>
    public abstract string? PlayerName { get; }

    public void SignOut()
    {
        if (!IsAuthenticated) return;
        Debug($"{PlayerName} signed out");
        Guarded("signing out", OnSignOut, () => { });
        Fine("로그아웃했어요");
    }

    /// <summary>Forgets the player here, so the next sign-in asks; <see cref="IsAuthenticated"/> is false afterwards.</summary>
    protected abstract void OnSignOut();

    public virtual bool HasAccountScreen => false;
    public virtual void ShowAccountUI() { }

    public void SignInGaveUp(bool saving) => Ended(FailedTo(saving ? Purpose.Save : Purpose.Load), "로그인하지 못했어요");

    // ---- saved games ----

    protected enum Purpose { Save, Load, Either }

    static string FailedTo(Purpose p) => p switch
    {
        Purpose.Save => "클라우드에 저장하지 못했어요",
        Purpose.Load => "불러오지 못했어요",
        _ => "클라우드 기록을 열지 못했어요",
    };

    /// <summary>A saved game's version as a store gives it: its bytes, or null when it was opened to save over it.</summary>
    protected sealed record SlotVersion(long Version, long PlayedMs, string Description, byte[]? Data);

    /// <summary>A commit's end: the slot's current version afterwards (without bytes) and how it ended (<see cref="CommitOutcome"/>).</summary>
    protected sealed record SlotCommit(SlotVersion Current, string Outcome);

    /// <summary>
    /// A store's answer, made on a worker: a value, or the status to complete with, why (for the log), a line for
    /// the player (null for none) and whether the store no longer knows the player (a token that has ended).
    /// </summary>
    protected sealed record Reply<T>(T? Value, SavedGameRequestStatus Status, string? Why = null, string? Say = null, bool SignedOut = false)
        where T : class
    {
        public static Reply<T> Of(T value) => new(value, SavedGameRequestStatus.Success);
    }

    /// <summary>
    /// A saved game this client opened, for the player then signed in; <see cref="Data"/> is null when it was
    /// opened to save over it (or when a commit left another version current), so a read fetches the current one.
    /// </summary>
    protected sealed record SavedGame(string Filename, TimeSpan TotalTimePlayed, string Description, long Version, string Player,
        byte[]? Data, SaveStamp? Stamp, bool Companion = false) : ISavedGameMetadata;

    /// <summary>Made on the main thread (taking what it needs of the session), run on a worker: a slot's current version.</summary>
    protected abstract Func<Reply<SlotVersion>> Fetch(string player, string slot, bool withData);

    /// <summary>Made on the main thread, run on a worker: a commit of a version opened at <paramref name="baseVersion"/>.</summary>
    protected abstract Func<Reply<SlotCommit>> Store(string player, string slot, long baseVersion, byte[] data, long playedMs, string description);

    /// <summary>The store no longer knows the player (a token ended elsewhere): signed out here.</summary>
    protected virtual void SessionEnded() { }

    /// <summary>What makes a version unusable here, or null: numbers no build could have written or this one could hold.</summary>
    static string? Unusable(SlotVersion v) =>
        v.Version < 0 ? $"version {v.Version}"
        : v.PlayedMs is < 0 or > Limits.MaxPlayedMs ? $"played time {v.PlayedMs} ms, past {Limits.MaxPlayedMs}"
        : v.Data is { Length: > Limits.MaxSaveBytes } ? $"{v.Data.Length} bytes, past {Limits.MaxSaveBytes}"
        : v.Version == SavedGameRule.Unwritten && v.Data is { Length: > 0 } ? "bytes in a slot never written"
        : null;

    /// <summary>Runs a store's call and hands its answer, checked, to the main thread; any failure is a failed reply.</summary>
    void Call<T>(Func<Reply<T>> call, Func<T, string?> check, Action<Reply<T>> done, string what) where T : class =>
        Work(() =>
        {
            var r = call();
            if (r.Value is { } v && check(v) is { } wrong)
                return new Reply<T>(null, SavedGameRequestStatus.InternalError, $"the answer cannot be used: {wrong}");
            return r;
        }, r =>
        {
            if (r.Value == null)
            {
                engine.Log.Write($"[game services] {what} failed: {r.Why ?? r.Status.ToString()}");
                if (r.SignedOut) SessionEnded();
            }
            done(r);
        }, new Reply<T>(null, SavedGameRequestStatus.InternalError, "it failed on the way"), what);

    string SyncKey(string player, string slot) => $"{Where}|{player}|{slot}";

    SavedGame Handle(string filename, string player, SlotVersion v, bool companion)
    {
        var (stamp, text) = SaveStamp.Read(v.Description);
        return new SavedGame(filename, TimeSpan.FromMilliseconds(v.PlayedMs), text, v.Version, player, v.Data, stamp, companion);
    }

    /// <summary>A notice for the player, unless the call is a companion slot's, whose outcomes stay in the log.</summary>
    void Ended(bool companion, string text, string? why = null) { if (!companion) Ended(text, why); }

    void Fine(bool companion, string? notice) { if (companion) return; Fine(notice); }

    /// <summary>An open by the game that does not say what it is for: the bytes come with it, so it can be read or saved over.</summary>
    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion) => Open(filename, Purpose.Either, false, completion);

    public void Open(string filename, bool forSaving, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion) =>
        Open(filename, forSaving ? Purpose.Save : Purpose.Load, false, completion);

    public void OpenCompanion(string filename, bool forSaving, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion) =>
        Open(filename, forSaving ? Purpose.Save : Purpose.Load, true, completion);

    void Open(string filename, Purpose purpose, bool companion, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        var complete = Once(completion);
        if (!IsAuthenticated) { Later(() => complete(SavedGameRequestStatus.AuthenticationError, null)); return; }
        var player = UserId;
        Guarded("opening a saved game", () => Call(Fetch(player, filename, withData: purpose != Purpose.Save), Unusable, r =>
        {
            if (r.Value is not { } v)
            {
                Ended(companion, FailedTo(purpose), r.Say);
                complete(r.Status, null);
                return;
            }
            complete(SavedGameRequestStatus.Success, Handle(filename, player, v, companion));
        }, "opening a saved game"), () => { Ended(companion, FailedTo(purpose)); complete(SavedGameRequestStatus.InternalError, null); });
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        var complete = Once(completion);
        // Only a game this client opened, for the player signed in now.
        if (game is not SavedGame g || !IsAuthenticated || UserId != g.Player)
        {
            Later(() => { Ended(FailedTo(Purpose.Save)); complete(SavedGameRequestStatus.BadInputError, null); });
            return;
        }
        var bytes = (byte[])data.Clone();
        long playedMs = (long)Math.Clamp(update.PlayedTime.TotalMilliseconds, 0, Limits.MaxPlayedMs);
        var description = Trimmed(SaveStamp.Now(device).Write(update.Description));
        void Go() => Guarded("committing a saved game", () => Call(Store(g.Player, g.Filename, g.Version, bytes, playedMs, description), c => Unusable(c.Current), r =>
        {
            if (r.Value is not { } c)
            {
                Ended(g.Companion, FailedTo(Purpose.Save), r.Say);
                complete(r.Status, null);
                return;
            }
            Debug($"saved game {g.Filename}: version {c.Current.Version}, {c.Outcome}");
            // Another device's save with more play stays current; this one is kept aside.
            bool kept = c.Outcome == CommitOutcome.Kept;
            if (!kept) Remember(g.Player, g.Filename, c.Current.Version);
            Fine(g.Companion, kept ? "더 오래 플레이한 기록이 클라우드에 있어 그대로 두었어요" : "클라우드에 저장했어요");
            complete(SavedGameRequestStatus.Success, Handle(g.Filename, g.Player, c.Current with { Data = kept ? null : bytes }, g.Companion));
        }, "committing a saved game"), () => { Ended(g.Companion, FailedTo(Purpose.Save)); complete(SavedGameRequestStatus.InternalError, null); });

        // A version this device did not save or load (another device's, or one it could not read) is replaced only when
        // the player says so; a companion slot follows its record, whose save has already asked.
        if (g.Companion || g.Version == SavedGameRule.Unwritten || device.SyncedVersion(SyncKey(g.Player, g.Filename)) == g.Version) { Go(); return; }
        ConfirmScreen.Overwrite(engine, device, new SaveFacts(g.Stamp, g.TotalTimePlayed), Go, () =>
        {
            Debug($"saving over version {g.Version} of {g.Filename} cancelled");
            Fine("저장하지 않았어요");
            complete(SavedGameRequestStatus.Cancelled, null);
        });
    }

    /// <summary>The description on one line and within the stores' bound.</summary>
    static string Trimmed(string description)
    {
        var line = new string(description.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return line.Length <= Limits.MaxDescription ? line : line[..Limits.MaxDescription];
    }

    void Remember(string player, string slot, long version)
    {
        device.SetSynced(SyncKey(player, slot), version);
        KeepDevice();
    }

    /// <summary>Writes what this device remembers, on a worker.</summary>
    protected void KeepDevice() => Work(() => { device.Save(); return true; }, _ => { }, false, "keeping this device's file");

    public void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> completion)
    {
        var complete = Once(completion);
        if (game is not SavedGame g || !IsAuthenticated || UserId != g.Player)
        {
            Later(() => { Ended(FailedTo(Purpose.Load)); complete(SavedGameRequestStatus.BadInputError, null); });
            return;
        }
        if (g.Data != null) { Later(() => Offer(g, complete)); return; }
        // A handle without bytes: the current version is read now, and that is the one offered.
        Guarded("reading a saved game", () => Call(Fetch(g.Player, g.Filename, withData: true), Unusable, r =>
        {
            if (r.Value is not { } v)
            {
                Ended(g.Companion, FailedTo(Purpose.Load), r.Say);
                complete(r.Status, null);
                return;
            }
            Offer(Handle(g.Filename, g.Player, v, g.Companion), complete);
        }, "reading a saved game"), () => { Ended(g.Companion, FailedTo(Purpose.Load)); complete(SavedGameRequestStatus.InternalError, null); });
    }

    /// <summary>
    /// The version read is handed to the game once the player has seen what it is and said 불러오기. Nothing to
    /// load, or a save this build cannot read, is handed over at once (the game then changes nothing) and said
    /// as it is, and such a version is not one this device has seen.
    /// </summary>
    void Offer(SavedGame g, Action<SavedGameRequestStatus, byte[]?> complete)
    {
        var bytes = g.Data!;
        // A companion slot's bytes are the game's own to read and merge; its record's load has already asked.
        if (g.Companion) { complete(SavedGameRequestStatus.Success, (byte[])bytes.Clone()); return; }
        if (bytes.Length == 0)
        {
            Fine("클라우드에 저장된 기록이 없어요");
            complete(SavedGameRequestStatus.Success, []);
            return;
        }
        if (CloudBlob.Decode(bytes) == null)
        {
            engine.Log.Write($"[game services] version {g.Version} of {g.Filename} is not a save this build can read; it is left as it is");
            Ended("이 기기에서 읽을 수 없는 기록이에요", "새 버전의 게임에서 저장했을 수 있어요");
            complete(SavedGameRequestStatus.Success, (byte[])bytes.Clone());
            return;
        }
        ConfirmScreen.Load(engine, device, new SaveFacts(g.Stamp, g.TotalTimePlayed), () =>
        {
            Remember(g.Player, g.Filename, g.Version);
            Fine("클라우드에서 받아 왔어요");
            complete(SavedGameRequestStatus.Success, (byte[])bytes.Clone());
        }, () =>
        {
            Debug($"loading version {g.Version} of {g.Filename} cancelled");
            Fine("불러오지 않았어요");
            complete(SavedGameRequestStatus.Cancelled, null);
        });
    }

    public void ReportScore(long score, string leaderboardId) => ReportScore(score, leaderboardId, _ => { });
    public abstract void ReportScore(long score, string leaderboardId, Action<ScoreStanding?> completion);
    public abstract void ShowLeaderboardUI();
}
