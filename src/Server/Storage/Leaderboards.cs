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
    /// <summary>Keeps the better of the player's best and this score; returns the best afterwards.</summary>
    public Task<long> ReportAsync(DbSession s, string board, string player, long score) => s.WriteAsync(async w =>
    {
        var (c, tx) = (w.C, w.T);
        long at = time.GetUtcNow().ToUnixTimeMilliseconds();
        long best;
        for (int attempt = 0; ; attempt++)
        {
            // Touching the row holds it to the end (PostgreSQL's row lock; SQLite holds the file), so the best
            // read next is the one this transaction replaces. No row: a first score, unless another request
            // makes the row at this moment; then the row is touched again, now that it is there.
            if (await Database.ExecAsync(c, tx, "UPDATE scores SET score = score WHERE board = @b AND player_id = @p", ("@b", board), ("@p", player)) == 0)
            {
                if (await Database.ExecAsync(c, tx, "INSERT INTO scores (board, player_id, score, at) VALUES (@b, @p, @s, @at) ON CONFLICT (board, player_id) DO NOTHING",
                        ("@b", board), ("@p", player), ("@s", score), ("@at", at)) == 1)
                {
                    await CountAsync(c, tx, board, score, +1);
                    best = score;
                    break;
                }
                if (attempt < 3) continue;
                throw new InvalidOperationException("a score row neither inserted nor found");
            }
            best = Convert.ToInt64(await Database.ScalarAsync(c, tx, "SELECT score FROM scores WHERE board = @b AND player_id = @p", ("@b", board), ("@p", player)));
            if (score > best)
            {
                await Database.ExecAsync(c, tx, "UPDATE scores SET score = @s, at = @at WHERE board = @b AND player_id = @p",
                    ("@b", board), ("@p", player), ("@s", score), ("@at", at));
                await CountAsync(c, tx, board, best, -1);
                await CountAsync(c, tx, board, score, +1);
                best = score;
            }
            break;
        }
        w.Commit();
        return best;
    });

    static async Task CountAsync(DbConnection c, DbTransaction tx, string board, long score, int change)
    {
        await Database.ExecAsync(c, tx, """
            INSERT INTO score_counts (board, score, players) VALUES (@b, @s, @n)
            ON CONFLICT (board, score) DO UPDATE SET players = score_counts.players + excluded.players
            """, ("@b", board), ("@s", score), ("@n", (long)change));
        if (change < 0) await Database.ExecAsync(c, tx, "DELETE FROM score_counts WHERE board = @b AND score = @s AND players <= 0", ("@b", board), ("@s", score));
    }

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
    public async Task<Standing?> RankOfAsync(DbSession s, string board, string player)
    {
        await using var cmd = Database.Command(await s.ConnectionAsync(), null, """
            SELECT (SELECT COALESCE(SUM(n.players), 0) FROM score_counts n WHERE n.board = s.board AND n.score > s.score) + 1, p.name, s.score
            FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.player_id = @p
            """, ("@b", board), ("@p", player));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Standing(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetInt64(2)) : null;
    }
}
