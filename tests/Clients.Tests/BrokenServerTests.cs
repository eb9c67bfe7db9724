/*
 * Runs the game's networked client against a fake HTTP server and checks how it copes with
 * redirects, damaged token files, unusable answers and handlers that throw. A test starts a
 * Machine pointed at the fake's address, drives its screens by typing and pressing, then reads the
 * outcome from the log, the notices shown, the token file and the requests the fake recorded.
 * Setting fake.Answer lets a test take over chosen requests: returning true means it has answered,
 * returning false leaves the request to the fake's ordinary behaviour. GoogleManager is static and
 * takes no Machine, so a test that needs two games disposes the first before it starts the second.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json.Nodes;
using BibleQuiz.Clients.GameServices;
using BibleQuiz.Game.Progress;
using BibleQuiz.GameServices.Protocol;
using Microsoft.AspNetCore.Http;

namespace BibleQuiz.Clients.Tests;

/// <summary>The networked client against a server of the tests' own that answers as a broken or hostile one would.</summary>
public sealed class BrokenServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no token file carries over
    /// from one case to another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("bq-broken-").FullName;
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    FakeServer fake = null!;

    public async Task InitializeAsync() => fake = await FakeServer.StartAsync();

    /// <summary>
    /// The server stops before its folder goes. An IOException from the delete is swallowed, so a
    /// file still held open cannot fail a test that passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await fake.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One game on one device. The folder is created if missing and kept if it exists, so a second
    /// Machine on the same folder starts with the token the first one left there.
    /// </summary>
    sealed class Machine(Uri server, string folder, HttpMessageHandler? handler = null)
        : ClientGame(e => new ServerGameServicesClient(e, server, Path.Combine(Directory.CreateDirectory(folder).FullName, "gameservices-token.json"),
            TimeSpan.FromSeconds(5), handler))
    {
        /// <summary>
        /// Has to name the same file as the path handed to the client above, or the checks that the
        /// token is gone would pass without proving anything.
        /// </summary>
        public string TokenPath => Path.Combine(folder, "gameservices-token.json");

        /// <summary>
        /// Types the name without pressing a field first, so it relies on the sign-in screen being
        /// open with the name field focused. The password field needs a press to move the focus
        /// there.
        /// </summary>
        public void SignIn()
        {
            Type("다윗");
            Press("SignIn/Card/Password");
            Type("물맷돌다섯개를골랐다");
            Press("SignIn/Card/SignIn");
        }

        /// <summary>
        /// A snapshot taken at each read: lines logged later need a new read.
        /// </summary>
        public string[] Log => Engine.Log.All.ToArray();
    }

    /// <summary>
    /// Needs a folder with no usable token, since it types into the sign-in screen. On failure the
    /// message gathers the client's log, the requests the fake saw and the problem shown on the
    /// card, which together tell which side went wrong.
    /// </summary>
    Machine SignedIn(string name = "m", HttpMessageHandler? handler = null)
    {
        var m = new Machine(fake.Url, Path.Combine(dir, name), handler);

        m.SignIn();
        Assert.True(GoogleManager.CheckLogin(), string.Join('\n', m.Log) + "\n" + string.Join('\n', fake.Requests) + "\n" + m.Text("SignIn/Card/Problem"));
        return m;
    }

    static Task Reply(HttpContext ctx, int status, object body) => FakeServer.Reply(ctx, status, body);

    /// <summary>
    /// Uses 307 because that status keeps the method and body: a client that followed it would post
    /// the name and password again to the second server. The empty request list there is the proof
    /// that it did not.
    /// </summary>
    [Fact]
    public async Task A_redirect_is_not_followed_so_the_password_never_reaches_the_other_address()
    {
        await using var elsewhere = await FakeServer.StartAsync();
        fake.Answer = async (ctx, _) =>
        {
            // Only the sign-in post is redirected. Calls made before it, such as the health check,
            // still get the fake's ordinary answer, so the client gets as far as sending the
            // password.
            if (ctx.Request.Path != "/api/sessions") return false;
            ctx.Response.StatusCode = 307;
            ctx.Response.Headers.Location = new Uri(elsewhere.Url, "api/sessions").AbsoluteUri;
            await Task.CompletedTask;
            return true;
        };
        using var m = new Machine(fake.Url, Path.Combine(dir, "r"));
        m.SignIn();
        Assert.False(GoogleManager.CheckLogin());
        Assert.Empty(elsewhere.Requests);
        Assert.Contains(m.Log, l => l.Contains("redirect (HTTP 307)", StringComparison.Ordinal));
        Assert.Contains("Google Login Fail", m.Log);
        Assert.False(File.Exists(m.TokenPath));
    }

    /// <summary>A token file as another program, a damaged disk or a careless copy could leave it.</summary>
    public static TheoryData<string, string> DamagedTokens => new()
    {
        { "a newline in the token", "abc\ndefghijklmnopqrstuvwxyz0123" },
        { "a NUL in the token", "abcdefghij\0klmnopqrstuvwxyz0123" },
        { "a space in the token", "abcdefghij klmnopqrstuvwxyz0123" },
        { "not JSON at all", "" },
    };

    /// <summary>
    /// The file is written before the game starts, because the kept token is read at start-up. The
    /// kind is more than a label: "not JSON at all" selects a cut-off JSON text, and the token
    /// argument is then ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTokens))]
    public void A_kept_token_the_client_cannot_use_is_deleted_with_a_log_line_and_the_screen_comes_back(string kind, string token)
    {
        var folder = Directory.CreateDirectory(Path.Combine(dir, "t")).FullName;
        var path = Path.Combine(folder, "gameservices-token.json");
        // The server, player and expiry (a day ahead) are all acceptable, and ToJsonString escapes
        // the newline and the NUL. The file is therefore valid JSON, and the token's characters
        // are the one thing wrong with it.
        var session = new JsonObject
        {
            ["Server"] = fake.Url.AbsoluteUri, ["PlayerId"] = FakeServer.PlayerId, ["Name"] = "다윗",
            ["Token"] = token, ["ExpiresAt"] = DateTimeOffset.UtcNow.AddDays(1),
        };
        File.WriteAllText(path, kind == "not JSON at all" ? "{\"Server\": tru" : session.ToJsonString());

        using var m = new Machine(fake.Url, folder);
        Assert.NotNull(m.Engine.Overlay.Find("SignIn"));
        Assert.False(File.Exists(path), kind);
        Assert.Single(m.Log, l => l.StartsWith("[game services] the kept token cannot be used, so it is deleted", StringComparison.Ordinal));
        // Nothing was sent with it, and the screen signs in as ever.
        Assert.DoesNotContain(fake.Requests, r => r.auth != null);
        m.SignIn();
        Assert.True(GoogleManager.CheckLogin());
    }

    [Fact]
    public void A_token_file_others_can_read_is_made_the_users_alone_and_then_used()
    {
        // Unix file modes are not supported on Windows, so there the test ends without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        // Signs in only to have the client write a real token file, and is disposed before the
        // mode is changed.
        using (var first = SignedIn("p")) { }
        var path = Path.Combine(dir, "p", "gameservices-token.json");
        // Read and write for the user is 6, read for the group 4 and read for others 4, which
        // gives the 644 expected in the log line below.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // SignIn is not called here, so being logged in can only come from the kept token.
        using var again = new Machine(fake.Url, Path.Combine(dir, "p"));
        Assert.True(GoogleManager.CheckLogin());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Contains(again.Log, l => l.Contains("open to others (644); it is now the user's alone", StringComparison.Ordinal));
    }

    /// <summary>Answers no server of ours gives: each fails its call with a notice, and the next call works.</summary>
    public static TheoryData<string, string, string> BadAnswers => new()
    {
        // what is answered, to which request, and what the game then logs
        { "a played time past what the client can hold", "GET saves", """{"slot":"s","version":1,"playedMs":9000000000000000000,"description":"","data":null}""" },
        { "a negative played time", "GET saves", """{"slot":"s","version":1,"playedMs":-5,"description":"","data":null}""" },
        { "a negative version", "GET saves", """{"slot":"s","version":-1,"playedMs":5,"description":"","data":null}""" },
        { "a commit's played time past the bound", "PUT saves", """{"slot":"s","version":1,"playedMs":9000000000000000000,"description":"","outcome":"written"}""" },
        { "an outcome no server gives", "PUT saves", """{"slot":"s","version":1,"playedMs":5,"description":"","outcome":"maybe"}""" },
        { "an empty object", "PUT saves", "{}" },
        { "a list", "GET saves", "[1,2]" },
    };

    /// <summary>
    /// A save makes two requests, a GET that opens the slot and a PUT that commits it. Each case
    /// spoils one of them, and the step that fails decides both the game's line ("Fail" or "Save
    /// Fail") and the verb in the client's log.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_the_client_cannot_use_fails_the_save_with_one_notice_and_the_next_save_works(string kind, string request, string body)
    {
        using var m = SignedIn();
        // "GET saves" splits into "GET" and "saves". The fixed positions work only for methods of
        // three letters.
        var (method, part) = (request[..3], request[4..]);
        fake.Answer = async (ctx, _) =>
        {
            if (ctx.Request.Method != method || !ctx.Request.Path.Value!.Contains(part, StringComparison.Ordinal)) return false;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(body);
            return true;
        };
        // Signing in may already have shown notices, so only those added after this count are
        // compared.
        int told = m.Told.Length;
        m.Press("CloudSave");
        Assert.Equal(method == "GET" ? "Fail" : "Save Fail", m.LastGameLine);
        Assert.Equal(["클라우드에 저장하지 못했어요"], m.Told[told..]);
        // "unexpectedly" is how the client logs an exception it did not foresee. Its absence shows
        // the bad answer was refused as an ordinary failure.
        Assert.DoesNotContain(m.Log, l => l.Contains("unexpectedly", StringComparison.Ordinal));
        Assert.Contains(m.Log, l => l.StartsWith($"[game services] {(method == "GET" ? "opening" : "committing")} a saved game failed", StringComparison.Ordinal));
        // The kind serves only to name the case in the test results; this line keeps the parameter
        // in use.
        Assert.True(kind.Length > 0);

        // Hands requests back to the fake's ordinary behaviour, so the second save shows that the
        // failed one left nothing stuck in the client.
        fake.Answer = null;
        m.Press("CloudSave");
        Assert.Equal("Save Complete", m.LastGameLine);
    }

    /// <summary>A save of a format newer than this build knows, as a later version of the game writes it.</summary>
    static byte[] NewerSave()
    {
        // Layout: "BQCS" in bytes 0–3, the version in 4–5, the payload length in 6–9, the payload
        // from 10, then a CRC-32 in the last four bytes, with numbers little-endian.
        var payload = "{\"WrongScores\":{},\"Coin\":9000,\"SurvivalData\":1,\"Finished\":[],\"Pets\":3}"u8.ToArray();
        var b = new byte[10 + payload.Length + 4];
        "BQCS"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), CloudBlob.Version + 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(6), (uint)payload.Length);
        payload.CopyTo(b, 10);
        // Written last because it covers the header and the payload. With the length and checksum
        // both right, a refusal cannot be put down to damage.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(10 + payload.Length), Crc32.HashToUInt32(b.AsSpan(0, 10 + payload.Length)));
        return b;
    }

    [Fact]
    public void A_save_this_build_cannot_read_is_said_so_not_called_loaded_and_the_next_save_asks_before_replacing_it()
    {
        using var m = SignedIn();
        var newer = NewerSave();
        fake.Holds(newer, 600_000);
        // The local 20 against the save's 9000 tells the two records apart: still 20 after the
        // load means nothing was taken over, and 20 decoded from the server at the end means the
        // local record replaced the newer one.
        m.Engine.Prefs.SetInt("Coin", 20);
        m.Press("CloudLoad");
        Assert.Equal("Save File Error", m.LastGameLine);
        Assert.Equal("이 기기에서 읽을 수 없는 기록이에요 / 새 버전의 게임에서 저장했을 수 있어요", m.Told[^1]);
        Assert.Null(m.Engine.Overlay.Find(ConfirmScreen.Name));
        Assert.Equal(20, m.Engine.Prefs.GetInt("Coin"));

        m.Press("CloudSave");
        Assert.NotNull(m.Engine.Overlay.Find(ConfirmScreen.Name));
        // Answering no must leave the server's bytes untouched, and the next press has to ask
        // again rather than remember the refusal.
        m.Press("Confirm/Card/No");
        Assert.Equal("Save Fail", m.LastGameLine);
        Assert.Equal(newer, fake.Data);
        m.Press("CloudSave");
        m.Press("Confirm/Card/Yes");
        Assert.Equal("Save Complete", m.LastGameLine);
        Assert.Equal(20, CloudBlob.Decode(fake.Data)!.Record.Coin);
    }

    /// <summary>Throws, once, something no call expects, on the first request to a path.</summary>
    sealed class ThrowsOnce(string path) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// 0 until the throw has happened, then 1. The atomic exchange lets one request at most see
        /// the 0, even if two arrive together.
        /// </summary>
        int thrown;
        /// <summary>
        /// Only the synchronous Send is overridden, so the exception reaches calls the client makes
        /// that way; a SendAsync would pass straight through.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancel)
        {
            // The path is tested first, so requests to other paths do not use up the single throw.
            if (request.RequestUri!.AbsolutePath.Contains(path, StringComparison.Ordinal) && Interlocked.Exchange(ref thrown, 1) == 0)
                throw new InvalidOperationException("a handler that throws");
            return base.Send(request, cancel);
        }
    }

    /// <summary>The sign-in's first call, a save's open, the score a sign-in posts.</summary>
    [Theory]
    [InlineData("/health")]
    [InlineData("/saves/")]
    [InlineData("/leaderboards/")]
    public void A_call_that_throws_something_unexpected_fails_logged_once_and_sign_in_save_and_load_work_after(string path)
    {
        // Where the throw lands depends on the path. "/health" fails at start-up, so login is
        // started again before the screen can be filled in. "/leaderboards/" fails during the
        // sign-in, which must still count as signed in. "/saves/" fails on the first press of the
        // save button.
        using var m = new Machine(fake.Url, Path.Combine(dir, "x"), new ThrowsOnce(path));
        if (path == "/health")
        {
            Assert.Equal("Google Login Fail", m.LastGameLine);
            GoogleManager.Login();
            m.Settle();
        }
        m.SignIn();
        Assert.True(GoogleManager.CheckLogin());
        if (path == "/saves/")
        {
            m.Press("CloudSave");
            Assert.Equal("Fail", m.LastGameLine);
        }
        // Checked once all three cases have had their throw. Single also catches the same failure
        // being logged twice.
        Assert.Single(m.Log, l => l.Contains("failed unexpectedly: System.InvalidOperationException: a handler that throws", StringComparison.Ordinal));

        m.SaveProgress();
        m.Engine.Prefs.DeleteAll();
        m.LoadProgress();
        m.Press("Leaderboard");
        Assert.NotNull(m.Engine.Overlay.Find("Leaderboard"));
    }

    [Fact]
    public void Changing_the_password_sends_both_and_says_what_the_server_said()
    {
        using var m = SignedIn();
        m.Press("AccountCare");
        Assert.Equal("다윗 님으로 로그인했어요", m.Text("Account/Card/Subtitle"));
        m.Press("Account/Card/ChangePassword");
        // Answers for the three submits that reach the server, in order. The submit refused on the
        // device takes none, and a fourth request would find the queue empty and throw.
        var answers = new Queue<int>([403, 400, 204]);
        fake.Answer = async (ctx, _) =>
        {
            if (ctx.Request.Path != "/api/me/password") return false;
            int status = answers.Dequeue();
            // A 204 carries no body, so only the status is set. The refusals carry a code, which
            // the client turns into the text shown.
            if (status == 204) ctx.Response.StatusCode = 204;
            else await Reply(ctx, status, new { code = status == 403 ? "wrong-password" : "password-length" });
            return true;
        };
        m.Type("물맷돌다섯개를골랐다");
        m.Press("Account/Card/New");
        m.Type("짧음");
        m.Press("Account/Card/Submit");
        Assert.Equal("새 비밀번호는 8–64자로 입력하세요", m.Text("Account/Card/Problem")); // said at once, nothing asked
        Assert.DoesNotContain(fake.Requests, r => r.path == "/api/me/password");
        // Typing adds to what the field holds: two characters plus eight make ten, inside the 8–64
        // limit. That is why the new password sent below is both pieces joined.
        m.Type("골리앗을넘어뜨린");
        Assert.Equal("", m.Text("Account/Card/Problem"));

        m.Press("Account/Card/Submit");
        Assert.Equal("지금 비밀번호가 맞지 않아요", m.Text("Account/Card/Problem"));
        // The same password again, now refused by the server's 400. The text matches the one from
        // the device's own check, so both routes tell the player the same thing.
        m.Press("Account/Card/Submit");
        Assert.Equal("새 비밀번호는 8–64자로 입력하세요", m.Text("Account/Card/Problem"));
        m.Press("Account/Card/Submit");
        Assert.Null(m.Engine.Overlay.Find(AccountScreen.Name));
        Assert.Equal("비밀번호를 바꿨어요. 다른 기기는 로그아웃됐어요", m.Told[^1]);
        // Last picks the third request, the one the server accepted.
        var sent = fake.Requests.Last(r => r.path == "/api/me/password");
        Assert.Equal(("PUT", "Bearer " + FakeServer.Token), (sent.method, sent.auth));
        var json = JsonNode.Parse(sent.body)!;
        Assert.Equal(("물맷돌다섯개를골랐다", "짧음골리앗을넘어뜨린"), (json["currentPassword"]!.GetValue<string>(), json["newPassword"]!.GetValue<string>()));
        // This device stays signed in with the token it has.
        Assert.True(GoogleManager.CheckLogin());
        Assert.True(File.Exists(m.TokenPath));
    }

    [Fact]
    public void Signing_out_everywhere_ends_the_tokens_and_forgets_this_one()
    {
        using var m = SignedIn();
        m.Press("AccountCare");
        m.Press("Account/Card/SignOutEverywhere");
        Assert.Contains(fake.Requests, r => (r.method, r.path) == ("DELETE", "/api/me/sessions"));
        Assert.False(GoogleManager.CheckLogin());
        Assert.False(File.Exists(m.TokenPath));
        Assert.Null(m.Engine.Overlay.Find(AccountScreen.Name));
        Assert.Equal("모든 기기에서 로그아웃했어요", m.Told[^1]);
        // Runs the game one more step before the scene's label is read, so that it can show the
        // signed-out state.
        m.Host.Step();
        Assert.Equal("로그인하지 않았어요", m.Engine.Current.Find("PlayerName")!.Require<BibleQuiz.Engine.Label>().Text);
    }

    [Fact]
    public void Deleting_the_account_says_what_is_lost_asks_for_the_password_and_forgets_the_token()
    {
        using var m = SignedIn();
        m.Press("AccountCare");
        m.Press("Account/Card/DeleteAccount");
        var lost = m.Text("Account/Card/Lost")!;
        // The warning is spread over two labels, so they are joined and each phrase may stand in
        // either.
        foreach (var what in new[] { "클라우드에 저장한 기록", "랭킹의 점수", "모든 기기의 로그인", "되돌릴 수 없어요" })
            Assert.Contains(what, lost + m.Text("Account/Card/Subtitle"));
        m.Press("Account/Card/Submit");
        Assert.Equal("비밀번호를 입력하세요", m.Text("Account/Card/Problem"));

        // The outcome follows this order and not the password: the same text is submitted twice,
        // refused first and accepted second.
        var answers = new Queue<int>([403, 204]);
        fake.Answer = async (ctx, _) =>
        {
            if ((ctx.Request.Method, ctx.Request.Path.Value) != ("DELETE", "/api/me")) return false;
            int status = answers.Dequeue();
            if (status == 204) ctx.Response.StatusCode = 204;
            else await Reply(ctx, status, new { code = "wrong-password" });
            return true;
        };
        m.Type("틀린비밀번호");
        m.Press("Account/Card/Submit");
        Assert.Equal("비밀번호가 맞지 않아요", m.Text("Account/Card/Problem"));
        // A refused deletion must leave the player signed in.
        Assert.True(GoogleManager.CheckLogin());
        m.Press("Account/Card/Submit");
        Assert.False(GoogleManager.CheckLogin());
        Assert.False(File.Exists(m.TokenPath));
        Assert.Equal("계정을 지웠어요", m.Told[^1]);
        // The exact path leaves out calls to addresses below /api/me, and Last takes the accepted
        // deletion, whose body must carry the password as typed.
        Assert.Equal("틀린비밀번호", JsonNode.Parse(fake.Requests.Last(r => r.path == "/api/me").body)!["password"]!.GetValue<string>());
    }
}
