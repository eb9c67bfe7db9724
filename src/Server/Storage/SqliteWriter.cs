using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace BibleQuiz.Server.Storage;

/// <summary>
/// Every write of this process to a SQLite database, through one connection. SQLite lets one connection write at
/// a time and makes the others wait by sleeping and trying again, which with many requests at once costs far more
/// than the writes themselves. Here the writes queue instead, and the writer takes whatever has queued as one
/// transaction, each unit of writes a savepoint within it: one commit (one flush to disk) for the lot, while a
/// unit that fails or does not commit is undone alone. Every unit is answered only once the commit is on disk;
/// when the commit fails, every unit of it fails with it and nothing of them is kept.
/// </summary>
sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>A transaction takes no more units than this, nor more than <see cref="MaxBatchTime"/> of their work, so the first ones are not kept waiting.</summary>
    const int MaxBatch = 128;
    internal static readonly TimeSpan MaxBatchTime = TimeSpan.FromMilliseconds(4);

    // A write inside a write would wait for the writer it runs on.
    static readonly AsyncLocal<bool> inWriter = new();

    /// <summary>How often, at most, the log is copied back into the database while writes go on.</summary>
    static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The log's length, in pages, past which the writer starts it again from its beginning (64 MiB of 4 KiB
    /// pages), and the size its file is cut back to then. While requests read without pause, SQLite never finds a
    /// moment with no reader in the log to start it again itself, and the log would grow for as long as the load lasts.
    /// </summary>
    const long RestartLogAt = 16384, LogFileLimit = 64L << 20;

    readonly Channel<Job> queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    // A commit asks for a checkpoint; asked again before it ran, it is one.
    readonly Channel<bool> committed = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    readonly Func<SqliteConnection> open;
    readonly TimeSpan timeout;
    readonly Task loop, checkpoints;
    SqliteConnection? connection;
    // The log's length at the last checkpoint, in pages.
    long logPages;

    /// <param name="open">A new connection to the database, open and set up for writing.</param>
    /// <param name="timeout">How long a unit may wait in the queue before it is answered with a <see cref="TimeoutException"/>.</param>
    public SqliteWriter(Func<SqliteConnection> open, TimeSpan timeout)
    {
        this.open = open;
        this.timeout = timeout;
        loop = Task.Run(LoopAsync);
        checkpoints = Task.Run(CheckpointAsync);
    }

    abstract class Job
    {
        const int Queued = 0, Claimed = 1, Abandoned = 2;
        int state;
        public Exception? Error;
        public WriteTx? Unit;

        /// <summary>The writer takes the job; false when its caller has stopped waiting for it.</summary>
        public bool TryClaim() => Interlocked.CompareExchange(ref state, Claimed, Queued) == Queued;

        /// <summary>The caller stops waiting; false when the writer has it already.</summary>
        public bool TryAbandon() => Interlocked.CompareExchange(ref state, Abandoned, Queued) == Queued;

        public abstract Task RunAsync(WriteTx unit);
        public abstract void Succeed();
        public abstract void Fail(Exception e);
    }

    sealed class Job<T>(Func<WriteTx, Task<T>> work) : Job
    {
        readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? result;
        public Task<T> Task => done.Task;
        public override async Task RunAsync(WriteTx unit) => result = await work(unit);
        public override void Succeed() => done.TrySetResult(result!);
        public override void Fail(Exception e) => done.TrySetException(e);
    }

    public async Task<T> RunAsync<T>(Func<WriteTx, Task<T>> work)
    {
        if (inWriter.Value) throw new InvalidOperationException("a write was started inside another write");
        var job = new Job<T>(work);
        if (!queue.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteWriter));
        var task = job.Task;
        try
        {
            return await task.WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            // Still queued past the timeout: answered now, and the writer will pass it by. A job the writer has
            // taken is waited for to its end, so what is answered is what happened.
            if (task.IsCompleted || !job.TryAbandon()) return await task;
            throw new TimeoutException($"the write waited {timeout.TotalSeconds:0.#} s for the database's writer");
        }
    }

    async Task LoopAsync()
    {
        inWriter.Value = true;
        var reader = queue.Reader;
        var batch = new List<Job>(MaxBatch);
        while (await reader.WaitToReadAsync())
        {
            try
            {
                await WriteBatchAsync(reader, batch);
                if (connection != null && Interlocked.Read(ref logPages) > RestartLogAt) RestartLog(connection);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the writer goes on: those it had taken are told, and the next batch starts afresh.
                foreach (var job in batch) job.Fail(job.Error ?? e);
                Drop();
            }
            batch.Clear();
        }
    }

    async Task WriteBatchAsync(ChannelReader<Job> reader, List<Job> batch)
    {
        SqliteTransaction tx;
        try
        {
            connection ??= OpenWriter();
            // BEGIN IMMEDIATE: another process's writer (the admin command) is waited for up to the timeout.
            tx = connection.BeginTransaction(deferred: false);
        }
        catch (Exception e)
        {
            // Nothing can be written now: every write waiting is told why, and the next one tries a new connection.
            Drop();
            while (reader.TryRead(out var job))
                if (job.TryClaim()) job.Fail(e);
            return;
        }
        try
        {
            Exception? broken = null;
            long started = Stopwatch.GetTimestamp();
            while (batch.Count < MaxBatch && Stopwatch.GetElapsedTime(started) < MaxBatchTime && reader.TryRead(out var job))
            {
                if (!job.TryClaim()) continue;
                batch.Add(job);
                var unit = new WriteTx(connection, tx, holdsDatabase: true);
                await Database.ExecAsync(connection, tx, "SAVEPOINT unit");
                try
                {
                    await job.RunAsync(unit);
                    if (unit.Committed) job.Unit = unit;
                    else await Database.ExecAsync(connection, tx, "ROLLBACK TO unit");
                }
                catch (Exception e)
                {
                    job.Error = e;
                    // Some failures (a full disk, an I/O error) end the whole transaction; then nothing of it can be kept,
                    // and every unit of it is told of that failure.
                    try { await Database.ExecAsync(connection, tx, "ROLLBACK TO unit"); }
                    catch (Exception ended) when (ended is SqliteException or InvalidOperationException) { broken = e; break; }
                }
                await Database.ExecAsync(connection, tx, "RELEASE unit");
            }
            if (broken != null) throw broken;
            tx.Commit();
            tx.Dispose();
        }
        catch
        {
            // What is left of the transaction goes with the connection, and the next batch opens a new one. (A
            // transaction SQLite has ended itself cannot be rolled back: that refusal says nothing new.)
            try { tx.Dispose(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
            Drop();
            throw;
        }
        committed.Writer.TryWrite(true);
        foreach (var job in batch)
        {
            if (job.Error != null)
            {
                job.Fail(job.Error);
                continue;
            }
            try { job.Unit?.RunAfterCommit(); }
            catch (Exception e) { Trace.TraceError("an action after a commit failed: {0}", e); }
            job.Succeed();
        }
    }

    /// <summary>
    /// Between two transactions: the rest of the log copied back, then, once no reader still reads from it (readers
    /// that start after the copy read the database file), the log started again from its beginning. The checkpoints
    /// beside the writer have copied most of it already, and the readers' wait is their own short reads.
    /// </summary>
    void RestartLog(SqliteConnection c)
    {
        Interlocked.Exchange(ref logPages, 0);
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(RESTART)";
            cmd.ExecuteNonQuery();
        }
        // A reader that held on past the timeout: the next checkpoint counts the log again, and this is tried again.
        catch (SqliteException) { }
    }

    SqliteConnection OpenWriter()
    {
        var c = open();
        // The writer's commits do not copy the log back into the database themselves (a commit that did would
        // keep every write behind it waiting for that copy and its flush); the checkpoints below do it beside them.
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {LogFileLimit}";
        cmd.ExecuteNonQuery();
        Database.KeepCommands(c);
        return c;
    }

    /// <summary>
    /// Copies the committed log back into the database on a connection of its own, at most every
    /// <see cref="CheckpointEvery"/> while writes go on. A passive checkpoint never holds the writer up; what a
    /// reader still uses is copied the next time.
    /// </summary>
    async Task CheckpointAsync()
    {
        SqliteConnection? c = null;
        try
        {
            while (await committed.Reader.WaitToReadAsync())
            {
                committed.Reader.TryRead(out _);
                try
                {
                    c ??= open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    using (var r = cmd.ExecuteReader())
                        // busy, the log's length, the pages copied back: the writer starts a long log again.
                        if (r.Read()) Interlocked.Exchange(ref logPages, r.GetInt64(1));
                }
                catch (SqliteException)
                {
                    // A full disk or a lost file: the log keeps the commits, and the next checkpoint tries again.
                    c?.Dispose();
                    c = null;
                }
                await Task.Delay(CheckpointEvery);
            }
        }
        finally { c?.Dispose(); }
    }

    void Drop()
    {
        if (connection == null) return;
        Database.DropCommands(connection);
        connection.Dispose();
        connection = null;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        committed.Writer.TryComplete();
        await checkpoints;
        Drop();
    }
}
