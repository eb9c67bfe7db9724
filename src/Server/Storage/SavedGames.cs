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
public sealed class SavedGames(TimeProvider time, Quotas quotas)
{
    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The current version, or version 0 with no bytes; opened to save over it, without its bytes.</summary>
    public async Task<SavedVersion> OpenAsync(DbSession s, string player, string slot, bool withData = true) =>
        await CurrentAsync(await s.ConnectionAsync(), null, player, slot, withData) ?? new SavedVersion(slot, SavedGameRule.Unwritten, [], 0, "");

    /// <summary>
    /// Writes a version opened at <paramref name="baseVersion"/>, as <see cref="SavedGameRule"/> decides: when
    /// another commit came first, the longer played time is current and the other is kept in the conflict table;
    /// nothing is dropped.
    /// </summary>
    public async Task<CommitResult> CommitAsync(DbSession s, string player, string slot, long baseVersion, byte[] data, long playedMs, string description)
    {
        // Most commits find the slot still at the version they were opened at and the player within its bounds:
        // what the rule decides for that case is written in one statement, on the condition that both hold. On
        // PostgreSQL the player's row is held first in the same unit, so two commits of one player count their
        // bytes one after the other, and the two go with their commit as one exchange.
        if (SavedGameRule.Commit(baseVersion, 0, baseVersion, playedMs) is { } atBase)
        {
            var next = new SavedVersion(slot, atBase.Version, data, playedMs, description);
            var (within, bounds) = quotas.WithinBounds(newSlot: baseVersion == SavedGameRule.Unwritten);
            var write = baseVersion == SavedGameRule.Unwritten
                ? new Database.Statement($"""
                    INSERT INTO saved_games (player_id, slot, version, data, played_ms, description, modified_at)
                    SELECT @p, @s, @v, @d, @ms, @desc, @at WHERE {within} ON CONFLICT (player_id, slot) DO NOTHING RETURNING 1
                    """, [.. Args(player, next), .. bounds])
                : new Database.Statement($"""
                    UPDATE saved_games SET version = @v, data = @d, played_ms = @ms, description = @desc, modified_at = @at
                    WHERE player_id = @p AND slot = @s AND version = @base AND {within} RETURNING 1
                    """, [.. Args(player, next), ("@base", baseVersion), .. bounds]);
            var rows = s.HoldsDatabase ? await s.WriteBatchAsync(write) : await s.WriteBatchAsync(Quotas.HoldPlayer(false, player), write);
            if (rows[^1] != null) return new CommitResult(next, atBase.Outcome);
        }
        // Another commit came first, or the write would take the player past a bound: decided in a transaction.
        while (true)
        {
            if (await s.WriteAsync(w => DecideAsync(w, player, slot, baseVersion, data, playedMs, description)) is { } done) return done;
        }
    }

    async Task<CommitResult?> DecideAsync(WriteTx w, string player, string slot, long baseVersion, byte[] data, long playedMs, string description)
    {
        var (c, tx) = (w.C, w.T);
        await Quotas.HoldPlayerAsync(w, player);
        // Touching the row holds it until this transaction ends (PostgreSQL's row lock; SQLite holds the whole
        // file already), so what is read next stays current while it is decided.
        await Database.ExecAsync(c, tx, "UPDATE saved_games SET version = version WHERE player_id = @p AND slot = @s", ("@p", player), ("@s", slot));
        var current = await CurrentAsync(c, tx, player, slot, withData: false);
        var decision = SavedGameRule.Commit(current?.Version ?? SavedGameRule.Unwritten, current?.PlayedMs ?? 0, baseVersion, playedMs)
            ?? throw new VersionAheadException(baseVersion, current?.Version ?? SavedGameRule.Unwritten);
        var incoming = new SavedVersion(slot, decision.Version, data, playedMs, description);
        if (current == null)
        {
            // An empty slot's first version, which the write above left undone for a bound (or whose row went
            // before it could be held): written and counted here, so that a bound passed says which.
            var rows = await Database.BatchAsync(c, tx, new Database.Statement("""
                INSERT INTO saved_games (player_id, slot, version, data, played_ms, description, modified_at)
                VALUES (@p, @s, @v, @d, @ms, @desc, @at) ON CONFLICT (player_id, slot) DO NOTHING RETURNING 1
                """, Args(player, incoming)), Quotas.Usage(player));
            // Another commit's first version came between: decided again from the start.
            if (rows[0] == null) return null;
            quotas.Check(rows[1]!);
            w.Commit();
            return new CommitResult(incoming, decision.Outcome);
        }
        if (decision.Aside == KeptAside.Incoming)
        {
            await KeepAsideAsync(c, tx, player, incoming, decision.AsideBase, keptVersion: current.Version);
            await quotas.TrimKeptAsync(c, tx, player, slot);
            await quotas.CheckAsync(c, tx, player);
            w.Commit();
            return new CommitResult(current, decision.Outcome);
        }
        // The bytes of the version displaced are read only when it is kept aside.
        if (decision.Aside == KeptAside.Current)
            await KeepAsideAsync(c, tx, player, (await CurrentAsync(c, tx, player, slot, withData: true))!, decision.AsideBase, keptVersion: incoming.Version);
        await Database.ExecAsync(c, tx, """
            UPDATE saved_games SET version = @v, data = @d, played_ms = @ms, description = @desc, modified_at = @at
            WHERE player_id = @p AND slot = @s
            """, Args(player, incoming));
        await quotas.TrimKeptAsync(c, tx, player, slot);
        await quotas.CheckAsync(c, tx, player);
        w.Commit();
        return new CommitResult(incoming, decision.Outcome);
    }

    /// <summary>The versions kept aside for a slot, oldest first.</summary>
    public async Task<IReadOnlyList<SavedVersion>> ConflictsAsync(DbSession s, string player, string slot)
    {
        await using var cmd = Database.Command(await s.ConnectionAsync(), null, """
            SELECT base_version, data, played_ms, description FROM saved_game_conflicts WHERE player_id = @p AND slot = @s ORDER BY id
            """, ("@p", player), ("@s", slot));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<SavedVersion>();
        while (await r.ReadAsync()) list.Add(new SavedVersion(slot, r.GetInt64(0), (byte[])r.GetValue(1), r.GetInt64(2), r.GetString(3)));
        return list;
    }

    (string, object?)[] Args(string player, SavedVersion v) =>
        [("@p", player), ("@s", v.Slot), ("@v", v.Version), ("@d", v.Data), ("@ms", v.PlayedMs), ("@desc", v.Description), ("@at", Now)];

    static async Task<SavedVersion?> CurrentAsync(DbConnection c, DbTransaction? tx, string player, string slot, bool withData)
    {
        await using var cmd = Database.Command(c, tx,
            $"SELECT version, {(withData ? "data" : "NULL")}, played_ms, description FROM saved_games WHERE player_id = @p AND slot = @s",
            ("@p", player), ("@s", slot));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new SavedVersion(slot, r.GetInt64(0), withData ? (byte[])r.GetValue(1) : [], r.GetInt64(2), r.GetString(3));
    }

    Task<int> KeepAsideAsync(DbConnection c, DbTransaction tx, string player, SavedVersion v, long baseVersion, long keptVersion) =>
        Database.ExecAsync(c, tx, """
            INSERT INTO saved_game_conflicts (player_id, slot, base_version, kept_version, data, played_ms, description, at)
            VALUES (@p, @s, @base, @kept, @d, @ms, @desc, @at)
            """, ("@p", player), ("@s", v.Slot), ("@base", baseVersion), ("@kept", keptVersion), ("@d", v.Data),
            ("@ms", v.PlayedMs), ("@desc", v.Description), ("@at", Now));
}
