using System.Collections.Concurrent;
using System.Text.Json;
using BibleQuiz.GameServices.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BibleQuiz.Clients.Tests;

/// <summary>
/// A game-services server of the tests' own on loopback: it signs one player in, keeps the record's slot (and any
/// other, such as the study records', apart) in memory by the saved-game rule and answers the account's requests, unless a test's <see cref="Answer"/> answers first, as a
/// broken or hostile server would. Every request is kept, with its body, for the test to read.
/// </summary>
public sealed class FakeServer : IAsyncDisposable
{
    public const string Token = "fake-token-0123456789abcdefghijklmnopqrstu";
    public const string PlayerId = "f00d00000000000001";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    readonly WebApplication app;

    public Uri Url { get; }

    /// <summary>Each request: method, path and query, the Authorization header and the body.</summary>
    public ConcurrentQueue<(string method, string path, string? auth, string body)> Requests { get; } = new();

    /// <summary>Answers a request before the fake's own behaviour when it returns true.</summary>
    public Func<HttpContext, string, Task<bool>>? Answer { get; set; }

    sealed class Slot
    {
        public long Version, PlayedMs;
        public string Description = "";
        public byte[] Data = [];
    }

    /// <summary>The record's slot ("…_DATA"); every other slot is kept in <see cref="others"/>.</summary>
    readonly Slot record = new();
    readonly ConcurrentDictionary<string, Slot> others = new();

    public long Version => record.Version;
    public long PlayedMs => record.PlayedMs;
    public string Description => record.Description;
    public byte[] Data => record.Data;

    /// <summary>Puts a version in the record's slot as another device would have.</summary>
    public void Holds(byte[] data, long playedMs, string description = "")
    {
        record.Version++;
        (record.Data, record.PlayedMs, record.Description) = (data, playedMs, description);
    }

    FakeServer(WebApplication app)
    {
        this.app = app;
        Url = new Uri(app.Urls.First());
    }

    public static async Task<FakeServer> StartAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Logging.ClearProviders();
        var app = b.Build();
        FakeServer? fake = null;
        app.Run(async ctx =>
        {
            var body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            var path = ctx.Request.Path.Value + ctx.Request.QueryString.Value;
            fake!.Requests.Enqueue((ctx.Request.Method, path, ctx.Request.Headers.Authorization.FirstOrDefault(), body));
            if (fake.Answer is { } answer && await answer(ctx, body)) return;
            await fake.Own(ctx, body);
        });
        await app.StartAsync();
        return fake = new FakeServer(app);
    }

    async Task Own(HttpContext ctx, string body)
    {
        var (method, path) = (ctx.Request.Method, ctx.Request.Path.Value ?? "");
        bool signedIn = ctx.Request.Headers.Authorization.ToString() == "Bearer " + Token;
        if (path == "/health") { await Reply(ctx, 200, new { status = "ok" }); return; }
        if (method == "POST" && path is "/api/sessions" or "/api/accounts")
        {
            var c = JsonSerializer.Deserialize<Credentials>(body, Json)!;
            await Reply(ctx, 200, new SessionAnswer(PlayerId, c.Name!, Token, DateTimeOffset.UtcNow.AddDays(30)));
            return;
        }
        if (!signedIn) { await Reply(ctx, 401, new { code = "unauthorized" }); return; }
        if (path == "/api/me" && method == "GET") { await Reply(ctx, 200, new PlayerAnswer(PlayerId, "다윗")); return; }
        if (path.StartsWith($"/api/players/{PlayerId}/saves/", StringComparison.Ordinal))
        {
            var slot = path[(path.LastIndexOf('/') + 1)..];
            var s = slot.EndsWith("_DATA", StringComparison.Ordinal) ? record : others.GetOrAdd(slot, _ => new Slot());
            if (method == "GET")
            {
                bool withData = ctx.Request.Query["data"] != "false";
                await Reply(ctx, 200, new SavedGameAnswer(slot, s.Version, s.PlayedMs, s.Description, withData ? s.Data : null));
                return;
            }
            var commit = JsonSerializer.Deserialize<CommitRequest>(body, Json)!;
            var d = SavedGameRule.Commit(s.Version, s.PlayedMs, commit.BaseVersion, commit.PlayedMs);
            if (d == null) { await Reply(ctx, 409, new { code = "version-ahead" }); return; }
            if (d.Aside != KeptAside.Incoming) (s.Version, s.PlayedMs, s.Description, s.Data) = (d.Version, commit.PlayedMs, commit.Description ?? "", commit.Data!);
            await Reply(ctx, 200, new CommitAnswer(slot, s.Version, s.PlayedMs, s.Description, d.Outcome));
            return;
        }
        if (path.StartsWith("/api/leaderboards/", StringComparison.Ordinal))
        {
            if (method == "PUT") await Reply(ctx, 200, new ScoreAnswer(0, 1));
            else await Reply(ctx, 200, new LeaderboardAnswer([], null));
            return;
        }
        if (method == "DELETE" && path is "/api/sessions/current" or "/api/me/sessions") { ctx.Response.StatusCode = 204; return; }
        await Reply(ctx, 404, new { code = "not-found" });
    }

    public static async Task Reply(HttpContext ctx, int status, object body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = status >= 400 ? "application/problem+json" : "application/json";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(body, Json));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
