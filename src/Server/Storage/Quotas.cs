using System.Data.Common;

namespace BibleQuiz.Server.Storage;

/// <summary>A commit that would take a player past a storage bound: nothing of it is written.</summary>
public sealed class QuotaExceededException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}

/// <summary>
/// The bounds of what one player keeps, checked inside a commit's transaction after its writes, so a commit
/// over a bound is rolled back whole. The player's row is taken first, so two commits of one player (on two
/// slots, through two instances) are counted one after the other.
/// </summary>
public sealed class Quotas(ServerSettings settings)
{
    StorageLimits Limits => settings.Storage;

    /// <summary>Takes the player's row to the end of the unit (SQLite's writer holds it already); false when there is no such player.</summary>
    public static async Task<bool> HoldPlayerAsync(WriteTx w, string player) => (await Database.BatchAsync(w.C, w.T, HoldPlayer(w, player)))[0] != null;

    /// <summary>The statement that takes the player's row: a row back when there is such a player.</summary>
    public static Database.Statement HoldPlayer(WriteTx w, string player) => HoldPlayer(w.HoldsDatabase, player);

    public static Database.Statement HoldPlayer(bool holdsDatabase, string player) => holdsDatabase
        ? new("SELECT 1 FROM players WHERE id = @p", ("@p", player))
        : new("UPDATE players SET created_at = created_at WHERE id = @p RETURNING 1", ("@p", player));

    /// <summary>What the player keeps: its slots, and the bytes of its saved games current and kept aside.</summary>
    public static Database.Statement Usage(string player) => new("""
        SELECT (SELECT COUNT(*) FROM saved_games WHERE player_id = @p),
               (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_games WHERE player_id = @p)
             + (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_game_conflicts WHERE player_id = @p)
        """, ("@p", player));

    /// <summary>
    /// A condition for a write of <c>@d</c> into slot <c>@s</c> of player <c>@p</c>: the player stays within both
    /// bounds once it is written, counted as <see cref="Usage"/> and <see cref="Check"/> count them.
    /// </summary>
    /// <param name="newSlot">The write adds the slot.</param>
    public (string Sql, (string, object?)[] Args) WithinBounds(bool newSlot) => ($"""
        (SELECT COUNT(*) FROM saved_games WHERE player_id = @p) {(newSlot ? "<" : "<=")} @slots
        AND (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_games WHERE player_id = @p AND slot <> @s)
          + (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_game_conflicts WHERE player_id = @p) + LENGTH(@d) <= @bytes
        """, [("@slots", (long)Limits.SlotsPerPlayer), ("@bytes", Limits.BytesPerPlayer)]);

    /// <summary>Keeps the latest versions kept aside for the slot and deletes the older ones.</summary>
    public Task TrimKeptAsync(DbConnection c, DbTransaction tx, string player, string slot) =>
        Database.ExecAsync(c, tx, """
            DELETE FROM saved_game_conflicts WHERE player_id = @p AND slot = @s AND id NOT IN
                (SELECT id FROM saved_game_conflicts WHERE player_id = @p AND slot = @s ORDER BY id DESC LIMIT @keep)
            """, ("@p", player), ("@s", slot), ("@keep", (long)Limits.KeptVersionsPerSlot));

    /// <exception cref="QuotaExceededException">Too many slots (409 <c>slot-limit</c>) or bytes (413 <c>storage-full</c>).</exception>
    public async Task CheckAsync(DbConnection c, DbTransaction tx, string player) => Check((await Database.BatchAsync(c, tx, Usage(player)))[0]!);

    /// <summary>Checks what <see cref="Usage"/> found, after the unit's writes.</summary>
    /// <exception cref="QuotaExceededException">Too many slots (409 <c>slot-limit</c>) or bytes (413 <c>storage-full</c>).</exception>
    public void Check(long[] used)
    {
        if (used[0] > Limits.SlotsPerPlayer)
            throw new QuotaExceededException(StatusCodes.Status409Conflict, "slot-limit", $"A player keeps at most {Limits.SlotsPerPlayer} saved-game slots");
        if (used[1] > Limits.BytesPerPlayer)
            throw new QuotaExceededException(StatusCodes.Status413RequestEntityTooLarge, "storage-full", $"A player keeps at most {Limits.BytesPerPlayer} bytes of saved games");
    }
}
