/*
 * Runs whole room games against a started server through real WebSocket clients, with the leader
 * and the phones as separate connections. A test starts a server on a database from the fixture,
 * creates a room over HTTP, connects a leader and players, then alternates sending a message with
 * waiting for the message that proves the server has handled it. Those waits are what order events
 * across sockets, since nothing else does. NextAsync consumes what it passes over, so expectations
 * on one client must follow the order of arrival, while Log keeps everything for checks on what
 * did not come. The abstract class holds the tests, and the two sealed classes at the end run them
 * once per database kind.
 */
using System.Text.Json;
using BibleQuiz.Server.Rooms;

namespace BibleQuiz.Server.Tests.Rooms;

/// <summary>Rooms played over the protocol, as the game's leader and phones speak it, on each database.</summary>
public abstract class RoomPlayTests(IDatabases databases)
{
    /// <summary>
    /// Settings given to the server in each test here. Waits that prove nothing happened have to be
    /// longer than these 300 ms, as the 700 ms one below is.
    /// </summary>
    static readonly Dictionary<string, string?> Quick = new() { ["Rooms:AnswerGraceMs"] = "300" };

    /// <summary>
    /// Plays three full rounds with a fixed pattern (fast right, slow right, wrong), adds a
    /// latecomer, finishes the game, then recomputes points, standings and team scores from the
    /// stored answers and compares them with what the clients were told.
    /// </summary>
    [Fact]
    public async Task A_room_is_played_through_and_its_standings_are_the_sums_of_the_timing_log()
    {
        // Declared first, so disposed last: the clients declared after it close while the server
        // still runs.
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Quick);
        var room = await Rooms.CreateAsync(server.Http, teams: ["사자", "어린양"]);
        Assert.Matches("^[0-9]{6}$", room.Code);
        // A root Uri prints with a trailing slash; without the trim the expected address would
        // hold "//j/".
        Assert.Equal($"{server.Url.ToString().TrimEnd('/')}/j/{room.Code}", room.JoinUrl);
        await using var leader = await Rooms.LeadAsync(server.Url, room);
        await leader.PhaseAsync("lobby");

        // The joins are awaited one by one because the order gives the seats: these three take 1,
        // 2 and 3, and the team sums at the end rely on that. The spaces around the second name
        // are dropped before names are compared, so it counts as a repeat.
        var (a, wa) = await Rooms.JoinAsync(server.Url, room, "다윗", team: 0);
        var (b, wb) = await Rooms.JoinAsync(server.Url, room, " 다윗 ", team: 1);
        var (c, wc) = await Rooms.JoinAsync(server.Url, room, "요나단", team: 1);
        // A deconstructed tuple can't be declared with await using, so these aliases exist only to
        // dispose the clients.
        await using var _a = a; await using var _b = b; await using var _c = c;
        // A repeated name gets a number; the name is kept as typed, never as markup.
        Assert.Equal(["다윗", "다윗2", "요나단"], new[] { wa, wb, wc }.Select(w => w.GetProperty("name").GetString()));
        Assert.All(new[] { wa, wb, wc }, w => Assert.Equal(43, w.GetProperty("token").GetString()!.Length));
        // Player messages also report going offline or being removed, so the filter asks for one
        // with a name. The inbox keeps order, so the first match is the first player to join.
        var joined = await leader.NextAsync("player", m => m.TryGetProperty("name", out _));
        Assert.Equal("다윗", joined.GetProperty("name").GetString());
        await Task.WhenAll(new[] { a, b, c }.Select(p => p.NextAsync("lobby")));

        // Each reveal's total already includes the earlier rounds, so a round overwrites the entry
        // instead of adding to it.
        var totals = new Dictionary<string, long>();
        for (int q = 0; q < 3; q++)
        {
            await leader.SendAsync(new { t = "start" });
            var shown = await Task.WhenAll(new[] { a, b, c }.Select(p => p.NextAsync("question")));
            var onLeader = await leader.PhaseAsync("question");
            // Only question 0 has a picture. For the others the missing property is turned into
            // null, so one assertion covers both cases.
            Assert.Equal(q == 0 ? "Images/Brenvik/q01.svg" : null, onLeader.GetProperty("question").TryGetProperty("picture", out var pic) ? pic.GetString() : null);
            foreach (var s in shown)
            {
                Assert.Equal(q, s.GetProperty("q").GetInt32());
                Assert.Equal(4, s.GetProperty("answers").GetArrayLength());
                // Nothing tells a phone the answer, nor shows it the big screen's picture, before the reveal.
                Assert.False(s.TryGetProperty("right", out _));
                Assert.False(s.TryGetProperty("picture", out _));
                Assert.DoesNotContain("Brenvik", s.GetRawText());
            }
            // The wrong choice below is (right + 1) % 4, which wraps to 0 when the right one is 3.
            int right = Rooms.Right(q);
            // a is right at once, b is right after a second and a half, c is wrong. Each says how long it took,
            // and what it says is believed only within what the server's clock allows.
            await a.SendAsync(new { t = "answer", q, choice = right, elapsedMs = a.MsSince("question") });
            Assert.Equal(right, (await a.NextAsync("answered")).GetProperty("choice").GetInt32());
            // Sets a floor under b's time, and so a ceiling on its points: 1000 * (1 - 1500 /
            // 40000) = 962.5, rounded to 963.
            await Task.Delay(1500);
            await b.SendAsync(new { t = "answer", q, choice = right, elapsedMs = b.MsSince("question") });
            await b.NextAsync("answered");
            // Only the first answer counts.
            await b.SendAsync(new { t = "answer", q, choice = (right + 1) % 4 });
            // This has to be checked before c answers: the third answer ends the question, and b's
            // repeat would then no longer meet an open one.
            Assert.Equal("already-answered", await b.ErrorAsync());
            // The first unread progress will do, as expected stays 3 however many have answered.
            var progress = await leader.NextAsync("progress");
            Assert.Equal(3, progress.GetProperty("expected").GetInt64());
            // c claims 300 ms although more than 1.5 s have passed. A wrong answer earns 0 either
            // way, but its row is stored too, and its time must still fall in the range checked
            // against the log below.
            await c.SendAsync(new { t = "answer", q, choice = (right + 1) % 4, elapsedMs = 300 });

            // All three answered: the reveal comes without waiting for the deadline.
            var reveals = await Task.WhenAll(new[] { a, b, c }.Select(p => p.NextAsync("reveal", 5)));
            // Task.WhenAll returns results in the order of its input, so indexes 0, 1 and 2 are a,
            // b and c whichever reveal came first.
            Assert.Equal([true, true, false], reveals.Select(r => r.GetProperty("correct").GetBoolean()));
            Assert.All(reveals, r => Assert.Equal(right, r.GetProperty("right").GetInt32()));
            Assert.Equal(0, reveals[2].GetProperty("points").GetInt64());
            // The later right answer earns less: b's 1.5 s is at most 963 (times on a busy machine only grow).
            Assert.InRange(reveals[1].GetProperty("points").GetInt64(), 500, 963);
            // The lower bound is one more than b's points, so a tie fails too; 1000 is what a time
            // of 0 ms gives.
            Assert.InRange(reveals[0].GetProperty("points").GetInt64(), reveals[1].GetProperty("points").GetInt64() + 1, 1000);
            Assert.Equal([1, 2, 3], reveals.Select(r => r.GetProperty("rank").GetInt32()));
            var board = await leader.PhaseAsync("reveal");
            var counts = board.GetProperty("question").GetProperty("counts").EnumerateArray().Select(x => x.GetInt32()).ToArray();
            Assert.Equal(2, counts[right]);
            // Counts are indexed by choice. b's refused second answer was this same choice, so a 2
            // here would mean it had been counted.
            Assert.Equal(1, counts[(right + 1) % 4]);
            totals["다윗"] = reveals[0].GetProperty("total").GetInt64();
            totals["다윗2"] = reveals[1].GetProperty("total").GetInt64();
            Assert.Equal(totals["다윗"], board.GetProperty("standings")[0].GetProperty("points").GetInt64());
        }

        // A player joining now plays from the next question with 0 points; until then it waits.
        await leader.SendAsync(new { t = "start" });
        // The question must be on the phones before the next player joins, or that player might
        // not be late for it.
        await Task.WhenAll(new[] { a, b, c }.Select(p => p.NextAsync("question")));
        var (late, wl) = await Rooms.JoinAsync(server.Url, room, "늦은사람", team: 0);
        await using var _l = late;
        var waiting = await late.NextAsync("question");
        Assert.True(waiting.GetProperty("late").GetBoolean());
        Assert.False(waiting.TryGetProperty("answers", out _));
        // This is the right choice for the question now open, so the refusal can only come from
        // having joined too late.
        await late.SendAsync(new { t = "answer", q = 3, choice = Rooms.Right(3) });
        Assert.Equal("not-this-question", await late.ErrorAsync());
        // Nobody has answered question 3, so it would not end early by itself. It also leaves no
        // rows in the answer log.
        await leader.SendAsync(new { t = "end" });
        Assert.Equal(0, (await late.NextAsync("reveal")).GetProperty("total").GetInt64());
        await leader.SendAsync(new { t = "start" });
        var fifth = await late.NextAsync("question");
        Assert.False(fifth.TryGetProperty("late", out _));
        await late.SendAsync(new { t = "answer", q = 4, choice = Rooms.Right(4), elapsedMs = 0 });
        // The answer and the finish travel on different sockets; without this wait the finish
        // could overtake the answer, and the latecomer would end with 0.
        await late.NextAsync("answered");
        await leader.SendAsync(new { t = "finish" });

        var finals = await Task.WhenAll(new[] { a, b, c, late }.Select(p => p.NextAsync("final")));
        var final = await leader.PhaseAsync("final");
        Assert.InRange(finals[3].GetProperty("total").GetInt64(), 500, 1000);

        // The standings are what the timing log gives: each answer's points from its time, summed per seat.
        var store = server.Service<RoomStore>();
        var log = await store.AnswersAsync(room.RoomId);
        // Three players in three rounds plus the latecomer's one answer make 10. The refused
        // answers, b's repeats and the latecomer's first try, must leave no row.
        Assert.Equal(3 * 3 + 1, log.Count);
        foreach (var row in log)
        {
            // Half points round up: 1500 ms gives 962.5 and so 963, where Math.Round's default
            // would give 962.
            Assert.Equal(row.Correct ? (int)Math.Round(1000 * (1 - row.TimeMs / 40_000.0), MidpointRounding.AwayFromZero) : 0, row.Points);
            // Never after the answer came in, never sooner than the slowest round trip seen (and its jitter) allows.
            long window = row.ReceivedAt - row.SentAt;
            // With a window of 1600 ms, a worst round trip of 40 and a best of 20, the time must
            // lie between 1600 - 40 - 10 = 1550 and 1600. The Math.Max keeps the lower bound from
            // going negative when the answer came very quickly.
            Assert.InRange(row.TimeMs, Math.Max(0, window - row.WorstRttMs - (row.WorstRttMs - row.BestRttMs) / 2), window);
        }
        var bySeat = log.GroupBy(r => r.Seat).ToDictionary(g => g.Key, g => g.Sum(r => r.Points));
        var standings = final.GetProperty("standings").EnumerateArray().ToList();
        Assert.Equal(4, standings.Count);
        foreach (var s in standings) Assert.Equal(bySeat.GetValueOrDefault(s.GetProperty("seat").GetInt64()), s.GetProperty("points").GetInt64());
        Assert.Equal(standings.Select(s => s.GetProperty("points").GetInt64()).OrderDescending(), standings.Select(s => s.GetProperty("points").GetInt64()));
        // Teams score the mean of their members.
        var teams = final.GetProperty("teams").EnumerateArray().ToDictionary(t => t.GetProperty("name").GetString()!, t => t.GetProperty("points").GetInt64());
        long Points(long seat) => bySeat.GetValueOrDefault(seat);
        // Seats 1 and 4, the first player and the latecomer, joined team 0; seats 2 and 3 joined
        // team 1. Sums of 2850 and 999 would give 1924.5, rounded to 1925.
        Assert.Equal((long)Math.Round((Points(1) + Points(4)) / 2.0, MidpointRounding.AwayFromZero), teams["사자"]);
        Assert.Equal((long)Math.Round((Points(2) + Points(3)) / 2.0, MidpointRounding.AwayFromZero), teams["어린양"]);
        Assert.Equal(finals[0].GetProperty("top")[0].GetProperty("name").GetString(), standings[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// One player answers and leaves, one answers and stays, and the third holds the question open
    /// until it answers too.
    /// </summary>
    [Fact]
    public async Task A_question_ends_early_only_when_every_connected_player_has_answered()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Quick);
        var room = await Rooms.CreateAsync(server.Http, seconds: 30);
        await using var leader = await Rooms.LeadAsync(server.Url, room);
        var (x, _) = await Rooms.JoinAsync(server.Url, room, "갑돌");
        var (y, _) = await Rooms.JoinAsync(server.Url, room, "을순");
        var (z, _) = await Rooms.JoinAsync(server.Url, room, "병철");
        // x gets no alias because the test disposes it midway.
        await using var _y = y; await using var _z = z;
        await leader.SendAsync(new { t = "start" });
        foreach (var p in new[] { x, y, z }) await p.NextAsync("question");

        // One answers and leaves: its answer still counts among the answered, not among those waited for.
        await x.SendAsync(new { t = "answer", q = 0, choice = 0 });
        // Makes sure the answer was accepted before the connection goes; the leader's offline
        // message below then shows the server has noticed the departure before y answers.
        await x.NextAsync("answered");
        await x.DisposeAsync();
        await leader.NextAsync("player", m => m.TryGetProperty("online", out var o) && !o.GetBoolean());
        await y.SendAsync(new { t = "answer", q = 0, choice = 1 });
        await y.NextAsync("answered");
        var progress = await leader.NextAsync("progress", m => m.GetProperty("answered").GetInt64() == 2);
        Assert.Equal(3, progress.GetProperty("expected").GetInt64());
        // An absence can't be awaited, so the test gives a wrong reveal time to arrive and then
        // searches the whole log, which, unlike NextAsync, consumes nothing.
        await Task.Delay(700);
        Assert.DoesNotContain(y.Log, l => l.message.GetProperty("t").GetString() == "reveal");
        await z.SendAsync(new { t = "answer", q = 0, choice = 2 });
        await y.NextAsync("reveal", 5);
        // The choices were 0, 1 and 2, one each. The first of them belongs to the player who left.
        Assert.Equal([1, 1, 1, 0], (await leader.PhaseAsync("reveal")).GetProperty("question").GetProperty("counts").EnumerateArray().Select(c => c.GetInt32()));
    }

    /// <summary>
    /// Follows one seat through a lost connection, a return, a takeover by a second connection and
    /// removal. b never answers, which keeps the question open while the phone and the leader come
    /// and go.
    /// </summary>
    [Fact]
    public async Task A_phone_comes_back_to_its_seat_a_second_tab_takes_it_over_and_the_leader_can_remove_it()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Quick);
        var room = await Rooms.CreateAsync(server.Http);
        var leader = await Rooms.LeadAsync(server.Url, room);
        var (a, wa) = await Rooms.JoinAsync(server.Url, room, "마리아");
        var (b, _) = await Rooms.JoinAsync(server.Url, room, "마르다");
        await using var _b = b;
        var token = wa.GetProperty("token").GetString()!;

        await leader.SendAsync(new { t = "start" });
        await a.NextAsync("question");
        // Caps the points checked later: at 1000 ms the score is 1000 * (1 - 1000 / 40000) = 975.
        await Task.Delay(1000);
        await a.SendAsync(new { t = "answer", q = 0, choice = Rooms.Right(0), elapsedMs = a.MsSince("question") });
        await a.NextAsync("answered");
        // The phone loses its network mid-question and comes back: the same seat, its answer remembered.
        a.Abort();
        await using var again = await RoomClient.ConnectAsync(server.Url, new { t = "resume", code = room.Code, token });
        var welcome = await again.NextAsync("welcome");
        // The resume message carried no name, so both values come from what the server kept for
        // the token.
        Assert.Equal((wa.GetProperty("seat").GetInt64(), "마리아"), (welcome.GetProperty("seat").GetInt64(), welcome.GetProperty("name").GetString()));
        Assert.False(welcome.TryGetProperty("token", out _));
        // To a phone, answered is the choice it made; in the leader's view below, the same
        // property is the number of answers.
        Assert.Equal(Rooms.Right(0), (await again.NextAsync("question")).GetProperty("answered").GetInt32());
        await again.SendAsync(new { t = "answer", q = 0, choice = 0 });
        Assert.Equal("already-answered", await again.ErrorAsync());

        // The leader goes away and comes back: the room is as it left it.
        await leader.DisposeAsync();
        await using var leader2 = await Rooms.LeadAsync(server.Url, room);
        var state = await leader2.PhaseAsync("question");
        Assert.Equal(1L, state.GetProperty("question").GetProperty("answered").GetInt64());
        // b has still not answered, so the leader has to end the question.
        await leader2.SendAsync(new { t = "end" });
        var reveal = await again.NextAsync("reveal");
        long points = reveal.GetProperty("total").GetInt64();
        Assert.InRange(points, 500, 975);

        // A second tab with the same token takes the seat; the first is told and closed.
        await using var tab = await RoomClient.ConnectAsync(server.Url, new { t = "resume", code = room.Code, token });
        await tab.NextAsync("welcome");
        // A resuming phone is sent the present phase again, so the reveal arrives although the
        // question ended before this connection existed.
        Assert.Equal(points, (await tab.NextAsync("reveal")).GetProperty("total").GetInt64());
        await again.NextAsync("replaced");
        await again.ClosedAsync();

        // The leader removes the player: its phone is told, and its token no longer opens a seat.
        await leader2.SendAsync(new { t = "remove", seat = welcome.GetProperty("seat").GetInt64() });
        await tab.NextAsync("removed");
        await using var refused = await RoomClient.ConnectAsync(server.Url, new { t = "resume", code = room.Code, token });
        Assert.Equal("removed", await refused.ErrorAsync());
        // Earlier player messages, about joins and lost connections, are still unread in this
        // inbox; the filter passes over them.
        var gone = await leader2.NextAsync("player", m => m.TryGetProperty("removed", out _));
        Assert.True(gone.GetProperty("removed").GetBoolean());
        await leader2.SendAsync(new { t = "remove", seat = 99 });
        Assert.Equal("unknown-seat", await leader2.ErrorAsync());
    }

    /// <summary>
    /// Removing a seat must undo its answer everywhere: in the running progress, in the full view
    /// sent on reconnecting, and in the counts of the reveal.
    /// </summary>
    [Fact]
    public async Task A_removed_players_answer_leaves_the_leaders_count_in_the_progress_and_the_room_view_alike()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Quick);
        var room = await Rooms.CreateAsync(server.Http, seconds: 30);
        var leader = await Rooms.LeadAsync(server.Url, room);
        var (x, wx) = await Rooms.JoinAsync(server.Url, room, "갑돌");
        var (y, _) = await Rooms.JoinAsync(server.Url, room, "을순");
        var (z, _) = await Rooms.JoinAsync(server.Url, room, "병철");
        await using var _x = x; await using var _y = y; await using var _z = z;
        await leader.SendAsync(new { t = "start" });
        foreach (var p in new[] { x, y, z }) await p.NextAsync("question");
        await x.SendAsync(new { t = "answer", q = 0, choice = 1 });
        await x.NextAsync("answered");
        await y.SendAsync(new { t = "answer", q = 0, choice = 2 });
        await y.NextAsync("answered");
        // Also clears the way for the next wait: the progress after x's answer said 1 as well, and
        // left unread it would be taken for the recount.
        await leader.NextAsync("progress", m => m.GetProperty("answered").GetInt64() == 2);

        // The leader removes a seat that has answered: its answer leaves the count, and it is no longer waited for.
        await leader.SendAsync(new { t = "remove", seat = wx.GetProperty("seat").GetInt64() });
        var recount = await leader.NextAsync("progress", m => m.GetProperty("answered").GetInt64() == 1);
        Assert.Equal(2, recount.GetProperty("expected").GetInt64());
        // The whole view, as a leader that reconnects gets it, says the same.
        await leader.DisposeAsync();
        await using var again = await Rooms.LeadAsync(server.Url, room);
        var view = (await again.PhaseAsync("question")).GetProperty("question");
        Assert.Equal((1L, 2L), (view.GetProperty("answered").GetInt64(), view.GetProperty("expected").GetInt64()));

        await z.SendAsync(new { t = "answer", q = 0, choice = 2 });
        // Only z was still waited for, so its answer must bring the reveal at once, well inside
        // the room's 30 seconds.
        var reveal = (await again.PhaseAsync("reveal", 5)).GetProperty("question");
        // y and z chose 2; x's choice of 1 has gone with its seat.
        Assert.Equal([0, 0, 2, 0], reveal.GetProperty("counts").EnumerateArray().Select(c => c.GetInt32()));
    }

    /// <summary>
    /// Checks both sides of the leader's absence: phones already connected are told of the change,
    /// and one that joins during it is told on arrival.
    /// </summary>
    [Fact]
    public async Task Phones_hear_when_the_leaders_connection_is_gone_and_when_it_is_back()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), Quick);
        var room = await Rooms.CreateAsync(server.Http);
        var leader = await Rooms.LeadAsync(server.Url, room);
        var (a, wa) = await Rooms.JoinAsync(server.Url, room, "마리아");
        await using var _a = a;
        await a.NextAsync("lobby");

        await leader.DisposeAsync();
        Assert.False((await a.NextAsync("leader")).GetProperty("online").GetBoolean());
        // A phone that comes (back) while the leader is away is told so at once.
        await using var b = await RoomClient.ConnectAsync(server.Url, new { t = "join", code = room.Code, name = "마르다" });
        await b.NextAsync("welcome");
        Assert.False((await b.NextAsync("leader")).GetProperty("online").GetBoolean());

        await using var back = await Rooms.LeadAsync(server.Url, room);
        Assert.True((await a.NextAsync("leader")).GetProperty("online").GetBoolean());
        Assert.True((await b.NextAsync("leader")).GetProperty("online").GetBoolean());
        // A second leader connection taking the place of the first is no absence.
        await using var second = await Rooms.LeadAsync(server.Url, room);
        await back.NextAsync("replaced");
        await back.ClosedAsync();
        await Task.Delay(500);
        // Searches everything a has received, after half a second for a wrong message to show up.
        // The single offline notice is the one from the first disposal; a second would mean that
        // the takeover was reported as an absence.
        Assert.Single(a.Log, l => l.message.GetProperty("t").GetString() == "leader" && !l.message.GetProperty("online").GetBoolean());
    }
}

/// <summary>
/// xUnit makes one SqliteDatabases for this class and hands it to each test's new instance, so
/// tests are kept apart by the database each one asks for.
/// </summary>
public sealed class SqliteRoomPlayTests(SqliteDatabases d) : RoomPlayTests(d), IClassFixture<SqliteDatabases>;

/// <summary>
/// Test classes in one xUnit collection don't run in parallel with each other. There is no class
/// fixture here, so the databases object is not created for this class alone.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRoomPlayTests(PostgresDatabases d) : RoomPlayTests(d);
