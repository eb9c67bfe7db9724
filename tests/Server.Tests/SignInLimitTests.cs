using System.Net;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// Sign-in under attack: a guesser is slowed without locking the player out, and a flood of sign-ins takes
/// the password threads and no more. Clients are told apart by X-Forwarded-For through a trusted loopback proxy.
/// </summary>
public sealed class SignInLimitTests(SqliteDatabases databases) : IClassFixture<SqliteDatabases>
{
    static Task<ServerHost> Start(SqliteDatabases d, params (string key, string value)[] settings)
    {
        var values = new Dictionary<string, string?> { ["TrustedProxies:0"] = "127.0.0.1" };
        foreach (var (k, v) in settings) values[k] = v;
        return ServerHost.StartAsync(d.NewDatabase(), values);
    }

    static async Task<HttpResponseMessage> SignInFrom(HttpClient http, string address, string name, string password, string path = "/api/sessions")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = System.Net.Http.Json.JsonContent.Create(new Credentials(name, password), options: Api.Json) };
        request.Headers.Add("X-Forwarded-For", address);
        return await http.SendAsync(request);
    }

    [Fact]
    public async Task A_guesser_waits_while_the_player_signs_in_from_an_address_that_has_not_been_failing_and_a_success_forgets_failures()
    {
        await using var server = await Start(databases, ("RateLimits:SignInPerNameAndAddress", "3"), ("RateLimits:SignInPerName", "100"));
        await server.Http.Register("표적");
        for (int i = 0; i < 3; i++)
            using (var wrong = await SignInFrom(server.Http, "203.0.113.9", "표적", $"guess{i:0000}")) await wrong.AssertProblem(401);

        // The guesser now waits, with the right password too, and so does the rest of its IPv6 /64 (below).
        using (var held = await SignInFrom(server.Http, "203.0.113.9", "표적", "password1"))
        {
            Assert.Equal("rate-limited", await held.AssertProblem(429));
            Assert.True(held.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
        // The player, elsewhere, gets in.
        using (var player = await SignInFrom(server.Http, "198.51.100.4", "표적", "password1")) Assert.Equal(HttpStatusCode.OK, player.StatusCode);

        for (int i = 0; i < 3; i++)
            using (var wrong = await SignInFrom(server.Http, "2001:db8:7:7::1", "표적", $"guess{i:0000}")) await wrong.AssertProblem(401);
        using (var sameSubnet = await SignInFrom(server.Http, "2001:db8:7:7:ffff::2", "표적", "password1")) await sameSubnet.AssertProblem(429);
        using (var otherSubnet = await SignInFrom(server.Http, "2001:db8:7:8::1", "표적", "password1")) Assert.Equal(HttpStatusCode.OK, otherSubnet.StatusCode);

        // A player who mistyped twice and then got it right starts again from nothing.
        await server.Http.Register("실수하는이");
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 2; i++)
                using (var typo = await SignInFrom(server.Http, "192.0.2.50", "실수하는이", "passwodr1")) await typo.AssertProblem(401);
            using var right = await SignInFrom(server.Http, "192.0.2.50", "실수하는이", "password1");
            Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        }
    }

    [Fact]
    public async Task Many_guessers_on_one_name_hold_back_each_other_but_not_a_clean_address()
    {
        await using var server = await Start(databases, ("RateLimits:SignInPerNameAndAddress", "3"), ("RateLimits:SignInPerName", "4"));
        await server.Http.Register("인기인");
        // Two guessers fail twice each: the name has failed four times, each address only twice.
        for (int g = 1; g <= 2; g++)
            for (int i = 0; i < 2; i++)
                using (var wrong = await SignInFrom(server.Http, $"192.0.2.{g}", "인기인", "wrong-guess")) await wrong.AssertProblem(401);
        foreach (var guesser in new[] { "192.0.2.1", "192.0.2.2" })
            using (var held = await SignInFrom(server.Http, guesser, "인기인", "password1")) await held.AssertProblem(429);
        using (var clean = await SignInFrom(server.Http, "192.0.2.99", "인기인", "password1")) Assert.Equal(HttpStatusCode.OK, clean.StatusCode);
    }

    [Fact]
    public async Task A_flood_of_sign_ins_gets_429_busy_while_a_signed_in_player_is_answered()
    {
        await using var server = await Start(databases, ("Passwords:Workers", "2"), ("Passwords:Queue", "3"));
        var player = await server.Http.Register("기다리지않는이");
        await server.Http.Register("대상");
        var queue = server.Service<PasswordQueue>();

        // Both password threads held by work that waits for the test: hashing is saturated for as long as it likes.
        using var release = new ManualResetEventSlim();
        var held = Enumerable.Range(0, queue.Workers).Select(_ => queue.RunAsync(() => release.Wait(TimeSpan.FromMinutes(2)))).ToList();
        while (queue.Running < queue.Workers) await Task.Delay(10);

        // Three of the flood wait in the queue; the rest are refused at once.
        var flood = Enumerable.Range(0, 12).Select(i => SignInFrom(server.Http, $"198.18.0.{i}", "대상", "password1")).ToList();
        int refusedCount = flood.Count - queue.Capacity;
        for (var deadline = DateTime.UtcNow.AddMinutes(1); flood.Count(t => t.IsCompleted) < refusedCount && DateTime.UtcNow < deadline;)
            await Task.Delay(20);
        var refused = flood.Where(t => t.IsCompleted).Select(t => t.Result).ToList();
        Assert.Equal(refusedCount, refused.Count);
        foreach (var response in refused)
        {
            Assert.Equal("busy", await response.AssertProblem(429));
            Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
            response.Dispose();
        }

        // Hashing is saturated and its queue full, and the signed-in player's request is answered.
        using (var me = await server.Http.Send(HttpMethod.Get, "/api/me", token: player.Token)) Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Equal((queue.Workers, queue.Capacity), (queue.Running, queue.Waiting));
        Assert.Equal(queue.Capacity, flood.Count(t => !t.IsCompleted));

        // Let go, the queued sign-ins go through.
        release.Set();
        await Task.WhenAll(held);
        foreach (var waited in flood.Where(t => !refused.Contains(t.Result)))
            using (var response = await waited) Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task An_instance_takes_only_so_many_sign_ins_a_second_from_everywhere()
    {
        await using var server = await Start(databases, ("RateLimits:SignInPerSecond", "2"));
        await server.Http.Register("누구나");
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => SignInFrom(server.Http, $"198.19.0.{i}", "누구나", "password1")));
        var refused = answers.Where(a => (int)a.StatusCode == 429).ToList();
        Assert.NotEmpty(refused);
        Assert.Equal("rate-limited", await refused[0].AssertProblem(429));
        foreach (var a in answers) a.Dispose();
    }
}
