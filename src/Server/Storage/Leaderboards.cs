namespace BibleQuiz.Server.Storage;

public sealed record Standing(long Rank, string Name, long Score);

/// <summary>
/// Best score per player and board. A rank is one more than the number of better scores, counted on the
/// index <c>(board, score DESC, ...)</c>; equal scores share a rank, and the one reached first is listed first.
/// </summary>
public sealed class Leaderboards(Database db, TimeProvider time)
{
    /// <summary>Keeps the better of the player's best and this score; returns the best afterwards.</summary>
    public async Task<long> ReportAsync(string board, string player, long score)
    {
        await using var c = await db.OpenAsync();
        await Database.ExecAsync(c, null, """
            INSERT INTO scores (board, player_id, score, at) VALUES (@b, @p, @s, @at)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, at = excluded.at WHERE excluded.score > scores.score
            """, ("@b", board), ("@p", player), ("@s", score), ("@at", time.GetUtcNow().ToUnixTimeMilliseconds()));
        return Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT score FROM scores WHERE board = @b AND player_id = @p", ("@b", board), ("@p", player)));
    }

    /// <summary>The best <paramref name="count"/> players, highest first.</summary>
    public async Task<IReadOnlyList<Standing>> TopAsync(string board, int count)
    {
        await using var c = await db.OpenAsync();
        // Every score above a row of the top is in the top, so ranking the top alone gives the board's ranks.
        await using var cmd = Database.Command(c, null, """
            SELECT RANK() OVER (ORDER BY t.score DESC), p.name, t.score
            FROM (SELECT player_id, score, at FROM scores WHERE board = @b ORDER BY score DESC, at, player_id LIMIT @n) t
            JOIN players p ON p.id = t.player_id
            ORDER BY t.score DESC, t.at, t.player_id
            """, ("@b", board), ("@n", count));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<Standing>();
        while (await r.ReadAsync()) list.Add(new Standing(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>A player's rank and best score, or null before their first score on the board.</summary>
    public async Task<Standing?> RankOfAsync(string board, string player)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, """
            SELECT (SELECT COUNT(*) FROM scores h WHERE h.board = s.board AND h.score > s.score) + 1, p.name, s.score
            FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.player_id = @p
            """, ("@b", board), ("@p", player));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Standing(r.GetInt64(0), r.GetString(1), r.GetInt64(2)) : null;
    }
}
