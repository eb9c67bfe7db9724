/*
 * Measures the game-services server under several loads, each run on its own temporary PostgreSQL
 * cluster. The first argument picks the mode and the numbers after it override that mode's
 * defaults. The rank mode calls the storage classes in this process, while the load and
 * sign-in-flood modes start the server as a separate process and talk to it over HTTP. Timings are
 * gathered as lists of milliseconds that Stats sorts and prints. The exit code carries the
 * verdict: 0 for a run that held, 1 for a failed check, 64 for an unknown mode.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;
using BibleQuiz.Server.Tests;
using Npgsql;

// Benchmarks of the game-services server on a throw-away PostgreSQL cluster (fsync on, as deployed).
// Both stop by themselves: a fixed number of queries, a fixed number of rounds within a time cap.
var mode = args.Length > 0 ? args[0] : "all";
try
{
    switch (mode)
    {
        case "rank": await RankBench.Run(Arg(1, 1_000_000), Arg(2, 2000)); return 0;
        case "load": return await LoadBench.Run(Arg(1, 200), Arg(2, 420), Arg(3, 60), args.Length > 4 ? args[4] : null);
        case "sign-in-flood": return await SignInFloodBench.Run(Arg(1, 50), Arg(2, 200), Arg(3, 20), args.Length > 4 ? args[4] : null);
        case "writes": return await WritesBench.Run(args.Length > 1 ? args[1] : "both", Arg(2, 200), Arg(3, 10), Arg(4, 5), args.Length > 5 ? args[5] : null);
        case "rooms": return await RoomsBench.Run(Arg(1, 10), Arg(2, 200), Arg(3, 5));
        case "fairness": return await RoomsBench.FairnessOnly();
        case "all":
            // The rank and sign-in runs report trouble by throwing, so their results are not
            // looked at here. The load and writes runs return a code, and the first one that is
            // not 0 ends the sequence and becomes the exit code, so later benchmarks do not run.
            await RankBench.Run(1_000_000, 2000);
            await SignInFloodBench.Run(50, 200, 20, null);
            if (await LoadBench.Run(200, 420, 60, null) is not 0 and var failed) return failed;
            if (await WritesBench.Run("both", 200, 10, 5, null) is not 0 and var lost) return lost;
            return await RoomsBench.Run(10, 200, 5);
        default:
            Console.Error.WriteLine("usage: ServerBench [all | rank [ROWS=1000000 [QUERIES=2000]] | load [PLAYERS=200 [ROUNDS=420 [CAP_SECONDS=60 [SERVER.dll]]]]"
                + " | writes [sqlite|postgres|both [PLAYERS=200 [SECONDS=10 [RUNS=5 [SERVER.dll]]]]]"
                + " | sign-in-flood [PER_SECOND=50 [ADDRESSES=200 [SECONDS=20 [SERVER.dll]]]] | rooms [ROOMS=10 [PHONES=200 [QUESTIONS=5]]] | fairness]");
            return 64;
    }
}
catch (InvalidOperationException e)
{
    // Failed checks and a server that is not built arrive here as InvalidOperationException and
    // print one line without a stack trace. Other exceptions, such as a FormatException from a bad
    // number, still end the program with their trace.
    Console.Error.WriteLine(e.Message);
    return 1;
}

// The fallback applies only when the argument is absent. Arguments go by position, so giving a
// later one means giving those before it.
int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;

static class Stats
{
    /// <summary>
    /// Nearest-rank percentile on a list already in ascending order: it picks a measured value and
    /// never interpolates. For 5 values and p = 50, 2.5 rounds up to 3, so index 2 is taken; for 4
    /// values it is index 1, the lower of the middle two. The clamp keeps p = 0 from giving index
    /// -1.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static string Line(string what, List<double> ms)
    {
        // Sorts the caller's own list, which both Percentile and the maximum at the end rely on.
        // The list must hold at least one time, because its last element is read.
        ms.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"{what,-22} n={ms.Count,7}  median {Percentile(ms, 50),7:0.00} ms  p99 {Percentile(ms, 99),7:0.00} ms  max {ms[^1],7:0.00} ms");
    }
}

/// <summary>The rank query and the top 50 on a board of a million players, as the server runs them.</summary>
static class RankBench
{
    /// <summary>A rank as the counts give it is the rank a plain count of better scores gives.</summary>
    static async Task Check(string connection, Standing s)
    {
        // Uses its own connection and is called after the clock has been read, so this slow count
        // stays out of the measured times. The comparison is strict, so ties share a rank: scores
        // 30, 20, 20, 10 rank 1, 2, 2, 4.
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) + 1 FROM scores WHERE board = 'B' AND score > @s", c);
        cmd.Parameters.AddWithValue("s", s.Score);
        var counted = (long)(await cmd.ExecuteScalarAsync())!;
        if (counted != s.Rank) throw new InvalidOperationException($"rank {s.Rank} for {s.Score}, but {counted} by counting");
    }

    public static async Task Run(int rows, int queries)
    {
        using var cluster = new TempPostgres(durable: true);
        var connection = cluster.CreateDatabase("rankbench");
        await using var db = new Database(connection);
        // Must come before the seeding, which inserts straight into the server's tables.
        await db.MigrateAsync();
        var seed = Stopwatch.StartNew();
        // The statements below depend on their order: scores refer to the players just made, and
        // the counts are summed from the scores. The cube pushes scores down: a random 0.5 gives
        // 0.125 × 1177 = 147.1, so 1,470 points, and half the players fall at or below about that.
        // The highest possible score is 11,760.
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            // Scores as the survival game makes them, ten points a question up to its 1,176 questions: many
            // low, few high, many ties. The counts per score are made as the server's migration makes them.
            foreach (var sql in new[]
            {
                $"INSERT INTO players (id, name, name_key, password_hash, created_at) SELECT 'p' || i, '선수' || i, 'p' || i, 'x', 0 FROM generate_series(1, {rows}) i",
                $"INSERT INTO scores (board, player_id, score, at) SELECT 'B', 'p' || i, floor(power(random(), 3) * 1177)::bigint * 10, i FROM generate_series(1, {rows}) i",
                "INSERT INTO score_counts (board, score, players) SELECT board, score, COUNT(*) FROM scores GROUP BY board, score",
                "VACUUM ANALYZE",
            })
            {
                // One command for each statement, because PostgreSQL refuses VACUUM inside a
                // transaction block, and several statements sent together would form one. The long
                // timeout leaves room for inserting a million rows.
                await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 600 };
                await cmd.ExecuteNonQueryAsync();
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rank: {rows:N0} players seeded in {seed.Elapsed.TotalSeconds:0.0} s"));

        var boards = new Leaderboards(TimeProvider.System);
        // A session a query, as a request has: the connection from the pool is in the time.
        async Task<Standing?> RankOf(string player)
        {
            await using var s = db.Session();
            return await boards.RankOfAsync(s, "B", player);
        }
        // A fixed seed asks for the same players in the same order on each run with equal
        // arguments. The upper bound of Next is exclusive, hence rows + 1, and ids start at 1 as
        // in the seeding.
        var random = new Random(17);
        // Fifty untimed queries first, so that compiling the code and opening the first connection
        // do not show in the figures.
        for (int i = 0; i < 50; i++) await RankOf("p" + random.Next(1, rows + 1));
        var rank = new List<double>();
        var top = new List<double>();
        for (int i = 0; i < queries; i++)
        {
            var t = Stopwatch.GetTimestamp();
            var s = await RankOf("p" + random.Next(1, rows + 1));
            rank.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (s == null) throw new InvalidOperationException("a seeded player has no rank");
            // With 2,000 queries this checks 10 ranks against the plain count, and the branch
            // below times 200 readings of the top 50.
            if (i % 200 == 0) await Check(connection, s);
            if (i % 10 == 0)
            {
                t = Stopwatch.GetTimestamp();
                // The session is closed inside the timed span, so the figure covers opening it,
                // the query and giving it back.
                await using (var session = db.Session()) await boards.TopAsync(session, "B", 50);
                top.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        Console.WriteLine(Stats.Line("rank of a player", rank));
        Console.WriteLine(Stats.Line("top 50", top));
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            // Prints the plan with the real row counts and times. The table has one row for each
            // distinct score, at most 1,177 here however many players there are, and a score of 10
            // leaves up to 1,175 of them to sum, which is close to the longest sum a rank can
            // need.
            await using var cmd = new NpgsqlCommand("EXPLAIN (ANALYZE, COSTS OFF) SELECT COALESCE(SUM(n.players), 0) + 1 FROM score_counts n WHERE n.board = 'B' AND n.score > 10", c);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) Console.WriteLine("  plan: " + r.GetString(0));
        }
    }
}

/// <summary>
/// Players saving, loading and posting scores at once against the server in its own process. Every save is
/// checked: what a load brings back is the last save to the byte (no torn save), every commit moved the
/// version by one (no lost save), and no answer was a 5xx.
/// </summary>
static class LoadBench
{
    /// <summary>
    /// What one simulated player expects the server to hold. Only that player's task changes it
    /// while the load runs, and the final check reads it after the tasks have ended, so the fields
    /// need no lock.
    /// </summary>
    sealed record Player(int Index, SessionAnswer Session)
    {
        /// <summary>
        /// Starts at 0 with empty data, which is what the first open must bring back before
        /// anything is saved.
        /// </summary>
        public long Version;
        public byte[] Last = [];
        /// <summary>
        /// Counted apart from Version, which is copied from the server's answers, so the final
        /// check can set the stored version against an independent number.
        /// </summary>
        public int Commits;
    }

    public static async Task<int> Run(int players, int rounds, int seconds, string? serverDll)
    {
        serverDll = ServerDll(serverDll);
        if (!File.Exists(serverDll)) throw new InvalidOperationException($"the server is not built: {serverDll}");
        using var cluster = new TempPostgres(durable: true, maxConnections: 300);
        var connection = cluster.CreateDatabase("loadbench");
        using var server = StartServer(serverDll, connection, out var url);

        // One connection allowed for each player, so requests do not queue in the client and have
        // that wait counted as server time.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);

        var setup = Stopwatch.StartNew();
        var all = new Player[players];
        // At most 16 registrations run at once, since each costs the server a password hash. Each
        // writes only its own element of the array, so the order in which they finish does not
        // matter.
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            using var r = await http.PostAsJsonAsync("api/accounts", new Credentials($"부하{i:000}", $"password-{i:000}-long"), json, ct);
            r.EnsureSuccessStatusCode();
            all[i] = new Player(i, (await r.Content.ReadFromJsonAsync<SessionAnswer>(json, ct))!);
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load: {players} players registered in {setup.Elapsed.TotalSeconds:0.0} s (the password cost the server ships with)"));

        var latencies = new ConcurrentDictionary<string, ConcurrentBag<double>>();
        var statuses = new ConcurrentDictionary<int, int>();
        var problems = new ConcurrentBag<string>();
        // The time cap starts only now, after the registrations. It is looked at between rounds
        // and not passed to the requests, so a round under way is finished and the run may last a
        // little longer than the cap.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        long requests = 0;

        // Sends one request as the player and records its time and status before the caller judges
        // it, so failed answers count too. SendAsync completes once the body has been read, so the
        // time covers the whole answer. The caller disposes of the response.
        async Task<HttpResponseMessage> Timed(string kind, HttpRequestMessage request, Player p)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Session.Token);
            var t = Stopwatch.GetTimestamp();
            var response = await http.SendAsync(request);
            latencies.GetOrAdd(kind, _ => new()).Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
            Interlocked.Increment(ref requests);
            return response;
        }

        async Task Play(Player p)
        {
            // Seeded by the player's index, so each player draws its own sequence, the same one on
            // each run.
            var random = new Random(p.Index);
            var slot = $"api/players/{p.Session.PlayerId}/saves/{p.Session.PlayerId}_DATA";
            // A player's requests go strictly one after another, so its expected state is known at
            // each step. If all 420 rounds run, a player sends 3 × 420 requests and 84 leaderboard
            // reads: 1,344, or 268,800 for 200 players.
            for (int round = 0; round < rounds && !stop.IsCancellationRequested; round++)
            {
                using (var open = await Timed("open", new HttpRequestMessage(HttpMethod.Get, slot), p))
                {
                    // A failed open skips the rest of this round only, and the expected state
                    // stays as it was for the next one.
                    if (!open.IsSuccessStatusCode) { problems.Add($"{p.Index}: open {(int)open.StatusCode}"); continue; }
                    var got = (await open.Content.ReadFromJsonAsync<SavedGameAnswer>(json))!;
                    // Three separate tests: the version, the bytes against the last save, and the
                    // digest inside the data itself.
                    if (got.Version != p.Version || !got.Data.AsSpan().SequenceEqual(p.Last) || !Intact(got.Data))
                        problems.Add($"{p.Index}: loaded version {got.Version} ({got.Data.Length} bytes), saved {p.Version} ({p.Last.Length} bytes)");
                }
                // Mostly a record of the game's size, now and then one near the 64 KiB bound.
                var blob = Blob(p.Index, round, random.Next(20) == 0 ? Limits.MaxSaveBytes - 40 : 300 + random.Next(400), random);
                // The commit names the version it builds on, which is how the server can tell a
                // save made on an outdated copy.
                var commit = new HttpRequestMessage(HttpMethod.Put, slot) { Content = JsonContent.Create(new CommitRequest(p.Version, (round + 1) * 1000L, "bench", blob), options: json) };
                using (var saved = await Timed("commit", commit, p))
                {
                    if (!saved.IsSuccessStatusCode) { problems.Add($"{p.Index}: commit {(int)saved.StatusCode}"); continue; }
                    var a = (await saved.Content.ReadFromJsonAsync<CommitAnswer>(json))!;
                    // A wrong outcome is noted, but the answered version and the data just sent
                    // still become the expectation, so the next open tests them against what the
                    // server really kept.
                    if (a.Outcome != CommitOutcome.Written || a.Version != p.Version + 1) problems.Add($"{p.Index}: commit on {p.Version} gave {a.Version} {a.Outcome}");
                    (p.Version, p.Last) = (a.Version, blob);
                    p.Commits++;
                }
                var score = new HttpRequestMessage(HttpMethod.Put, $"api/leaderboards/BQSURVIVAL00000001/players/{p.Session.PlayerId}")
                    { Content = JsonContent.Create(new ScoreRequest(random.Next(0, 100_000)), options: json) };
                using (var posted = await Timed("score", score, p))
                    if (!posted.IsSuccessStatusCode) problems.Add($"{p.Index}: score {(int)posted.StatusCode}");
                // True in rounds 4, 9, 14 and so on, one round in five.
                if (round % 5 == 4)
                    using (var board = await Timed("leaderboard", new HttpRequestMessage(HttpMethod.Get, "api/leaderboards/BQSURVIVAL00000001?top=20"), p))
                        if (!board.IsSuccessStatusCode) problems.Add($"{p.Index}: leaderboard {(int)board.StatusCode}");
            }
        }

        await Task.WhenAll(all.Select(p => Task.Run(() => Play(p))));
        var elapsed = clock.Elapsed.TotalSeconds;

        // Afterwards, from the database itself: every player's slot is its last save, at the version its commits reached.
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            // Reads one row for each player, as each writes to a single slot. Versions start at 0
            // and rise by one, so the stored version must equal the number of accepted commits.
            foreach (var p in all)
            {
                await using var cmd = new NpgsqlCommand("SELECT version, data FROM saved_games WHERE player_id = @p", c);
                cmd.Parameters.AddWithValue("p", p.Session.PlayerId);
                await using var r = await cmd.ExecuteReaderAsync();
                if (!await r.ReadAsync()) { problems.Add($"{p.Index}: no saved game"); continue; }
                if (r.GetInt64(0) != p.Commits || !((byte[])r.GetValue(1)).AsSpan().SequenceEqual(p.Last)) problems.Add($"{p.Index}: stored version {r.GetInt64(0)}, {p.Commits} commits");
            }
            // No player ever saves from two places at once, so a single row in this table means
            // the server saw a conflict that did not happen.
            await using var kept = new NpgsqlCommand("SELECT COUNT(*) FROM saved_game_conflicts", c);
            var conflicts = (long)(await kept.ExecuteScalarAsync())!;
            if (conflicts != 0) problems.Add($"{conflicts} versions kept aside where none should be");
        }

        var every = latencies.Values.SelectMany(b => b).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: {players} players, {requests:N0} requests in {elapsed:0.0} s = {requests / elapsed:N0} requests/s; {(stop.IsCancellationRequested ? "stopped at the time cap" : $"all {rounds} rounds done")}"));
        Console.WriteLine(Stats.Line("all requests", every));
        // Copies each bag to a list, which Line then sorts in place.
        foreach (var (kind, bag) in latencies.OrderBy(kv => kv.Key)) Console.WriteLine(Stats.Line(kind, bag.ToList()));
        Console.WriteLine("statuses: " + string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} × {kv.Value:N0}")));
        int serverErrors = statuses.Where(kv => kv.Key >= 500).Sum(kv => kv.Value);
        Console.WriteLine($"5xx: {serverErrors}; torn or lost saves and other problems: {problems.Count}");
        // Lists the first 20 only; the count printed above covers them all.
        foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
        return serverErrors == 0 && problems.IsEmpty ? 0 : 1;
    }

    /// <summary>A record that names its player and round and ends with the SHA-256 of what comes before, so a torn one shows.</summary>
    static byte[] Blob(int player, int round, int size, Random random)
    {
        // Layout: player in bytes 0 to 3, round in 4 to 7, random bytes, then 32 bytes of digest.
        // A size of 300 gives 268 bytes of content. The size must be at least 40 for the two
        // numbers to fit before the digest. The steps keep this order because the numbers
        // overwrite random bytes and the digest must cover the finished content.
        var b = new byte[size];
        random.NextBytes(b.AsSpan(0, size - 32));
        BitConverter.TryWriteBytes(b.AsSpan(0, 4), player);
        BitConverter.TryWriteBytes(b.AsSpan(4, 4), round);
        SHA256.HashData(b.AsSpan(0, size - 32), b.AsSpan(size - 32));
        return b;
    }

    /// <summary>
    /// Empty data passes, being the state before the first save. From 1 to 32 bytes fails, as
    /// nothing would be left in front of the digest.
    /// </summary>
    static bool Intact(byte[] b) => b.Length == 0 || (b.Length > 32 && SHA256.HashData(b.AsSpan(0, b.Length - 32)).AsSpan().SequenceEqual(b.AsSpan(b.Length - 32)));

    /// <summary>
    /// A given path wins. Otherwise five steps up from the usual bin/Release/net10.0 output folder
    /// lead to the repository's root, and from there to the server's Release build.
    /// </summary>
    public static string ServerDll(string? given) =>
        given ?? Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Server", "bin", "Release", "net10.0", "BibleQuiz.Server.dll");

    /// <summary>The server in its own process, its limits raised: every simulated player comes from one address, and the bench measures the server, not its limiter.</summary>
    public static ServerProcess StartServer(string dll, string connection, out Uri url, params string[] more)
    {
        // Port 0 lets the system choose a free port. The Hosting.Lifetime category stays at
        // Information because it logs the address being listened on, while the rest is cut to
        // warnings. The caller's extra settings come last, since the last value given for a key is
        // the one that counts.
        var server = new ServerProcess(dll, ["--urls", "http://127.0.0.1:0", "--Database", connection, "--RateLimits:PerAddressPerMinute", "100000000",
            "--RateLimits:PerAccountPerMinute", "100000000", "--RateLimits:SignInPerAddressPerMinute", "100000", "--Logging:LogLevel:Default", "Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information", .. more]);
        // The address is known only once the server is listening, so this wait must come before
        // any client is made.
        url = server.WaitListening();
        return server;
    }
}

/// <summary>
/// A signed-in player's <c>/api/me</c> while strangers sign in at a steady rate from many addresses (told apart by
/// X-Forwarded-For through a trusted loopback proxy), with the password cost the server ships with: first five
/// seconds without the flood, then with it. Run against an older build's dll to compare.
/// </summary>
static class SignInFloodBench
{
    public static async Task<int> Run(int perSecond, int addresses, int seconds, string? serverDll)
    {
        serverDll = LoadBench.ServerDll(serverDll);
        using var cluster = new TempPostgres(durable: true);
        var connection = cluster.CreateDatabase("floodbench");
        // Overrides the raised sign-in limit with 20 a minute for each address, and trusts the
        // loopback proxy so that the forwarded addresses count. The defaults stay below that
        // limit: 50 a second over 200 addresses is 15 a minute each. With 50 addresses it would be
        // 60, and the limiter would take part in the result.
        using var server = LoadBench.StartServer(serverDll, connection, out var url, "--TrustedProxies:0", "127.0.0.1",
            "--RateLimits:SignInPerAddressPerMinute", "20");
        var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        using var player = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(60) };
        // Strangers get a client and connections of their own, so the measured player never waits
        // in the client behind the flood.
        using var strangers = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(120) };
        SessionAnswer me;
        using (var r = await player.PostAsJsonAsync("api/accounts", new Credentials("측정하는이", "password-long-enough"), json))
            me = (await r.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<SessionAnswer>(json))!;
        player.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);

        // Sends one request at a time with a 50 ms pause after each, so slow answers also mean
        // fewer samples: five seconds give at most about 100. The length is checked between
        // requests, and a failed answer throws and ends the run.
        async Task<List<double>> Poll(TimeSpan length)
        {
            var times = new List<double>();
            for (var end = Stopwatch.StartNew(); end.Elapsed < length; await Task.Delay(50))
            {
                var t = Stopwatch.GetTimestamp();
                using var r = await player.GetAsync("api/me");
                r.EnsureSuccessStatusCode();
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            return times;
        }

        var quiet = await Poll(TimeSpan.FromSeconds(5));
        var statuses = new ConcurrentDictionary<int, int>();
        var signIns = new ConcurrentBag<double>();
        var flood = new List<Task>();
        var floodClock = Stopwatch.StartNew();
        // Started but not awaited, so the polling runs beside the flood loop below for the same
        // length of time.
        var polling = Poll(TimeSpan.FromSeconds(seconds));
        for (int n = 0; floodClock.Elapsed < TimeSpan.FromSeconds(seconds); n++)
        {
            // Each sign-in has a due time counted from the start: number 75 at 50 a second is due
            // at 1.5 s. A late one goes out without waiting, so delays do not add up, and the rate
            // does not drop when the server answers slowly.
            var wait = TimeSpan.FromSeconds((double)n / perSecond) - floodClock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            int a = n % addresses;
            flood.Add(Task.Run(async () =>
            {
                var request = new HttpRequestMessage(HttpMethod.Post, "api/sessions") { Content = JsonContent.Create(new Credentials($"낯선이{n}", "a-wrong-password"), options: json) };
                request.Headers.Add("X-Forwarded-For", $"10.{a / 250}.{a % 250}.1");
                var t = Stopwatch.GetTimestamp();
                // A time is kept only for a sign-in that was answered. A broken connection or a
                // timeout is counted under status 0, printed below as "no answer", and does not
                // stop the flood.
                try
                {
                    using var r = await strangers.SendAsync(request);
                    signIns.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    statuses.AddOrUpdate((int)r.StatusCode, 1, (_, c) => c + 1);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { statuses.AddOrUpdate(0, 1, (_, c) => c + 1); }
            }));
        }
        var loaded = await polling;
        // Sign-ins still waiting when the polling ends are let finish, so the status counts cover
        // each one sent.
        await Task.WhenAll(flood);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sign-in flood: {perSecond}/s from {addresses} addresses for {seconds} s against {Path.GetFullPath(serverDll)}"));
        Console.WriteLine(Stats.Line("/api/me, no flood", quiet));
        Console.WriteLine(Stats.Line("/api/me, in the flood", loaded));
        Console.WriteLine(Stats.Line("a stranger's sign-in", signIns.ToList()));
        Console.WriteLine("sign-in statuses: " + string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{(kv.Key == 0 ? "no answer" : kv.Key)} × {kv.Value:N0}")));
        // There is no limit to pass here: the figures are for comparing, and the sign-in statuses
        // do not change the exit code.
        return 0;
    }
}
