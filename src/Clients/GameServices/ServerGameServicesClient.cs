using BibleQuiz.Game.Platform;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The game services of a game-services server (<c>src/Server</c>): an account by name and password, saved
/// games and the leaderboard over its HTTP API. The token is kept in the data folder, so the next run signs in
/// without the screen. Every call runs on a worker thread with a timeout; a server that cannot be reached
/// fails the sign-in or the request, says so in a notice, and the game goes on.
/// </summary>
public sealed class ServerGameServicesClient : GameServicesClientBase, IDisposable
{
    readonly ServerApi api;
    readonly TokenFile tokens;
    SavedSession? session;
    AccountSignInScreen? screen;
    CancellationTokenSource? signingIn;

    /// <param name="server">The server's address, such as <c>https://quiz.example.org/</c>.</param>
    /// <param name="tokenPath">Where the token is kept between runs.</param>
    public ServerGameServicesClient(Engine.Engine engine, Uri server, string tokenPath, TimeSpan timeout, HttpMessageHandler? handler = null) : base(engine)
    {
        if (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https")) throw new ArgumentException($"'{server}' is not an http or https address", nameof(server));
        api = new ServerApi(server, timeout, handler);
        tokens = new TokenFile(tokenPath);
    }

    public override bool IsAuthenticated => session != null;
    public override string UserId => session?.PlayerId ?? "";
    public override string? PlayerName => session?.Name;
    protected override string Where => api.BaseUrl.AbsoluteUri;

    protected override void OnInitialize()
    {
        if (api.BaseUrl.Scheme == "http" && !api.BaseUrl.IsLoopback)
            engine.Log.Write($"[game services] {api.BaseUrl.Host} is reached without TLS: names, passwords and tokens cross the network readable");
    }

    // Failures of the network come back as results; what is left is the token file.
    protected override bool IsExpected(Exception e) => e is IOException or UnauthorizedAccessException;

    static string Escape(string s) => Uri.EscapeDataString(s);

    /// <summary>A kept token is tried first; without one the screen comes up, once the server is known to answer.</summary>
    protected override void BeginSignIn()
    {
        var now = DateTimeOffset.UtcNow;
        Work<(SavedSession? kept, CallResult<object> result)>(() =>
        {
            if (tokens.Read(api.BaseUrl, now) is { } kept)
            {
                var me = api.Call<PlayerAnswer>(HttpMethod.Get, "api/me", token: kept.Token);
                if (me.Status == 401) tokens.Delete();
                return (me.Ok ? kept with { Name = me.Value!.Name } : null, Untyped(me));
            }
            return (null, Untyped(api.Call<object>(HttpMethod.Get, "health")));
        }, answer =>
        {
            if (answer.kept != null) { session = answer.kept; EndSignIn(true); }
            else if (answer.result.Ok || answer.result.Status == 401) ShowScreen();
            else NoServer(answer.result, "signing in");
        }, (null, new CallResult<object>(null, CallFailure.BadAnswer, Why: "the token file could not be read")), "signing in");
    }

    static CallResult<object> Untyped<T>(CallResult<T> r) => new(r.Value, r.Failure, r.Status, r.Code, r.Why);

    void ShowScreen() => screen = AccountSignInScreen.Present(engine, Submit, () =>
    {
        // 취소 ends a request in flight too; its answer is then ignored.
        signingIn?.Cancel();
        CloseScreen();
        EndSignIn(false);
    });

    void CloseScreen()
    {
        screen?.Close();
        screen = null;
        signingIn = null;
    }

    void Submit(AccountAction action, string name, string password)
    {
        var cancel = signingIn = new CancellationTokenSource();
        var shownOn = screen;
        var path = action == AccountAction.Register ? "api/accounts" : "api/sessions";
        Work(() => api.Call<SessionAnswer>(HttpMethod.Post, path, new Credentials(name, password), cancel: cancel.Token), r =>
        {
            if (screen == null || screen != shownOn || cancel.IsCancellationRequested) return;
            if (r.Ok)
            {
                var s = r.Value!;
                var signedIn = session = new SavedSession(api.BaseUrl.AbsoluteUri, s.PlayerId, s.Name, s.Token, s.ExpiresAt);
                CloseScreen();
                // Kept only once the sign-in is taken, so a cancelled one leaves nothing behind.
                Work(() => { tokens.Write(signedIn); return true; }, _ => { }, false, "keeping the token");
                EndSignIn(true);
                return;
            }
            if (r.NoServer || r.Failure == CallFailure.BadAnswer)
            {
                CloseScreen();
                NoServer(r, action == AccountAction.Register ? "registering" : "signing in");
                return;
            }
            Debug($"{(action == AccountAction.Register ? "registering" : "signing in")} refused: {r.Status} {r.Code}");
            screen.Show(r.Status switch
            {
                401 => "이름이나 비밀번호가 맞지 않아요",
                409 => "이미 있는 이름이에요. 다른 이름을 고르세요",
                429 => "시도가 너무 많아요. 잠시 뒤에 다시 해 보세요",
                400 => "이름과 비밀번호를 다시 확인하세요",
                _ => $"로그인하지 못했어요 (오류 {r.Status})",
            });
        }, new CallResult<SessionAnswer>(null, CallFailure.BadAnswer), action == AccountAction.Register ? "registering" : "signing in");
    }

    /// <summary>The server did not answer (or not usably): the sign-in fails, the player is told, and the game goes on.</summary>
    void NoServer<T>(CallResult<T> r, string what)
    {
        engine.Log.Write($"[game services] {what} failed: the server at {api.BaseUrl.AbsoluteUri} {(r.NoServer ? "did not answer" : "could not be used")} ({r.Why})");
        Notice.Show(engine, "게임 서버에 연결할 수 없어요");
        EndSignIn(false);
    }

    /// <summary>A refusal for want of a live token: the session is over (signed out elsewhere or expired).</summary>
    void SessionEnded<T>(CallResult<T> r)
    {
        if (r.Status != 401 || session == null) return;
        Debug("the server no longer knows the token; signed out");
        session = null;
        Work(() => { tokens.Delete(); return true; }, _ => { }, false, "forgetting the token");
    }

    static SavedGameRequestStatus StatusOf<T>(CallResult<T> r) => r.Failure switch
    {
        CallFailure.None => SavedGameRequestStatus.Success,
        CallFailure.TimedOut or CallFailure.Unreachable => SavedGameRequestStatus.TimeoutError,
        CallFailure.Refused when r.Status == 401 => SavedGameRequestStatus.AuthenticationError,
        CallFailure.Refused when r.Status is 400 or 403 or 404 or 409 or 413 => SavedGameRequestStatus.BadInputError,
        _ => SavedGameRequestStatus.InternalError,
    };

    string SlotPath(string player, string slot) => $"api/players/{Escape(player)}/saves/{Escape(slot)}";

    public override void ReportScore(long score, string leaderboardId, Action<ScoreStanding?> completion)
    {
        if (session is not { } s) { Later(() => completion(null)); return; }
        Work(() => api.Call<ScoreAnswer>(HttpMethod.Put, $"api/leaderboards/{Escape(leaderboardId)}/players/{Escape(s.PlayerId)}", new ScoreRequest(score), s.Token), r =>
        {
            if (r.Ok)
            {
                Debug($"score {score} posted: best {r.Value!.Best}, rank {r.Value.Rank}");
                completion(new ScoreStanding(r.Value.Best, r.Value.Rank));
                return;
            }
            engine.Log.Write($"[game services] posting a score failed: {r.Why} {r.Code}");
            SessionEnded(r);
            completion(null);
        }, new CallResult<ScoreAnswer>(null, CallFailure.BadAnswer), "posting a score");
    }

    public override void ShowLeaderboardUI()
    {
        if (session is not { } s) return;
        Work(() => api.Call<LeaderboardAnswer>(HttpMethod.Get, $"api/leaderboards/{Escape(LeaderboardId)}?top={LeaderboardScreen.Rows}", token: s.Token), r =>
        {
            if (!r.Ok || r.Value == null)
            {
                engine.Log.Write($"[game services] reading the leaderboard failed: {r.Why} {r.Code}");
                SessionEnded(r);
                Notice.Show(engine, r.NoServer ? "게임 서버에 연결할 수 없어요" : "랭킹을 불러오지 못했어요");
                return;
            }
            static Standing Row(StandingAnswer a) => new(a.Rank, a.Name, a.Score);
            LeaderboardScreen.Present(engine, r.Value.Top.Select(Row).ToList(), r.Value.Mine is { } m ? Row(m) : null);
        }, new CallResult<LeaderboardAnswer>(null, CallFailure.BadAnswer), "reading the leaderboard");
    }

    protected override void Open(string player, string filename, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        var token = session!.Token;
        Work(() => api.Call<SavedGameAnswer>(HttpMethod.Get, SlotPath(player, filename), token: token), r =>
        {
            if (!r.Ok || r.Value == null)
            {
                engine.Log.Write($"[game services] opening a saved game failed: {r.Why} {r.Code}");
                SessionEnded(r);
                if (r.NoServer) Notice.Show(engine, "게임 서버에 연결할 수 없어요");
                completion(r.Ok ? SavedGameRequestStatus.InternalError : StatusOf(r), null);
                return;
            }
            var v = r.Value;
            // The bytes come with the open, so reading them needs no second call and gives this very version.
            completion(SavedGameRequestStatus.Success, new SavedGame(filename, TimeSpan.FromMilliseconds(v.PlayedMs), v.Description, v.Version, player, v.Data ?? []));
        }, new CallResult<SavedGameAnswer>(null, CallFailure.BadAnswer), "opening a saved game");
    }

    protected override void Commit(SavedGame g, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        var token = session!.Token;
        if (data.Length > Limits.MaxSaveBytes) { Later(() => Committed(SavedGameRequestStatus.BadInputError, null, completion)); return; }
        var body = new CommitRequest(g.Version, (long)update.PlayedTime.TotalMilliseconds, Trimmed(update.Description), data);
        Work(() => api.Call<CommitAnswer>(HttpMethod.Put, SlotPath(g.Player, g.Filename), body, token), r =>
        {
            if (!r.Ok || r.Value == null)
            {
                engine.Log.Write($"[game services] committing a saved game failed: {r.Why} {r.Code}");
                SessionEnded(r);
                Committed(r.Ok ? SavedGameRequestStatus.InternalError : StatusOf(r), null, completion, r.NoServer ? "게임 서버에 연결할 수 없어요" : null);
                return;
            }
            var a = r.Value;
            Debug($"saved game {a.Slot}: version {a.Version}, {a.Outcome}");
            var current = new SavedGame(g.Filename, TimeSpan.FromMilliseconds(a.PlayedMs), a.Description, a.Version, g.Player,
                a.Outcome == CommitOutcome.Kept ? null : data);
            // Another machine's save with more play stays current; this one is kept aside on the server.
            Committed(SavedGameRequestStatus.Success, current, completion, a.Outcome == CommitOutcome.Kept ? "더 오래 플레이한 기록이 클라우드에 있어 그대로 두었어요" : null);
        }, new CallResult<CommitAnswer>(null, CallFailure.BadAnswer), "committing a saved game");
    }

    /// <summary>The description on one line and within the server's bound.</summary>
    static string Trimmed(string description)
    {
        var line = new string(description.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return line.Length <= Limits.MaxDescription ? line : line[..Limits.MaxDescription];
    }

    protected override void Read(SavedGame g, Action<SavedGameRequestStatus, byte[]?> completion)
    {
        if (g.Data is { } bytes) { Later(() => WasRead(SavedGameRequestStatus.Success, (byte[])bytes.Clone(), completion)); return; }
        // A handle without bytes (after a commit that kept another version): the current bytes are read again.
        var token = session!.Token;
        Work(() => api.Call<SavedGameAnswer>(HttpMethod.Get, SlotPath(g.Player, g.Filename), token: token), r =>
        {
            if (!r.Ok) SessionEnded(r);
            WasRead(r.Ok && r.Value != null ? SavedGameRequestStatus.Success : StatusOf(r), r.Value?.Data, completion);
        }, new CallResult<SavedGameAnswer>(null, CallFailure.BadAnswer), "reading a saved game");
    }

    public void Dispose()
    {
        signingIn?.Cancel();
        api.Dispose();
    }
}
