using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// The server in a process of its own (<c>dotnet BibleQuiz.Server.dll</c>) on a free loopback port, optionally started
/// through a wrapper (<c>prlimit</c>, a shell) that changes what the process may use: an instance that can be killed
/// as a machine dies, with no chance to close anything; killed with its children on dispose.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> log = new();
    readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Uri Url => listening.Task.Result;
    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public string Log => string.Join('\n', log);

    /// <summary>The server's dll beside the tests (a project reference copies it there).</summary>
    public static string BesideTests => Path.Combine(AppContext.BaseDirectory, "BibleQuiz.Server.dll");

    /// <param name="wrapper">Program and arguments put before <c>dotnet DLL ARGS</c>, such as <c>prlimit --nofile=600</c>.</param>
    /// <param name="holdInput">Gives the process a standard input of its own, held open until <see cref="CloseInput"/>.</param>
    public ServerProcess(string dll, IEnumerable<string> args, IEnumerable<string>? wrapper = null, bool holdInput = false)
    {
        var command = (wrapper ?? []).Concat(["dotnet", dll]).Concat(args).ToList();
        var psi = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = holdInput,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_NOLOGO"] = "1";
        process = Process.Start(psi) ?? throw new InvalidOperationException("the server process did not start");
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>That server on that database, listening once this returns; quiet but for warnings and its address.</summary>
    /// <param name="settings">Pairs of a setting's name and its value.</param>
    public static ServerProcess Started(string dll, string database, params string[] settings)
    {
        var server = new ServerProcess(dll, new[] { "--urls", "http://127.0.0.1:0", "--Database", database, "--Logging:LogLevel:Default", "Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information" }.Concat(settings));
        try { server.WaitListening(); }
        catch { server.Dispose(); throw; }
        return server;
    }

    /// <summary>The server built beside these tests, on that database, listening.</summary>
    public static ServerProcess Beside(string database, params string[] settings) => Started(BesideTests, database, settings);

    void Seen(string? line)
    {
        if (line == null) return;
        log.Enqueue(line);
        if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
    }

    /// <summary>Waits until the server listens; an error with its output when it exits or takes a minute.</summary>
    public Uri WaitListening()
    {
        var exited = process.WaitForExitAsync();
        if (Task.WaitAny([listening.Task, exited], TimeSpan.FromSeconds(60)) != 0)
            throw new InvalidOperationException($"the server did not start (exited: {process.HasExited}):\n{Log}");
        return Url;
    }

    /// <summary>The exit status once the process has ended by itself (within a minute).</summary>
    public int WaitExit()
    {
        if (!process.WaitForExit(60_000)) throw new TimeoutException("the server did not exit:\n" + Log);
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Ends the standard input given with <c>holdInput</c>, as the end of the program that started the server would.</summary>
    public void CloseInput() => process.StandardInput.Close();

    /// <summary>The descriptors the process has open now (Linux).</summary>
    public int OpenDescriptors() => Directory.GetFiles($"/proc/{process.Id}/fd").Length;

    [GeneratedRegex(@"Now listening on: (https?://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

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
