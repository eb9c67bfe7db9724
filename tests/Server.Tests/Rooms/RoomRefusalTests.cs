/*
 * Sends bad input to a running server over WebSockets and HTTP and checks the exact refusal code
 * each time, along with what the refusal must leave as it was. Each test starts its own server on
 * a new database, makes rooms through the Rooms helpers and holds their sockets open while it
 * tries the bad input. Refusal covers the cases that need only a connection of their own; cases
 * about a seat or a leader go through a client that has already been welcomed. The first test
 * depends on timing: its cases must run while the ten-second question is open, and the late answer
 * only after it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using BibleQuiz.Server.Rooms;

namespace BibleQuiz.Server.Tests.Rooms;

/// <summary>Bad input of every kind gets its own clear refusal, never a 500, and changes nothing it should not.</summary>
public sealed class RoomRefusalTests(SqliteDatabases databases) : IClassFixture<SqliteDatabases>
{
    /// <summary>
    /// Shared by the tests that are not about guessing or creating too often. The high creation
    /// limit keeps their many POSTs from one address from being answered with a rate limit in place
    /// of the refusal under test.
    /// </summary>
    static readonly Dictionary<string, string?> Settings = new()
    {
        ["Rooms:AnswerGraceMs"] = "200",
        ["Rooms:CreatePerAddressPerMinute"] = "1000",
    };

    /// <summary>Sends the messages on a new connection and returns the code of the first error that comes back.</summary>
    static async Task<string> Refusal(Uri server, params object[] messages)
    {
        await using var c = await RoomClient.ConnectAsync(server);
        foreach (var m in messages)
        {
            // A string goes out exactly as written, which is how broken JSON reaches the server;
            // an object goes through SendAsync. All the messages are sent before the answer is
            // read, so an error to an early one is returned only after the last has gone.
            if (m is string raw) await c.SendRawAsync(raw);
            else await c.SendAsync(m);
        }
        return await c.ErrorAsync();
    }

    [Fact]
    public async Task Each_bad_input_has_its_refusal()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Settings);
        var url = server.Url;
        var room = await Rooms.CreateAsync(server.Http, seconds: 10);
        // Team indexes start at 0, so this room has teams 0 and 1, and the team = 2 tried below is
        // the first index past the end. The second name is markup on purpose, for the checks at
        // the end of the test.
        var teamRoom = await Rooms.CreateAsync(server.Http, teams: ["빛", "<script>"]);
        await using var leader = await Rooms.LeadAsync(url, room);
        var (mine, me) = await Rooms.JoinAsync(url, room, "베드로");
        var (other, them) = await Rooms.JoinAsync(url, room, "안드레");
        // The clients came out of tuples, which cannot be declared with await using directly, so
        // these two extra variables exist only to have them disposed when the test ends.
        await using var _m = mine; await using var _o = other;

        // A room that was played to its end and deleted: its code opens nothing any more.
        var expired = await Rooms.CreateAsync(server.Http);
        await using (var l = await Rooms.LeadAsync(url, expired)) await l.SendAsync(new { t = "finish" });
        // Eleven minutes is past the ten given to the deletion and far short of its one day. The
        // finished room goes, while the two others, just made and not finished, stay for the cases
        // below.
        server.Clock.Offset = TimeSpan.FromMinutes(11);
        await server.Service<RoomStore>().DeleteOldAsync(TimeSpan.FromMinutes(10), TimeSpan.FromDays(1));
        // The clock has to be back before the question starts, because the rest of the test
        // measures the question's ten seconds in real time.
        server.Clock.Offset = TimeSpan.Zero;

        // The question runs out while the other cases are tried.
        await leader.SendAsync(new { t = "start" });
        // Both phones take their question message here, so the timer below cannot start before the
        // question does, and the later reads find what follows it.
        await mine.NextAsync("question");
        await other.NextAsync("question");
        // Started now but awaited only after the cases. Ten seconds of question and 0.2 of grace
        // make 10.2, so 10.4 is just past the last moment an answer could be taken.
        var deadline = Task.Delay(TimeSpan.FromSeconds(10.4));

        // Nothing runs while the list is built: each entry holds a delegate that the loop below
        // calls, one at a time and in this order. The cases share the room and its sockets, so an
        // entry that changes either, as the flood does, affects the ones after it.
        var cases = new List<(string what, Func<Task<string>> act, string refusal)>
        {
            ("wrong code", () => Refusal(url, new { t = "join", code = room.Code == "000000" ? "000001" : "000000", name = "도마" }), "room-not-found"),
            ("a code that is not six digits", () => Refusal(url, new { t = "join", code = "12ab' --", name = "도마" }), "room-not-found"),
            ("expired code", () => Refusal(url, new { t = "join", code = expired.Code, name = "도마" }), "room-not-found"),
            ("oversized message", () => Refusal(url, new { t = "join", code = room.Code, name = new string('가', 3000) }), "message-too-large"),
            ("answer for another seat", async () =>
            {
                // The message is well formed and the question is running; only the seat is wrong,
                // being the other player's while the socket belongs to this one.
                await mine.SendAsync(new { t = "answer", q = 0, choice = 1, seat = them.GetProperty("seat").GetInt64() });
                return await mine.ErrorAsync();
            }, "not-your-seat"),
            ("an answer that is no slot", async () =>
            {
                // A question has four answers, slots 0 to 3, so 7 names none of them.
                await mine.SendAsync(new { t = "answer", q = 0, choice = 7 });
                return await mine.ErrorAsync();
            }, "bad-message"),
            ("an answer to another question", async () =>
            {
                // Question 0 is the one running. Question 3 exists in the room but has not been
                // asked.
                await mine.SendAsync(new { t = "answer", q = 3, choice = 1 });
                return await mine.ErrorAsync();
            }, "not-this-question"),
            ("a name too short", () => Refusal(url, new { t = "join", code = room.Code, name = "가" }), "name-length"),
            ("a name too long", () => Refusal(url, new { t = "join", code = room.Code, name = "열두글자를넘어가는긴이름이에요" }), "name-length"),
            ("a control character in a name", () => Refusal(url, new { t = "join", code = room.Code, name = "도\u0000마" }), "name-characters"),
            ("no team where teams are on", () => Refusal(url, new { t = "join", code = teamRoom.Code, name = "도마" }), "team-invalid"),
            ("a team that does not exist", () => Refusal(url, new { t = "join", code = teamRoom.Code, name = "도마", team = 2 }), "team-invalid"),
            ("not JSON", () => Refusal(url, "{\"t\":"), "bad-message"),
            ("no type", () => Refusal(url, new { code = room.Code }), "bad-message"),
            ("anything before saying who", () => Refusal(url, new { t = "answer", q = 0, choice = 1 }), "hello-expected"),
            ("a phone acting as leader", async () =>
            {
                await mine.SendAsync(new { t = "start" });
                return await mine.ErrorAsync();
            }, "not-leader"),
            ("a wrong leader token", () => Refusal(url, new { t = "lead", code = room.Code, token = "x" + room.LeaderToken[1..] }), "unknown-token"),
            ("a resume token never issued", () => Refusal(url, new { t = "resume", code = room.Code, token = new string('A', 43) }), "unknown-token"),
            ("another room's resume token", () => Refusal(url, new { t = "resume", code = teamRoom.Code, token = me.GetProperty("token").GetString() }), "unknown-token"),
            ("a flood of messages", async () =>
            {
                // Resuming with the other player's token moves that seat to this socket. That is
                // why the client named other is read for "replaced" after the loop, and why no
                // case after this one may use it.
                await using var c = await RoomClient.ConnectAsync(url, new { t = "resume", code = room.Code, token = them.GetProperty("token").GetString() });
                await c.NextAsync("welcome");
                // The server may close the socket before all hundred are sent, and a send then
                // throws. That is expected: the refusal is what counts, and it is read afterwards
                // from what had already arrived.
                try { for (int i = 0; i < 100; i++) await c.SendAsync(new { t = "pong", n = -1 }); }
                catch (WebSocketException) { }  // closed by the server part way
                return await c.ErrorAsync();
            }, "too-many-messages"),
            ("a start while a question runs", async () =>
            {
                // Only a refusal while question 0 is still open, so the cases before it must not
                // use up the ten seconds.
                await leader.SendAsync(new { t = "start" });
                return await leader.ErrorAsync();
            }, "wrong-phase"),
        };
        // Mismatches are gathered and asserted together, so one run names each case that went
        // wrong and not just the first.
        var wrong = new List<string>();
        foreach (var (what, act, refusal) in cases)
        {
            string got;
            // A refusal that never comes, or a socket that breaks, becomes the text of the
            // exception. It then fails the comparison as a wrong answer and the remaining cases
            // still run; other kinds of exception end the test.
            try { got = await act(); }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or WebSocketException) { got = e.Message; }
            if (got != refusal) wrong.Add($"{what}: expected {refusal}, got {got}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // The flood took the other seat's phone over and was then closed; the seat itself is kept.
        await other.NextAsync("replaced");

        // At the deadline the question ends by itself, and an answer after it is late.
        await deadline;
        // This phone's only answers so far were refused, so the reveal gives it nothing.
        Assert.Equal(0, (await mine.NextAsync("reveal")).GetProperty("points").GetInt64());
        // The right choice with a claimed time of 100 ms, well inside the question: the claim does
        // not help, since the message itself arrives after the deadline.
        await mine.SendAsync(new { t = "answer", q = 0, choice = Rooms.Right(0), elapsedMs = 100 });
        Assert.Equal("too-late", await mine.ErrorAsync());
        // An empty log covers the refused answers from the cases above as well as the late one.
        Assert.Empty(await server.Service<RoomStore>().AnswersAsync(room.RoomId));

        // Markup is refused in a player's name; in a team's name (the leader's text) it is kept as text, and in the
        // protocol it is a JSON string with the brackets escaped.
        Assert.Equal("name-characters", await Refusal(url, new { t = "join", code = teamRoom.Code, name = "<script>", team = 0 }));
        await using var script = await RoomClient.ConnectAsync(url, new { t = "join", code = teamRoom.Code, name = "도마", team = 1 });
        var welcome = await script.NextAsync("welcome");
        Assert.Equal("<script>", welcome.GetProperty("room").GetProperty("teams")[1].GetString());
        // GetRawText gives the JSON as it was received, escapes included, while GetString above
        // decodes it. The name can therefore equal "<script>" there and still not appear here.
        Assert.DoesNotContain(script.Log, l => l.message.GetRawText().Contains("<script>"));
    }

    [Fact]
    public async Task The_201st_player_is_refused_and_a_room_too_big_is_not_made()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Settings);
        var room = await Rooms.CreateAsync(server.Http);
        var phones = new List<(RoomClient client, System.Text.Json.JsonElement welcome)>();
        try
        {
            // Ten rounds of twenty joins at once, numbered 000 to 199, so each player has a name
            // of their own and the room ends with exactly 200.
            for (int i = 0; i < 200; i += 20)
                phones.AddRange(await Task.WhenAll(Enumerable.Range(i, 20).Select(n => Rooms.JoinAsync(server.Url, room, $"참가자{n:000}"))));
            Assert.Equal("room-full", await Refusal(server.Url, new { t = "join", code = room.Code, name = "이백한번째" }));
            // A seat whose phone has gone is still the player's; the leader removing it frees it.
            await phones[0].client.DisposeAsync();
            Assert.Equal("room-full", await Refusal(server.Url, new { t = "join", code = room.Code, name = "이백한번째" }));
            await using var leader = await Rooms.LeadAsync(server.Url, room);
            await leader.SendAsync(new { t = "remove", seat = phones[1].welcome.GetProperty("seat").GetInt64() });
            // Waiting for this message makes sure the seat has been given up before the next join
            // asks for it; without it the join could still find the room full.
            await phones[1].client.NextAsync("removed");
            // The name refused twice above is now let in, so those refusals did not leave it
            // taken.
            phones.Add(await Rooms.JoinAsync(server.Url, room, "이백한번째"));
        }
        finally
        {
            // phones[0] was already disposed above and is disposed again here, so the client has
            // to bear a second call.
            foreach (var p in phones) await p.client.DisposeAsync();
        }

        // A valid question, so that a body built on it is refused for its one fault. In the bodies
        // that spell a question out, the fault is in the question: three answers, a right slot of
        // 4 where the last is 3, or a text of 301 characters.
        var question = Rooms.Questions(1)[0];
        foreach (var (body, code) in new (object, string)[]
        {
            (new { seconds = 20 }, "questions-missing"),
            (new { questions = Enumerable.Repeat(question, 101), seconds = 20 }, "too-many-questions"),
            (new { questions = new[] { new { text = "문제", answers = new[] { "가", "나", "다" }, right = 0, reference = "창 1:1" } }, seconds = 20 }, "question-invalid"),
            (new { questions = new[] { new { text = "문제", answers = new[] { "가", "나", "다", "라" }, right = 4, reference = "창 1:1" } }, seconds = 20 }, "question-invalid"),
            (new { questions = new[] { new { text = new string('가', 301), answers = new[] { "가", "나", "다", "라" }, right = 0, reference = "창 1:1" } }, seconds = 20 }, "question-invalid"),
            (new { questions = new[] { question }, seconds = 2 }, "seconds-range"),
            (new { questions = new[] { question }, seconds = 20, teams = new[] { "혼자" } }, "teams-invalid"),
            (new { questions = new[] { question }, seconds = 20, teams = Enumerable.Range(1, 7).Select(i => $"팀{i}") }, "teams-invalid"),
        })
        {
            using var r = await server.Http.PostAsJsonAsync("/api/rooms", body, Rooms.Json);
            Assert.Equal(code, await r.AssertProblem(400));
        }
        // An ordinary GET to the socket's path, with no upgrade asked for, gets a problem answer
        // like any other bad request.
        using (var plain = await server.Http.GetAsync("/rooms/socket"))
            Assert.Equal("websocket-expected", await plain.AssertProblem(400));
    }

    [Fact]
    public async Task Past_the_servers_upgraded_connections_a_socket_is_told_to_come_back_and_the_held_ones_play_on()
    {
        // The copy gets the extra key; adding it to Settings itself would change the limit for the
        // other tests, which share that dictionary.
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(),
            new Dictionary<string, string?>(Settings) { ["Limits:MaxUpgradedConnections"] = "3" });
        var room = await Rooms.CreateAsync(server.Http);
        var held = new List<RoomClient>();
        try
        {
            for (int i = 0; i < 3; i++) held.Add((await Rooms.JoinAsync(server.Url, room, $"참가자{i}")).client);
            // The refusal comes during the handshake, before there is a socket to carry an error
            // code, so it shows up as an exception from connecting, with the HTTP status in its
            // message.
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => RoomClient.ConnectAsync(server.Url));
            Assert.Contains("503", refused.Message);
            Assert.Equal(WebSocketState.Open, held[0].State);
        }
        finally
        {
            foreach (var c in held) await c.DisposeAsync();
        }
        // Once they have gone (the server lets go of each when its closing is done), there is room again.
        RoomClient? later = null;
        // Tries about every 100 ms until a connection is made. After ten seconds the catch filter
        // no longer matches, so the next failure leaves the loop and fails the test.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); later == null; await Task.Delay(100))
        {
            try { later = await RoomClient.ConnectAsync(server.Url, new { t = "join", code = room.Code, name = "나중사람" }); }
            catch (WebSocketException) when (DateTime.UtcNow < deadline) { }
        }
        await using var _ = later;
        await later.NextAsync("welcome");
    }

    [Fact]
    public async Task Guessing_codes_is_stopped_per_address_and_rooms_are_bounded()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), new Dictionary<string, string?>
        {
            ["Rooms:CodeGuessesPerAddressPerMinute"] = "5",
            ["Rooms:MaxRooms"] = "2",
            ["Rooms:CreatePerAddressPerMinute"] = "3",
        });
        var room = await Rooms.CreateAsync(server.Http);
        await Rooms.CreateAsync(server.Http);
        // The third creation within the limit of three: it passes the rate limit and is stopped by
        // the two rooms already there, yet it is counted.
        using (var full = await server.Http.PostAsJsonAsync("/api/rooms", new { questions = Rooms.Questions(1), seconds = 20 }, Rooms.Json))
            Assert.Equal("rooms-full", await full.AssertProblem(503));
        // The fourth creation from this address. The room limit would refuse it too, but the rate
        // limit answers first, so 429 comes and not 503.
        using (var many = await server.Http.PostAsJsonAsync("/api/rooms", new { questions = Rooms.Questions(1), seconds = 20 }, Rooms.Json))
            Assert.Equal("rate-limited", await many.AssertProblem(429));

        // The page of a code that names no room says so in Korean, and the misses are counted.
        using (var page = await server.Http.GetAsync("/j/000000"))
        {
            Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
            Assert.Contains("그런 방이 없어요", await page.Content.ReadAsStringAsync());
        }
        // Four misses over the socket, 000001 to 000004, after the one on the page above: five
        // together, which uses up the limit. Pages and sockets share one count.
        for (int i = 1; i < 5; i++)
            Assert.Equal("room-not-found", await Refusal(server.Url, new { t = "join", code = $"00000{i}", name = "도마" }));
        // Past the limit even the right code is refused, so guessing on cannot find it.
        Assert.Equal("too-many-guesses", await Refusal(server.Url, new { t = "join", code = room.Code, name = "도마" }));
        // The HTTP lookup of a room is held to the same count, so it is no way around the limit on
        // joining.
        using (var info = await server.Http.GetAsync($"/api/rooms/{room.Code}")) Assert.Equal("too-many-guesses", await info.AssertProblem(429));
        // A minute later by the server's clock the misses no longer count, and the same address
        // joins with the right code.
        server.Clock.Offset = TimeSpan.FromMinutes(1);
        var (phone, welcome) = await Rooms.JoinAsync(server.Url, room, "도마");
        await using var _ = phone;
        Assert.Equal("도마", welcome.GetProperty("name").GetString());
    }
}
