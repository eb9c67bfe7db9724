using System.Net;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;
using Npgsql;

namespace BibleQuiz.Server.Tests;

/// <summary>The database gone from under a running server: the answers say so, and nothing of the server's insides.</summary>
[Collection(PostgresCollection.Name)]
public sealed class DatabaseFailureTests(PostgresDatabases databases)
{
    [Fact]
    public async Task With_the_database_gone_requests_and_health_get_503_with_retry_after_and_it_comes_back_after()
    {
        var connection = databases.NewDatabase();
        var name = new NpgsqlConnectionStringBuilder(connection).Database!;
        await using var server = await ServerHost.StartAsync(connection);
        var p = await server.Http.Register("끊김");

        databases.Admin($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS false");
        databases.Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        try
        {
            using (var commit = await server.Http.Send(HttpMethod.Put, Api.SlotPath(p), new CommitRequest(0, 1, "", [1]), p.Token))
            {
                Assert.Equal("database-unavailable", await commit.AssertProblem(503));
                Assert.True(commit.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            }
            using (var health = await server.Http.GetAsync("/health"))
            {
                Assert.Equal("database-unavailable", await health.AssertProblem(503));
                Assert.True(health.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            }
        }
        finally { databases.Admin($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS true"); }

        // Nothing was kept from the failure: the next requests go through.
        NpgsqlConnection.ClearAllPools();
        await server.Http.Commit(p, 0, [1], 1);
        using var ok = await server.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }
}

/// <summary>A database that holds a request's write: the answer is 503 once the command timeout passes, not half a minute later.</summary>
public abstract class StalledDatabaseTests(IDatabases databases)
{
    [Fact]
    public async Task A_write_held_by_a_lock_is_answered_503_at_the_timeout_and_goes_through_after()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), new Dictionary<string, string?> { ["Limits:DatabaseTimeoutSeconds"] = "1" });
        var p = await server.Http.Register("멈춤");
        var db = server.Service<Database>();
        await using (var c = await db.OpenAsync())
        await using (var tx = await Database.BeginAsync(c))
        {
            // SQLite's write lock is taken by the transaction itself; PostgreSQL's table lock by a statement.
            if (db.Dialect == Dialect.Postgres) await Database.ExecAsync(c, tx, "LOCK TABLE saved_games IN ACCESS EXCLUSIVE MODE");
            // Several at once, which on SQLite queue for its one writer: each is answered within about the timeout.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var held = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
                server.Http.Send(HttpMethod.Put, Api.SlotPath(p), new CommitRequest(0, 1, "", [1]), p.Token)));
            Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(3));
            foreach (var answer in held)
                using (answer)
                {
                    Assert.Equal("database-unavailable", await answer.AssertProblem(503));
                    Assert.True(answer.Headers.RetryAfter?.Delta > TimeSpan.Zero);
                }
            await tx.RollbackAsync();
        }
        await server.Http.Commit(p, 0, [1], 1);
    }
}

public sealed class SqliteStalledDatabaseTests(SqliteDatabases d) : StalledDatabaseTests(d), IClassFixture<SqliteDatabases>;

[Collection(PostgresCollection.Name)]
public sealed class PostgresStalledDatabaseTests(PostgresDatabases d) : StalledDatabaseTests(d);
