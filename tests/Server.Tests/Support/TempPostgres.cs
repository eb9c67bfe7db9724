using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster on a free loopback port, made with Debian's initdb and pg_ctl from
/// /usr/lib/postgresql/*/bin. PostgreSQL will not run as root, so as root the cluster belongs to the
/// <c>postgres</c> user the package made and its programs run through runuser. It listens on 127.0.0.1
/// only, with a random password, and is stopped and deleted on dispose.
/// </summary>
public sealed class TempPostgres : IDisposable
{
    const string User = "bq";
    readonly string bin, dir, password;
    readonly bool asPostgresUser;
    public int Port { get; }

    /// <param name="durable">False for tests: no fsync, which PostgreSQL's own test suites also turn off.</param>
    public TempPostgres(bool durable = false, int maxConnections = 200)
    {
        bin = FindBin();
        asPostgresUser = Environment.UserName == "root";
        password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        dir = asPostgresUser ? Run("mktemp", ["-d", "-t", "bq-pg-XXXXXX"]).Trim() : Directory.CreateTempSubdirectory("bq-pg-").FullName;
        try
        {
            // The password goes through a file only its owner can read, in a folder only its owner can enter, and
            // never through an argument another user could see; written by the cluster's user, from standard input.
            var pwfile = Path.Combine(dir, "pw");
            Run("sh", ["-c", "umask 077 && cat > \"$1\"", "sh", pwfile], stdin: password + "\n");
            Run(Path.Combine(bin, "initdb"), ["-D", Data, "-U", User, "--pwfile=" + pwfile, "-A", "scram-sha-256", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"]);
            File.Delete(pwfile);
            var options = $"-c listen_addresses=127.0.0.1 -k {dir} -c max_connections={maxConnections}" + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            // Another process may take the free port before the server binds it; then the next one is tried.
            for (int attempt = 0; ; attempt++)
            {
                int port = FreePort();
                try
                {
                    Run(Path.Combine(bin, "pg_ctl"), ["-D", Data, "-l", Path.Combine(dir, "log"), "-o", $"-p {port} {options}", "-w", "-t", "60", "start"]);
                    Port = port;
                    break;
                }
                catch (InvalidOperationException) when (attempt < 5) { }
            }
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    string Data => Path.Combine(dir, "data");

    /// <summary>The highest installed version's programs; an error naming the package when there are none.</summary>
    public static string FindBin()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).ToList()
            : [];
        return versions.Count > 0 ? Path.Combine(versions[0], "bin")
            : throw new InvalidOperationException("PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb): apt-get install postgresql, or run ./test.sh, which does");
    }

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = Port, Database = database, Username = User, Password = password,
        // Each test database is dropped at the end; pooled connections to it must not outlive it.
        Pooling = true, MaxPoolSize = 100,
    }.ToString();

    /// <summary>A new, empty database on the cluster.</summary>
    public string CreateDatabase(string? name = null)
    {
        name ??= "bq_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    string Run(string file, string[] args, string? stdin = null)
    {
        var psi = new ProcessStartInfo(asPostgresUser ? "runuser" : file)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin != null,
        };
        if (asPostgresUser) foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LC_ALL"] = "C";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        if (stdin != null)
        {
            p.StandardInput.Write(stdin);
            p.StandardInput.Close();
        }
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish in two minutes");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {error.Result}{output.Result}");
        return output.Result;
    }

    void Cleanup()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try { Run(Path.Combine(bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]); }
        catch (InvalidOperationException) { }
        Cleanup();
    }
}
