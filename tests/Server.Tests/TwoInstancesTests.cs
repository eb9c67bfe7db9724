using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Tests;

/// <summary>Two servers on one database, as behind a load balancer: whatever one is told, the other knows.</summary>
public abstract class TwoInstancesTests(IDatabases databases)
{
    [Fact]
    public async Task A_save_through_one_instance_is_read_through_the_other_and_their_commits_are_settled_as_one()
    {
        var database = databases.NewDatabase();
        await using var one = await ServerHost.StartAsync(database);
        await using var two = await ServerHost.StartAsync(database);
        Assert.NotEqual(one.Url, two.Url);

        // Registered through one; signed in, with a token the other never issued, through the other.
        var first = await one.Http.Register("두서버");
        var second = await two.Http.SignIn("두서버");
        using (var me = await one.Http.Send(HttpMethod.Get, "/api/me", token: second.Token))
            Assert.Equal(first.PlayerId, (await me.Read<PlayerAnswer>()).PlayerId);

        await one.Http.Commit(first, 0, [1, 1], 1000);
        var read = await two.Http.Open(second);
        Assert.Equal(1, read.Version);
        Assert.Equal([1, 1], read.Data);

        // Both machines opened version 1; each commits through its own instance at once.
        var answers = await Task.WhenAll(
            Task.Run(() => one.Http.Commit(first, 1, [2], 2000)),
            Task.Run(() => two.Http.Commit(second, 1, [3], 3000)));
        Assert.Single(answers, a => a.Outcome == CommitOutcome.Written);
        var now = await one.Http.Open(first);
        // Whichever came second found version 2: it won on played time (3) or was kept aside.
        Assert.InRange(now.Version, 2, 3);
        Assert.Equal(3000, now.PlayedMs);
        Assert.Equal([3], now.Data);
        var there = await two.Http.Open(second);
        Assert.Equal((now.Version, now.Data), (there.Version, there.Data), new VersionAndBytes());
        var aside = await two.Db(s => two.Service<SavedGames>().ConflictsAsync(s, first.PlayerId, first.PlayerId + "_DATA"));
        Assert.Equal([(byte)2], aside.Select(v => v.Data[0]));

        // Scores posted through either are one board.
        await one.Http.PostScore(first, 10);
        await two.Http.PostScore(second, 30);
        using var board = await one.Http.Send(HttpMethod.Get, "/api/leaderboards/b1", token: first.Token);
        Assert.Equal(new StandingAnswer(1, "두서버", 30), Assert.Single((await board.Read<LeaderboardAnswer>()).Top));
    }
}

file sealed class VersionAndBytes : IEqualityComparer<(long, byte[])>
{
    public bool Equals((long, byte[]) a, (long, byte[]) b) => a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2);
    public int GetHashCode((long, byte[]) a) => a.Item1.GetHashCode();
}

public sealed class SqliteTwoInstancesTests(SqliteDatabases d) : TwoInstancesTests(d), IClassFixture<SqliteDatabases>;

[Collection(PostgresCollection.Name)]
public sealed class PostgresTwoInstancesTests(PostgresDatabases d) : TwoInstancesTests(d);

/// <summary>On PostgreSQL the sign-in counts are in the database: two instances allow what one would, not twice as much.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedSignInLimitsTests(PostgresDatabases databases)
{
    [Fact]
    public async Task Failed_sign_ins_and_sign_ins_from_an_address_are_counted_across_instances()
    {
        var database = databases.NewDatabase();
        var limits = new Dictionary<string, string?> { ["RateLimits:SignInPerNameAndAddress"] = "3", ["RateLimits:SignInPerAddressPerMinute"] = "8" };
        await using var one = await ServerHost.StartAsync(database, limits);
        await using var two = await ServerHost.StartAsync(database, limits);
        await one.Http.Register("공유");                                        // 1 from this address

        // Three failures, through both instances, hold the address back on either.
        foreach (var server in new[] { one, two, one })                          // 2, 3, 4
            using (var wrong = await server.Http.Send(HttpMethod.Post, "/api/sessions", new Credentials("공유", "wrong-guess"))) await wrong.AssertProblem(401);
        foreach (var server in new[] { two, one })                               // 5, 6
            using (var held = await server.Http.Send(HttpMethod.Post, "/api/sessions", new Credentials("공유", "password1"))) await held.AssertProblem(429);

        await two.Http.Register("다른계정");                                     // 7
        await one.Http.Register("또다른계정");                                    // 8
        using var over = await two.Http.Send(HttpMethod.Post, "/api/accounts", new Credentials("넘친계정", "password1"));
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Equal("Too many sign-ins from this address", (await over.Read<Microsoft.AspNetCore.Mvc.ProblemDetails>()).Title);
    }
}
