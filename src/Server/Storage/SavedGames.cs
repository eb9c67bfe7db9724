using System.Data.Common;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Server.Storage;

public sealed record SavedVersion(string Slot, long Version, byte[] Data, long PlayedMs, string Description);

public sealed record CommitResult(SavedVersion Current, string Outcome);

/// <summary>A base version the slot never had: the client is confused, and nothing is written.</summary>
public sealed class VersionAheadException(long baseVersion, long current)
    : Exception($"base version {baseVersion} is ahead of the slot's version {current}");

/// <summary>
/// Saved games: one current version per player and slot, and every version that lost a conflict kept beside it.
/// </summary>
public sealed class SavedGames(Database db, TimeProvider time, Quotas quotas)
{
    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<SavedVersion> OpenAsync(string player, string slot)
    {
        await using var c = await db.OpenAsync();
        return await CurrentAsync(c, null, player, slot) ?? new SavedVersion(slot, 0, [], 0, "");
    }

    /// <summary>
    /// Writes a version opened at <paramref name="baseVersion"/>. When another commit came first, the longer
    /// played time decides which is current, and the other is kept in the conflict table; nothing is dropped.
    /// </summary>
    public async Task<CommitResult> CommitAsync(string player, string slot, long baseVersion, byte[] data, long playedMs, string description)
    {
        await using var c = await db.OpenAsync();
        await using var tx = await Database.BeginAsync(c);
        await Quotas.HoldPlayerAsync(c, tx, player);
        var incoming = new SavedVersion(slot, baseVersion + 1, data, playedMs, description);

        // The usual case in one statement: the slot is still at the version it was opened at.
        int n = baseVersion == 0
            ? await Database.ExecAsync(c, tx, """
                INSERT INTO saved_games (player_id, slot, version, data, played_ms, description, modified_at)
                VALUES (@p, @s, 1, @d, @ms, @desc, @at) ON CONFLICT (player_id, slot) DO NOTHING
                """, Args(player, incoming))
            : await Database.ExecAsync(c, tx, """
                UPDATE saved_games SET version = @v, data = @d, played_ms = @ms, description = @desc, modified_at = @at
                WHERE player_id = @p AND slot = @s AND version = @base
                """, [.. Args(player, incoming), ("@base", baseVersion)]);
        if (n == 1)
        {
            await quotas.CheckAsync(c, tx, player);
            await tx.CommitAsync();
            return new CommitResult(incoming, CommitOutcome.Written);
        }

        // Another commit came first. Touching the row holds it until this transaction ends (PostgreSQL's row
        // lock; SQLite holds the whole file already), so what is read next stays current while it is decided.
        if (await Database.ExecAsync(c, tx, "UPDATE saved_games SET version = version WHERE player_id = @p AND slot = @s", ("@p", player), ("@s", slot)) == 0)
            throw new VersionAheadException(baseVersion, 0);
        var current = (await CurrentAsync(c, tx, player, slot))!;
        if (baseVersion > current.Version) throw new VersionAheadException(baseVersion, current.Version);

        CommitResult result;
        if (playedMs > current.PlayedMs)
        {
            var won = incoming with { Version = current.Version + 1 };
            await Database.ExecAsync(c, tx, """
                UPDATE saved_games SET version = @v, data = @d, played_ms = @ms, description = @desc, modified_at = @at
                WHERE player_id = @p AND slot = @s
                """, Args(player, won));
            await KeepAsideAsync(c, tx, player, current, baseVersion: current.Version, keptVersion: won.Version);
            result = new CommitResult(won, CommitOutcome.Won);
        }
        else
        {
            await KeepAsideAsync(c, tx, player, incoming, baseVersion, keptVersion: current.Version);
            result = new CommitResult(current, CommitOutcome.Kept);
        }
        await quotas.TrimKeptAsync(c, tx, player, slot);
        await quotas.CheckAsync(c, tx, player);
        await tx.CommitAsync();
        return result;
    }

    /// <summary>The versions kept aside for a slot, oldest first.</summary>
    public async Task<IReadOnlyList<SavedVersion>> ConflictsAsync(string player, string slot)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, """
            SELECT base_version, data, played_ms, description FROM saved_game_conflicts WHERE player_id = @p AND slot = @s ORDER BY id
            """, ("@p", player), ("@s", slot));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<SavedVersion>();
        while (await r.ReadAsync()) list.Add(new SavedVersion(slot, r.GetInt64(0), (byte[])r.GetValue(1), r.GetInt64(2), r.GetString(3)));
        return list;
    }

    (string, object?)[] Args(string player, SavedVersion v) =>
        [("@p", player), ("@s", v.Slot), ("@v", v.Version), ("@d", v.Data), ("@ms", v.PlayedMs), ("@desc", v.Description), ("@at", Now)];

    static async Task<SavedVersion?> CurrentAsync(DbConnection c, DbTransaction? tx, string player, string slot)
    {
        await using var cmd = Database.Command(c, tx, "SELECT version, data, played_ms, description FROM saved_games WHERE player_id = @p AND slot = @s",
            ("@p", player), ("@s", slot));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new SavedVersion(slot, r.GetInt64(0), (byte[])r.GetValue(1), r.GetInt64(2), r.GetString(3));
    }

    Task<int> KeepAsideAsync(DbConnection c, DbTransaction tx, string player, SavedVersion v, long baseVersion, long keptVersion) =>
        Database.ExecAsync(c, tx, """
            INSERT INTO saved_game_conflicts (player_id, slot, base_version, kept_version, data, played_ms, description, at)
            VALUES (@p, @s, @base, @kept, @d, @ms, @desc, @at)
            """, ("@p", player), ("@s", v.Slot), ("@base", baseVersion), ("@kept", keptVersion), ("@d", v.Data),
            ("@ms", v.PlayedMs), ("@desc", v.Description), ("@at", Now));
}
