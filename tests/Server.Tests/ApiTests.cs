/*
 * Drives a running server over HTTP through signing in, saving, scoring and restarting, and
 * compares the answers with values worked out by hand or from the posted data. Each test has a
 * database of its own, so versions and ranks start from nothing. Where an answer can't show the
 * stored state, such as versions kept aside or secrets at rest, the test asks the server's
 * services or dumps the database. Tests that depend on time move the server's clock instead of
 * waiting. The two sealed classes at the end run everything on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Tests;

/// <summary>The API's main paths, on each database.</summary>
public abstract class ApiTests(IDatabases databases)
{
    [Fact]
    public async Task A_second_machine_signs_in_with_the_same_name_and_password_and_tokens_last_until_they_expire()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var http = server.Http;
        // The spaces around the name are trimmed before it is stored, as the answer shows.
        var first = await http.Register("  요한  ", "비밀번호는길게적어요");
        Assert.Equal("요한", first.Name);

        // The same name however it is typed: spaces around it, the Hangul in decomposed form.
        var second = await http.SignIn("요한".Normalize(NormalizationForm.FormD) + " ", "비밀번호는길게적어요");
        Assert.Equal(first.PlayerId, second.PlayerId);
        // Each sign-in makes a token of its own, which is what lets one be ended without the
        // other.
        Assert.NotEqual(first.Token, second.Token);
        foreach (var token in new[] { first.Token, second.Token })
        {
            using var me = await http.Send(HttpMethod.Get, "/api/me", token: token);
            Assert.Equal(new PlayerAnswer(first.PlayerId, "요한"), await me.Read<PlayerAnswer>());
        }
        // Only hashes of the tokens and of the password are stored: neither is anywhere in the database as sent.
        var stored = await DbSnapshot.DumpAsync(server.Service<Database>());
        // Finding the name first proves that the dump holds readable text; without that, the
        // searches for secrets could pass on an empty dump.
        Assert.Contains("요한", stored);
        foreach (var secret in new[] { first.Token, second.Token, "비밀번호는길게적어요" })
        {
            Assert.DoesNotContain(secret, stored);
            // A secret stored as raw bytes would not appear as text, so its UTF-8 bytes are also
            // looked for, written as hex.
            Assert.DoesNotContain(Convert.ToHexString(Encoding.UTF8.GetBytes(secret)), stored);
        }

        using (var wrong = await http.Send(HttpMethod.Post, "/api/sessions", new Credentials("요한", "비밀번호는다르게적어요")))
            Assert.Equal("wrong-credentials", await wrong.AssertProblem(401));
        // A different password doesn't help: the name alone decides that the account exists.
        using (var taken = await http.Send(HttpMethod.Post, "/api/accounts", new Credentials("요한", "다른비밀번호를골라요")))
            Assert.Equal("name-taken", await taken.AssertProblem(409));

        // Signing out ends that token only.
        using (var bye = await http.Send(HttpMethod.Delete, "/api/sessions/current", token: second.Token)) Assert.Equal(HttpStatusCode.NoContent, bye.StatusCode);
        using (var gone = await http.Send(HttpMethod.Get, "/api/me", token: second.Token)) await gone.AssertProblem(401);
        using (var still = await http.Send(HttpMethod.Get, "/api/me", token: first.Token)) Assert.Equal(HttpStatusCode.OK, still.StatusCode);

        // One minute past thirty days, so that the check doesn't sit on the exact moment of
        // expiry.
        server.Clock.Offset = TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1);
        using (var expired = await http.Send(HttpMethod.Get, "/api/me", token: first.Token)) await expired.AssertProblem(401);
    }

    [Fact]
    public async Task Commits_carry_their_base_version_and_a_stale_one_is_settled_by_played_time_keeping_the_loser()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var http = server.Http;
        var p = await http.Register("룻기");

        var empty = await http.Open(p);
        // A slot nobody has written opens as version 0 with no data, and 0 is therefore the base
        // of a first commit.
        Assert.Equal((0L, 0, 0L), (empty.Version, empty.Data.Length, empty.PlayedMs));
        // The base equals the current version, so the commit is simply written and the version
        // goes up by one.
        Assert.Equal((1L, CommitOutcome.Written), Of(await http.Commit(p, 0, [1], 10_000)));
        Assert.Equal((2L, CommitOutcome.Written), Of(await http.Commit(p, 1, [2], 20_000)));

        // Opened at 1 on another machine, committed after 2 with less played time: 2 stays, this one is kept aside.
        var kept = await http.Commit(p, 1, [3], 15_000);
        // A losing commit is answered with the version and played time that stay current, 2 and
        // 20,000, not with its own 15,000.
        Assert.Equal((2L, CommitOutcome.Kept, 20_000L), (kept.Version, kept.Outcome, kept.PlayedMs));
        // Opened at 1 but played longer: it becomes 3, and 2 is kept aside.
        Assert.Equal((3L, CommitOutcome.Won), Of(await http.Commit(p, 1, [4], 99_000)));
        var now = await http.Open(p);
        Assert.Equal((3L, (byte)4, 99_000L), (now.Version, now.Data[0], now.PlayedMs));
        var aside = await server.Db(s => server.Service<SavedGames>().ConflictsAsync(s, p.PlayerId, p.PlayerId + "_DATA"));
        // Listed in the order they lost: 3 was kept on arrival, and 2 was set aside later, when 4
        // replaced it.
        Assert.Equal([(byte)3, (byte)2], aside.Select(v => v.Data[0]));

        // A version the slot never had is the client's mistake: refused, nothing written.
        var before = await DbSnapshot.TakeAsync(server.Service<Database>());
        // The slot is at version 3, so a base of 9 lies ahead of it.
        using (var ahead = await http.Send(HttpMethod.Put, Api.SlotPath(p), new CommitRequest(9, 1, "", [9]), p.Token))
            Assert.Equal("version-ahead", await ahead.AssertProblem(409));
        // An unwritten slot is at 0, so even a base of 1 is ahead.
        using (var none = await http.Send(HttpMethod.Put, Api.SlotPath(p, "other"), new CommitRequest(1, 1, "", [9]), p.Token))
            Assert.Equal("version-ahead", await none.AssertProblem(409));
        // Equal snapshots from before and after show that neither refusal changed what is stored.
        Assert.Equal(before, await DbSnapshot.TakeAsync(server.Service<Database>()));

        // The largest record the game can make goes through whole.
        var big = System.Security.Cryptography.RandomNumberGenerator.GetBytes(Limits.MaxSaveBytes);
        // Random bytes don't compress, so the record stays at its full size on the way. It goes to
        // a slot of its own, where base 0 is right.
        await http.Commit(p, 0, big, 1, slot: "big");
        Assert.Equal(big, (await http.Open(p, "big")).Data);

        // Leaves out the played time, for the checks that need only the version and the outcome.
        static (long, string) Of(CommitAnswer a) => (a.Version, a.Outcome);
    }

    [Fact]
    public async Task Many_commits_from_one_base_at_once_leave_the_longest_played_current_and_every_other_kept()
    {
        // Every version that loses is kept here: more of them than a slot keeps by default.
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), new Dictionary<string, string?> { ["Storage:KeptVersionsPerSlot"] = "16" });
        var p = await server.Http.Register("동시저장");
        // Makes version 1 first, so that all sixteen commits below share a base that exists.
        await server.Http.Commit(p, 0, [0], 1);
        const int n = 16;
        // The played times run from 1,000 to 16,000 with no two equal, so the winner is the same
        // in whatever order the commits arrive.
        var answers = await Task.WhenAll(Enumerable.Range(1, n).Select(i => Task.Run(() => server.Http.Commit(p, 1, [(byte)i], 1000 * i))));

        var current = await server.Http.Open(p);
        Assert.Equal(((byte)n, 1000L * n), (current.Data[0], current.PlayedMs));
        // Each commit that wasn't kept aside raised the version by one. With one written, four won
        // and eleven kept, for example, the slot would end at 1 + 5 = 6.
        Assert.Equal(1 + answers.Count(a => a.Outcome != CommitOutcome.Kept), current.Version);
        // The sixteen that came in on version 1: each is either current or kept aside, none twice, none lost.
        var aside = await server.Db(s => server.Service<SavedGames>().ConflictsAsync(s, p.PlayerId, p.PlayerId + "_DATA"));
        // The bytes kept aside and the current one, sorted together, must be exactly 1 to 16. The
        // first save, 0, isn't among them: it was replaced from the right base, so it didn't lose.
        Assert.Equal(Enumerable.Range(1, n).Select(i => (byte)i), aside.Select(v => v.Data[0]).Append(current.Data[0]).Order());
        // Only the first commit to be settled finds version 1 still current; the others are stale
        // by then and can only win or be kept.
        Assert.Single(answers, a => a.Outcome == CommitOutcome.Written);
    }

    [Fact]
    public async Task The_leaderboard_keeps_each_players_best_ranks_ties_together_and_finds_a_player_outside_the_top()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var http = server.Http;
        var players = new List<SessionAnswer>();
        for (int i = 0; i < 25; i++) players.Add(await http.Register($"선수{i:00}"));
        for (int i = 0; i < 25; i++)
        {
            // One second between posts gives each score its own time, which the order within a tie
            // depends on.
            server.Clock.Offset = TimeSpan.FromSeconds(i);
            // The scores fall from 1000 by tens to 760, so each player's first rank is the index
            // plus one.
            await http.PostScore(players[i], 1000 - i * 10);
        }
        server.Clock.Offset = TimeSpan.FromSeconds(60);
        Assert.Equal(new ScoreAnswer(970, 4), await http.PostScore(players[3], 5));       // lower: the best stays
        // This player had 760 and was last. The 990 is reached at second 60, long after the other
        // player's at second 1, so it is listed second of the two.
        Assert.Equal(new ScoreAnswer(990, 2), await http.PostScore(players[24], 990));    // better: ties with 선수01
        // A low score on another board must leave this player's 1000 on b1 as it is.
        await http.PostScore(players[0], 1, board: "other");

        // Asked for by a player outside the twenty listed, so the player's own standing can't
        // simply be picked from the list.
        using var r = await http.Send(HttpMethod.Get, "/api/leaderboards/b1?top=20", token: players[23].Token);
        var board = await r.Read<LeaderboardAnswer>();
        Assert.Equal(20, board.Top.Count);
        Assert.Equal(new StandingAnswer(1, "선수00", 1000), board.Top[0]);
        // Equal scores share a rank; the one that reached it first is listed first.
        Assert.Equal([new StandingAnswer(2, "선수01", 990), new StandingAnswer(2, "선수24", 990), new StandingAnswer(4, "선수02", 980)], board.Top.Skip(1).Take(3));
        // 770 was 24th until the last player rose to 990; now 24 players are above it.
        Assert.Equal(new StandingAnswer(25, "선수23", 770), board.Mine);

        // A board without scores is answered as an empty one, not as an error.
        using var fresh = await http.Send(HttpMethod.Get, "/api/leaderboards/nobody", token: players[0].Token);
        var none = await fresh.Read<LeaderboardAnswer>();
        Assert.Empty(none.Top);
        Assert.Null(none.Mine);
    }

    [Fact]
    public async Task Each_day_of_the_daily_quiz_is_a_board_of_its_own_with_its_own_ranks()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var http = server.Http;
        var a = await http.Register("고넬료");
        var b = await http.Register("루디아");
        Assert.Equal(new ScoreAnswer(30, 1), await http.PostScore(a, 30, "daily-20270104"));
        // A higher score takes rank 1 at once, and the other player's earlier answer is out of
        // date from here on.
        Assert.Equal(new ScoreAnswer(80, 1), await http.PostScore(b, 80, "daily-20270104"));
        // The game posts the day's first score again for the rank as it is now.
        Assert.Equal(new ScoreAnswer(30, 2), await http.PostScore(a, 30, "daily-20270104"));
        // The same two players in the opposite order on the next day: if the boards shared scores,
        // 80 would still count and 20 would not be the best.
        Assert.Equal(new ScoreAnswer(20, 1), await http.PostScore(b, 20, "daily-20270105"));
        Assert.Equal(new ScoreAnswer(90, 1), await http.PostScore(a, 90, "daily-20270105"));

        async Task<LeaderboardAnswer> Board(string board, SessionAnswer who)
        {
            using var r = await http.Send(HttpMethod.Get, $"/api/leaderboards/{board}?top=10", token: who.Token);
            return await r.Read<LeaderboardAnswer>();
        }
        var first = await Board("daily-20270104", b);
        Assert.Equal([new StandingAnswer(1, "루디아", 80), new StandingAnswer(2, "고넬료", 30)], first.Top);
        var second = await Board("daily-20270105", b);
        Assert.Equal([new StandingAnswer(1, "고넬료", 90), new StandingAnswer(2, "루디아", 20)], second.Top);
        // The player's own standing is given even when the list already has it.
        Assert.Equal(new StandingAnswer(2, "루디아", 20), second.Mine);
    }

    [Fact]
    public async Task Ranks_stay_exact_while_many_scores_are_posted_at_once()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => server.Http.Register($"동시{i:00}")));
        // A fixed seed gives the same scores on each run; only the order in which they arrive
        // differs.
        var random = new Random(5);
        // Each player posts eight scores at once, from a small range so that many are equal.
        var posts = players.SelectMany(p => Enumerable.Range(0, 8).Select(_ => (p, score: random.Next(0, 6) * 10L))).ToList();
        // The posts were made into a list above, so the scores sent here are the ones the expected
        // ranks are computed from; a lazy query would draw new ones each time it was read.
        await Task.WhenAll(posts.Select(x => Task.Run(() => server.Http.PostScore(x.p, x.score))));

        // The expected standing comes from the posted data alone: each player's highest score,
        // whichever post arrived last.
        var best = players.ToDictionary(p => p.PlayerId, p => posts.Where(x => x.p == p).Max(x => x.score));
        var boards = server.Service<Leaderboards>();
        // The rank is one more than the number of players with a strictly higher best. Bests of
        // 50, 50 and 40 give ranks 1, 1 and 3.
        foreach (var p in players)
            Assert.Equal(new Standing(1 + best.Values.Count(b => b > best[p.PlayerId]), p.Name, best[p.PlayerId]), await server.Db(s => boards.RankOfAsync(s, "b1", p.PlayerId)));
        Assert.Equal(0, await DbSnapshot.CountsThatDisagreeAsync(server.Service<Database>()));
    }

    [Fact]
    public async Task The_schema_is_made_once_kept_across_restarts_and_a_newer_one_is_refused()
    {
        var database = databases.NewDatabase();
        // This server must be gone before the next starts on the same database, so that what is
        // read there comes from storage.
        await using (var first = await ServerHost.StartAsync(database))
        {
            var p = await first.Http.Register("다시시작");
            await first.Http.Commit(p, 0, [7], 1);
            using var health = await first.Http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
        await using (var again = await ServerHost.StartAsync(database))
        {
            // The version equals the number of migrations, so the restart neither skipped one nor
            // recorded any beyond them.
            Assert.Equal(Schema.Migrations.Length, await again.Service<Database>().SchemaVersionAsync());
            Assert.Equal([7], (await again.Http.Open(await again.Http.SignIn("다시시작"))).Data);
            await using var c = await again.Service<Database>().OpenAsync();
            // Version 99 stands for a schema made by a later server; it is inserted while this one
            // runs, and only the next start meets it.
            await Database.ExecAsync(c, null, "INSERT INTO schema_migrations (version, applied_at) VALUES (99, 0)");
        }
        // The start itself must fail, before any request is served on a schema this server doesn't
        // know.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(database));
        Assert.Contains("newer", refused.Message);
    }
}

/// <summary>
/// The class fixture supplies the databases, shared by the tests of this class.
/// </summary>
public sealed class SqliteApiTests(SqliteDatabases d) : ApiTests(d), IClassFixture<SqliteDatabases>;

/// <summary>
/// Needs the collection attribute: the constructor's databases come from that collection's fixture.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresApiTests(PostgresDatabases d) : ApiTests(d);
