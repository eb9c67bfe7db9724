using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using BibleQuiz.Clients.GameServices;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server;
using BibleQuiz.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace BibleQuiz.Clients.Tests;

/// <summary>One slot's history: commits, each from a base version with a played time and a byte of data.</summary>
public sealed record Commit(long Base, long PlayedMs, byte Data);

/// <summary>
/// What a slot holds after the commits: each commit's outcome (null for refused), the current version, its
/// played time and byte (0 for none), and the bytes kept aside, oldest first.
/// </summary>
public sealed record SlotCase(Commit[] Commits, string?[] Outcomes, long Version, long PlayedMs, byte Current, byte[] Aside);

/// <summary>A store the table runs against: commit, read (with or without bytes) and the versions kept aside.</summary>
public interface ISlotStore
{
    string? Commit(string slot, Commit c);
    (long version, long playedMs, byte[]? data) Read(string slot, bool withData);
    byte[] Aside(string slot);
}

/// <summary>The server over its HTTP API, on SQLite, with one player; in this process.</summary>
public sealed class ServerSlots : ISlotStore, IAsyncLifetime
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-rule-").FullName;
    WebApplication app = null!;
    HttpClient http = null!;
    SessionAnswer player = null!;
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public async Task InitializeAsync()
    {
        app = ServerApp.Build(["--urls=http://127.0.0.1:0", $"--Database=Data Source={System.IO.Path.Combine(dir, "server.db")}",
            "--Passwords:Iterations=1000", "--Logging:LogLevel:Default=Warning", "--RateLimits:PerAccountPerMinute=100000",
            // Each case takes a slot of its own.
            "--Storage:SlotsPerPlayer=100"]);
        await app.StartAsync();
        http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        using var r = await http.PostAsJsonAsync("api/accounts", new Credentials("규칙", "규칙을지키는비밀번호"), Json);
        player = (await r.Content.ReadFromJsonAsync<SessionAnswer>(Json))!;
        http.DefaultRequestHeaders.Authorization = new("Bearer", player.Token);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string Path(string slot) => $"api/players/{player.PlayerId}/saves/{slot}";

    public string? Commit(string slot, Commit c)
    {
        using var r = http.PutAsJsonAsync(Path(slot), new CommitRequest(c.Base, c.PlayedMs, "", [c.Data]), Json).GetAwaiter().GetResult();
        // Refused: a base the slot never had (409), or one no slot could have (400, before the rule is asked).
        if (r.StatusCode is HttpStatusCode.Conflict or HttpStatusCode.BadRequest) return null;
        r.EnsureSuccessStatusCode();
        return r.Content.ReadFromJsonAsync<CommitAnswer>(Json).GetAwaiter().GetResult()!.Outcome;
    }

    public (long, long, byte[]?) Read(string slot, bool withData)
    {
        var a = http.GetFromJsonAsync<SavedGameAnswer>(Path(slot) + (withData ? "" : "?data=false"), Json).GetAwaiter().GetResult()!;
        return (a.Version, a.PlayedMs, a.Data);
    }

    public byte[] Aside(string slot) => AsideAsync(slot).GetAwaiter().GetResult();

    async Task<byte[]> AsideAsync(string slot)
    {
        await using var db = app.Services.GetRequiredService<Database>().Session();
        return (await app.Services.GetRequiredService<SavedGames>().ConflictsAsync(db, player.PlayerId, slot)).Select(v => v.Data[0]).ToArray();
    }
}

/// <summary>The embedded store in a file of its own.</summary>
public sealed class LocalSlots : ISlotStore, IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-rule-local-").FullName;
    readonly LocalStore store;
    readonly string player;

    public LocalSlots()
    {
        store = new LocalStore(System.IO.Path.Combine(dir, "gameservices.db"));
        player = store.ProfileNamed("규칙").Id;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    public string? Commit(string slot, Commit c) => store.Commit(player, slot, c.Base, [c.Data], TimeSpan.FromMilliseconds(c.PlayedMs), "")?.Outcome;

    public (long, long, byte[]?) Read(string slot, bool withData)
    {
        var v = store.Open(player, slot, withData);
        return (v.Version, (long)v.Played.TotalMilliseconds, v.Data);
    }

    public byte[] Aside(string slot) => store.Conflicts(player, slot).Select(d => d[0]).ToArray();
}

/// <summary>
/// The saved-game rule, one table of cases run against the embedded store and the server: which version is
/// current, what is kept aside, a base the slot never had, and what a read gives.
/// </summary>
public sealed class SavedGameRuleTests(ServerSlots server) : IClassFixture<ServerSlots>, IDisposable
{
    readonly LocalSlots local = new();
    public void Dispose() => local.Dispose();

    const string W = CommitOutcome.Written, Won = CommitOutcome.Won, K = CommitOutcome.Kept;

    public static TheoryData<string, SlotCase> Cases => new()
    {
        { "a first commit", new([new(0, 10, 1)], [W], 1, 10, 1, []) },
        { "from the current version", new([new(0, 10, 1), new(1, 20, 2)], [W, W], 2, 20, 2, []) },
        { "stale with less play: kept aside", new([new(0, 10, 1), new(1, 20, 2), new(1, 15, 3)], [W, W, K], 2, 20, 2, [3]) },
        { "stale with more play: current, the other aside", new([new(0, 10, 1), new(1, 20, 2), new(1, 99, 4)], [W, W, Won], 3, 99, 4, [2]) },
        { "stale with equal play: the current version stays", new([new(0, 10, 1), new(1, 20, 2), new(1, 20, 5)], [W, W, K], 2, 20, 2, [5]) },
        { "two first commits, the second played longer", new([new(0, 10, 1), new(0, 50, 2)], [W, Won], 2, 50, 2, [1]) },
        { "a base on a slot never written", new([new(1, 10, 1)], [null], 0, 0, 0, []) },
        { "a base ahead of the slot", new([new(0, 10, 1), new(5, 99, 2)], [W, null], 1, 10, 1, []) },
        { "a negative base", new([new(0, 10, 1), new(-1, 99, 2)], [W, null], 1, 10, 1, []) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_embedded_store_follows_the_rule(string name, SlotCase c) => Run(local, name, c);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_follows_the_rule(string name, SlotCase c) => Run(server, name, c);

    static void Run(ISlotStore store, string name, SlotCase c)
    {
        var slot = "s" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)))[..16];
        Assert.Equal(c.Outcomes, c.Commits.Select(commit => store.Commit(slot, commit)));
        var (version, played, data) = store.Read(slot, withData: true);
        Assert.Equal((c.Version, c.PlayedMs), (version, played));
        Assert.Equal(c.Version == 0 ? [] : [c.Current], data);
        // Opened to save over it, the same version without its bytes.
        var (bare, barePlayed, noData) = store.Read(slot, withData: false);
        Assert.Equal((c.Version, c.PlayedMs), (bare, barePlayed));
        Assert.True(noData is null or { Length: 0 }, "bytes came with an open to save");
        Assert.Equal(c.Aside, store.Aside(slot));
    }
}
