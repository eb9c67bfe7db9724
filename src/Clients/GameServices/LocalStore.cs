using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BibleQuiz.Clients.GameServices;

/// <summary>A profile on this device.</summary>
public sealed record Profile(string Id, string Name);

/// <summary>One version of a saved game.</summary>
public sealed record SavedVersion(string Player, string Name, long Version, byte[] Data, TimeSpan Played, string Description);

/// <summary>A leaderboard row.</summary>
public sealed record Standing(long Rank, string Name, long Score);

/// <summary>
/// The embedded game services' data: profiles, saved games with a version each, the versions that lost a
/// conflict, and best scores per board. One SQLite file; every write is one transaction, so a crash in the
/// middle of a commit leaves the previous version. Identifiers and slot names are stored as values only.
/// Safe to use from several threads and processes at once: each call opens its own connection.
/// </summary>
public sealed class LocalStore
{
    /// <summary>Each step brings the schema from the version before it; the file records how far it has come.</summary>
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE profiles (id TEXT PRIMARY KEY, name TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);
        CREATE TABLE saved_games (
            player_id TEXT NOT NULL, name TEXT NOT NULL, version INTEGER NOT NULL, data BLOB NOT NULL,
            played_ms INTEGER NOT NULL, description TEXT NOT NULL, modified_at TEXT NOT NULL,
            PRIMARY KEY (player_id, name));
        CREATE TABLE saved_game_conflicts (
            id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL, name TEXT NOT NULL,
            base_version INTEGER NOT NULL, kept_version INTEGER NOT NULL, data BLOB NOT NULL,
            played_ms INTEGER NOT NULL, description TEXT NOT NULL, at TEXT NOT NULL);
        CREATE TABLE scores (board TEXT NOT NULL, player_id TEXT NOT NULL, score INTEGER NOT NULL, at TEXT NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX scores_by_rank ON scores (board, score DESC);
        """,
    ];

    public const int SchemaVersion = 1;

    readonly string connectionString;

    public LocalStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 }.ToString();
        Migrate();
    }

    public string Path => new SqliteConnectionStringBuilder(connectionString).DataSource;

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // Several processes may share the file: readers never wait for a writer, writers wait their turn.
        Exec(c, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
        return c;
    }

    void Migrate()
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        long version = (long)Scalar(c, tx, "PRAGMA user_version")!;
        if (version > Migrations.Length) throw new InvalidDataException($"the game-services file is of a newer build (schema {version})");
        for (long v = version; v < Migrations.Length; v++) Exec(c, tx, Migrations[v]);
        Exec(c, tx, $"PRAGMA user_version = {Migrations.Length}");
        tx.Commit();
    }

    public int UserVersion()
    {
        using var c = Open();
        return (int)(long)Scalar(c, null, "PRAGMA user_version")!;
    }

    public IReadOnlyList<Profile> Profiles()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT id, name FROM profiles ORDER BY created_at DESC, name");
        using var r = cmd.ExecuteReader();
        var list = new List<Profile>();
        while (r.Read()) list.Add(new Profile(r.GetString(0), r.GetString(1)));
        return list;
    }

    /// <summary>The profile of that name, made now when there is none.</summary>
    public Profile ProfileNamed(string name)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using var find = Command(c, tx, "SELECT id FROM profiles WHERE name = $name", ("$name", name));
        if (find.ExecuteScalar() is string id) return new Profile(id, name);
        id = "local-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        Exec(c, tx, "INSERT INTO profiles (id, name, created_at) VALUES ($id, $name, $at)", ("$id", id), ("$name", name), ("$at", Now()));
        tx.Commit();
        return new Profile(id, name);
    }

    /// <summary>The current version of a saved game; version 0 with no bytes for one never written.</summary>
    public SavedVersion Open(string player, string name)
    {
        using var c = Open();
        return Current(c, null, player, name) ?? new SavedVersion(player, name, 0, [], TimeSpan.Zero, "");
    }

    /// <summary>
    /// Writes a new version of a saved game opened at <paramref name="baseVersion"/>. When another commit came
    /// first, the version with the longer played time is the current one and the other is kept in the
    /// conflict table. Returns the version that is current afterwards.
    /// </summary>
    public SavedVersion Commit(string player, string name, long baseVersion, byte[] data, TimeSpan played, string description)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        var current = Current(c, tx, player, name);
        long at = current?.Version ?? 0;
        var incoming = new SavedVersion(player, name, at + 1, data, played, description);
        SavedVersion result;
        if (current == null || at == baseVersion) result = Write(c, tx, incoming);
        else if (played > current.Played)
        {
            KeepAside(c, tx, current, baseVersion: current.Version, kept: at + 1);
            result = Write(c, tx, incoming);
        }
        else
        {
            KeepAside(c, tx, incoming, baseVersion, kept: at);
            result = current;
        }
        tx.Commit();
        return result;
    }

    public int ConflictCount(string player, string name)
    {
        using var c = Open();
        return (int)(long)Scalar(c, null, "SELECT COUNT(*) FROM saved_game_conflicts WHERE player_id = $p AND name = $n", ("$p", player), ("$n", name))!;
    }

    /// <summary>Keeps the best score per player and board.</summary>
    public void ReportScore(string board, string player, long score)
    {
        using var c = Open();
        Exec(c, null, """
            INSERT INTO scores (board, player_id, score, at) VALUES ($b, $p, $s, $at)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, at = excluded.at WHERE excluded.score > scores.score
            """, ("$b", board), ("$p", player), ("$s", score), ("$at", Now()));
    }

    /// <summary>The best <paramref name="count"/> rows, highest first; equal scores share a rank.</summary>
    public IReadOnlyList<Standing> Top(string board, int count)
    {
        using var c = Open();
        using var cmd = Command(c, null, """
            SELECT (SELECT COUNT(*) FROM scores h WHERE h.board = s.board AND h.score > s.score) + 1, p.name, s.score
            FROM scores s JOIN profiles p ON p.id = s.player_id
            WHERE s.board = $b ORDER BY s.score DESC, s.at, p.name LIMIT $n
            """, ("$b", board), ("$n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<Standing>();
        while (r.Read()) list.Add(new Standing(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>A player's rank and score on a board, or null before their first score.</summary>
    public Standing? RankOf(string board, string player)
    {
        using var c = Open();
        using var cmd = Command(c, null, """
            SELECT (SELECT COUNT(*) FROM scores h WHERE h.board = s.board AND h.score > s.score) + 1, p.name, s.score
            FROM scores s JOIN profiles p ON p.id = s.player_id WHERE s.board = $b AND s.player_id = $p
            """, ("$b", board), ("$p", player));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Standing(r.GetInt64(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    static SavedVersion? Current(SqliteConnection c, SqliteTransaction? tx, string player, string name)
    {
        using var cmd = Command(c, tx, "SELECT version, data, played_ms, description FROM saved_games WHERE player_id = $p AND name = $n",
            ("$p", player), ("$n", name));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new SavedVersion(player, name, r.GetInt64(0), (byte[])r.GetValue(1), TimeSpan.FromMilliseconds(r.GetInt64(2)), r.GetString(3));
    }

    static SavedVersion Write(SqliteConnection c, SqliteTransaction tx, SavedVersion v)
    {
        Exec(c, tx, """
            INSERT INTO saved_games (player_id, name, version, data, played_ms, description, modified_at)
            VALUES ($p, $n, $v, $d, $ms, $desc, $at)
            ON CONFLICT (player_id, name) DO UPDATE SET version = excluded.version, data = excluded.data,
                played_ms = excluded.played_ms, description = excluded.description, modified_at = excluded.modified_at
            """, ("$p", v.Player), ("$n", v.Name), ("$v", v.Version), ("$d", v.Data), ("$ms", (long)v.Played.TotalMilliseconds),
            ("$desc", v.Description), ("$at", Now()));
        return v;
    }

    static void KeepAside(SqliteConnection c, SqliteTransaction tx, SavedVersion v, long baseVersion, long kept) =>
        Exec(c, tx, """
            INSERT INTO saved_game_conflicts (player_id, name, base_version, kept_version, data, played_ms, description, at)
            VALUES ($p, $n, $base, $kept, $d, $ms, $desc, $at)
            """, ("$p", v.Player), ("$n", v.Name), ("$base", baseVersion), ("$kept", kept), ("$d", v.Data),
            ("$ms", (long)v.Played.TotalMilliseconds), ("$desc", v.Description), ("$at", Now()));

    static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }
}
