using BibleQuiz.Server.Rooms;

namespace BibleQuiz.Server.Tests.Rooms;

/// <summary>
/// Two instances on one PostgreSQL, as behind a load balancer: the leader on A, the phones on B. A is killed
/// during a question; its deadline still ends it, the leader comes back through B, and the room finishes there
/// with every answer the phones were told was taken.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class RoomTwoInstancesTests(PostgresDatabases databases)
{
    const int Phones = 10;

    [Fact]
    public async Task Phones_on_B_play_on_after_the_leaders_instance_A_is_killed_mid_question()
    {
        var database = databases.NewDatabase();
        using var a = ServerProcess.Beside(database, "--Rooms:AnswerGraceMs", "300");
        await using var b = await ServerHost.StartAsync(database, new Dictionary<string, string?> { ["Rooms:AnswerGraceMs"] = "300" });
        using var http = new HttpClient { BaseAddress = a.Url };
        var room = await Rooms.CreateAsync(http, seconds: 10);
        // A second room only A's leader is in: when A dies no instance has a connection to it, and the sweep ends its question.
        var alone = await Rooms.CreateAsync(http, seconds: 5);
        var leader = await Rooms.LeadAsync(a.Url, room);
        await using var aloneLeader = await Rooms.LeadAsync(a.Url, alone);
        var phones = new List<RoomClient>();
        var seats = new List<long>();
        for (int i = 0; i < Phones; i++)
        {
            var (c, w) = await Rooms.JoinAsync(b.Url, room, $"이쪽{i}");
            phones.Add(c);
            seats.Add(w.GetProperty("seat").GetInt64());
        }
        int taken = 0;
        async Task Answer(int i, int q)
        {
            await phones[i].SendAsync(new { t = "answer", q, choice = i % 3 == 0 ? (Rooms.Right(q) + 1) % 4 : Rooms.Right(q), elapsedMs = phones[i].MsSince("question") });
            await phones[i].NextAsync("answered");
            Interlocked.Increment(ref taken);
        }
        try
        {
            // The first question: started on A, answered on B, revealed to all.
            await leader.SendAsync(new { t = "start" });
            await Task.WhenAll(phones.Select(p => p.NextAsync("question")));
            await Task.WhenAll(Enumerable.Range(0, Phones).Select(i => Answer(i, 0)));
            await Task.WhenAll(phones.Select(p => p.NextAsync("reveal")));
            await leader.PhaseAsync("reveal");

            // The second: half answer, then A dies with the question running (and the lone room's too).
            await leader.SendAsync(new { t = "start" });
            await aloneLeader.SendAsync(new { t = "start" });
            await Task.WhenAll(phones.Select(p => p.NextAsync("question")));
            await aloneLeader.PhaseAsync("question");
            await Task.WhenAll(Enumerable.Range(0, Phones / 2).Select(i => Answer(i, 1)));
            a.Kill();
            await leader.ClosedAsync();
            await aloneLeader.ClosedAsync();
            // The others still answer on B, within the deadline A stamped; the deadline then ends it on B.
            await Task.WhenAll(Enumerable.Range(Phones / 2, Phones / 2 - 1).Select(i => Answer(i, 1)));
            var reveals = await Task.WhenAll(phones.Select(p => p.NextAsync("reveal", 20)));
            Assert.Equal(0, reveals[Phones - 1].GetProperty("points").GetInt64());
            var store = b.Service<RoomStore>();
            for (int i = 0; i < 50 && (await store.LoadAsync(alone.RoomId))!.Phase != RoomPhase.Reveal; i++) await Task.Delay(200);
            Assert.Equal(RoomPhase.Reveal, (await store.LoadAsync(alone.RoomId))!.Phase);

            // The leader comes back through B and finds the room as it was, every score with it.
            await leader.DisposeAsync();
            leader = await Rooms.LeadAsync(b.Url, room);
            var back = await leader.PhaseAsync("reveal");
            Assert.Equal(1, back.GetProperty("q").GetInt32());
            Assert.Equal(Phones, back.GetProperty("players").GetArrayLength());
            foreach (var (r, i) in reveals.Select((r, i) => (r, i)))
            {
                var row = back.GetProperty("standings").EnumerateArray().Single(s => s.GetProperty("seat").GetInt64() == seats[i]);
                Assert.Equal(r.GetProperty("total").GetInt64(), row.GetProperty("points").GetInt64());
            }

            await leader.SendAsync(new { t = "start" });
            await Task.WhenAll(phones.Select(p => p.NextAsync("question")));
            await Task.WhenAll(Enumerable.Range(0, Phones).Select(i => Answer(i, 2)));
            await phones[0].NextAsync("reveal");
            await leader.SendAsync(new { t = "finish" });
            var finals = await Task.WhenAll(phones.Select(p => p.NextAsync("final")));
            var final = await leader.PhaseAsync("final");

            // Nothing lost: every answer a phone was told was taken is in the log, and the standings are its sums.
            var log = await store.AnswersAsync(room.RoomId);
            Assert.Equal(taken, log.Count);
            Assert.Equal(Phones * 3 - 1, log.Count);
            var sums = log.GroupBy(r => r.Seat).ToDictionary(g => g.Key, g => g.Sum(r => r.Points));
            for (int i = 0; i < Phones; i++)
            {
                Assert.Equal(sums[seats[i]], finals[i].GetProperty("total").GetInt64());
                Assert.Equal(sums[seats[i]], final.GetProperty("standings").EnumerateArray().Single(s => s.GetProperty("seat").GetInt64() == seats[i]).GetProperty("points").GetInt64());
            }
        }
        finally
        {
            await leader.DisposeAsync();
            foreach (var p in phones) await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task With_the_database_gone_an_answer_is_refused_as_unavailable_and_the_room_goes_on_once_it_is_back()
    {
        var connection = databases.NewDatabase();
        var name = new Npgsql.NpgsqlConnectionStringBuilder(connection).Database!;
        await using var server = await ServerHost.StartAsync(connection);
        var room = await Rooms.CreateAsync(server.Http, seconds: 30);
        await using var leader = await Rooms.LeadAsync(server.Url, room);
        var (phone, _) = await Rooms.JoinAsync(server.Url, room, "기다림");
        await using var _p = phone;
        await leader.SendAsync(new { t = "start" });
        await phone.NextAsync("question");

        databases.Admin($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS false");
        databases.Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        try
        {
            await phone.SendAsync(new { t = "answer", q = 0, choice = Rooms.Right(0), elapsedMs = phone.MsSince("question") });
            Assert.Equal("unavailable", await phone.ErrorAsync());
        }
        finally { databases.Admin($"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS true"); }

        // The same connection answers again; the instance listens again, so the reveal its answer brings comes.
        Npgsql.NpgsqlConnection.ClearAllPools();
        await phone.SendAsync(new { t = "answer", q = 0, choice = Rooms.Right(0), elapsedMs = phone.MsSince("question") });
        await phone.NextAsync("answered");
        Assert.True((await phone.NextAsync("reveal", 20)).GetProperty("correct").GetBoolean());
        await leader.PhaseAsync("reveal", 20);
    }
}
