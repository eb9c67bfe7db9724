using System.Data.Common;

namespace BibleQuiz.Server.Storage;

public sealed record Standing(long Rank, string Name, long Score);

/// <summary>
/// Best score per player and board. A rank is one more than the number of players with a better score, read
/// from <c>score_counts</c> (players per score, changed in the same transaction as the best score it counts);
/// equal scores share a rank, and the one reached first is listed first.
/// </summary>
public sealed class Leaderboards(TimeProvider time)
{
    /// <summary>Keeps the better of the player's best and this score; returns the best afterwards and its rank.</summary>
    public async Task<(long best, long rank)> ReportAsync(DbSession s, string board, string player, long score)
    {
        // A score no better than the best leaves the board as it is, and only moderation lowers a best: answered
        // from one read, with nothing to write (most games end below the player's best).
        if ((await Database.BatchAsync(await s.ConnectionAsync(), null, new Database.Statement(BestAndRankSql, ("@b", board), ("@p", player))))[0] is [var held, var heldRank]
            && held >= score)
            return (held, heldRank);
        var (best, rank) = await s.WriteAsync(w => KeepBestAsync(w, board, player, score));
        // On SQLite the rank is read beside the writer, which every write waits for, once the best is committed.
        return (best, rank ?? (await RankOfAsync(s, board, player))!.Rank);
    }

    /// <summary>
    /// The best kept in one unit, and on PostgreSQL its rank read in it too (the board as this score left it): each
    /// step one exchange with the server, whose statements go together. On SQLite the rank is left to be read
    /// after, beside the writer that every write waits for.
    /// </summary>
    async Task<(long best, long? rank)> KeepBestAsync(WriteTx w, string board, string player, long score)
    {
        var (c, tx) = (w.C, w.T);
        long at = time.GetUtcNow().ToUnixTimeMilliseconds();
        Database.Statement[] Ranked(Database.Statement[] statements) =>
            w.HoldsDatabase ? statements : [.. statements, new(RankSql, ("@b", board), ("@p", player))];
        long? Rank(long[]?[] rows) => w.HoldsDatabase ? null : rows[^1]![0];

        for (int attempt = 0; ; attempt++)
        {
            // The best read is held to the end, so it is the one this transaction replaces: PostgreSQL locks the row
            // touched; SQLite's writer holds the whole file. A score no better leaves the board as it was, so the
            // rank read with it stands.
            var rows = await Database.BatchAsync(c, tx, Ranked([w.HoldsDatabase
                ? new("SELECT score FROM scores WHERE board = @b AND player_id = @p", ("@b", board), ("@p", player))
                : new("UPDATE scores SET score = score WHERE board = @b AND player_id = @p RETURNING score", ("@b", board), ("@p", player))]));
            if (rows[0] is [var best])
            {
                if (score > best)
                    rows = await Database.BatchAsync(c, tx, Ranked([
                        new("UPDATE scores SET score = @s, at = @at WHERE board = @b AND player_id = @p RETURNING 1", ("@b", board), ("@p", player), ("@s", score), ("@at", at)),
                        .. Count(board, best, -1), .. Count(board, score, +1)]));
                w.Commit();
                return (Math.Max(best, score), Rank(rows));
            }
            // No row: a first score, unless another request makes the row at this moment; then it is read again,
            // now that it is there.
            if (await Database.ExecAsync(c, tx, "INSERT INTO scores (board, player_id, score, at) VALUES (@b, @p, @s, @at) ON CONFLICT (board, player_id) DO NOTHING",
                    ("@b", board), ("@p", player), ("@s", score), ("@at", at)) == 1)
            {
                rows = await Database.BatchAsync(c, tx, Ranked(Count(board, score, +1)));
                w.Commit();
                return (score, Rank(rows));
            }
            if (attempt >= 3) throw new InvalidOperationException("a score row neither inserted nor found");
        }
    }

    /// <summary>The statements that count a player in (+1) or out (-1) at a score.</summary>
    static Database.Statement[] Count(string board, long score, int change)
    {
        var add = new Database.Statement("""
            INSERT INTO score_counts (board, score, players) VALUES (@b, @s, @n)
            ON CONFLICT (board, score) DO UPDATE SET players = score_counts.players + excluded.players RETURNING players
            """, ("@b", board), ("@s", score), ("@n", (long)change));
        return change > 0 ? [add] : [add, new("DELETE FROM score_counts WHERE board = @b AND score = @s AND players <= 0 RETURNING 1", ("@b", board), ("@s", score))];
    }

    static async Task CountAsync(DbConnection c, DbTransaction tx, string board, long score, int change) =>
        await Database.BatchAsync(c, tx, Count(board, score, change));

    const string RankSql = """
        SELECT (SELECT COALESCE(SUM(n.players), 0) FROM score_counts n WHERE n.board = s.board AND n.score > s.score) + 1
        FROM scores s WHERE s.board = @b AND s.player_id = @p
        """;

    const string BestAndRankSql = """
        SELECT s.score, (SELECT COALESCE(SUM(n.players), 0) FROM score_counts n WHERE n.board = s.board AND n.score > s.score) + 1
        FROM scores s WHERE s.board = @b AND s.player_id = @p
        """;

    /// <summary>Takes a player's score off a board (moderation); false when there was none.</summary>
    public Task<bool> RemoveAsync(DbSession s, string board, string player) => s.WriteAsync(async w =>
    {
        bool removed = await RemoveWhereAsync(w.C, w.T, "board = @b AND player_id = @p", ("@b", board), ("@p", player)) > 0;
        w.Commit();
        return removed;
    });

    /// <summary>Takes every score of a player off every board, in the caller's transaction.</summary>
    public static Task<int> RemoveAllAsync(DbConnection c, DbTransaction tx, string player) =>
        RemoveWhereAsync(c, tx, "player_id = @p", ("@p", player));

    /// <summary>Deletes the scores the condition picks and takes each out of the count of players at its score.</summary>
    static async Task<int> RemoveWhereAsync(DbConnection c, DbTransaction tx, string where, params (string, object?)[] args)
    {
        // Touched first, so no score changes between reading it and taking it out of its count.
        await Database.ExecAsync(c, tx, $"UPDATE scores SET score = score WHERE {where}", args);
        var rows = new List<(string board, long score)>();
        await using (var cmd = Database.Command(c, tx, $"SELECT board, score FROM scores WHERE {where}", args))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetInt64(1)));
        await Database.ExecAsync(c, tx, $"DELETE FROM scores WHERE {where}", args);
        foreach (var (board, score) in rows) await CountAsync(c, tx, board, score, -1);
        return rows.Count;
    }

    /// <summary>The best <paramref name="count"/> players, highest first.</summary>
    public async Task<IReadOnlyList<Standing>> TopAsync(DbSession s, string board, int count) =>
        (await TopWithIdsAsync(s, board, count)).Select(s => new Standing(s.Rank, s.Name, s.Score)).ToList();

    public sealed record Row(long Rank, string PlayerId, string Name, long Score);

    /// <summary>The best players with their ids, for moderation.</summary>
    public async Task<IReadOnlyList<Row>> TopWithIdsAsync(DbSession s, string board, int count)
    {
        var c = await s.ConnectionAsync();
        // Every score above a row of the top is in the top, so ranking the top alone gives the board's ranks.
        await using var cmd = Database.Command(c, null, """
            SELECT RANK() OVER (ORDER BY t.score DESC), p.id, p.name, t.score
            FROM (SELECT player_id, score, at FROM scores WHERE board = @b ORDER BY score DESC, at, player_id LIMIT @n) t
            JOIN players p ON p.id = t.player_id
            ORDER BY t.score DESC, t.at, t.player_id
            """, ("@b", board), ("@n", count));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<Row>();
        while (await r.ReadAsync()) list.Add(new Row(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        return list;
    }

    /// <summary>A player's rank and best score, or null before their first score on the board.</summary>
    public async Task<Standing?> RankOfAsync(DbSession s, string board, string player) => await RankAsync(await s.ConnectionAsync(), null, board, player);

    static async Task<Standing?> RankAsync(DbConnection c, DbTransaction? tx, string board, string player)
    {
        await using var cmd = Database.Command(c, tx, """
            SELECT (SELECT COALESCE(SUM(n.players), 0) FROM score_counts n WHERE n.board = s.board AND n.score > s.score) + 1, p.name, s.score
            FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.player_id = @p
            """, ("@b", board), ("@p", player));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Standing(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetInt64(2)) : null;
    }
}
