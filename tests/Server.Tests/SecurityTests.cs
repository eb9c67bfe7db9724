/*
 * Sends requests that the server must refuse and checks the status, the problem code and that the
 * database is unchanged. The cases sit in one table keyed by name; a theory runs each against a
 * new server and database holding two players, and two small subclasses repeat the whole table on
 * SQLite and on PostgreSQL. A case that needs data of its own writes it first and leaves a new
 * snapshot in the World, which replaces the one taken before it. Separate tests cover odd names
 * shown on the public page and the rate limits, where a refused request must also write nothing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// Requests the server must refuse, on each database: each gets its status and a problem answer, and the
/// database holds afterwards exactly what it held before.
/// </summary>
public abstract class SecurityTests(IDatabases databases)
{
    /// <summary>Two players: a, who has a saved game and a score, and b, who tries a's things.</summary>
    public sealed record World(ServerHost Server, SessionAnswer A, SessionAnswer B)
    {
        /// <summary>What the database holds after a case's own setting up, when it has any.</summary>
        public string? Snapshot { get; set; }
        public HttpClient Http => Server.Http;
        public string ASlot => Api.SlotPath(A);
    }

    /// <summary>
    /// Code is left null where only the status is checked; when it is given, the problem answer
    /// must carry exactly that code.
    /// </summary>
    public sealed record Case(Func<World, Task<HttpResponseMessage>> Send, int Status, string? Code = null);

    /// <summary>
    /// Sends the body as plain text, so a case can hold JSON that no serialiser would write: cut
    /// short, a key given twice, a number in quotes. A null token is for requests made without
    /// signing in.
    /// </summary>
    static Task<HttpResponseMessage> Raw(World w, HttpMethod method, string path, string body, string? token, string type = "application/json") =>
        w.Http.Send(method, path, new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue(type)), token);

    /// <summary>
    /// Uses a's own token on a's own slot, so nothing but the body can be the reason for the
    /// refusal.
    /// </summary>
    static Task<HttpResponseMessage> Commit(World w, string body) => Raw(w, HttpMethod.Put, w.ASlot, body, w.A.Token);

    /// <summary>
    /// Each entry is a function of the World and runs only when its test does. Most differ from an
    /// acceptable request in a single point: the base version is 1, the version a's save has by
    /// then, so that a commit is not turned away for being out of date.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        // No token, or one that is not a live one.
        ["no token: open a saved game"] = new(w => w.Http.Send(HttpMethod.Get, w.ASlot), 401),
        ["no token: commit"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9, "", [9])), 401),
        ["no token: post a score"] = new(w => w.Http.Send(HttpMethod.Put, $"/api/leaderboards/b1/players/{w.A.PlayerId}", new ScoreRequest(9)), 401),
        ["no token: the leaderboard"] = new(w => w.Http.Send(HttpMethod.Get, "/api/leaderboards/b1"), 401),
        ["wrong token"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9, "", [9]), "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"), 401),
        ["a token of another scheme"] = new(w =>
        {
            // The token itself is live; only the scheme in front of it is wrong, so the server
            // must look at both.
            var r = new HttpRequestMessage(HttpMethod.Get, w.ASlot);
            r.Headers.TryAddWithoutValidation("Authorization", "Basic " + w.A.Token);
            return w.Http.SendAsync(r);
        }, 401),
        ["an overlong token"] = new(w => w.Http.Send(HttpMethod.Get, w.ASlot, token: new string('A', 5000)), 401),
        ["an expired token"] = new(async w =>
        {
            // Signing in with the clock 31 days back and then restoring it gives a token that is
            // 31 days old at once. It belongs to a, the slot's owner, so its age is the only thing
            // against it.
            w.Server.Clock.Offset = -TimeSpan.FromDays(31);
            var old = await w.Http.SignIn("가나다");
            w.Server.Clock.Offset = TimeSpan.Zero;
            return await w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9, "", [9]), old.Token);
        }, 401),
        ["a signed-out token"] = new(async w =>
        {
            // A second session for the same player, ended before it is used. The session in w.A is
            // a different one and must go on working, since the test opens the save with it
            // afterwards.
            var s = await w.Http.SignIn("가나다");
            (await w.Http.Send(HttpMethod.Delete, "/api/sessions/current", token: s.Token)).Dispose();
            return await w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9, "", [9]), s.Token);
        }, 401),

        // Another player's things.
        ["another player's slot: read"] = new(w => w.Http.Send(HttpMethod.Get, w.ASlot, token: w.B.Token), 403, "not-yours"),
        ["another player's slot: write"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 999_999, "", [9]), w.B.Token), 403, "not-yours"),
        ["another player's score"] = new(w => w.Http.Send(HttpMethod.Put, $"/api/leaderboards/b1/players/{w.A.PlayerId}", new ScoreRequest(999_999), w.B.Token), 403, "not-yours"),

        // Too large.
        ["a saved game over 64 KiB"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9, "", new byte[Limits.MaxSaveBytes + 1]), w.A.Token), 413, "save-too-large"),
        ["a body over the request limit"] = new(w => Commit(w, $$"""{"baseVersion":1,"playedMs":9,"description":"{{new string('x', 200_000)}}","data":"AA=="}"""), 413),
        ["a description over 200 characters"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9, new string('x', 201), [9]), w.A.Token), 400, "description-invalid"),
        ["a name over 20 letters"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials(new string('가', 21), "password1")), 400, "name-length"),
        ["a password over 64 characters"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("새사람", new string('p', 65))), 400, "password-length"),

        // Malformed.
        ["a body that is not JSON"] = new(w => Commit(w, """{"baseVersion":1,"""), 400),
        ["a body that is not an object"] = new(w => Commit(w, "[1,2,3]"), 400),
        ["a number given as text"] = new(w => Commit(w, """{"baseVersion":"1","playedMs":9,"data":"AA=="}"""), 400),
        ["data that is not base64"] = new(w => Commit(w, """{"baseVersion":1,"playedMs":9,"data":"@@@"}"""), 400),
        ["no data"] = new(w => Commit(w, """{"baseVersion":1,"playedMs":9}"""), 400, "body-missing"),
        ["a played time past a hundred years"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, Limits.MaxPlayedMs + 1, "", [9]), w.A.Token), 400, "number-range"),
        ["a played time the client cannot hold"] = new(w => Commit(w, """{"baseVersion":1,"playedMs":9000000000000000000,"data":"AA=="}"""), 400, "number-range"),
        ["a key given twice"] = new(w => Commit(w, """{"baseVersion":1,"playedMs":9,"playedMs":99999,"data":"AA=="}"""), 400),
        ["a key given twice in a sign-in"] = new(w => Raw(w, HttpMethod.Post, "/api/sessions", """{"name":"가나다","name":"라마바","password":"password1"}""", null), 400),
        ["a password of four emoji"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("새사람", "😀😀😀😀")), 400, "password-length"),
        ["a fifth slot"] = new(async w =>
        {
            // Player a already has one slot from the common setup, so s2 to s4 make four and s5
            // would be the fifth.
            for (int i = 2; i <= 4; i++) await w.Http.Commit(w.A, 0, [1], 1, slot: $"s{i}");
            // Taken once the setup is done and before the request under test, so the three slots
            // just made are not mistaken for something the refused request wrote.
            w.Snapshot = await DbSnapshot.TakeAsync(w.Server.Service<Database>());
            return await w.Http.Send(HttpMethod.Put, Api.SlotPath(w.A, "s5"), new CommitRequest(0, 9, "", [9]), w.A.Token);
        }, 409, "slot-limit"),
        ["more bytes than a player keeps"] = new(async w =>
        {
            // Three slots at the largest record, each with four more kept aside: fifteen of the sixteen a mebibyte holds.
            var big = new byte[Limits.MaxSaveBytes];
            // The first commit makes the slot with 1 ms played. The next four still name version 0
            // and have played less, so they lose and are kept aside. That is five records in each
            // of three slots, 15 × 64 KiB = 960 KiB, and the three bytes of the first save leave
            // too little for a sixteenth.
            for (int i = 2; i <= 4; i++)
                for (int k = 0; k < 5; k++) await w.Http.Commit(w.A, 0, big, k == 0 ? 1 : 0, slot: $"s{i}");
            w.Snapshot = await DbSnapshot.TakeAsync(w.Server.Service<Database>());
            // Kept aside after losing to the version there: over the bound, so not even that.
            return await w.Http.Send(HttpMethod.Put, Api.SlotPath(w.A, "s2"), new CommitRequest(0, 0, "", big), w.A.Token);
        }, 413, "storage-full"),
        // The same bound passed by a write that finds its slot as it was opened: a new slot, or the current version replaced.
        ["a new slot past the bytes a player keeps"] = new(async w =>
        {
            // The helper fills only s2 and s3 beside the first slot. s4 is then the fourth, which
            // the slot limit allows, so the answer has to be about bytes: 413 and not 409.
            await FifteenSixteenthsFull(w);
            return await w.Http.Send(HttpMethod.Put, Api.SlotPath(w.A, "s4"), new CommitRequest(0, 9, "", new byte[Limits.MaxSaveBytes]), w.A.Token);
        }, 413, "storage-full"),
        ["a save at its version past the bytes a player keeps"] = new(async w =>
        {
            // This one byte decides the case. Replacing the first save may give back its three
            // bytes, and fifteen large records and the new one come to exactly 1 MiB; the byte in
            // s4 takes the total past it. It is written before the helper runs, so that the
            // helper's snapshot includes it.
            await w.Http.Commit(w.A, 0, [7], 1, slot: "s4");
            await FifteenSixteenthsFull(w);
            // Names the current version and has played longer than the 5000 ms stored, so without
            // the byte limit this would be an ordinary save.
            return await w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9999, "", new byte[Limits.MaxSaveBytes]), w.A.Token);
        }, 413, "storage-full"),
        ["a negative played time"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, -5, "", [9]), w.A.Token), 400, "number-range"),
        ["a description with a line break"] = new(w => w.Http.Send(HttpMethod.Put, w.ASlot, new CommitRequest(1, 9, "a\nb", [9]), w.A.Token), 400, "description-invalid"),
        ["a body nested too deep"] = new(w => Commit(w, """{"baseVersion":1,"playedMs":9,"data":"AA==","x":""" + new string('[', 40) + new string(']', 40) + "}"), 400),
        ["a body of another type"] = new(w => Raw(w, HttpMethod.Put, w.ASlot, "baseVersion=1", w.A.Token, "text/plain"), 415),
        ["a score past 32 bits"] = new(w => Raw(w, HttpMethod.Put, $"/api/leaderboards/b1/players/{w.A.PlayerId}", """{"score":2147483648}""", w.A.Token), 400, "number-range"),
        ["a negative score"] = new(w => w.Http.Send(HttpMethod.Put, $"/api/leaderboards/b1/players/{w.A.PlayerId}", new ScoreRequest(-1), w.A.Token), 400, "number-range"),
        ["a score that is not a number"] = new(w => Raw(w, HttpMethod.Put, $"/api/leaderboards/b1/players/{w.A.PlayerId}", """{"score":"lots"}""", w.A.Token), 400),
        ["a leaderboard of 1000 rows"] = new(w => w.Http.Send(HttpMethod.Get, "/api/leaderboards/b1?top=1000", token: w.A.Token), 400, "number-range"),
        ["a one-letter name"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("가", "password1")), 400, "name-length"),
        ["a name with a control character"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("가\u0007나", "password1")), 400, "name-characters"),
        ["a name with an invisible joiner"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("가나다\u200D", "password1")), 400, "name-characters"),
        ["a slot that climbs folders"] = new(w => w.Http.Send(HttpMethod.Get, $"/api/players/{w.A.PlayerId}/saves/..%2F..%2Fetc", token: w.A.Token), 400, "slot-invalid"),
        ["a registration without a body"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts"), 400),

        // SQL where a name or identifier goes: never more than text, and refused where an identifier may not hold it.
        ["SQL in a slot"] = new(w => w.Http.Send(HttpMethod.Put, $"/api/players/{w.A.PlayerId}/saves/{Uri.EscapeDataString("x'; DELETE FROM saved_games; --")}",
            new CommitRequest(0, 9, "", [9]), w.A.Token), 400, "slot-invalid"),
        ["SQL in a board"] = new(w => w.Http.Send(HttpMethod.Put, $"/api/leaderboards/{Uri.EscapeDataString("b1' OR '1'='1")}/players/{w.A.PlayerId}", new ScoreRequest(5), w.A.Token), 400, "board-invalid"),
        ["SQL as a name and password at sign-in"] = new(w => w.Http.Send(HttpMethod.Post, "/api/sessions", new Credentials("' OR '1'='1", "' OR '1'='1' --")), 401, "wrong-credentials"),
        ["SQL too long to be a name"] = new(w => w.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("'); DROP TABLE players; --", "password1")), 400, "name-length"),
    };

    /// <summary>Two slots at the largest record with five more kept aside each, and three kept aside beside the first slot: fifteen of the sixteen a mebibyte holds.</summary>
    static async Task FifteenSixteenthsFull(World w)
    {
        var big = new byte[Limits.MaxSaveBytes];
        // Six commits to each slot: the first creates it and the other five, still at version 0
        // with no time played, are kept aside. Two slots give 12 records, and the three below
        // bring them to 15.
        for (int i = 2; i <= 3; i++)
            for (int k = 0; k < 6; k++) await w.Http.Commit(w.A, 0, big, k == 0 ? 1 : 0, slot: $"s{i}");
        // Played for less than the version there: kept aside.
        for (int k = 0; k < 3; k++) await w.Http.Commit(w.A, 0, big, 0);
        // Has to stay the last step. A case that writes anything after calling this helper must
        // take its own snapshot, or that write will look like the refused request's.
        w.Snapshot = await DbSnapshot.TakeAsync(w.Server.Service<Database>());
    }

    /// <summary>
    /// Only the names go to xUnit, which can list and run strings one by one; the test looks the
    /// function up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Prepares the same small world for each case, sends the one request and then looks at the
    /// database twice: as a whole through the snapshot, and through the ordinary ways of reading
    /// a's save and the scores.
    /// </summary>
    [Theory, MemberData(nameof(CaseNames))]
    public async Task Is_refused_and_nothing_is_written(string name)
    {
        var c = Cases[name];
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var a = await server.Http.Register("가나다");
        var b = await server.Http.Register("라마바");
        // Makes version 1 with 5000 ms played, the figures the cases build on: baseVersion 1 is
        // current, and a commit with less time played can lose to it.
        await server.Http.Commit(a, 0, [1, 2, 3], 5000);
        await server.Http.PostScore(a, 100);
        var world = new World(server, a, b);
        var db = server.Service<Database>();

        // What a case does to set itself up (a token made and ended) is not what it is judged on.
        var before = name is "an expired token" or "a signed-out token" ? null : await DbSnapshot.TakeAsync(db);
        using var response = await c.Send(world);
        // AssertProblem checks the status and the shape of the answer and returns its code, which
        // is compared only when the case names one.
        var code = await response.AssertProblem(c.Status);
        if (c.Code != null) Assert.Equal(c.Code, code);
        // The case's own snapshot wins over the earlier one. The two token cases have neither, as
        // making a session changes the database, and rest on the checks below.
        if (before != null) Assert.Equal(world.Snapshot ?? before, await DbSnapshot.TakeAsync(db));
        // Also shows that a's first token still opens the save after the case, including the one
        // that signed another of a's sessions out.
        Assert.Equal([1, 2, 3], (await server.Http.Open(a)).Data);
        Assert.Equal(100, (await server.Db(s => server.Service<Leaderboards>().RankOfAsync(s, "b1", a.PlayerId)))!.Score);
        // Player b never posted a score, so a row here would mean that a refused request had been
        // stored under the sender's name.
        Assert.Null(await server.Db(s => server.Service<Leaderboards>().RankOfAsync(s, "b1", b.PlayerId)));
    }

    [Fact]
    public async Task A_name_that_looks_like_SQL_is_only_a_name_and_the_page_shows_it_as_text()
    {
        // Names b1 as the public board, which puts its players' names on the page at "/" that is
        // read below.
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), new Dictionary<string, string?> { ["Leaderboard:Public"] = "b1" });
        const string odd = "x'); DROP TABLE--";
        const string markup = "<b>굵게</b>";
        // A new name may hold neither; names made under earlier rules do, and they still sign in.
        var accounts = server.Service<Accounts>();
        // Calls the service directly, because a registration over HTTP would turn these names
        // away. It stands in for accounts that already exist.
        await server.Db(s => accounts.RegisterAsync(s, odd, "password1"));
        await server.Db(s => accounts.RegisterAsync(s, markup, "password1"));
        var p = await server.Http.SignIn(odd);
        var q = await server.Http.SignIn(markup);
        await server.Http.PostScore(p, 50);
        await server.Http.PostScore(q, 40);
        Assert.Equal(odd, p.Name);
        var snapshot = await DbSnapshot.TakeAsync(server.Service<Database>());
        // Both rows being counted shows that the tables are still there and that each name was
        // stored as a value.
        Assert.Contains("players: 2", snapshot);
        Assert.Contains("scores: 2", snapshot);

        var page = await server.Http.GetStringAsync("/");
        // The apostrophe and the angle brackets must arrive as HTML entities, so a browser shows
        // the characters and does not read them as markup.
        Assert.Contains("x&#39;); DROP TABLE--", page);
        Assert.Contains("&lt;b&gt;굵게&lt;/b&gt;", page);
        Assert.DoesNotContain(markup, page);
    }
}

/// <summary>
/// The abstract class is not run by itself; each subclass gives it a database fixture and so runs
/// the full set of cases again.
/// </summary>
public sealed class SqliteSecurityTests(SqliteDatabases d) : SecurityTests(d), IClassFixture<SqliteDatabases>;

/// <summary>
/// Takes its fixture from the PostgreSQL collection, whose test classes xUnit does not run in
/// parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSecurityTests(PostgresDatabases d) : SecurityTests(d);

/// <summary>The rate limits: guessing one player's password, many sign-ins from one address, one player's flood.</summary>
public sealed class RateLimitTests(SqliteDatabases databases) : IClassFixture<SqliteDatabases>
{
    /// <summary>
    /// Gives a server one low limit and leaves the others at their defaults, so that a 429 comes
    /// from the limit under test. The invariant culture keeps the digits the same on every machine.
    /// </summary>
    static Dictionary<string, string?> Limits(string key, int value) => new()
    {
        ["RateLimits:" + key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public async Task Guessing_a_password_is_stopped_after_a_few_tries_and_then_even_the_right_one_waits()
    {
        // Three tries per name. Registering does not use one up: all three wrong guesses below
        // still get 401, and the fourth try is the first to get 429.
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Limits("SignInPerName", 3));
        var a = await server.Http.Register("표적");
        var db = server.Service<Database>();
        var before = await DbSnapshot.TakeAsync(db);
        for (int i = 0; i < 3; i++)
        {
            using var wrong = await server.Http.Send(HttpMethod.Post, "/api/sessions", new Credentials("표적", $"guess{i:0000}"));
            await wrong.AssertProblem(401);
        }
        // The same name however it is written counts together.
        using var limited = await server.Http.Send(HttpMethod.Post, "/api/sessions", new Credentials(" 표적 ", "password1"));
        // The password was right this time. Refusing it all the same means that a guesser learns
        // nothing from going on after the limit.
        Assert.Equal("rate-limited", await limited.AssertProblem(429));
        // The answer must also say how long to wait, and the wait must be more than zero.
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(before, await DbSnapshot.TakeAsync(db));
        // Another player is not held back, and the token from before still works.
        await server.Http.Register("다른이");
        // The limit is on signing in with that name, so a session opened earlier is not touched by
        // someone else's guesses.
        using var me = await server.Http.Send(HttpMethod.Get, "/api/me", token: a.Token);
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
    }

    [Fact]
    public async Task One_address_makes_only_so_many_accounts_and_sign_ins_a_minute()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Limits("SignInPerAddressPerMinute", 4));
        // Three registrations and the sign-in after them make four, the whole limit, because both
        // kinds of request draw on one count for the address.
        for (int i = 0; i < 3; i++) await server.Http.Register($"계정{i}");
        await server.Http.SignIn("계정0");
        var before = await DbSnapshot.TakeAsync(server.Service<Database>());
        using var register = await server.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("계정9", "password1"));
        Assert.Equal("rate-limited", await register.AssertProblem(429));
        // A different name, with an account and the right password, is refused as well: the count
        // belongs to the address and not to the name.
        using var signIn = await server.Http.Send(HttpMethod.Post, "/api/sessions", new Credentials("계정1", "password1"));
        await signIn.AssertProblem(429);
        Assert.Equal(before, await DbSnapshot.TakeAsync(server.Service<Database>()));
    }

    [Fact]
    public async Task A_player_making_too_many_requests_waits_and_others_do_not()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Limits("PerAccountPerMinute", 5));
        var a = await server.Http.Register("바쁜이");
        var b = await server.Http.Register("한가한이");
        // Posts 0, 1, 2, 3 and 4, which are the five requests allowed. Registering beforehand did
        // not count against the account.
        for (int i = 0; i < 5; i++) await server.Http.PostScore(a, i);
        using var limited = await server.Http.Send(HttpMethod.Put, $"/api/leaderboards/b1/players/{a.PlayerId}", new ScoreRequest(99), a.Token);
        await limited.AssertProblem(429);
        // The best of the accepted scores is 4; a 99 here would mean that the sixth request was
        // stored before it was refused.
        Assert.Equal(4, (await server.Db(s => server.Service<Leaderboards>().RankOfAsync(s, "b1", a.PlayerId)))!.Score);
        // Comes from the same address as a's requests and still succeeds, since each account has
        // its own count.
        await server.Http.PostScore(b, 7);
    }
}
