using System.Globalization;
using BibleQuiz.GameServices.Protocol;
using Microsoft.Data.Sqlite;

namespace BibleQuiz.Clients.GameServices;

/// <summary>A profile on this device.</summary>
public sealed record Profile(string Id, string Name);

/// <summary>One version of a saved game; opened to save over it, without its bytes (empty).</summary>
public sealed record SavedVersion(string Player, string Name, long Version, byte[] Data, TimeSpan Played, string Description);

/// <summary>How a commit ended (<see cref="CommitOutcome"/>) and the version current afterwards.</summary>
public sealed record LocalCommit(SavedVersion Current, string Outcome);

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

    /// <summary>How long a call waits for another process's write to end before it fails.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Opens the file, making it or bringing its schema up to date; throws when it is locked, damaged or of a newer build.</summary>
    public LocalStore(string path, TimeSpan? busyTimeout = null)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
            DefaultTimeout = (int)Math.Ceiling((busyTimeout ?? DefaultBusyTimeout).TotalSeconds),
        }.ToString();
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

    /// <summary>The profile of that identifier, or null when there is none (any more).</summary>
    public Profile? ProfileById(string id)
    {
        using var c = Open();
        using var find = Command(c, null, "SELECT name FROM profiles WHERE id = $id", ("$id", id));
        return find.ExecuteScalar() is string name ? new Profile(id, name) : null;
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

    /// <summary>The current version of a saved game; version 0 with no bytes for one never written. Opened to save over it, without its bytes.</summary>
    public SavedVersion Open(string player, string name, bool withData = true)
    {
        using var c = Open();
        return Current(c, null, player, name, withData) ?? new SavedVersion(player, name, SavedGameRule.Unwritten, [], TimeSpan.Zero, "");
    }

    /// <summary>
    /// Writes a new version of a saved game opened at <paramref name="baseVersion"/>, as <see cref="SavedGameRule"/>
    /// decides: when another commit came first, the longer played time is current and the other is kept in the
    /// conflict table. Null, and nothing written, for a base the slot never had.
    /// </summary>
    public LocalCommit? Commit(string player, string name, long baseVersion, byte[] data, TimeSpan played, string description)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        var current = Current(c, tx, player, name, withData: true);
        var decision = SavedGameRule.Commit(current?.Version ?? SavedGameRule.Unwritten, Ms(current?.Played ?? TimeSpan.Zero), baseVersion, Ms(played));
        if (decision == null) return null;
        var incoming = new SavedVersion(player, name, decision.Version, data, played, description);
        switch (decision.Aside)
        {
            case KeptAside.Incoming:
                KeepAside(c, tx, incoming, decision.AsideBase, kept: decision.Version);
                break;
            case KeptAside.Current:
                KeepAside(c, tx, current!, decision.AsideBase, kept: decision.Version);
                Write(c, tx, incoming);
                break;
            default:
                Write(c, tx, incoming);
                break;
        }
        tx.Commit();
        return new LocalCommit(decision.Aside == KeptAside.Incoming ? current! : incoming, decision.Outcome);
    }

    static long Ms(TimeSpan t) => (long)t.TotalMilliseconds;

    /// <summary>The bytes of every version kept aside for a saved game, oldest first.</summary>
    public IReadOnlyList<byte[]> Conflicts(string player, string name)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT data FROM saved_game_conflicts WHERE player_id = $p AND name = $n ORDER BY id", ("$p", player), ("$n", name));
        using var r = cmd.ExecuteReader();
        var list = new List<byte[]>();
        while (r.Read()) list.Add((byte[])r.GetValue(0));
        return list;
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

    /// <summary>A played time past the bound (a damaged row) makes the slot unusable here rather than a time no span can hold.</summary>
    static SavedVersion? Current(SqliteConnection c, SqliteTransaction? tx, string player, string name, bool withData)
    {
        using var cmd = Command(c, tx, $"SELECT version, {(withData ? "data" : "NULL")}, played_ms, description FROM saved_games WHERE player_id = $p AND name = $n",
            ("$p", player), ("$n", name));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        long ms = r.GetInt64(2);
        if (ms is < 0 or > Limits.MaxPlayedMs) throw new InvalidDataException($"the saved game's played time ({ms} ms) is out of range");
        return new SavedVersion(player, name, r.GetInt64(0), withData ? (byte[])r.GetValue(1) : [], TimeSpan.FromMilliseconds(ms), r.GetString(3));
    }

    static void Write(SqliteConnection c, SqliteTransaction tx, SavedVersion v)
    {
        Exec(c, tx, """
            INSERT INTO saved_games (player_id, name, version, data, played_ms, description, modified_at)
            VALUES ($p, $n, $v, $d, $ms, $desc, $at)
            ON CONFLICT (player_id, name) DO UPDATE SET version = excluded.version, data = excluded.data,
                played_ms = excluded.played_ms, description = excluded.description, modified_at = excluded.modified_at
            """, ("$p", v.Player), ("$n", v.Name), ("$v", v.Version), ("$d", v.Data), ("$ms", (long)v.Played.TotalMilliseconds),
            ("$desc", v.Description), ("$at", Now()));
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
