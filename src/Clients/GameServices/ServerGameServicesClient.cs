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
    AccountScreen? account;
    CancellationTokenSource? signingIn;

    /// <param name="server">The server's address, such as <c>https://quiz.example.org/</c>.</param>
    /// <param name="tokenPath">Where the token is kept between runs.</param>
    /// <param name="device">This data folder as a device; by default kept beside the token.</param>
    public ServerGameServicesClient(Engine.Engine engine, Uri server, string tokenPath, TimeSpan timeout, HttpMessageHandler? handler = null, ThisDevice? device = null)
        : base(engine, device ?? ThisDevice.At(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(tokenPath))!, "gameservices-device.json")))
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

    /// <summary>What the start of a sign-in found: a kept session the server still knows, or the server's answer without one.</summary>
    sealed record Start(SavedSession? Kept, CallResult<object> Result, string? Note = null);

    /// <summary>A kept token is tried first; without one the screen comes up, once the server is known to answer.</summary>
    protected override void BeginSignIn()
    {
        var now = DateTimeOffset.UtcNow;
        Work(() =>
        {
            var found = tokens.Read(api.BaseUrl, now);
            string? note = found.Mended;
            if (found.Unusable != null)
            {
                // A token the client cannot use would fail every start the same way: it goes, and the screen asks.
                tokens.Delete();
                note = $"the kept token cannot be used, so it is deleted: {found.Unusable}";
            }
            if (found.Session is { } kept)
            {
                var me = api.Call<PlayerAnswer>(HttpMethod.Get, "api/me", token: kept.Token);
                if (me.Status == 401) tokens.Delete();
                return new Start(me.Ok && me.Value!.Name is { Length: > 0 } name ? kept with { Name = name } : null, Untyped(me), note);
            }
            return new Start(null, Untyped(api.Call<object>(HttpMethod.Get, "health")), note);
        }, start =>
        {
            if (start.Note != null) engine.Log.Write("[game services] " + start.Note);
            if (start.Kept != null) { session = start.Kept; EndSignIn(true); }
            else if (start.Result.Ok || start.Result.Status == 401) ShowScreen();
            else NoServer(start.Result, "signing in");
        }, new Start(null, new CallResult<object>(null, CallFailure.BadAnswer, Why: "it failed on the way")), "signing in");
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
        string what = action == AccountAction.Register ? "registering" : "signing in";
        Work(() => api.Call<SessionAnswer>(HttpMethod.Post, path, new Credentials(name, password), cancel: cancel.Token), r =>
        {
            if (screen == null || screen != shownOn || cancel.IsCancellationRequested) return;
            if (r.Ok)
            {
                var s = r.Value!;
                var signedIn = new SavedSession(api.BaseUrl.AbsoluteUri, s.PlayerId ?? "", s.Name ?? "", s.Token ?? "", s.ExpiresAt);
                if (!signedIn.LooksIssued)
                {
                    CloseScreen();
                    NoServer(new CallResult<SessionAnswer>(null, CallFailure.BadAnswer, r.Status, Why: "its session is not of the shape it issues"), what);
                    return;
                }
                session = signedIn;
                CloseScreen();
                // Kept only once the sign-in is taken, so a cancelled one leaves nothing behind.
                Work(() => { tokens.Write(signedIn); return true; }, _ => { }, false, "keeping the token");
                EndSignIn(true);
                return;
            }
            if (r.NoServer || r.Failure == CallFailure.BadAnswer)
            {
                CloseScreen();
                NoServer(r, what);
                return;
            }
            Debug($"{what} refused: {r.Status} {r.Code}");
            screen.Show(r.Status switch
            {
                401 => "이름이나 비밀번호가 맞지 않아요",
                409 => "이미 있는 이름이에요. 다른 이름을 고르세요",
                429 => "시도가 너무 많아요. 잠시 뒤에 다시 해 보세요",
                400 => "이름과 비밀번호를 다시 확인하세요",
                _ => $"로그인하지 못했어요 (오류 {r.Status})",
            });
        }, new CallResult<SessionAnswer>(null, CallFailure.BadAnswer, Why: "it failed on the way"), what);
    }

    /// <summary>The server did not answer (or not usably): the sign-in fails, the player is told once, and the game goes on.</summary>
    void NoServer<T>(CallResult<T> r, string what)
    {
        engine.Log.Write($"[game services] {what} failed: the server at {api.BaseUrl.AbsoluteUri} {(r.NoServer ? "did not answer" : "could not be used")} ({r.Why})");
        Problem(r.NoServer ? "게임 서버에 연결할 수 없어요" : "게임 서버의 응답을 쓸 수 없어요");
        EndSignIn(false);
    }

    /// <summary>A refusal for want of a live token: the session is over (signed out elsewhere or expired).</summary>
    void SessionEnded<T>(CallResult<T> r)
    {
        if (r.Status == 401) SessionEnded();
    }

    protected override void SessionEnded()
    {
        if (session == null) return;
        Debug("the server no longer knows the token; signed out");
        Forget();
    }

    /// <summary>Signed out here: the session and its kept token go.</summary>
    void Forget()
    {
        session = null;
        account?.Close();
        account = null;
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

    /// <summary>A call's result as a saved-game reply; what the player is told when there is none.</summary>
    static Reply<T> ToReply<TAnswer, T>(CallResult<TAnswer> r, Func<TAnswer, T?> value) where T : class
    {
        if (r.Ok && r.Value is { } a && value(a) is { } v) return Reply<T>.Of(v);
        string why = r.Ok ? "the answer is not a saved game" : $"{r.Why} {r.Code}".Trim();
        return new Reply<T>(null, r.Ok ? SavedGameRequestStatus.InternalError : StatusOf(r), why,
            r.NoServer ? "게임 서버에 연결할 수 없어요" : r.Status == 401 ? "다시 로그인해 주세요" : null, SignedOut: r.Status == 401);
    }

    string SlotPath(string player, string slot) => $"api/players/{Escape(player)}/saves/{Escape(slot)}";

    protected override Func<Reply<SlotVersion>> Fetch(string player, string slot, bool withData)
    {
        var token = session!.Token;
        var path = SlotPath(player, slot) + (withData ? "" : "?data=false");
        return () => ToReply(api.Call<SavedGameAnswer>(HttpMethod.Get, path, token: token), a =>
            // A version with bytes that come without them is a broken answer; a slot never written has none.
            withData && a.Data == null && a.Version != SavedGameRule.Unwritten ? null
            : new SlotVersion(a.Version, a.PlayedMs, a.Description ?? "", withData ? a.Data ?? [] : null));
    }

    protected override Func<Reply<SlotCommit>> Store(string player, string slot, long baseVersion, byte[] data, long playedMs, string description)
    {
        var token = session!.Token;
        var path = SlotPath(player, slot);
        var body = new CommitRequest(baseVersion, playedMs, description, data);
        return () => data.Length > Limits.MaxSaveBytes
            ? new Reply<SlotCommit>(null, SavedGameRequestStatus.BadInputError, $"{data.Length} bytes are more than a saved game may hold")
            : ToReply(api.Call<CommitAnswer>(HttpMethod.Put, path, body, token), a =>
                a.Outcome is CommitOutcome.Written or CommitOutcome.Won or CommitOutcome.Kept
                    ? new SlotCommit(new SlotVersion(a.Version, a.PlayedMs, a.Description ?? "", null), a.Outcome) : null);
    }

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
            if (!r.Ok || r.Value?.Top == null)
            {
                engine.Log.Write($"[game services] reading the leaderboard failed: {r.Why} {r.Code}");
                SessionEnded(r);
                Ended("랭킹을 불러오지 못했어요", r.NoServer ? "게임 서버에 연결할 수 없어요" : null);
                return;
            }
            static Standing Row(StandingAnswer a) => new(a.Rank, a.Name ?? "", a.Score);
            LeaderboardScreen.Present(engine, r.Value.Top.Where(a => a != null).Select(Row).ToList(), r.Value.Mine is { } m ? Row(m) : null);
        }, new CallResult<LeaderboardAnswer>(null, CallFailure.BadAnswer), "reading the leaderboard");
    }

    // ---- the account ----

    /// <summary>로그아웃: the server ends this token (when it can be reached), and the token file goes either way.</summary>
    protected override void OnSignOut()
    {
        var token = session!.Token;
        Forget();
        Work(() => api.Call<object>(HttpMethod.Delete, "api/sessions/current", token: token), r =>
        {
            if (!r.Ok) engine.Log.Write($"[game services] ending the token on the server failed: {r.Why} {r.Code}");
        }, new CallResult<object>(null, CallFailure.BadAnswer), "signing out");
    }

    public override bool HasAccountScreen => true;

    public override void ShowAccountUI()
    {
        if (session is not { } s) return;
        account?.Close();
        account = AccountScreen.Present(engine, s.Name, new AccountActions(ChangePassword, SignOutEverywhere, DeleteAccount, () => account = null));
    }

    /// <summary>How an account request ended, for the account screen: done, or a line saying why not.</summary>
    public sealed record AccountReply(bool Done, string? Problem);

    void Account(HttpMethod method, string path, object? body, string what, Func<CallResult<object>, string?> refused, Action done, Action<AccountReply> answer)
    {
        if (session is not { } s) { answer(new AccountReply(false, "로그인해 주세요")); return; }
        Work(() => api.Call<object>(method, path, body, s.Token), r =>
        {
            if (r.Ok)
            {
                Debug($"{what}: done");
                done();
                answer(new AccountReply(true, null));
                return;
            }
            engine.Log.Write($"[game services] {what} failed: {r.Why} {r.Code}");
            if (r.Status == 401)
            {
                SessionEnded();
                Problem("다시 로그인해 주세요");
                return;
            }
            answer(new AccountReply(false, r.NoServer ? "게임 서버에 연결할 수 없어요"
                : refused(r) ?? (r.Status is 404 or 405 ? "이 게임 서버에서는 할 수 없어요" : $"하지 못했어요 (오류 {r.Status})")));
        }, new CallResult<object>(null, CallFailure.BadAnswer, Why: "it failed on the way"), what);
    }

    /// <summary>Every other token of the player ends; this one stays.</summary>
    void ChangePassword(string current, string next, Action<AccountReply> answer) =>
        Account(HttpMethod.Put, "api/me/password", new PasswordChangeRequest(current, next), "changing the password", r => r.Status switch
        {
            403 => "지금 비밀번호가 맞지 않아요",
            400 => $"새 비밀번호는 {Limits.MinPassword}–{Limits.MaxPassword}자로 입력하세요",
            429 => "시도가 너무 많아요. 잠시 뒤에 다시 해 보세요",
            _ => null,
        }, () => Fine("비밀번호를 바꿨어요. 다른 기기는 로그아웃됐어요"), answer);

    /// <summary>Every token of the player ends, this one too: signed out here as well.</summary>
    void SignOutEverywhere(Action<AccountReply> answer) =>
        Account(HttpMethod.Delete, "api/me/sessions", null, "signing out everywhere", _ => null, () =>
        {
            Forget();
            Fine("모든 기기에서 로그아웃했어요");
        }, answer);

    /// <summary>The account, its saved games, scores and tokens go; this device's own progress stays.</summary>
    void DeleteAccount(string password, Action<AccountReply> answer) =>
        Account(HttpMethod.Delete, "api/me", new AccountDeleteRequest(password), "deleting the account", r => r.Status switch
        {
            403 => "비밀번호가 맞지 않아요",
            429 => "시도가 너무 많아요. 잠시 뒤에 다시 해 보세요",
            _ => null,
        }, () =>
        {
            Forget();
            Fine("계정을 지웠어요");
        }, answer);

    public void Dispose()
    {
        signingIn?.Cancel();
        api.Dispose();
    }
}
