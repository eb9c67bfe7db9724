using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace BibleQuiz.Clients.Rooms;

/// <summary>
/// The game-services server that ships beside the game (its folder <c>server/</c>), started as a process of its own
/// to host rooms on this computer: listening on the local network's address, its SQLite database in the game's data
/// folder. Its standard input is a pipe the game holds and never writes to; the server stops when that pipe ends,
/// so it ends with the game however the game ends. Should it stop by itself while a room runs, it is started again
/// on the same address, and the room goes on from its database.
/// </summary>
public sealed partial class LocalRoomServer : IDisposable
{
    readonly string folder;
    readonly string database;
    readonly Action<string> log;
    Process? process;
    volatile bool stopping;
    string host = "";
    int port;
    readonly object gate = new();

    public Uri? Url { get; private set; }

    /// <param name="folder">The server's folder: a self-contained build (its own executable) or one run with dotnet.</param>
    public LocalRoomServer(string folder, string database, Action<string> log)
    {
        this.folder = folder;
        this.database = database;
        this.log = log;
    }

    /// <summary>The server's folder beside the game, or null when the game was built or unpacked without it.</summary>
    public static string? Beside(string baseDirectory, string? setting)
    {
        var dir = string.IsNullOrEmpty(setting) ? Path.Combine(baseDirectory, "server") : Path.GetFullPath(setting, baseDirectory);
        return File.Exists(Path.Combine(dir, "BibleQuiz.Server.dll")) ? dir : null;
    }

    /// <summary>
    /// Starts the server on <paramref name="address"/> (a port of 0 takes a free one, as does a port in use) and
    /// waits until it listens; the address it listens on, or why it does not.
    /// </summary>
    public (Uri? url, string? problem) Start(string address, int port, TimeSpan wait)
    {
        host = address.Contains(':') ? $"[{address}]" : address;
        var (url, problem, inUse) = StartOnce(port, wait);
        // Another program (or another game) holds the port: any free one will do, the QR code carries it.
        if (url == null && inUse && port != 0) (url, problem, _) = StartOnce(0, wait);
        Url = url;
        return (url, problem);
    }

    (Uri?, string?, bool inUse) StartOnce(int port, TimeSpan wait)
    {
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new StringBuilder();
        var p = Launch(port, line =>
        {
            lock (output) output.AppendLine(line);
            if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        });
        if (p == null) return (null, "함께 풀기 서버를 시작하지 못했어요.", false);
        var exited = p.WaitForExitAsync();
        int first = Task.WaitAny([listening.Task, exited], wait);
        if (first == 0)
        {
            this.port = listening.Task.Result.Port;
            lock (gate) process = p;
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => Restart(p);
            return (listening.Task.Result, null, false);
        }
        string said;
        lock (output) said = output.ToString();
        log($"[room server] did not start ({(p.HasExited ? "exited " + p.ExitCode : "no answer in " + wait.TotalSeconds + " s")}):\n{said}");
        Kill(p);
        return (null, "함께 풀기 서버를 시작하지 못했어요. 로그를 확인해 주세요.", said.Contains("address already in use", StringComparison.OrdinalIgnoreCase));
    }

    Process? Launch(int port, Action<string> seen)
    {
        var selfContained = File.Exists(Path.Combine(folder, OperatingSystem.IsWindows() ? "BibleQuiz.Server.exe" : "BibleQuiz.Server"))
            && Directory.EnumerateFiles(folder, "*hostfxr*").Any();
        var psi = new ProcessStartInfo(selfContained ? Path.Combine(folder, OperatingSystem.IsWindows() ? "BibleQuiz.Server.exe" : "BibleQuiz.Server") : Dotnet())
        {
            UseShellExecute = false, CreateNoWindow = true, WorkingDirectory = folder,
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        if (!selfContained) psi.ArgumentList.Add(Path.Combine(folder, "BibleQuiz.Server.dll"));
        foreach (var a in new[]
        {
            $"--urls=http://{host}:{port}", $"--Database=Data Source={database}", "--StopWhenInputEnds=true",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        }) psi.ArgumentList.Add(a);
        // The server's own settings, not the game's.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("BIBLEQUIZ_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return null;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) { seen(e.Data); log("[room server] " + e.Data); } };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) { seen(e.Data); log("[room server] " + e.Data); } };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            log($"[room server] started (process {p.Id}) from {folder}");
            return p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log($"[room server] could not be started from {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The dotnet that runs this game, for a server built to be run by it (not self-contained).</summary>
    static string Dotnet()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    void Restart(Process ended)
    {
        if (stopping) return;
        lock (gate) if (process != ended) return;
        log($"[room server] stopped by itself (exit {ended.ExitCode}); starting it again on port {port}");
        Thread.Sleep(500);
        if (stopping) return;
        var (url, _, _) = StartOnce(port, TimeSpan.FromSeconds(30));
        if (url == null) log("[room server] could not be started again; the room cannot go on");
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    /// <summary>Stops the server: its input ends, it shuts down by itself, and is killed if it has not within a few seconds.</summary>
    public void Dispose()
    {
        stopping = true;
        Process? p;
        lock (gate) { p = process; process = null; }
        if (p == null) return;
        try { p.StandardInput.Close(); } catch (Exception e) when (e is IOException or InvalidOperationException) { }
        if (!p.WaitForExit(5000)) Kill(p);
        log("[room server] stopped");
        p.Dispose();
    }

    static void Kill(Process p)
    {
        try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
    }
}
