/*
 * Starts the real server in the test process and gives tests the calls to drive it over HTTP.
 * StartAsync merges the test's settings over its defaults, starts the app and only then wraps it
 * in a ServerHost, because the port is unknown until the app listens. Requests go through Http and
 * the Api extension methods, while Service and Db reach the same app's services directly. The
 * clock handed to the app is also the host's Clock, so moving its Offset changes the time for
 * whatever in the server reads that TimeProvider. Dispose the host to stop the server.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace BibleQuiz.Server.Tests;

/// <summary>A clock the tests move: real time plus an offset.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Zero until set, and read afresh on each GetUtcNow call. Only the wall clock moves:
    /// GetTimestamp and timers made from this provider still run on real time, so a jump of an hour
    /// fires no timer early.
    /// </summary>
    public TimeSpan Offset { get; set; }
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}

/// <summary>The real server on Kestrel at a free loopback port, in this process, with its own services.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public WebApplication App { get; }
    public Uri Url { get; }
    public HttpClient Http { get; }
    public ManualClock Clock { get; }

    /// <summary>
    /// Expects an app that has already started: before that, Urls does not hold the port really
    /// bound.
    /// </summary>
    ServerHost(WebApplication app, ManualClock clock)
    {
        App = app;
        Clock = clock;
        Url = new Uri(app.Urls.First(u => u.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)));
        Http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Test defaults: a cheap password cost (the stored cost is what a check uses), no rate limits to speak of, quiet logs.</summary>
    public static async Task<ServerHost> StartAsync(string database, IReadOnlyDictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        var clock = new ManualClock();
        var values = new Dictionary<string, string?>
        {
            ["Database"] = database,
            ["Passwords:Iterations"] = "1000",
            ["Logging:LogLevel:Default"] = "Warning",
            // Tests make many players from one address; the limits have tests of their own.
            ["RateLimits:PerAddressPerMinute"] = "100000",
            ["RateLimits:PerAccountPerMinute"] = "100000",
            ["RateLimits:SignInPerAddressPerMinute"] = "100000",
            ["RateLimits:SignInPerSecond"] = "100000",
            ["Logging:LogLevel:BibleQuiz.Server"] = "Error",
            ["Logging:LogLevel:Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware"] = "None",
        };
        // Copied last, so a test's value replaces the default: "RateLimits:SignInPerSecond" given
        // as "2" wins over "100000". Spell keys in the same case as above, since this dictionary
        // is case-sensitive and configuration keys are not.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) values[k] = v;
        // Port 0 lets the system pick a free port, so hosts running side by side do not collide.
        var app = ServerApp.Build(["--urls=http://127.0.0.1:0"], b =>
        {
            b.Configuration.AddInMemoryCollection(values);
            b.Services.AddSingleton<TimeProvider>(clock);
            // Runs after the clock is registered, so a TimeProvider added here is the one
            // resolved, and Clock then no longer steers the server.
            services?.Invoke(b.Services);
        });
        await app.StartAsync();
        return new ServerHost(app, clock);
    }

    /// <summary>
    /// Resolves from the root provider, not a request's scope: a singleton is the very object the
    /// running server uses. An unregistered type throws.
    /// </summary>
    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    /// <summary>A storage call on a session of its own, as a request makes one.</summary>
    public async Task<T> Db<T>(Func<DbSession, Task<T>> call)
    {
        // The session is disposed once the call's task ends, so the result must not depend on it
        // afterwards.
        await using var s = Service<Database>().Session();
        return await call(s);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, which closes its kept-alive connections before the server is
        // asked to stop.
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>Requests of the tests, with or without a token, and the answers read back.</summary>
public static class Api
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The order of the body cases matters. HttpContent goes as it is, and a string goes unquoted
    /// as raw JSON text, so "{" sends a malformed body; only other objects are serialised. The
    /// status is not checked, and the caller disposes the response.
    /// </summary>
    public static async Task<HttpResponseMessage> Send(this HttpClient http, HttpMethod method, string path, object? body = null, string? token = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is HttpContent content) request.Content = content;
        else if (body is string raw) request.Content = new StringContent(raw, Encoding.UTF8, "application/json");
        else if (body != null) request.Content = JsonContent.Create(body, options: Json);
        return await http.SendAsync(request);
    }

    public static async Task<T> Read<T>(this HttpResponseMessage response) =>
        (await response.Content.ReadFromJsonAsync<T>(Json))!;

    public static async Task<SessionAnswer> Register(this HttpClient http, string name, string password = "password1")
    {
        using var r = await http.Send(HttpMethod.Post, "/api/accounts", new Credentials(name, password));
        // The message is built before the assertion runs, so the body is read on success too. Read
        // can go through it again because the content is buffered.
        Assert.True(r.IsSuccessStatusCode, $"register {name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Read<SessionAnswer>();
    }

    public static async Task<SessionAnswer> SignIn(this HttpClient http, string name, string password = "password1")
    {
        using var r = await http.Send(HttpMethod.Post, "/api/sessions", new Credentials(name, password));
        Assert.True(r.IsSuccessStatusCode, $"sign in {name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Read<SessionAnswer>();
    }

    /// <summary>
    /// An empty slot means the player's default one: id 7 gives /api/players/7/saves/7_DATA. The
    /// slot is not escaped, so it must already be fit for a path.
    /// </summary>
    public static string SlotPath(SessionAnswer s, string slot = "") => $"/api/players/{s.PlayerId}/saves/{(slot == "" ? s.PlayerId + "_DATA" : slot)}";

    /// <summary>
    /// Fails the test on any status outside 2xx; to examine a refusal, call Send with SlotPath and
    /// then AssertProblem.
    /// </summary>
    public static async Task<CommitAnswer> Commit(this HttpClient http, SessionAnswer s, long baseVersion, byte[] data, long playedMs, string slot = "")
    {
        using var r = await http.Send(HttpMethod.Put, SlotPath(s, slot), new CommitRequest(baseVersion, playedMs, "d", data), s.Token);
        Assert.True(r.IsSuccessStatusCode, $"commit: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Read<CommitAnswer>();
    }

    public static async Task<SavedGameAnswer> Open(this HttpClient http, SessionAnswer s, string slot = "")
    {
        using var r = await http.Send(HttpMethod.Get, SlotPath(s, slot), token: s.Token);
        Assert.True(r.IsSuccessStatusCode, $"open: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Read<SavedGameAnswer>();
    }

    public static async Task<ScoreAnswer> PostScore(this HttpClient http, SessionAnswer s, long score, string board = "b1")
    {
        using var r = await http.Send(HttpMethod.Put, $"/api/leaderboards/{board}/players/{s.PlayerId}", new ScoreRequest(score), s.Token);
        Assert.True(r.IsSuccessStatusCode, $"score: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Read<ScoreAnswer>();
    }

    /// <summary>An error answer: the status, a problem body with a code, and nothing of the server's insides.</summary>
    public static async Task<string?> AssertProblem(this HttpResponseMessage r, int status)
    {
        // Read before the status is checked, so a mismatch shows what the server answered.
        var body = await r.Content.ReadAsStringAsync();
        Assert.True((int)r.StatusCode == status, $"expected {status}, got {(int)r.StatusCode}: {body}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(["nosniff"], r.Headers.GetValues("X-Content-Type-Options"));
        Assert.DoesNotContain("Exception", body);
        // .NET stack trace lines begin with these three spaces and "at".
        Assert.DoesNotContain("   at ", body);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(status, doc.RootElement.GetProperty("status").GetInt32());
        // Null when the body has no code, so a caller that cares must compare the result.
        return doc.RootElement.TryGetProperty("code", out var code) ? code.GetString() : null;
    }
}
