/*
 * Checks what a player or the administrator can do to an account: change its password, end its
 * sign-ins, delete it, rename it, take a score away, and how many losing versions a slot holds.
 * Each test starts a server on a new database and drives it over HTTP, then reads the stored rows
 * through the server's own services where the answers alone would not prove enough. The admin
 * commands run inside the test process, between two server runs on one database. The tests live in
 * an abstract class, and the two sealed classes at the end run them on SQLite and PostgreSQL.
 */
using System.Net;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Admin;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Tests;

/// <summary>A player's care of their account through the API, the administrator's command, and the kept-aside bound, on each database.</summary>
public abstract class AccountCareTests(IDatabases databases)
{
    /// <summary>
    /// For checks where the body doesn't matter: the response is disposed here and its status code
    /// alone goes back.
    /// </summary>
    static async Task<HttpStatusCode> Status(HttpClient http, HttpMethod method, string path, object? body, string token)
    {
        using var r = await http.Send(method, path, body, token);
        return r.StatusCode;
    }

    [Fact]
    public async Task A_new_password_ends_every_other_token_and_signing_out_everywhere_ends_all()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var http = server.Http;
        var here = await http.Register("바울", "처음비밀번호입니다");
        // Two tokens for one account: the password is changed with the first, so the second stands
        // for another machine.
        var there = await http.SignIn("바울", "처음비밀번호입니다");

        using (var wrong = await http.Send(HttpMethod.Put, "/api/me/password", new PasswordChangeRequest("틀린비밀번호입니다", "새비밀번호입니다"), here.Token))
            Assert.Equal("wrong-password", await wrong.AssertProblem(403));
        // Four emoji are eight UTF-16 units, as many as the eight Hangul syllables accepted below,
        // yet they are refused: the length isn't counted in UTF-16 units.
        using (var weak = await http.Send(HttpMethod.Put, "/api/me/password", new PasswordChangeRequest("처음비밀번호입니다", "😀😀😀😀"), here.Token))
            Assert.Equal("password-length", await weak.AssertProblem(400));
        using (var none = await http.Send(HttpMethod.Put, "/api/me/password", new PasswordChangeRequest("처음비밀번호입니다", "새비밀번호입니다")))
            await none.AssertProblem(401);
        // The three refused changes must not have ended the other token.
        Assert.Equal(HttpStatusCode.OK, await Status(http, HttpMethod.Get, "/api/me", null, there.Token));

        Assert.Equal(HttpStatusCode.NoContent, await Status(http, HttpMethod.Put, "/api/me/password", new PasswordChangeRequest("처음비밀번호입니다", "새비밀번호입니다"), here.Token));
        Assert.Equal(HttpStatusCode.OK, await Status(http, HttpMethod.Get, "/api/me", null, here.Token));
        Assert.Equal(HttpStatusCode.Unauthorized, await Status(http, HttpMethod.Get, "/api/me", null, there.Token));
        using (var old = await http.Send(HttpMethod.Post, "/api/sessions", new Credentials("바울", "처음비밀번호입니다"))) await old.AssertProblem(401);
        var again = await http.SignIn("바울", "새비밀번호입니다");

        // Sent with the newest token, this must end that one too, along with the one that outlived
        // the password change.
        Assert.Equal(HttpStatusCode.NoContent, await Status(http, HttpMethod.Delete, "/api/me/sessions", null, again.Token));
        foreach (var token in new[] { here.Token, again.Token })
            Assert.Equal(HttpStatusCode.Unauthorized, await Status(http, HttpMethod.Get, "/api/me", null, token));
        // The tokens are gone but the account isn't: the new password still signs in.
        await http.SignIn("바울", "새비밀번호입니다");
    }

    [Fact]
    public async Task Deleting_an_account_takes_its_saves_scores_and_tokens_and_leaves_the_ranks_of_others_right()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), new Dictionary<string, string?> { ["Leaderboard:Public"] = "b1" });
        var http = server.Http;
        var gone = await http.Register("떠나는이");
        var stays = await http.Register("남는이");
        // Both commits name base 0, so the second is stale and, with 5 played against 10, loses.
        // The deletion then has a current version and a kept one to remove.
        await http.Commit(gone, 0, [1], 10);
        await http.Commit(gone, 0, [2], 5);                 // kept aside
        await http.PostScore(gone, 500);
        await http.PostScore(gone, 500, board: "b2");
        await http.PostScore(stays, 100);
        // 500 stands above 100, so the rank is 2; the same post after the deletion must give 1.
        Assert.Equal(2, (await http.PostScore(stays, 100)).Rank);

        using (var wrong = await http.Send(HttpMethod.Delete, "/api/me", new AccountDeleteRequest("wrong-password"), gone.Token))
            Assert.Equal("wrong-password", await wrong.AssertProblem(403));
        using (var none = await http.Send(HttpMethod.Delete, "/api/me", token: gone.Token))
            Assert.Equal("body-missing", await none.AssertProblem(400));
        Assert.Equal(HttpStatusCode.NoContent, await Status(http, HttpMethod.Delete, "/api/me", new AccountDeleteRequest("password1"), gone.Token));

        Assert.Equal(HttpStatusCode.Unauthorized, await Status(http, HttpMethod.Get, "/api/me", null, gone.Token));
        using (var signIn = await http.Send(HttpMethod.Post, "/api/sessions", new Credentials("떠나는이", "password1"))) await signIn.AssertProblem(401);
        // The dump is searched for the player's id, so a dumped row still tied to the deleted
        // account would show.
        var stored = await DbSnapshot.DumpAsync(server.Service<Database>());
        Assert.DoesNotContain(gone.PlayerId, stored);
        Assert.Equal(1, (await http.PostScore(stays, 100)).Rank);
        Assert.DoesNotContain("떠나는이", await http.GetStringAsync("/"));
        Assert.Equal(0, await DbSnapshot.CountsThatDisagreeAsync(server.Service<Database>()));
        // The name is free again.
        await http.Register("떠나는이");
    }

    [Fact]
    public async Task The_admin_command_renames_deletes_and_removes_a_score_on_the_servers_database()
    {
        var database = databases.NewDatabase();
        string aId, bId;
        // The server is disposed at the end of this block, before the commands run; the ids are
        // copied out because the answers holding them go out of scope.
        await using (var server = await ServerHost.StartAsync(database))
        {
            var a = await server.Http.Register("나쁜이름");
            var b = await server.Http.Register("지울사람");
            await server.Http.Register("Paul");
            await server.Http.PostScore(a, 70);
            await server.Http.PostScore(b, 90);
            (aId, bId) = (a.PlayerId, b.PlayerId);
        }

        var (status, output, _) = await Admin(database, "top", "b1");
        Assert.Equal(0, status);
        // 90 beats 70, so the first line must be the second player's.
        Assert.Contains(bId, output.Split('\n')[0]);
        Assert.Equal(0, (await Admin(database, "rename", "나쁜이름", "좋은이름")).status);
        // Status 1 is a known command that was refused or found nothing to act on; an unknown
        // command gives 2.
        Assert.Equal(1, (await Admin(database, "rename", "id:" + aId, "Pau1")).status);      // looks like Paul
        Assert.Equal(1, (await Admin(database, "rename", "id:" + aId, "가\u034F나")).status); // not a name
        Assert.Equal(0, (await Admin(database, "remove-score", "b1", "좋은이름")).status);
        // The first removal took the player's score on this board, so a second finds none.
        Assert.Equal(1, (await Admin(database, "remove-score", "b1", "좋은이름")).status);
        Assert.Equal(0, (await Admin(database, "delete", "id:" + bId)).status);
        Assert.Equal(1, (await Admin(database, "delete", "없는사람")).status);
        Assert.Equal(2, (await Admin(database, "frobnicate")).status);
        var help = await Admin(database, "--help");
        Assert.Contains("Database setting", help.output);

        await using var after = await ServerHost.StartAsync(database);
        var renamed = await after.Http.SignIn("좋은이름");
        // The new name with the unchanged password leads to the old id: a rename keeps the
        // account.
        Assert.Equal(aId, renamed.PlayerId);
        using var board = await after.Http.Send(HttpMethod.Get, "/api/leaderboards/b1", token: renamed.Token);
        // One score went with remove-score, the other with its deleted player.
        Assert.Empty((await board.Read<LeaderboardAnswer>()).Top);
        Assert.DoesNotContain(bId, await DbSnapshot.DumpAsync(after.Service<Database>()));
        Assert.Equal(0, await DbSnapshot.CountsThatDisagreeAsync(after.Service<Database>()));
    }

    [Fact]
    public async Task A_slot_keeps_only_its_latest_versions_aside()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), new Dictionary<string, string?> { ["Storage:KeptVersionsPerSlot"] = "2" });
        var p = await server.Http.Register("보관하는이");
        await server.Http.Commit(p, 0, [0], 100);
        // Each commit names base 0 and has 1 played against 100, so all five lose. With a bound of
        // 2, the versions holding 1, 2 and 3 are dropped, and 4 and 5 stay, oldest first.
        for (byte i = 1; i <= 5; i++) Assert.Equal(CommitOutcome.Kept, (await server.Http.Commit(p, 0, [i], 1)).Outcome);
        var aside = await server.Db(s => server.Service<SavedGames>().ConflictsAsync(s, p.PlayerId, p.PlayerId + "_DATA"));
        Assert.Equal([(byte)4, (byte)5], aside.Select(v => v.Data[0]));
    }

    /// <summary>
    /// Runs a command on the given database, catching what it writes in strings rather than on the
    /// console.
    /// </summary>
    static async Task<(int status, string output, string error)> Admin(string database, params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        int status = await AdminCommand.RunAsync([.. args, "--Database=" + database], output, error);
        return (status, output.ToString(), error.ToString());
    }

}

/// <summary>
/// xUnit doesn't run the abstract class itself; this one inherits its facts and gets its databases
/// from a class fixture.
/// </summary>
public sealed class SqliteAccountCareTests(SqliteDatabases d) : AccountCareTests(d), IClassFixture<SqliteDatabases>;

/// <summary>
/// The databases come from the collection's fixture, and xUnit runs the classes of one collection
/// one after another.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresAccountCareTests(PostgresDatabases d) : AccountCareTests(d);
