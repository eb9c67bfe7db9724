/*
 * Measures how fast a game server process takes saves and scores over HTTP, compared with running
 * similar upserts directly on the database it uses. For each database the run registers the
 * players, warms up both ways, then measures pairs of timed phases and prints their throughput
 * ratio and latencies. Each phase fills its own tally, while the players carry their saved version
 * and last bytes from one served phase to the next. Those two values are what the final database
 * check compares against, so it has to come after the last served phase. The exit code reflects
 * problems found in the answers or the stored rows, not speed.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Tests;
using Microsoft.Data.Sqlite;
using Npgsql;

/// <summary>
/// Players saving 4 KiB and posting scores through the server, against the same rows upserted straight into the
/// same database in the same run, the two taking turns (and the first of each pair changing) so that the
/// machine's other work weighs on both alike. The direct upsert is each row its own transaction, as a request
/// commits: on SQLite from one connection (the most SQLite takes row by row; more connections only wait for its
/// one write lock), on PostgreSQL from one connection per player, as many as the server's pool is given. Durable
/// on both: SQLite with synchronous FULL as the server sets it, PostgreSQL with fsync on. Every server save is checked afterwards in the database.
/// </summary>
static class WritesBench
{
    const int SaveBytes = 4096;
    /// <summary>
    /// The direct upserts use a slot and a board of their own. Were they to share the server's
    /// slot, they would raise the version of the very rows the server's saves build on, and both
    /// the commits and the final check would disagree with the players' counts.
    /// </summary>
    const string DirectSlot = "direct", DirectBoard = "DIRECT", Board = "BQSURVIVAL00000001";

    /// <summary>
    /// Version is the last version the server answered with, 0 before the first save, and Last is
    /// the data sent with it. Within a served phase only the player's own task writes them, so they
    /// need no lock.
    /// </summary>
    sealed record Player(int Index, SessionAnswer Session)
    {
        public long Version;
        public byte[] Last = [];
    }

    /// <summary>
    /// Many player tasks add to one phase at once, hence the concurrent bags, and Writes is a field
    /// so that Interlocked can take it by reference.
    /// </summary>
    sealed class Phase
    {
        public readonly ConcurrentBag<double> Saves = [], Scores = [];
        public long Writes;
        public double Seconds;
        /// <summary>
        /// Meaningful only once the phase has ended and Seconds is set. Saves and scores count
        /// alike: 3,000 saves and 3,000 scores in 10 s give 600 per second.
        /// </summary>
        public double PerSecond => Writes / Seconds;
    }

    /// <summary>
    /// With "both", the second database is still measured when the first reports problems; the 0 or
    /// 1 of each is or-ed, so one failure is enough to make the result 1.
    /// </summary>
    public static async Task<int> Run(string which, int players, int seconds, int runs, string? serverDll)
    {
        serverDll = LoadBench.ServerDll(serverDll);
        if (!File.Exists(serverDll)) throw new InvalidOperationException($"the server is not built: {serverDll}");
        int failed = 0;
        if (which is "sqlite" or "both") failed |= await RunOn("SQLite", players, seconds, runs, serverDll);
        if (which is "postgres" or "both") failed |= await RunOn("PostgreSQL", players, seconds, runs, serverDll);
        return failed;
    }

    /// <summary>
    /// Needs at least one player and one run, since the phases index into the players and the
    /// summary into the ratios.
    /// </summary>
    static async Task<int> RunOn(string dialect, int players, int seconds, int runs, string serverDll)
    {
        TempPostgres? cluster = null;
        var dir = Directory.CreateTempSubdirectory("bq-writes-").FullName;
        try
        {
            string connection, serverConnection;
            if (dialect == "PostgreSQL")
            {
                // The server's pool as large as the direct upsert's connections, one a player (the pool's own
                // 100 would make half the players wait for a connection); the server's stay open beside them.
                cluster = new TempPostgres(durable: true, maxConnections: 2 * players + 50);
                connection = cluster.CreateDatabase("writesbench");
                serverConnection = connection + $";Maximum Pool Size={players}";
            }
            else serverConnection = connection = $"Data Source={Path.Combine(dir, "bench.db")}";
            // Registering is not measured: a cheap password cost keeps it short.
            using var server = LoadBench.StartServer(serverDll, serverConnection, out var url, "--Passwords:Iterations", "1000", "--RateLimits:SignInPerSecond", "100000");
            // One connection allowed per player, so a request does not queue inside the client and
            // have that wait counted as the server's time.
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
            var json = new JsonSerializerOptions(JsonSerializerDefaults.Web);
            var all = new Player[players];
            // Up to 16 registrations run at once and finish in any order; each writes only its own
            // index of the array, so player i stays at place i without a lock.
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
            {
                using var r = await http.PostAsJsonAsync("api/accounts", new Credentials($"저장{i:000}", $"password-{i:000}-long"), json, ct);
                r.EnsureSuccessStatusCode();
                all[i] = new Player(i, (await r.Content.ReadFromJsonAsync<SessionAnswer>(json, ct))!);
            });

            var problems = new ConcurrentBag<string>();
            var statuses = new ConcurrentDictionary<int, int>();
            var direct = new List<Phase>();
            var served = new List<Phase>();
            // A short warm-up of each, not counted: the server's code compiled, the caches and pools filled.
            await Direct(dialect, connection, all, 2);
            // Only the returned phase is dropped. The statuses, the problems and the players'
            // versions carry on into the counted runs, so a failure during warm-up still fails the
            // benchmark.
            await Served(http, json, all, 2, problems, statuses);
            for (int run = 0; run < runs; run++)
            {
                if (run % 2 == 0)
                {
                    direct.Add(await Direct(dialect, connection, all, seconds));
                    served.Add(await Served(http, json, all, seconds, problems, statuses));
                }
                else
                {
                    served.Add(await Served(http, json, all, seconds, problems, statuses));
                    direct.Add(await Direct(dialect, connection, all, seconds));
                }
                var saves = served[^1].Saves.ToList();
                saves.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"writes {dialect} run {run + 1}: direct {direct[^1].PerSecond:N0} rows/s, server {served[^1].PerSecond:N0} requests/s: {served[^1].PerSecond / direct[^1].PerSecond:0.00}×; save p99 {Stats.Percentile(saves, 99):0.0} ms; load average {LoadAverage()}"));
            }
            await Verify(dialect, connection, all, problems);

            // Pairs the two phases of the same run, which shared the machine at nearly the same
            // time: 2,000 rows/s direct and 1,500 requests/s served give 0.75. Sorting puts the
            // lowest ratio first and the highest last for the range printed below.
            var ratios = direct.Zip(served, (d, s) => s.PerSecond / d.PerSecond).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"writes {dialect}: {players} players, {runs} runs of {seconds} s each way; server/direct throughput median {ratios[ratios.Count / 2]:0.00}× ({ratios[0]:0.00}–{ratios[^1]:0.00})"));
            // These medians are taken separately for each side, so their quotient need not equal
            // the median ratio above.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  direct upsert: median {Median(direct.Select(p => p.PerSecond)):N0} rows/s; server: median {Median(served.Select(p => p.PerSecond)):N0} requests/s"));
            Console.WriteLine("  " + Stats.Line("direct save upsert", direct.SelectMany(p => p.Saves).ToList()));
            Console.WriteLine("  " + Stats.Line("direct score upsert", direct.SelectMany(p => p.Scores).ToList()));
            Console.WriteLine("  " + Stats.Line("server save", served.SelectMany(p => p.Saves).ToList()));
            Console.WriteLine("  " + Stats.Line("server score post", served.SelectMany(p => p.Scores).ToList()));
            Console.WriteLine("  statuses: " + string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} × {kv.Value:N0}")));
            Console.WriteLine($"  5xx and lost or torn saves: {problems.Count}");
            foreach (var p in problems.Take(20)) Console.WriteLine("    " + p);
            return problems.IsEmpty ? 0 : 1;
        }
        finally
        {
            // The server was declared inside the try block, so it has already been disposed when
            // the cluster goes.
            cluster?.Dispose();
            // Pooled SQLite connections keep the database file open after they are disposed, which
            // on Windows would stop the folder from being deleted. A folder that still cannot be
            // removed is left behind without changing the result.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The machine's load over the last minute: the other work these figures shared it with.</summary>
    static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// For an even count this is the upper of the two middle values: 10, 20, 30, 40 gives 30. An
    /// empty sequence throws.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Fresh random bytes for each save let the final check tell the last save from an earlier one.
    /// </summary>
    static byte[] Blob(Random random)
    {
        var b = new byte[SaveBytes];
        random.NextBytes(b);
        return b;
    }

    /// <summary>Every player, each in turn, its save and its score, one transaction each, for the given time.</summary>
    static async Task<Phase> Direct(string dialect, string connection, Player[] all, int seconds)
    {
        var phase = new Phase();
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        if (dialect == "SQLite")
        {
            await using var c = new SqliteConnection(connection);
            await c.OpenAsync();
            // The setting belongs to the connection, not to the file, so it has to be made on the
            // one that does the writing.
            await Exec(c, "PRAGMA synchronous = FULL");
            var (save, score) = Commands(c);
            var random = new Random(1);
            // The clock is read only between rounds, so a round begun in time is finished; the
            // phase divides by the time really elapsed, not by the seconds asked for. The
            // remainder walks the players in a circle: with 3 players, round 4 is player 1.
            for (int i = 0; clock.Elapsed < end; i++) await Round(save, score, all[i % all.Length], random, phase);
        }
        else
        {
            await using var source = NpgsqlDataSource.Create(connection);
            await Task.WhenAll(all.Select(p => Task.Run(async () =>
            {
                await using var c = await source.OpenConnectionAsync();
                var (save, score) = Commands(c);
                var random = new Random(p.Index);
                while (clock.Elapsed < end) await Round(save, score, p, random, phase);
            })));
        }
        phase.Seconds = clock.Elapsed.TotalSeconds;
        return phase;
    }

    static async Task Exec(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Prepares both upserts for one connection, leaving the changing parameters for Round to fill.
    /// A first save inserts version 1 and later ones add 1 to the stored version. A score keeps the
    /// higher value: 40,000 against a stored 70,000 leaves 70,000, though the update still runs.
    /// </summary>
    static (DbCommand save, DbCommand score) Commands(DbConnection c)
    {
        var save = c.CreateCommand();
        save.CommandText = """
            INSERT INTO saved_games (player_id, slot, version, data, played_ms, description, modified_at) VALUES (@p, @slot, 1, @d, @ms, 'bench', @at)
            ON CONFLICT (player_id, slot) DO UPDATE SET version = saved_games.version + 1, data = excluded.data, played_ms = excluded.played_ms, modified_at = excluded.modified_at
            """;
        var score = c.CreateCommand();
        score.CommandText = """
            INSERT INTO scores (board, player_id, score, at) VALUES (@b, @p, @s, @at)
            ON CONFLICT (board, player_id) DO UPDATE SET score = CASE WHEN excluded.score > scores.score THEN excluded.score ELSE scores.score END
            """;
        foreach (var (cmd, names) in new[] { (save, new[] { "@p", "@slot", "@d", "@ms", "@at" }), (score, new[] { "@b", "@p", "@s", "@at" }) })
            foreach (var name in names)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                cmd.Parameters.Add(p);
            }
        save.Parameters["@slot"].Value = DirectSlot;
        score.Parameters["@b"].Value = DirectBoard;
        return (save, score);
    }

    /// <summary>
    /// Neither command is given a transaction, so each commits by itself before its call returns.
    /// The commands are reused from round to round, so one pair must not serve two rounds at the
    /// same time.
    /// </summary>
    static async Task Round(DbCommand save, DbCommand score, Player p, Random random, Phase phase)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        save.Parameters["@p"].Value = p.Session.PlayerId;
        save.Parameters["@d"].Value = Blob(random);
        save.Parameters["@ms"].Value = now;
        save.Parameters["@at"].Value = now;
        // Timing starts after the data is generated, so that work is left out of the latency,
        // though it does take up part of the phase's time.
        var t = Stopwatch.GetTimestamp();
        await save.ExecuteNonQueryAsync();
        phase.Saves.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        score.Parameters["@p"].Value = p.Session.PlayerId;
        // The parameters declare no type, so the provider goes by the value's own; the cast makes
        // it a 64-bit integer.
        score.Parameters["@s"].Value = (long)random.Next(0, 100_000);
        score.Parameters["@at"].Value = now;
        t = Stopwatch.GetTimestamp();
        await score.ExecuteNonQueryAsync();
        phase.Scores.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        Interlocked.Add(ref phase.Writes, 2);
    }

    /// <summary>Every player at once, each a save of 4 KiB then a score, waiting for each answer, for the given time.</summary>
    static async Task<Phase> Served(HttpClient http, JsonSerializerOptions json, Player[] all, int seconds, ConcurrentBag<string> problems, ConcurrentDictionary<int, int> statuses)
    {
        var phase = new Phase();
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);

        // The time covers the whole answer, because SendAsync returns only once the body has been
        // read. Error statuses are timed and counted as well, whereas an exception such as a
        // timeout is not counted and ends the benchmark through WhenAll. The caller disposes the
        // response.
        async Task<HttpResponseMessage> Send(HttpRequestMessage request, Player p, ConcurrentBag<double> times)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Session.Token);
            var t = Stopwatch.GetTimestamp();
            var response = await http.SendAsync(request);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
            Interlocked.Increment(ref phase.Writes);
            return response;
        }

        await Task.WhenAll(all.Select(p => Task.Run(async () =>
        {
            // The elapsed ticks vary the seed from phase to phase, and the index keeps players who
            // start at nearly the same tick apart.
            var random = new Random(p.Index * 7919 + (int)clock.ElapsedTicks);
            var slot = $"api/players/{p.Session.PlayerId}/saves/{p.Session.PlayerId}_DATA";
            while (clock.Elapsed < end)
            {
                var blob = Blob(random);
                // The commit names the version it builds on. A player at version 4 sends 4 with
                // 5000 as the second value, and expects version 5 back.
                var commit = new HttpRequestMessage(HttpMethod.Put, slot) { Content = JsonContent.Create(new CommitRequest(p.Version, (p.Version + 1) * 1000, "bench", blob), options: json) };
                using (var saved = await Send(commit, p, phase.Saves))
                {
                    // After a refused save the version and last data stay as they were, the score
                    // is skipped, and the next round tries again on the same version.
                    if (!saved.IsSuccessStatusCode) { problems.Add($"{p.Index}: save {(int)saved.StatusCode} {await saved.Content.ReadAsStringAsync()}"); continue; }
                    var a = (await saved.Content.ReadFromJsonAsync<CommitAnswer>(json))!;
                    if (a.Outcome != CommitOutcome.Written || a.Version != p.Version + 1) problems.Add($"{p.Index}: save on {p.Version} gave {a.Version} {a.Outcome}");
                    (p.Version, p.Last) = (a.Version, blob);
                }
                var score = new HttpRequestMessage(HttpMethod.Put, $"api/leaderboards/{Board}/players/{p.Session.PlayerId}")
                    { Content = JsonContent.Create(new ScoreRequest(random.Next(0, 100_000)), options: json) };
                using var posted = await Send(score, p, phase.Scores);
                // A score is judged by its status alone; the check at the end reads only the saved
                // games.
                if (!posted.IsSuccessStatusCode) problems.Add($"{p.Index}: score {(int)posted.StatusCode} {await posted.Content.ReadAsStringAsync()}");
            }
        })));
        phase.Seconds = clock.Elapsed.TotalSeconds;
        return phase;
    }

    /// <summary>Every player's slot holds its last save to the byte, at the version its saves reached: none lost.</summary>
    static async Task Verify(string dialect, string connection, Player[] all, ConcurrentBag<string> problems)
    {
        await using DbConnection c = dialect == "SQLite" ? new SqliteConnection(connection) : new NpgsqlConnection(connection);
        await c.OpenAsync();
        foreach (var p in all)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT version, data FROM saved_games WHERE player_id = @p AND slot = @s";
            foreach (var (name, value) in new[] { ("@p", p.Session.PlayerId), ("@s", p.Session.PlayerId + "_DATA") })
            {
                var param = cmd.CreateParameter();
                param.ParameterName = name;
                param.Value = value;
                cmd.Parameters.Add(param);
            }
            // Disposed at the end of each turn, also when the loop continues early, because a
            // PostgreSQL connection cannot run the next player's query while a reader is open.
            await using var r = await cmd.ExecuteReaderAsync();
            if (!await r.ReadAsync()) { problems.Add($"{p.Index}: no saved game"); continue; }
            // Compares length and content as well as the version. When the message shows two equal
            // versions, it was the bytes that differed.
            if (r.GetInt64(0) != p.Version || !((byte[])r.GetValue(1)).AsSpan().SequenceEqual(p.Last))
                problems.Add($"{p.Index}: stored version {r.GetInt64(0)}, its saves reached {p.Version}");
        }
    }
}
