/*
 * Plays the game's sign-in, cloud save, leaderboard and daily quiz through the networked client,
 * against a server run in this process. xUnit makes a new instance for each test case, so
 * InitializeAsync gives each case its own server, database and folder. A Machine stands for one
 * device, known by its folder: opening the same folder again finds the token left there. Its
 * helpers click or type and then step frames until the engine's queue is idle, so answers have
 * been handled before the assertions. HeldSignIn and Switch sit in the client's HTTP chain to
 * delay or fail its requests.
 */
using System.Net;
using System.Net.Sockets;
using BibleQuiz.Clients.GameServices;
using BibleQuiz.Engine;
using BibleQuiz.Game;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;
using BibleQuiz.Server;
using Microsoft.AspNetCore.Builder;

namespace BibleQuiz.Clients.Tests;

/// <summary>The networked client behind the game's cloud save, against the real server on loopback.</summary>
public sealed class ServerGameServicesTests : IAsyncLifetime
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-net-").FullName;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs, so the tests can use
    /// both fields without a null check.
    /// </summary>
    WebApplication server = null!;
    Uri url = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so cases do not collide. The real address is
        // known only after StartAsync, which is why url is read from server.Urls after it.
        server = ServerApp.Build(["--urls=http://127.0.0.1:0", $"--Database=Data Source={Path.Combine(dir, "server.db")}",
            "--Passwords:Iterations=1000", "--Logging:LogLevel:Default=Warning"]);
        await server.StartAsync();
        url = new Uri(server.Urls.First());
    }

    public async Task DisposeAsync()
    {
        // The order matters: the server stops using the database, then the pooled SQLite
        // connections are closed, since an open one can keep server.db locked and the folder from
        // being deleted. A folder that still cannot go does not fail the test.
        await server.StopAsync();
        await server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One machine: its own data folder, where the token is kept.</summary>
    sealed class Machine(Uri server, string folder, double timeoutSeconds = 10, HttpMessageHandler? handler = null)
        : ClientGame(e => new ServerGameServicesClient(e, server, Path.Combine(Directory.CreateDirectory(folder).FullName, "gameservices-token.json"),
            TimeSpan.FromSeconds(timeoutSeconds), handler))
    {
        /// <summary>
        /// Must name the same file as the path given to the client in the base call. The folder is
        /// created there because the base constructor already makes the client and starts the first
        /// sign-in.
        /// </summary>
        public string TokenPath => Path.Combine(folder, "gameservices-token.json");

        /// <summary>
        /// The name is typed without pressing its field first, so this relies on a freshly opened
        /// screen, where the name field has the focus and is empty. The last Press settles, so the
        /// server's answer has been handled on return.
        /// </summary>
        public void SignIn(string name, string password, string button)
        {
            Type(name);
            Press("SignIn/Card/Password");
            Type(password);
            Press("SignIn/Card/" + button);
        }
    }

    string Folder(string name) => Path.Combine(dir, name);

    [Fact]
    public void A_player_registers_and_saves_on_one_machine_and_another_signs_in_and_loads_it()
    {
        using (var first = new Machine(url, Folder("first")))
        {
            Assert.Equal("로그인", first.Text("SignIn/Card/Title"));
            first.SignIn("사무엘", "한나의아들사무엘", "Register");
            Assert.Null(first.Engine.Overlay.Find("SignIn"));
            Assert.True(GoogleManager.CheckLogin());
            // The token is kept for the user's eyes only, and the password is not kept at all.
            Assert.True(File.Exists(first.TokenPath));
            // The file mode can be read only on Unix; File.GetUnixFileMode throws on Windows.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.TokenPath));
            Assert.DoesNotContain("한나의아들사무엘", File.ReadAllText(first.TokenPath));

            first.SaveProgress();
        }

        using (var second = new Machine(url, Folder("second")))
        {
            second.SignIn("사무엘", "한나의아들사무엘", "SignIn");
            Assert.True(GoogleManager.CheckLogin());
            // LoadProgress itself compares the loaded values with those SaveProgress stored: 450
            // coins, a best score of 80 and a wrong count of 2.
            second.LoadProgress();
            Assert.Equal("클라우드에서 받아 왔어요", second.Text("Notice/Text"));
        }

        // The first machine again: its kept token signs it in without the screen, and the sign-in posts the score.
        using var again = new Machine(url, Folder("first"));
        Assert.Null(again.Engine.Overlay.Find("SignIn"));
        Assert.True(GoogleManager.CheckLogin());
        // This engine is new and shares only the token's folder with the first, so the score is
        // set here before Login posts it. Settle lets the post finish before the board is opened.
        again.Engine.Prefs.SetInt("SurvivalScore", 80);
        GoogleManager.Login();
        again.Settle();
        again.Press("Leaderboard");
        Assert.Equal("사무엘", again.Text("Leaderboard/Card/Row0/Name"));
        Assert.Equal("80", again.Text("Leaderboard/Card/Mine/Score"));
    }

    [Fact]
    public void Refusals_are_shown_on_the_screen_which_stays_and_cancel_fails_the_sign_in()
    {
        // Registers the name and closes, so that the second machine meets a name already taken,
        // with a password that is not its own.
        using (var owner = new Machine(url, Folder("owner"))) owner.SignIn("다윗", "골리앗을이긴다윗", "Register");
        using var game = new Machine(url, Folder("other"));
        var field = game.Engine.Overlay.Find("SignIn/Card/Password/Text")!.Require<Label>();

        game.SignIn("다윗", "틀린비밀번호입니다", "SignIn");
        Assert.Equal("이름이나 비밀번호가 맞지 않아요", game.Text("SignIn/Card/Problem"));
        // The label may end in a caret, which is trimmed before counting: nine typed characters
        // give nine masks. The refused password is therefore still in the field, and Register
        // below sends the same name and password again.
        Assert.Equal(new string(AccountSignInScreen.PasswordMask, "틀린비밀번호입니다".Length), field.Text.TrimEnd('|'));
        game.Press("SignIn/Card/Register");
        Assert.Equal("이미 있는 이름이에요. 다른 이름을 고르세요", game.Text("SignIn/Card/Problem"));

        // What the screen can tell by itself is said without asking the server, and goes once it is mended.
        var name = game.Engine.Overlay.Find("SignIn/Card/Name")!.Require<TextField>();
        // One character is under the minimum of two. Mending the name clears the message without
        // another press, and the two-character password then falls under its own minimum of eight.
        name.Text = "다";
        game.Press("SignIn/Card/SignIn");
        Assert.Equal("이름은 2–20자로 입력하세요", game.Text("SignIn/Card/Problem"));
        name.Text = "다윗";
        Assert.Equal("", game.Text("SignIn/Card/Problem"));
        game.Engine.Overlay.Find("SignIn/Card/Password")!.Require<TextField>().Text = "짧음";
        game.Press("SignIn/Card/SignIn");
        Assert.Equal("비밀번호는 8–64자로 입력하세요", game.Text("SignIn/Card/Problem"));
        Assert.False(GoogleManager.CheckLogin());

        game.Press("SignIn/Card/Cancel");
        Assert.Null(game.Engine.Overlay.Find("SignIn"));
        Assert.Contains("Google Login Fail", game.Engine.Log.All);
        Assert.False(File.Exists(game.TokenPath));
    }

    [Fact]
    public void Tab_and_Shift_Tab_move_over_the_fields_and_buttons_and_the_typing_follows()
    {
        using var game = new Machine(url, Folder("keys"));
        var name = game.Engine.Overlay.Find("SignIn/Card/Name")!.Require<TextField>();
        var password = game.Engine.Overlay.Find("SignIn/Card/Password")!.Require<TextField>();
        // The local function hides the enum's simple name, so the enum is written in full. The
        // step gives the engine a frame to handle the key.
        void Key(BibleQuiz.Engine.Key k, bool shift = false) { game.Engine.Input.KeyDown(k, shift); game.Host.Step(); }
        game.Type("다윗");
        Key(BibleQuiz.Engine.Key.Tab);
        Assert.True(password.HasFocus);
        game.Type("골리앗을이긴다윗");
        Key(BibleQuiz.Engine.Key.Tab);
        Assert.Equal("SignIn/Card/SignIn", game.Engine.Input.FocusedButton?.Object.Path);
        // Twice back from the button: first to the password, then to the name. The texts compared
        // at the end show that the moves neither typed into the fields nor cleared them.
        Key(BibleQuiz.Engine.Key.Tab, shift: true);
        Key(BibleQuiz.Engine.Key.Tab, shift: true);
        Assert.True(name.HasFocus);
        Assert.Equal(("다윗", "골리앗을이긴다윗"), (name.Text, password.Text));
    }

    /// <summary>A port nobody listens on (refused at once), and a listener that never answers (the timeout).</summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("silent")]
    public void A_server_that_does_not_answer_fails_the_sign_in_with_a_notice_and_the_game_goes_on(string how)
    {
        // Port 0 yields a free port. Stopping the listener leaves nobody there, so the connection
        // is refused. Left running, it lets the system complete the connection but nothing ever
        // replies, and the 0.3 second timeout ends the call.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (how == "refused") listener.Stop();
        try
        {
            using var game = new Machine(new Uri($"http://127.0.0.1:{port}/"), Folder(how), timeoutSeconds: 0.3);
            var log = game.Engine.Log.All;
            // A fresh folder brings up the sign-in screen when the server answers, as the other
            // tests show. Here the failure comes first, and the screen does not open.
            Assert.Null(game.Engine.Overlay.Find("SignIn"));
            Assert.Equal(["Login", "Google Login Fail"], log.Where(l => l.StartsWith("Login", StringComparison.Ordinal) || l.StartsWith("Google", StringComparison.Ordinal)));
            Assert.Contains(log, l => l.StartsWith("[game services] signing in failed: the server at", StringComparison.Ordinal) && l.Contains("did not answer"));
            Assert.Equal("게임 서버에 연결할 수 없어요", game.Text("Notice/Text"));

            // A save asks again and again, then gives up; the game still runs and answers.
            game.Press("CloudSave");
            // Twelve passes, each just over the retry wait, are more than eleven tries need, so a
            // save that did not give up would show in the count below.
            for (int i = 0; i < 12; i++)
            {
                game.Host.Advance(GoogleManager.LoginRetryCoolTime + 0.1);
                game.Settle();
            }
            // The first sign-in and the save's eleven tries; tries made while one is out share its answer.
            Assert.Contains("Login Failed", game.Engine.Log.All);
            // Compares whole lines, so "Login Failed" is not counted as a try.
            Assert.Equal(12, game.Engine.Log.All.Count(l => l == "Login"));
            // Twelve failures, told twice: the server's absence at the first, the save's end at the last.
            Assert.Equal(["게임 서버에 연결할 수 없어요", "클라우드에 저장하지 못했어요 / 로그인하지 못했어요"], game.Told);
            game.Engine.LoadScene(BibleQuiz.Game.Flow.SceneNames.FirstCategoryScene);
            game.Host.Steps(3);
            Assert.Equal(BibleQuiz.Game.Flow.SceneNames.FirstCategoryScene, game.Engine.Current.Name);
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void Completions_come_on_the_main_thread_and_a_token_the_server_no_longer_knows_brings_the_screen_back()
    {
        // The test has no await, so it stays on this thread, which is also the one that steps the
        // host and should run the callbacks.
        int mainThread = Environment.CurrentManagedThreadId;
        using (var owner = new Machine(url, Folder("a"))) owner.SignIn("요나", "니느웨로가는먼길", "Register");
        // A token the server never issued, kept for this server.
        var stale = File.ReadAllText(Path.Combine(Folder("a"), "gameservices-token.json"));
        // Only the token is changed. The rest of the file stays as the client wrote it, so the
        // file still counts as this server's and the refusal comes from the server itself.
        var forged = System.Text.Json.Nodes.JsonNode.Parse(stale)!;
        forged["Token"] = "forged-token-that-the-server-never-made-000";
        File.WriteAllText(Path.Combine(Folder("a"), "gameservices-token.json"), forged.ToJsonString());

        using var game = new Machine(url, Folder("a"));
        Assert.NotNull(game.Engine.Overlay.Find("SignIn"));
        // The refused token's file is gone already, before the player signs in again.
        Assert.False(File.Exists(game.TokenPath));
        game.SignIn("요나", "니느웨로가는먼길", "SignIn");

        var threads = new List<int>();
        ISavedGameMetadata? opened = null;
        game.Client.Authenticate(_ => threads.Add(Environment.CurrentManagedThreadId));
        // Started before the first call's completion is awaited; one Settle serves both. The slot
        // has not been saved to in this test, so it opens with success and zero played time.
        game.Client.OpenWithAutomaticConflictResolution(game.Client.UserId + "_DATA", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime,
            (status, g) => { threads.Add(Environment.CurrentManagedThreadId); opened = g; Assert.Equal(SavedGameRequestStatus.Success, status); });
        game.Settle();
        // Checks the count as well as the thread: each callback ran exactly once.
        Assert.Equal([mainThread, mainThread], threads);
        Assert.Equal(TimeSpan.Zero, opened!.TotalTimePlayed);
    }

    /// <summary>Holds the sign-in request until the test lets it go: 취소 while it is out.</summary>
    sealed class HeldSignIn : DelegatingHandler
    {
        public readonly SemaphoreSlim Release = new(0);
        public readonly SemaphoreSlim Arrived = new(0);
        public HeldSignIn() : base(new SocketsHttpHandler()) { }

        /// <summary>
        /// Overrides the synchronous Send, so it holds only requests made that way; SendAsync would
        /// pass straight through to the inner handler.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancel)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/api/sessions", StringComparison.Ordinal))
            {
                // Signals first, then waits, so the test knows the request is out before it
                // cancels. The twenty-second limit keeps a failed test from blocking the worker
                // for good.
                Arrived.Release();
                Release.Wait(TimeSpan.FromSeconds(20));
            }
            // Drops the caller's token, so cancelling cannot stop the request and a late answer
            // really comes back from the server.
            return base.Send(request, CancellationToken.None);
        }
    }

    [Fact]
    public void Cancelling_while_the_server_is_asked_ends_the_sign_in_and_its_late_answer_is_ignored()
    {
        using (var owner = new Machine(url, Folder("o"))) owner.SignIn("에스더", "왕비가된유다의에스더", "Register");
        var held = new HeldSignIn();
        using var game = new Machine(url, Folder("held"), handler: held);
        game.Type("에스더");
        game.Press("SignIn/Card/Password");
        game.Type("왕비가된유다의에스더");
        // Clicked directly, since Press would settle and so wait for the very request being held.
        // The cancel below does the same and steps a single frame.
        game.Engine.Overlay.Find("SignIn/Card/SignIn")!.Require<Button>().Click();
        Assert.True(held.Arrived.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("확인하는 중…", game.Text("SignIn/Card/Problem"));
        game.Engine.Overlay.Find("SignIn/Card/Cancel")!.Require<Button>().Click();
        game.Host.Step();
        Assert.Null(game.Engine.Overlay.Find("SignIn"));

        // Let go only after the screen has closed. The name and password are right, so the late
        // answer is a successful one, and it must still leave no login and no token file.
        held.Release.Release();
        game.Settle();
        Assert.False(GoogleManager.CheckLogin());
        Assert.Contains("Google Login Fail", game.Engine.Log.All);
        Assert.Null(game.Engine.Overlay.Find("SignIn"));
        Assert.False(File.Exists(game.TokenPath));
    }

    /// <summary>Lets calls through to the server, or fails them as a network that is down would.</summary>
    sealed class Switch() : DelegatingHandler(new SocketsHttpHandler())
    {
        public bool Offline;

        /// <summary>
        /// Throws before anything reaches the server. Like HeldSignIn, it acts on synchronous sends
        /// only.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Offline ? throw new HttpRequestException("the network is down") : base.Send(request, cancellationToken);
    }

    /// <summary>Plays 오늘의 문제 on the machine at that time, <paramref name="right"/> of its questions right: what its result reads once the post came back.</summary>
    static (string Score, string Rank, string Status, (string, string) Ranked) PlayDaily(Machine m, DateTime at, int right)
    {
        // The clock is set before the scene loads, so the quiz opens on the wanted day.
        m.Engine.Clock.Set(at);
        m.Engine.LoadScene(BibleQuiz.Game.Flow.SceneNames.DailyQuizScene);
        m.Host.Step();
        var quiz = m.Engine.Current.Locate("QuizManager")!.Require<BibleQuiz.Game.Quiz.DailyQuiz>();
        for (int i = 0; i < quiz.quizDatas.Count; i++)
        {
            int slot = (int)quiz.quizDatas[i].rightAnswerIndex;
            // Keys D1 to D4 answer slots 0 to 3. A wrong answer takes the next slot, wrapping
            // round: if slot 3 is right, (3 + 1) % 4 gives 0, the D1 key. The first questions are
            // answered rightly, ten points each, so right = 3 scores 30.
            m.Engine.Input.KeyDown(Key.D1 + (i < right ? slot : (slot + 1) % 4));
            m.Host.Advance(1.1);
        }
        // Gives the quiz time to move to the result scene; Settle then waits for the post, whose
        // answer fills in the rank and status.
        m.Host.Advance(2);
        m.Settle();
        string Read(string path) => m.Engine.Current.Locate(path)!.Require<Label>().Text;
        Assert.Equal(BibleQuiz.Game.Flow.SceneNames.DailyResultScene, m.Engine.Current.Name);
        return (Read("ScoreValue"), Read("RankValue"), Read("Status"), (Read("ScoreValue"), Read("RankValue")));
    }

    /// <summary>
    /// Asks the server directly, without the game's client, so the scores checked are those really
    /// stored, in the order the server ranks them.
    /// </summary>
    static async Task<List<(string, long)>> Board(Uri server, string token, string board)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var request = new HttpRequestMessage(HttpMethod.Get, $"api/leaderboards/{board}?top=10");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var answer = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<BibleQuiz.GameServices.Protocol.LeaderboardAnswer>(
            response.Content, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web));
        return answer!.Top.Select(t => (t.Name, t.Score)).ToList();
    }

    [Fact]
    public async Task Each_day_has_its_board_two_players_are_ranked_on_each_and_a_day_played_offline_goes_up_later()
    {
        var network = new Switch();
        using var a = new Machine(url, Folder("a"), handler: network);
        a.SignIn("고넬료", "가이사랴의백부장", "Register");
        using var b = new Machine(url, Folder("b"));
        b.SignIn("루디아", "자색옷감장사루디아", "Register");
        var day1 = new DateTime(2027, 1, 4, 9, 0, 0);
        var day2 = day1.AddDays(1);

        // Day one: the first to finish leads, until the other does better; a replay keeps the day's first score.
        var first = PlayDaily(a, day1, 3);
        Assert.Equal(("30", "1위", "오늘의 순위표에 올렸어요"), (first.Score, first.Rank, first.Status));
        Assert.Equal(("80", "1위"), PlayDaily(b, day1.AddHours(1), 8).Ranked);
        // The result shows the replay's own 100, but the rank comes from the 30 kept for that day,
        // behind the other player's 80.
        Assert.Equal(("100", "2위"), PlayDaily(a, day1.AddHours(2), 10).Ranked);
        // Day two, the other way round: a board of its own.
        Assert.Equal(("20", "1위"), PlayDaily(b, day2, 2).Ranked);
        Assert.Equal(("90", "1위"), PlayDaily(a, day2.AddHours(1), 9).Ranked);

        // Either player's token would do for reading a board; this one is taken from the file the
        // first machine keeps.
        var token = new TokenFile(a.TokenPath).Read(url, DateTimeOffset.UtcNow).Session!.Token;
        Assert.Equal([("루디아", 80L), ("고넬료", 30L)], await Board(url, token, "daily-20270104"));
        Assert.Equal([("고넬료", 90L), ("루디아", 20L)], await Board(url, token, "daily-20270105"));

        // Offline the result says so and the score stays on the machine; the next day played online takes it up.
        network.Offline = true;
        var (score, rank, status, _) = PlayDaily(a, day1.AddDays(2), 5);
        Assert.Equal(("50", "-"), (score, rank));
        Assert.StartsWith("서버에 연결할 수 없어 순위를 받지 못했어요", status);
        var records = Study.Of(a.Engine).Records;
        Assert.Equal(new DailyResult(50, 5, 10, Posted: false), records.Daily[DateOnly.FromDateTime(day1.AddDays(2))]);
        network.Offline = false;
        Assert.Equal(("40", "1위"), PlayDaily(a, day1.AddDays(3), 4).Ranked);
        // The same records object, read before this play, now shows the offline day as posted too.
        // Its 50 must be on the board of 6 January, the day it was played, not on that of the day
        // it went up.
        Assert.All(records.Daily.Values, d => Assert.True(d.Posted));
        Assert.Equal([("고넬료", 50L)], await Board(url, token, "daily-20270106"));
    }
}
