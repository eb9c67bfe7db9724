/*
 * Starts the server for a test and hands out its address once it accepts connections. The
 * constructor blocks while the output handlers collect lines and look for the listening message,
 * which completes the task it waits on. Url is therefore set whenever construction succeeds, and
 * the caller must dispose the object to stop the process and remove its folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace BibleQuiz.App.Tests;

/// <summary>The game-services server as built beside the tests, in its own process on a free loopback port, with a SQLite file.</summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public string Folder { get; } = Directory.CreateTempSubdirectory("bq-server-").FullName;
    public Uri Url { get; }

    public ServerProcess(params string[] settings)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // server's output.
        foreach (var a in new[] { AppProcess.Built(Path.Combine("src", "Server"), "BibleQuiz.Server.dll"), "--urls", "http://127.0.0.1:0",
                     "--Database", $"Data Source={Path.Combine(Folder, "server.db")}" }.Concat(settings))
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        // Both streams are drained all the time; a full, unread pipe would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            // A throwing constructor gives the caller nothing to dispose, so the process and
            // folder are cleaned up here.
            Dispose();
            throw new TimeoutException($"the server did not start:\n{Output}");
        }
        Url = listening.Task.Result;
    }

    void Seen(string? line)
    {
        // A null line marks the end of a stream. The two streams can report at the same time,
        // hence the lock, and TrySetResult ignores any later match.
        if (line == null) return;
        lock (output) output.AppendLine(line);
        if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public string Output { get { lock (output) return output.ToString(); } }

    public void Dispose()
    {
        // The process must be gone before its folder is deleted, as it may hold the database open.
        // It can also exit between the check and the kill.
        try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
