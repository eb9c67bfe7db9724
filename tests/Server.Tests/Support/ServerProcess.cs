using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// The server built beside the tests, in its own process on a free loopback port: an instance that can be
/// killed as a machine dies, with no chance to close anything.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> output = new();
    readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Uri Url { get; }

    /// <summary>The server built beside these tests, on that database.</summary>
    /// <param name="settings">Pairs of a setting's name and its value.</param>
    public static ServerProcess Beside(string database, params string[] settings) =>
        new(Path.Combine(AppContext.BaseDirectory, "BibleQuiz.Server.dll"), database, settings);

    public ServerProcess(string dll, string database, params string[] settings)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--Database", database, "--Logging:LogLevel:Default", "Warning",
                     "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information" }.Concat(settings))
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new TimeoutException($"the server did not start:\n{Output}");
        }
        Url = listening.Task.Result;
    }

    void Seen(string? line)
    {
        if (line == null) return;
        output.Enqueue(line);
        if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public string Output => string.Join('\n', output);

    public int Id => process.Id;

    /// <summary>SIGKILL: the instance ends where it is, its connections dropped, its timers gone.</summary>
    public void Kill()
    {
        try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
