using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Tests;

/// <summary>Where a test's server keeps its data: a fresh, empty database each time it is asked.</summary>
public interface IDatabases
{
    string NewDatabase();
}

public sealed class SqliteDatabases : IDatabases, IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-server-").FullName;
    int n;

    public string NewDatabase() => $"Data Source={Path.Combine(dir, $"db{Interlocked.Increment(ref n)}.db")}";

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One throw-away cluster for every PostgreSQL test class, a database for each server.</summary>
public sealed class PostgresDatabases : IDatabases, IDisposable
{
    readonly TempPostgres cluster = new();
    public string NewDatabase() => cluster.CreateDatabase();

    /// <summary>Runs a statement on the cluster's own database, as its administrator.</summary>
    public void Admin(string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(cluster.ConnectionString("postgres"));
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => cluster.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresDatabases>
{
    public const string Name = "PostgreSQL";
}

/// <summary>Everything the database holds, as one comparable text: what a refused request must leave as it was.</summary>
public static class DbSnapshot
{
    static readonly string[] Tables =
    [
        "SELECT id, name, name_key, password_hash FROM players ORDER BY id",
        "SELECT hash, player_id, expires_at FROM tokens ORDER BY hash",
        "SELECT player_id, slot, version, data, played_ms, description FROM saved_games ORDER BY player_id, slot",
        "SELECT player_id, slot, base_version, kept_version, data, played_ms FROM saved_game_conflicts ORDER BY id",
        "SELECT board, player_id, score FROM scores ORDER BY board, player_id",
    ];

    /// <summary>Each table's row count and a digest of its rows: equal before and after means nothing was written.</summary>
    public static async Task<string> TakeAsync(Database db)
    {
        var text = new StringBuilder();
        foreach (var (table, rows, values) in await ReadAsync(db))
            text.Append(table).Append(": ").Append(rows).Append(' ')
                .Append(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(values)))[..16]).Append('\n');
        return text.ToString();
    }

    /// <summary>Boards and scores where the players counted at a score are not the players holding it: 0 when the counts are right.</summary>
    public static async Task<long> CountsThatDisagreeAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        return Convert.ToInt64(await Database.ScalarAsync(c, null, """
            SELECT COUNT(*) FROM score_counts n FULL OUTER JOIN (SELECT board, score, COUNT(*) AS players FROM scores GROUP BY board, score) s
                ON s.board = n.board AND s.score = n.score
            WHERE n.players IS NULL OR s.players IS NULL OR n.players <> s.players
            """));
    }

    /// <summary>Every value in the tables as text, to look for what must never be stored.</summary>
    public static async Task<string> DumpAsync(Database db) =>
        string.Concat((await ReadAsync(db)).Select(t => t.table + ":\n" + t.values));

    static async Task<List<(string table, int rows, string values)>> ReadAsync(Database db)
    {
        var tables = new List<(string, int, string)>();
        await using var c = await db.OpenAsync();
        foreach (var sql in Tables)
        {
            await using var cmd = Database.Command(c, null, sql);
            await using var r = await cmd.ExecuteReaderAsync();
            int rows = 0;
            var values = new StringBuilder();
            while (await r.ReadAsync())
            {
                rows++;
                for (int i = 0; i < r.FieldCount; i++) values.Append(Value(r, i)).Append('|');
                values.Append('\n');
            }
            tables.Add((sql.Split(" FROM ")[1].Split(' ')[0], rows, values.ToString()));
        }
        return tables;
    }

    static string Value(DbDataReader r, int i) => r.GetValue(i) switch
    {
        byte[] b => Convert.ToHexString(b),
        var v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
