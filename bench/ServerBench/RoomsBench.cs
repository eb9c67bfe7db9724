/*
 * Starts a temporary PostgreSQL and server processes, drives them with simulated phones and
 * leaders, prints the figures and returns 0 for a pass or 1. Run hands two instances to Play,
 * which joins the phones, plays the questions in rounds, checks the stored answers in the
 * database, and goes on to Fairness only if no answer was lost. FairnessOnly runs that last part
 * on one fresh instance. The order within a round matters: leaders start, phones answer, the
 * reveal arrives, and only then is the next start sent.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BibleQuiz.Server.Rooms;
using BibleQuiz.Server.Tests;
using BibleQuiz.Server.Tests.Rooms;
using Npgsql;

/// <summary>
/// 함께 풀기 at scale: rooms of 200 protocol-level phones on two server instances sharing one PostgreSQL, each
/// room's phones split between the instances and its leader on one of them. Measures the leader's start to each
/// phone's question and the deadline to each phone's reveal, counts answers lost, and the servers' CPU and
/// memory per 1,000 players. Then fairness: phones behind delaying proxies answer after a known time and get
/// the points that time earns, or not.
/// </summary>
static class RoomsBench
{
    /// <summary>
    /// Keeps the fraction of a millisecond. Play subtracts these stamps from each other and from
    /// the database's deadline_at, so both must count milliseconds since the Unix epoch in UTC.
    /// </summary>
    static double NowMsExact() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// All the simulated phones connect from this one machine, so limits counted per address have
    /// to be far above what the load produces. MaxPlayers caps what can usefully be passed to Run
    /// as players.
    /// </summary>
    static string[] Settings => ["--RateLimits:PerAddressPerMinute", "100000000", "--Rooms:CreatePerAddressPerMinute", "100000", "--Rooms:MaxPlayers", "200"];

    sealed class Phone(RoomClient client, long seat, int room)
    {
        public RoomClient Client => client;
        public long Seat => seat;
        public int Room => room;
        /// <summary>
        /// Keyed by the question number in the message, which counts from 0 as Play's loop does.
        /// The Seen callback writes them while Play reads them after the round; reading a question
        /// that never arrived throws.
        /// </summary>
        public readonly ConcurrentDictionary<int, double> QuestionAt = new(), RevealAt = new();
        /// <summary>
        /// Fields rather than properties, because Interlocked.Increment needs a reference to them.
        /// After a completed round Sent equals Acked plus Refused.
        /// </summary>
        public int Acked, Refused, Sent;
    }

    public static async Task<int> Run(int rooms, int players, int questions)
    {
        // Disposal runs in reverse order of declaration, so both servers are disposed before the
        // database cluster they use.
        using var cluster = new TempPostgres(durable: true, maxConnections: 300);
        var connection = cluster.CreateDatabase("roomsbench");
        // Each instance's pool within what the cluster allows for two.
        var pooled = new NpgsqlConnectionStringBuilder(connection) { MaxPoolSize = 100 }.ToString();
        var dll = Path.Combine(AppContext.BaseDirectory, "BibleQuiz.Server.dll");
        using var a = ServerProcess.Started(dll, pooled, Settings);
        using var b = ServerProcess.Started(dll, pooled, Settings);
        // The await has to stay inside the try: returning the bare task would leave the catch
        // unused and dispose the servers while the game was still running.
        try { return await Play(a, b, connection, rooms, players, questions); }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            // What the servers said is what tells why a phone waited in vain.
            Console.Error.WriteLine($"{e.Message}\n--- instance A ---\n{Tail(a.Log)}\n--- instance B ---\n{Tail(b.Log)}");
            return 1;
        }
    }

    /// <summary>The fairness part alone, against one instance.</summary>
    public static async Task<int> FairnessOnly()
    {
        using var cluster = new TempPostgres(durable: true);
        var connection = cluster.CreateDatabase("fairbench");
        using var server = ServerProcess.Started(Path.Combine(AppContext.BaseDirectory, "BibleQuiz.Server.dll"), connection, Settings);
        return await Fairness(server.Url, connection) ? 0 : 1;
    }

    /// <summary>
    /// A log that ends in a newline yields an empty last piece, which counts as one of the forty.
    /// </summary>
    static string Tail(string log) => string.Join('\n', log.Split('\n').TakeLast(40));

    static async Task<int> Play(ServerProcess a, ServerProcess b, string connection, int rooms, int players, int questions)
    {
        Uri[] instances = [a.Url, b.Url];
        var servers = new[] { Process.GetProcessById(a.Id), Process.GetProcessById(b.Id) };
        Console.WriteLine($"rooms: {rooms} rooms × {players} phones on two instances, {questions} questions of 10 s each");
        // Process caches its figures, so each reading of memory or processor time needs a Refresh
        // first to be current.
        long rssBefore = servers.Sum(p => { p.Refresh(); return p.WorkingSet64; });

        var made = new List<Rooms.Made>();
        for (int r = 0; r < rooms; r++)
        {
            using var to = new HttpClient { BaseAddress = instances[r % 2] };
            made.Add(await Rooms.CreateAsync(to, seconds: 10, questions: questions));
        }
        // WhenAll keeps the order of its input, so leaders[r] leads made[r], on the same instance
        // that created the room.
        var leaders = await Task.WhenAll(made.Select((m, r) => Rooms.LeadAsync(instances[r % 2], m)));
        var join = Stopwatch.StartNew();
        var phones = new List<Phone>();
        // Lets at most 64 phones join at a time, so that the joins do not all hit the servers at
        // once.
        using (var gate = new SemaphoreSlim(64))
            phones.AddRange(await Task.WhenAll(Enumerable.Range(0, rooms * players).Select(async n =>
            {
                await gate.WaitAsync();
                try
                {
                    // Numbers the phones room by room. With 200 players, n = 403 is phone 3 of
                    // room 2: it joins through the second instance while that room's leader sits
                    // on the first, so the room's messages have to cross between instances.
                    int r = n / players, i = n % players;
                    var (c, w) = await Rooms.JoinAsync(instances[i % 2], made[r], $"참가자{i:000}");
                    var phone = new Phone(c, w.GetProperty("seat").GetInt64(), r);
                    c.Seen = m =>
                    {
                        var t = m.GetProperty("t").GetString();
                        // TryAdd keeps the first arrival, so a repeated message for the same
                        // question cannot move the time.
                        if (t == "question") phone.QuestionAt.TryAdd(m.GetProperty("q").GetInt32(), NowMsExact());
                        else if (t == "reveal") phone.RevealAt.TryAdd(m.GetProperty("q").GetInt32(), NowMsExact());
                    };
                    return phone;
                }
                finally { gate.Release(); }
            })));
        Console.WriteLine($"  {phones.Count} phones joined in {join.Elapsed.TotalSeconds:0.0} s");
        await Task.Delay(3000);  // the first pings
        foreach (var p in servers) p.Refresh();
        long rssJoined = servers.Sum(p => p.WorkingSet64);
        // The baseline is taken after joining, so the CPU figure covers only play.
        var cpuStart = servers.Select(p => p.TotalProcessorTime).ToArray();
        var wall = Stopwatch.StartNew();

        var startLatency = new List<double>();
        var revealLatency = new List<double>();
        var random = new Random(7);
        // Drawn up front on one thread, since Random must not be shared between the phones' tasks,
        // and with a fixed seed so runs use the same times. ToArray fixes the values; they lie
        // between 300 and 5,999 ms, inside the 10 s question.
        var thinks = phones.Select(_ => Enumerable.Range(0, questions).Select(_ => random.Next(300, 6000)).ToArray()).ToArray();
        for (int q = 0; q < questions; q++)
        {
            var startedAt = new double[rooms];
            await Task.WhenAll(leaders.Select(async (l, r) =>
            {
                // Stamped before the send, so the latency includes the leader's own message
                // reaching the server.
                startedAt[r] = NowMsExact();
                await l.SendAsync(new { t = "start" });
            }));
            int question = q;
            // Every phone answers after its own thinking time but one in twenty, so each question runs to its deadline.
            await Task.WhenAll(phones.Select(async (p, n) =>
            {
                await p.Client.NextAsync("question", 30);
                // Silent phones are picked by their number over all rooms, so a room is sure to
                // have one only with 20 or more players. With 10, room 1 holds phones 10 to 19 and
                // none of them stays silent.
                if (n % 20 == 0) return;
                await Task.Delay(thinks[n][question]);
                Interlocked.Increment(ref p.Sent);
                // Every fourth phone picks the choice after the right one, wrapping from 3 to 0.
                // As multiples of 20 have already left, each 20 phones give 15 right answers, 4
                // wrong ones and 1 silence.
                await p.Client.SendAsync(new { t = "answer", q = question, choice = n % 4 == 0 ? (Rooms.Right(question) + 1) % 4 : Rooms.Right(question), elapsedMs = p.Client.MsSince("question") });
                // Waits for either reply, so that a refusal is counted instead of ending the run
                // as a timeout.
                var reply = await p.Client.NextAsync(["answered", "error"], 30);
                if (reply.GetProperty("t").GetString() == "answered") Interlocked.Increment(ref p.Acked); else Interlocked.Increment(ref p.Refused);
            }));
            // The silent phones wait here too, so every phone has both times recorded before the
            // latencies are worked out.
            await Task.WhenAll(phones.Select(p => p.Client.NextAsync("reveal", 30)));
            // A room's row holds a single deadline, so it is read while the rooms are at the
            // reveal, before the next start can replace it.
            var deadlines = await DeadlinesAsync(connection, made, question);
            foreach (var p in phones)
            {
                startLatency.Add(p.QuestionAt[question] - startedAt[p.Room]);
                revealLatency.Add(p.RevealAt[question] - deadlines[made[p.Room].RoomId]);
            }
            foreach (var l in leaders) await l.PhaseAsync("reveal", 30);
            Console.WriteLine($"  question {q + 1} done");
        }
        // Sums both processes, so the percentage of a core printed below can pass 100.
        var cpu = servers.Select((p, i) => { p.Refresh(); return (p.TotalProcessorTime - cpuStart[i]).TotalSeconds; }).Sum();
        double seconds = wall.Elapsed.TotalSeconds;

        long sent = phones.Sum(p => p.Sent), acked = phones.Sum(p => p.Acked), refused = phones.Sum(p => p.Refused);
        // Counts the whole table, so it must run before Fairness adds its answers to the same
        // database.
        long stored = await CountAsync(connection, "SELECT COUNT(*) FROM room_answers");
        Console.WriteLine(Stats.Line("start → question", startLatency));
        Console.WriteLine(Stats.Line("deadline → reveal", revealLatency));
        Console.WriteLine($"answers: {sent} sent, {acked} taken, {refused} refused, {stored} in the database: {sent - stored} lost");
        // The total number of players, not thousands of them. The figures per 1,000 multiply by
        // 1000 and divide by this: 50 % of a core for 2,000 players prints as 25 %.
        int players1000 = rooms * players;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"servers' CPU while playing: {cpu:0.0} s in {seconds:0.0} s = {cpu / seconds * 100:0} % of a core for {players1000} players, {cpu / seconds * 100 * 1000 / players1000:0.0} % per 1,000"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"servers' memory: {rssBefore / 1048576.0:0} MiB before the rooms, {rssJoined / 1048576.0:0} MiB with {players1000} players joined: {(rssJoined - rssBefore) / 1048576.0 * 1000 / players1000:0.0} MiB per 1,000"));

        foreach (var p in phones) await p.Client.DisposeAsync();
        foreach (var l in leaders) await l.DisposeAsync();
        // Adds refusals to the answers that have no row; only zero passes. The && below then skips
        // Fairness when anything was lost.
        int lost = (int)(sent - stored) + (int)refused;
        return lost == 0 && await Fairness(a.Url, connection) ? 0 : 1;
    }

    static async Task<Dictionary<string, double>> DeadlinesAsync(string connection, List<Rooms.Made> rooms, int question)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        // The phones' countdown ends at deadline_at less the grace; the question ends at deadline_at itself.
        await using var cmd = new NpgsqlCommand("SELECT id, deadline_at FROM rooms", c);
        await using var r = await cmd.ExecuteReaderAsync();
        // Maps each room's id to its deadline in epoch milliseconds, the unit of NowMsExact.
        var d = new Dictionary<string, double>();
        while (await r.ReadAsync()) d[r.GetString(0)] = r.GetInt64(1);
        return d;
    }

    static async Task<long> CountAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        // COUNT(*) comes back as a boxed 64-bit integer, and the cast unboxes exactly that type; a
        // query giving a 32-bit integer would throw here.
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Phones behind links of 0, 150 ± 50 and 400 ms each way answer a known time after their question appeared;
    /// the time the server scores must be that time within 50 ms.
    /// </summary>
    static async Task<bool> Fairness(Uri server, string connection)
    {
        const int PerLink = 20, Questions = 3;
        // Shared by the jittery link and all the phones' tasks, hence the lock at each use. The
        // order of the draws depends on timing, so the seed does not make runs identical.
        var random = new Random(11);
        // Each link has a function instead of a fixed delay, so the jittery one can draw anew on
        // each call: 100 ms plus up to 100 more. The position in this array is the link number
        // used below.
        var links = new (string name, Func<TimeSpan> delay)[]
        {
            ("0 ms", () => TimeSpan.Zero),
            ("150 ± 50 ms", () => { lock (random) return TimeSpan.FromMilliseconds(100 + random.NextDouble() * 100); }),
            ("400 ms", () => TimeSpan.FromMilliseconds(400)),
        };
        using var http = new HttpClient { BaseAddress = server };
        var room = await Rooms.CreateAsync(http, seconds: 10, questions: Questions);
        await using var leader = await Rooms.LeadAsync(server, room);
        var proxies = links.Select(l => new TcpProxy(server, l.delay)).ToArray();
        var phones = (await Task.WhenAll(Enumerable.Range(0, links.Length * PerLink).Select(async n =>
        {
            // Twenty phones in a row share a link: n = 45 gives link 2, the 400 ms one, and phone
            // 5 on it.
            int k = n / PerLink;
            var (c, w) = await Rooms.JoinAsync(proxies[k].Url, room, $"링크{k}-{n % PerLink:00}");
            return (client: c, seat: w.GetProperty("seat").GetInt64(), link: k);
        }))).ToList();
        // Half a minute in the lobby, as players wait for a leader to start: the sixteen pings a phone's round
        // trips are judged by have all been over its link.
        await Task.Delay(30_000);
        // The phones' own measurements, matched later with the server's log by question and seat.
        var truth = new ConcurrentDictionary<(int q, long seat), long>();
        for (int q = 0; q < Questions; q++)
        {
            await leader.SendAsync(new { t = "start" });
            int question = q;
            await Task.WhenAll(phones.Select(async (p, n) =>
            {
                await p.client.NextAsync("question", 30);
                long think;
                // At most 6,999 ms, so even with 400 ms each way the answer arrives near 7.8 s,
                // before the 10 s are up. The lock covers only the draw, since await is not
                // allowed inside it.
                lock (random) think = random.Next(500, 7000);
                await Task.Delay((int)think);
                // What the page sends: the time since it showed the question, by its own clock.
                long measured = p.client.MsSince("question");
                truth[(question, p.seat)] = measured;
                // The first phone of each link lies, claiming it answered at once: the bounds say how much that wins.
                bool liar = n % PerLink == 0;
                await p.client.SendAsync(new { t = "answer", q = question, choice = Rooms.Right(question), elapsedMs = liar ? 0 : measured });
                await p.client.NextAsync("answered", 30);
            }));
            await leader.PhaseAsync("reveal", 30);
        }
        bool fair = true;
        var log = await TimingLog(connection, room);
        // Works by position because phones kept the order of their numbers: the liars are 0, 20
        // and 40, one for each link.
        var liars = phones.Where((p, n) => n % PerLink == 0).Select(p => p.seat).ToHashSet();
        foreach (var (name, _) in links.Select((l, k) => (l.name, k)))
        {
            int k = Array.FindIndex(links, l => l.name == name);
            var lied = log.Where(a => liars.Contains(a.Seat) && phones.Single(p => p.seat == a.Seat).link == k).ToList();
            // Taken out only after lied has its copy. From here on the link's rows are the honest
            // ones, 57 if all 19 phones had their 3 answers logged.
            log.RemoveAll(a => liars.Contains(a.Seat) && phones.Single(p => p.seat == a.Seat).link == k);
            var errors = log.Where(a => phones.Single(p => p.seat == a.Seat).link == k)
                .Select(a => (double)Math.Abs(a.TimeMs - truth[(a.Question, a.Seat)])).ToList();
            // What the true time would have earned, by the server's own rule. The first argument
            // is true because every phone here answers right, and 10,000 ms has to match the
            // room's 10 seconds. These differences are printed but do not decide the result.
            var pointErrors = log.Where(a => phones.Single(p => p.seat == a.Seat).link == k)
                .Select(a => (double)Math.Abs(a.Points - RoomRules.Points(true, truth[(a.Question, a.Seat)], 10_000))).ToList();
            // The last element serves as the maximum below, which holds only once the list is
            // sorted. An empty list would throw there, so each link needs at least one honest row.
            errors.Sort();
            var rtts = log.Where(a => phones.Single(p => p.seat == a.Seat).link == k).Select(a => (double)a.BestRttMs).ToList();
            rtts.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fairness, link {name,-12} n={errors.Count,3}: |scored − true time| median {Stats.Percentile(errors, 50):0} ms, max {errors[^1]:0} ms; points off by at most {pointErrors.Max():0}; best round trip seen {Stats.Percentile(rtts, 50):0} ms"));
            var worstRow = log.Where(a => phones.Single(p => p.seat == a.Seat).link == k).MaxBy(a => Math.Abs(a.TimeMs - truth[(a.Question, a.Seat)]))!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  its worst: received − sent {worstRow.ReceivedAt - worstRow.SentAt} ms, round trips {worstRow.BestRttMs}–{worstRow.WorstRttMs} ms, the phone's figure {worstRow.ClaimedMs} ms, scored {worstRow.TimeMs} ms"));
            // The gain is true time less scored time: scored 2,900 ms for a true 3,000 ms is 100
            // ms won. It is reported only and does not affect the verdict.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  a phone claiming 0 ms: scored {string.Join(", ", lied.Select(a => $"{a.TimeMs}"))} ms for true {string.Join(", ", lied.Select(a => $"{truth[(a.Question, a.Seat)]}"))} ms (won {lied.Max(a => truth[(a.Question, a.Seat)] - a.TimeMs)} ms at most)"));
            // One honest answer beyond the limit on any link fails the whole run; exactly 50 ms
            // still passes.
            if (errors[^1] > 50) fair = false;
        }
        // Phones are closed before the proxies that carry their connections.
        foreach (var p in phones) await p.client.DisposeAsync();
        foreach (var p in proxies) await p.DisposeAsync();
        return fair;
    }

    /// <summary>The room's timing log, read through the server's own store from the same database.</summary>
    static async Task<List<AnswerRow>> TimingLog(string connection, Rooms.Made room)
    {
        await using var db = new BibleQuiz.Server.Storage.Database(connection);
        var store = new RoomStore(db, new RoomBus(db, Microsoft.Extensions.Logging.Abstractions.NullLogger<RoomBus>.Instance), TimeProvider.System);
        // Awaited here instead of returning the task, so that the database object is not disposed
        // while the query is running.
        return await store.AnswersAsync(room.RoomId);
    }
}
