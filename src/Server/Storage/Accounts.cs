using System.Security.Cryptography;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;

namespace BibleQuiz.Server.Storage;

public sealed record Player(string Id, string Name);

/// <summary>A token just issued: the secret goes to the client once; the database keeps only its hash.</summary>
public sealed record IssuedToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>Players (name and password hash) and their bearer tokens.</summary>
public sealed class Accounts(Database db, PasswordHasher passwords, TimeProvider time, TokenSettings tokens)
{
    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new player, or null when the name (as <see cref="PlayerNames.Key"/> folds it) is taken.</summary>
    public async Task<Player?> RegisterAsync(string name, string password)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(9)).ToLowerInvariant();
        var hash = passwords.Hash(password);
        await using var c = await db.OpenAsync();
        int n = await Database.ExecAsync(c, null, """
            INSERT INTO players (id, name, name_key, password_hash, created_at) VALUES (@id, @name, @key, @hash, @at)
            ON CONFLICT (name_key) DO NOTHING
            """, ("@id", id), ("@name", name), ("@key", PlayerNames.Key(name)), ("@hash", hash), ("@at", Now));
        return n == 1 ? new Player(id, name) : null;
    }

    /// <summary>The player whose name and password these are, or null; as slow for an unknown name as for a wrong password.</summary>
    public async Task<Player?> CheckPasswordAsync(string name, string password)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, "SELECT id, name, password_hash FROM players WHERE name_key = @key", ("@key", PlayerNames.Key(name)));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
        {
            passwords.VerifyNothing(password);
            return null;
        }
        var player = new Player(r.GetString(0), r.GetString(1));
        return passwords.Verify(password, r.GetString(2)) ? player : null;
    }

    public async Task<IssuedToken> IssueTokenAsync(string playerId)
    {
        var token = Tokens.New();
        long now = Now;
        var expires = time.GetUtcNow() + tokens.Lifetime;
        await using var c = await db.OpenAsync();
        await using var tx = await Database.BeginAsync(c);
        // A player's expired tokens go when a new one is made, so the table does not grow without bound.
        await Database.ExecAsync(c, tx, "DELETE FROM tokens WHERE player_id = @p AND expires_at <= @now", ("@p", playerId), ("@now", now));
        await Database.ExecAsync(c, tx, "INSERT INTO tokens (hash, player_id, created_at, expires_at) VALUES (@h, @p, @now, @exp)",
            ("@h", Tokens.Hash(token)), ("@p", playerId), ("@now", now), ("@exp", expires.ToUnixTimeMilliseconds()));
        await tx.CommitAsync();
        return new IssuedToken(token, expires);
    }

    /// <summary>The player a token belongs to while it has not expired.</summary>
    public async Task<Player?> PlayerOfTokenAsync(string token)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, """
            SELECT p.id, p.name FROM tokens t JOIN players p ON p.id = t.player_id WHERE t.hash = @h AND t.expires_at > @now
            """, ("@h", Tokens.Hash(token)), ("@now", Now));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetString(0), r.GetString(1)) : null;
    }

    public async Task RevokeAsync(string token)
    {
        await using var c = await db.OpenAsync();
        await Database.ExecAsync(c, null, "DELETE FROM tokens WHERE hash = @h", ("@h", Tokens.Hash(token)));
    }
}
