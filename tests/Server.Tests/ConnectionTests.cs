using System.Collections.Concurrent;
using System.Net;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace BibleQuiz.Server.Tests;

/// <summary>What a request costs the database: one connection at most, shared by the token check and the work.</summary>
public abstract class ConnectionTests(IDatabases databases)
{
    [Fact]
    public async Task Each_request_opens_one_connection_for_its_token_check_and_its_work()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), services: s => s.AddHttpContextAccessor());
        var accessor = server.Service<IHttpContextAccessor>();
        var opened = new ConcurrentDictionary<string, int>();
        // Counted by the request that opened it; the server's own work (the rooms' sweeps, SQLite's writer) has none.
        server.Service<Database>().Opened += _ =>
        {
            if (accessor.HttpContext is { } h) opened.AddOrUpdate(h.TraceIdentifier + " " + h.Request.Method + " " + h.Request.Path, 1, (_, n) => n + 1);
        };
        var http = server.Http;
        var p = await http.Register("연결하나");
        p = await http.SignIn("연결하나");
        await http.Commit(p, 0, new byte[4096], 1000);
        await http.Open(p);
        // A first score, a better one and a worse one take three different ways through the board.
        foreach (var score in new[] { 10, 20, 5 }) await http.PostScore(p, score);
        var signedIn = new (HttpMethod method, string path, object? body)[]
        {
            (HttpMethod.Get, "/api/me", null),
            (HttpMethod.Get, "/api/leaderboards/b1?top=5", null),
            (HttpMethod.Put, "/api/me/password", new PasswordChangeRequest("password1", "password2")),
            (HttpMethod.Delete, "/api/me/sessions", null),
        };
        foreach (var (method, path, body) in signedIn)
            using (var r = await http.Send(method, path, body, p.Token)) Assert.True(r.IsSuccessStatusCode, $"{method} {path}: {(int)r.StatusCode}");
        foreach (var path in new[] { "/", "/health" })
            using (var r = await http.GetAsync(path)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        Assert.All(opened, kv => Assert.True(kv.Value == 1, $"{kv.Key}: {kv.Value} connections"));
        // Every request that checked a token opened its one connection (others may need none: SQLite's writes go to its writer).
        string[] checkedToken = ["PUT /api/players/", "GET /api/players/", "PUT /api/leaderboards/", "GET /api/me", "GET /api/leaderboards/", "PUT /api/me/password", "DELETE /api/me/sessions"];
        var requests = opened.Keys.Select(k => k[(k.IndexOf(' ') + 1)..]).ToList();
        foreach (var request in checkedToken) Assert.Contains(requests, r => r.StartsWith(request, StringComparison.Ordinal));
        Assert.Equal(3, requests.Count(r => r.StartsWith("PUT /api/leaderboards/", StringComparison.Ordinal)));
    }
}

public sealed class SqliteConnectionTests(SqliteDatabases d) : ConnectionTests(d), IClassFixture<SqliteDatabases>
{
    /// <summary>
    /// Two hundred players at once on SQLite, with a database timeout of a second: where each request's own
    /// connection waited for the file's write lock, some waited past it (503); through the one writer none does.
    /// </summary>
    [Fact]
    public async Task Two_hundred_players_saving_and_posting_at_once_all_go_through_and_nothing_is_lost()
    {
        await using var server = await ServerHost.StartAsync(d.NewDatabase(), new Dictionary<string, string?> { ["Limits:DatabaseTimeoutSeconds"] = "1" });
        var players = new SessionAnswer[200];
        for (int i = 0; i < players.Length; i++) players[i] = await server.Http.Register($"동시{i:000}");
        var last = new byte[players.Length][];
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            for (int round = 0; round < 5; round++)
            {
                var data = new byte[4096];
                Random.Shared.NextBytes(data);
                var saved = await server.Http.Commit(p, round, data, (round + 1) * 1000L);
                Assert.Equal((round + 1L, CommitOutcome.Written), (saved.Version, saved.Outcome));
                last[i] = data;
                await server.Http.PostScore(p, i * 10 + round);
            }
        })));
        for (int i = 0; i < players.Length; i++)
        {
            var now = await server.Http.Open(players[i]);
            Assert.Equal(5, now.Version);
            Assert.Equal(last[i], now.Data);
        }
        var boards = server.Service<Leaderboards>();
        Assert.Equal(1, (await server.Db(s => boards.RankOfAsync(s, "b1", players[^1].PlayerId)))!.Rank);
        Assert.Equal(0, await DbSnapshot.CountsThatDisagreeAsync(server.Service<Database>()));
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresConnectionTests(PostgresDatabases d) : ConnectionTests(d);
