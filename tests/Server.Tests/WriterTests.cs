using System.Diagnostics;
using BibleQuiz.Server.Storage;
using Microsoft.Data.Sqlite;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// SQLite's one writer: units that queue behind each other share a transaction, yet each is kept or undone on its
/// own, is answered only once committed, and a failure of the whole lot is told to each of them and then passes.
/// </summary>
public sealed class WriterTests(SqliteDatabases databases) : IClassFixture<SqliteDatabases>
{
    static async Task<Database> NewAsync(string connection, int timeoutSeconds = 5)
    {
        var db = new Database(connection, TimeSpan.FromSeconds(timeoutSeconds));
        await db.MigrateAsync();
        return db;
    }

    static Task Put(WriteTx w, int id) =>
        Database.ExecAsync(w.C, w.T, "INSERT INTO health_checks (id, at) VALUES (@id, 0)", ("@id", (long)id));

    static async Task<long[]> IdsAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, "SELECT id FROM health_checks ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync();
        var ids = new List<long>();
        while (await r.ReadAsync()) ids.Add(r.GetInt64(0));
        return [.. ids];
    }

    /// <summary>
    /// A unit that keeps the writer busy until let go, so that the units queued meanwhile are taken together; it
    /// takes longer than the writer gives one transaction, so they are taken after it, in a transaction of their own.
    /// </summary>
    static async Task<(Task held, TaskCompletionSource letGo)> HoldWriterAsync(Database db)
    {
        var letGo = new TaskCompletionSource();
        var started = new TaskCompletionSource();
        var held = Task.Run(async () =>
        {
            await using var s = db.Session();
            await s.WriteAsync(async w =>
            {
                started.SetResult();
                await letGo.Task;
                await Task.Delay(SqliteWriter.MaxBatchTime * 5);
                await Put(w, 1);
                w.Commit();
            });
        });
        await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return (held, letGo);
    }

    [Fact]
    public async Task Units_taken_together_are_each_kept_or_undone_alone_and_their_after_commit_runs_in_order_once_committed()
    {
        await using var db = await NewAsync(databases.NewDatabase());
        var (held, letGo) = await HoldWriterAsync(db);
        var ran = new List<(int id, long[] seen)>();
        var order = new List<int>();

        // Each queues as it is called, so they queue in this order.
        async Task<int> Unit(int id, Func<WriteTx, Task> then)
        {
            await using var s = db.Session();
            return await s.WriteAsync(async w =>
            {
                lock (order) order.Add(id);
                await Put(w, id);
                // What another connection sees when the action runs: the unit's row is committed by then.
                w.AfterCommit(() => { lock (ran) ran.Add((id, IdsAsync(db).GetAwaiter().GetResult())); });
                await then(w);
                return id;
            });
        }
        var units = new[]
        {
            Unit(10, w => { w.Commit(); return Task.CompletedTask; }),
            Unit(11, _ => Task.CompletedTask),
            Unit(12, _ => throw new InvalidOperationException("this unit fails")),
            // A statement that fails leaves the transaction to the others.
            Unit(13, w => Put(w, 13)),
            Unit(14, w => { w.Commit(); return Task.CompletedTask; }),
        };
        letGo.SetResult();
        await held;

        Assert.Equal(10, await units[0]);
        Assert.Equal(11, await units[1]);
        await Assert.ThrowsAsync<InvalidOperationException>(() => units[2]);
        Assert.Equal(19, Assert.IsType<SqliteException>(await Record.ExceptionAsync(() => units[3])).SqliteErrorCode);
        Assert.Equal(14, await units[4]);
        Assert.Equal(new long[] { 1, 10, 14 }, await IdsAsync(db));
        // Only the kept units' actions ran, each after the commit, in the order the units ran.
        Assert.Equal([10, 11, 12, 13, 14], order);
        Assert.Equal([10, 14], ran.Select(r => r.id));
        Assert.All(ran, r => Assert.Contains(r.id, r.seen));
    }

    [Fact]
    public async Task A_failure_that_ends_the_shared_transaction_fails_every_unit_of_it_and_the_next_write_goes_through()
    {
        await using var db = await NewAsync(databases.NewDatabase());
        var (held, letGo) = await HoldWriterAsync(db);

        async Task Unit(int id, bool endsTransaction)
        {
            await using var s = db.Session();
            await s.WriteAsync(async w =>
            {
                await Put(w, id);
                // As a full disk or an I/O error does: SQLite rolls the whole transaction back and the statement fails.
                if (endsTransaction)
                {
                    await Database.ExecAsync(w.C, w.T, "ROLLBACK");
                    throw new SqliteException("disk I/O error", 10);
                }
                w.Commit();
            });
        }
        var before = Unit(20, false);
        var breaking = Unit(21, true);
        letGo.SetResult();
        await held;

        // The unit that ran before the failure was not committed either, and is told so.
        Assert.Equal(10, (await Assert.ThrowsAsync<SqliteException>(() => before)).SqliteErrorCode);
        Assert.Equal(10, (await Assert.ThrowsAsync<SqliteException>(() => breaking)).SqliteErrorCode);
        Assert.Equal(new long[] { 1 }, await IdsAsync(db));

        await Unit(22, false);
        Assert.Equal(new long[] { 1, 22 }, await IdsAsync(db));
    }

    [Fact]
    public async Task A_write_queued_past_the_timeout_is_answered_at_the_timeout_and_never_runs()
    {
        await using var db = await NewAsync(databases.NewDatabase(), timeoutSeconds: 1);
        var (held, letGo) = await HoldWriterAsync(db);
        bool ran = false;
        var clock = Stopwatch.StartNew();
        var late = await Record.ExceptionAsync(async () =>
        {
            await using var s = db.Session();
            await s.WriteAsync(async w =>
            {
                ran = true;
                await Put(w, 30);
                w.Commit();
            });
        });
        var waited = clock.Elapsed;
        Assert.True(Database.IsUnavailable(Assert.IsType<TimeoutException>(late)));
        Assert.InRange(waited, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(3));

        letGo.SetResult();
        await held;
        await using (var s = db.Session()) await s.ExecAsync("INSERT INTO health_checks (id, at) VALUES (31, 0)");
        Assert.False(ran);
        Assert.Equal(new long[] { 1, 31 }, await IdsAsync(db));
    }

    [Fact]
    public async Task The_log_is_started_again_while_reads_go_on_without_pause_so_it_does_not_grow_with_the_writes()
    {
        var connection = databases.NewDatabase();
        await using var db = await NewAsync(connection);
        var log = new SqliteConnectionStringBuilder(connection).DataSource + "-wal";
        await using (var s = db.Session()) await s.ExecAsync("CREATE TABLE blobs (id INTEGER PRIMARY KEY, data BLOB NOT NULL)");
        var blob = new byte[4096];
        Random.Shared.NextBytes(blob);
        using var stop = new CancellationTokenSource();
        long largest = 0;
        // Readers one after another without pause, as requests read beside the writer: SQLite alone never finds
        // the log free of them to start it again.
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await using var c = await db.OpenAsync();
                await Database.ScalarAsync(c, null, "SELECT COUNT(*) FROM blobs");
                Interlocked.Exchange(ref largest, Math.Max(Interlocked.Read(ref largest), new FileInfo(log).Length));
            }
        })).ToList();
        // 24,000 rows of 4 KiB rewritten: well over twice the log's 64 MiB bound in pages written.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(k => Task.Run(async () =>
        {
            for (int i = 0; i < 3000; i++)
            {
                await using var s = db.Session();
                await s.ExecAsync("INSERT OR REPLACE INTO blobs (id, data) VALUES (@id, @d)", ("@id", (long)(k * 100 + i % 100)), ("@d", blob));
            }
        })));
        stop.Cancel();
        await Task.WhenAll(readers);
        Assert.InRange(largest, 1, 80L << 20);
    }

    [Fact]
    public async Task A_write_inside_a_write_is_refused_instead_of_waiting_for_itself()
    {
        await using var db = await NewAsync(databases.NewDatabase());
        await using var s = db.Session();
        await using var inner = db.Session();
        await Assert.ThrowsAsync<InvalidOperationException>(() => s.WriteAsync(async _ => await inner.ExecAsync("DELETE FROM health_checks")));
        // The writer goes on.
        Assert.Equal(1, await s.ExecAsync("INSERT INTO health_checks (id, at) VALUES (1, 0)"));
    }
}
