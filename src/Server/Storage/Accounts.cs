using System.Data.Common;
using System.Security.Cryptography;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;

namespace BibleQuiz.Server.Storage;

public sealed record Player(string Id, string Name);

/// <summary>A token just issued: the secret goes to the client once; the database keeps only its hash.</summary>
public sealed record IssuedToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>Players (name and password hash) and their bearer tokens.</summary>
public sealed class Accounts(PasswordQueue passwords, TimeProvider time, TokenSettings tokens)
{
    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A new player, or null when the name is taken: by a name of the same <see cref="PlayerNames.Key"/>, or of
    /// the same <see cref="PlayerNames.Fold"/> (one that looks like it).
    /// </summary>
    public async Task<Player?> RegisterAsync(DbSession s, string name, string password)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(9)).ToLowerInvariant();
        var hash = await passwords.HashAsync(password);
        int n = await s.ExecAsync("""
            INSERT INTO players (id, name, name_key, name_fold, password_hash, created_at) VALUES (@id, @name, @key, @fold, @hash, @at)
            ON CONFLICT DO NOTHING
            """, ("@id", id), ("@name", name), ("@key", PlayerNames.Key(name)), ("@fold", PlayerNames.Fold(name)), ("@hash", hash), ("@at", Now));
        return n == 1 ? new Player(id, name) : null;
    }

    /// <summary>The player whose name and password these are, or null; as slow for an unknown name as for a wrong password.</summary>
    public async Task<Player?> CheckPasswordAsync(DbSession s, string name, string password)
    {
        if (await FindAsync(s, name) is not { } found)
        {
            await passwords.VerifyNothingAsync(password);
            return null;
        }
        return await passwords.VerifyAsync(password, found.hash) ? found.player : null;
    }

    /// <summary>Whether the password is the player's.</summary>
    public async Task<bool> CheckPasswordOfAsync(DbSession s, string playerId, string password)
    {
        var stored = await Database.ScalarAsync(await s.ConnectionAsync(), null, "SELECT password_hash FROM players WHERE id = @p", ("@p", playerId)) as string;
        return stored != null && await passwords.VerifyAsync(password, stored);
    }

    /// <summary>The player of a name, found as sign-in finds it (by its key), or null.</summary>
    public async Task<Player?> FindByNameAsync(DbSession s, string name) => (await FindAsync(s, name))?.player;

    static async Task<(Player player, string hash)?> FindAsync(DbSession s, string name)
    {
        await using var cmd = Database.Command(await s.ConnectionAsync(), null, "SELECT id, name, password_hash FROM players WHERE name_key = @key", ("@key", PlayerNames.Key(name)));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? (new Player(r.GetString(0), r.GetString(1)), r.GetString(2)) : null;
    }

    public async Task<Player?> FindByIdAsync(DbSession s, string playerId)
    {
        await using var cmd = Database.Command(await s.ConnectionAsync(), null, "SELECT id, name FROM players WHERE id = @p", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>A new password; every token of the player but <paramref name="keptToken"/> ends.</summary>
    public async Task ChangePasswordAsync(DbSession s, string playerId, string password, string keptToken)
    {
        var hash = await passwords.HashAsync(password);
        await s.WriteAsync(async w =>
        {
            await Database.ExecAsync(w.C, w.T, "UPDATE players SET password_hash = @h WHERE id = @p", ("@h", hash), ("@p", playerId));
            await Database.ExecAsync(w.C, w.T, "DELETE FROM tokens WHERE player_id = @p AND hash <> @kept", ("@p", playerId), ("@kept", Tokens.Hash(keptToken)));
            w.Commit();
        });
    }

    /// <summary>A new name (one a new account could take) for a player; false when another player has it or one like it.</summary>
    public Task<bool> RenameAsync(DbSession s, string playerId, string name) => s.WriteAsync(async w =>
    {
        var key = PlayerNames.Key(name);
        var fold = PlayerNames.Fold(name);
        var taken = await Database.ScalarAsync(w.C, w.T, "SELECT COUNT(*) FROM players WHERE (name_key = @k OR name_fold = @f) AND id <> @p",
            ("@k", key), ("@f", fold), ("@p", playerId));
        if (Convert.ToInt64(taken) > 0) return false;
        await Database.ExecAsync(w.C, w.T, "UPDATE players SET name = @n, name_key = @k, name_fold = @f WHERE id = @p",
            ("@n", name), ("@k", key), ("@f", fold), ("@p", playerId));
        w.Commit();
        return true;
    });

    /// <summary>A player and everything of theirs: tokens, saved games and the versions kept aside, scores (and the counts they were in).</summary>
    public Task<bool> DeleteAsync(DbSession s, string playerId) => s.WriteAsync(async w =>
    {
        // The player's row first, as a commit takes it first, so the two never wait for each other.
        if (!await Quotas.HoldPlayerAsync(w, playerId)) return false;
        await Leaderboards.RemoveAllAsync(w.C, w.T, playerId);
        foreach (var table in new[] { "tokens", "saved_game_conflicts", "saved_games" })
            await Database.ExecAsync(w.C, w.T, $"DELETE FROM {table} WHERE player_id = @p", ("@p", playerId));
        await Database.ExecAsync(w.C, w.T, "DELETE FROM players WHERE id = @p", ("@p", playerId));
        w.Commit();
        return true;
    });

    /// <summary>
    /// Folds the names of players made before the folding (name_fold NULL), oldest first: each keeps its name and
    /// its key, so it signs in as before. Where two old names fold alike, the older one holds the fold and the
    /// younger a form of it no name can have, so neither is refused and no new name like them is taken.
    /// </summary>
    public static async Task FoldNamesAsync(DbConnection c, DbTransaction tx)
    {
        var rows = new List<(string id, string name)>();
        await using (var cmd = Database.Command(c, tx, "SELECT id, name FROM players WHERE name_fold IS NULL ORDER BY created_at, id"))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetString(1)));
        foreach (var (id, name) in rows)
        {
            var fold = PlayerNames.Fold(name);
            if (Convert.ToInt64(await Database.ScalarAsync(c, tx, "SELECT COUNT(*) FROM players WHERE name_fold = @f", ("@f", fold))) > 0)
                // U+200B is dropped by the folding, so no folded name holds it.
                fold += "\u200B" + id;
            await Database.ExecAsync(c, tx, "UPDATE players SET name_fold = @f WHERE id = @p", ("@f", fold), ("@p", id));
        }
    }

    public async Task<IssuedToken> IssueTokenAsync(DbSession s, string playerId)
    {
        var token = Tokens.New();
        long now = Now;
        var expires = time.GetUtcNow() + tokens.Lifetime;
        await s.WriteAsync(async w =>
        {
            // A player's expired tokens go when a new one is made, so the table does not grow without bound.
            await Database.ExecAsync(w.C, w.T, "DELETE FROM tokens WHERE player_id = @p AND expires_at <= @now", ("@p", playerId), ("@now", now));
            await Database.ExecAsync(w.C, w.T, "INSERT INTO tokens (hash, player_id, created_at, expires_at) VALUES (@h, @p, @now, @exp)",
                ("@h", Tokens.Hash(token)), ("@p", playerId), ("@now", now), ("@exp", expires.ToUnixTimeMilliseconds()));
            w.Commit();
        });
        return new IssuedToken(token, expires);
    }

    /// <summary>The player a token belongs to while it has not expired.</summary>
    public async Task<Player?> PlayerOfTokenAsync(DbSession s, string token)
    {
        await using var cmd = Database.Command(await s.ConnectionAsync(), null, """
            SELECT p.id, p.name FROM tokens t JOIN players p ON p.id = t.player_id WHERE t.hash = @h AND t.expires_at > @now
            """, ("@h", Tokens.Hash(token)), ("@now", Now));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetString(0), r.GetString(1)) : null;
    }

    public Task RevokeAsync(DbSession s, string token) => s.ExecAsync("DELETE FROM tokens WHERE hash = @h", ("@h", Tokens.Hash(token)));

    /// <summary>Ends every token of the player.</summary>
    public Task RevokeAllAsync(DbSession s, string playerId) => s.ExecAsync("DELETE FROM tokens WHERE player_id = @p", ("@p", playerId));
}
