using System.Data;
using System.Data.Common;

namespace BibleQuiz.Server.Storage;

/// <summary>
/// One request's use of the database: one connection, opened at its first use and closed with the request, which
/// the token check and the endpoint share (outside a request, one operation's). Its writes are units of
/// <see cref="WriteAsync{T}"/>: on PostgreSQL transactions on that same connection; on SQLite they go to the
/// database's one writer, so no two connections ever wait for the file's write lock.
/// </summary>
public sealed class DbSession(Database db) : IAsyncDisposable
{
    DbConnection? connection;

    public Dialect Dialect => db.Dialect;

    /// <summary>This session's connection, for reads (and on PostgreSQL for its writes' transactions).</summary>
    public async ValueTask<DbConnection> ConnectionAsync() => connection ??= await db.OpenAsync();

    /// <summary>
    /// Runs <paramref name="work"/> as one unit of writes. What it did is kept only when it called
    /// <see cref="WriteTx.Commit"/> and returned; an exception or a return without it leaves nothing. This returns
    /// once what was kept is committed, after the unit's <see cref="WriteTx.AfterCommit"/> actions have run.
    /// The work must do nothing but the database's work: on SQLite every other write waits while it runs.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<WriteTx, Task<T>> work)
    {
        if (db.Writer is { } writer) return await writer.RunAsync(work);
        var c = await ConnectionAsync();
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        var unit = new WriteTx(c, tx, holdsDatabase: false);
        var result = await work(unit);
        if (unit.Committed)
        {
            await tx.CommitAsync();
            unit.RunAfterCommit();
        }
        return result;
    }

    public Task WriteAsync(Func<WriteTx, Task> work) => WriteAsync(async w =>
    {
        await work(w);
        return true;
    });

    /// <summary>
    /// Statements with no decision between them, as one unit that keeps all they do, each giving its row as
    /// <see cref="Database.BatchAsync"/> does. On PostgreSQL they go with their commit as one exchange (a batch
    /// outside a transaction is one of its own: all of it or nothing); on SQLite they are a unit of the writer.
    /// </summary>
    public async Task<long[]?[]> WriteBatchAsync(params Database.Statement[] statements)
    {
        if (db.Writer != null) return await WriteAsync(async w =>
        {
            var rows = await Database.BatchAsync(w.C, w.T, statements);
            w.Commit();
            return rows;
        });
        return await Database.BatchAsync(await ConnectionAsync(), null, statements);
    }

    /// <summary>Whether a unit of writes holds the whole database while it runs (SQLite's writer), as <see cref="WriteTx.HoldsDatabase"/>.</summary>
    public bool HoldsDatabase => db.Writer != null;

    /// <summary>One statement as a unit of its own, committed; the rows it changed.</summary>
    public Task<int> ExecAsync(string sql, params (string, object?)[] args) => WriteAsync(async w =>
    {
        int n = await Database.ExecAsync(w.C, w.T, sql, args);
        w.Commit();
        return n;
    });

    public async ValueTask DisposeAsync()
    {
        if (connection == null) return;
        var c = connection;
        connection = null;
        await c.DisposeAsync();
    }
}

/// <summary>
/// A unit of writes: its statements go on <see cref="C"/> in <see cref="T"/>. On SQLite the transaction is the
/// writer's, shared with the units committed beside it, and this unit is a savepoint within it.
/// </summary>
public sealed class WriteTx(DbConnection c, DbTransaction tx, bool holdsDatabase)
{
    List<Action>? after;

    public DbConnection C => c;
    public DbTransaction T => tx;

    /// <summary>
    /// True on SQLite: the writer holds the whole database, so no other write comes between this unit's reads and
    /// writes. On PostgreSQL a unit holds a row it must keep by touching it (an UPDATE), which locks it.
    /// </summary>
    public bool HoldsDatabase => holdsDatabase;

    /// <summary>Whether the unit's changes are to be kept.</summary>
    public bool Committed { get; private set; }

    /// <summary>Keeps the unit's changes: they are committed when its work returns.</summary>
    public void Commit() => Committed = true;

    /// <summary>Runs once the unit's changes are committed, in the order units commit; never when they are not. It must not block.</summary>
    public void AfterCommit(Action action) => (after ??= []).Add(action);

    internal void RunAfterCommit()
    {
        if (after == null) return;
        foreach (var a in after) a();
    }
}
