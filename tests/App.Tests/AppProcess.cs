using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace BibleQuiz.App.Tests;

/// <summary>The real app in a child process, driven through its automation channel.</summary>
public sealed class AppProcess : IDisposable
{
    readonly Process process;
    readonly BlockingCollection<string> answers = new();
    readonly StringBuilder stderr = new();
    public string DataDir { get; }

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "BibleQuiz.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The app as built beside the tests (same configuration).</summary>
    public static string AppDll => Built(Path.Combine("src", "App"), "BibleQuiz.dll");

    /// <summary>A program of the repository as built in the tests' configuration.</summary>
    public static string Built(string project, string dll)
    {
#if DEBUG
        const string config = "Debug";
#else
        const string config = "Release";
#endif
        var path = Path.Combine(RepoRoot, project, "bin", config, "net10.0", dll);
        if (!File.Exists(path)) throw new FileNotFoundException($"{project} is not built", path);
        return path;
    }

    /// <param name="program">Another program to drive than the app (a test fixture); it gets no data folder.</param>
    /// <param name="command">
    /// A released build's command line in place of the built app (its executable, or Wine and the .exe); it gets
    /// a data folder only when <paramref name="dataDir"/> is given, so it keeps its progress where a player's would be.
    /// </param>
    public AppProcess(IEnumerable<string> args, string? display = null, string? dataDir = null,
        IReadOnlyDictionary<string, string>? environment = null, string? program = null, IReadOnlyList<string>? command = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("bq-app-").FullName;
        // BIBLEQUIZ_APP runs every app test against another build of the app: a published executable, say.
        if (command == null && program == null && Environment.GetEnvironmentVariable("BIBLEQUIZ_APP") is { Length: > 0 } other)
        {
            command = [other];
            dataDir ??= DataDir;
        }
        var psi = new ProcessStartInfo(command?[0] ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var c in command?.Skip(1) ?? [program ?? AppDll]) psi.ArgumentList.Add(c);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (program == null && (command == null || dataDir != null))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(DataDir);
        }
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.StandardInput.AutoFlush = true;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) answers.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>The lines of standard output not yet taken as answers (all of them, for a run without the channel).</summary>
    public string[] Output => answers.ToArray();
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Sends one command line and returns its answer.</summary>
    public JsonObject Send(string json, int timeoutMs = 60000)
    {
        process.StandardInput.WriteLine(json);
        string? line = null;
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        // An app that has exited will never answer: say so at once rather than at the deadline.
        while (!answers.TryTake(out line, 100))
            if (DateTime.UtcNow > deadline || ExitedWithNothingMore())
                throw new TimeoutException($"no answer to {json} (exited: {process.HasExited}); stderr:\n{Stderr}");
        return JsonNode.Parse(line)!.AsObject();
    }

    /// <summary>
    /// True once the process has exited and every line it wrote has been read: the output is read on another
    /// thread, so a last answer may still be on its way when the exit is seen.
    /// </summary>
    bool ExitedWithNothingMore()
    {
        if (!process.HasExited) return false;
        process.WaitForExit(); // waits for the output reader to reach the end of the stream
        return answers.Count == 0;
    }

    /// <summary>Sends one command and at once closes the input, as a driver that goes away would; returns the answer.</summary>
    public JsonObject SendLast(string json, int timeoutMs = 60000)
    {
        process.StandardInput.WriteLine(json);
        process.StandardInput.Close();
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        string? line;
        while (!answers.TryTake(out line, 100))
            if (DateTime.UtcNow > deadline || ExitedWithNothingMore())
                throw new TimeoutException($"no answer to {json} (exited: {process.HasExited}); stderr:\n{Stderr}");
        return JsonNode.Parse(line)!.AsObject();
    }

    public JsonObject Ok(string json, int timeoutMs = 60000)
    {
        var a = Send(json, timeoutMs);
        Assert.True(a["ok"]!.GetValue<bool>(), $"{json} → {a.ToJsonString()}");
        return a;
    }

    /// <summary>Answers the quiz on screen with one number key a question, each after its second of feedback, then waits for the result.</summary>
    public void AnswerAll(int questions, string key = "D1", int timeoutMs = 60000)
    {
        for (int i = 0; i < questions; i++)
        {
            Ok($$"""{"cmd":"key","key":"{{key}}"}""", timeoutMs);
            Ok("""{"cmd":"advance","seconds":1.1}""", timeoutMs);
        }
        Ok("""{"cmd":"advance","seconds":2}""", timeoutMs);
    }

    /// <summary>
    /// Whether a shortened path names an object's full path as the app's click does: the names given stand in
    /// order among its parts, the last being the object's own ("Stats/Coin" for "Page/Intro/Stats/CoinCell/Coin").
    /// </summary>
    public static bool Names(string full, string shortened)
    {
        var (f, p) = (full.Split('/'), shortened.Split('/'));
        if (f[^1] != p[^1]) return false;
        int i = p.Length - 2;
        for (int j = f.Length - 2; j >= 0 && i >= 0; j--)
            if (f[j] == p[i]) i--;
        return i < 0;
    }

    /// <summary>An object of the tree by its path, or by a shortened one (the layout containers left out).</summary>
    public JsonObject? FindObject(string path)
    {
        var objects = Ok("""{"cmd":"tree"}""")["objects"]!.AsArray().Select(o => o!.AsObject()).ToList();
        return objects.FirstOrDefault(o => o["path"]!.GetValue<string>() == path)
            ?? objects.SingleOrDefault(o => Names(o["path"]!.GetValue<string>(), path));
    }

    /// <summary>The focused button's own name, whatever layout containers it sits in; null when none has the ring.</summary>
    public string? Focused() => Ok("""{"cmd":"tree"}""")["objects"]!.AsArray()
        .FirstOrDefault(o => o!["focused"]?.GetValue<bool>() == true)?["path"]!.GetValue<string>().Split('/')[^1];

    public int WaitForExit(int timeoutMs = 30000)
    {
        if (!process.WaitForExit(timeoutMs)) throw new TimeoutException("the app did not exit");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Ends the process at once, as a power cut or kill -9 would.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // Only the wait without a timeout waits for the output readers to reach the end of the pipes.
        if (process.WaitForExit(10000)) process.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>A private X server for window tests.</summary>
public sealed class Xvfb : IDisposable
{
    readonly Process process;
    public string Display { get; }

    Process? windowManager;

    public Xvfb(int width = 1280, int height = 1024, bool windowManager = false)
    {
        // The server picks a free display itself and says which once it accepts connections. Tests run in
        // parallel, and picking a number here raced: two servers could both look alive on one number for a
        // moment, and the loser's test then drew on the winner's server and died with it.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        process = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out int n))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not come up");
        }
        Display = $":{n}";
        if (windowManager)
        {
            var wm = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            wm.Environment["DISPLAY"] = Display;
            this.windowManager = Process.Start(wm);
            Thread.Sleep(500);
        }
    }

    /// <summary>The X window of the app, waiting until it has one.</summary>
    public string WindowOf(AppProcess app) =>
        Run("xdotool", "search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    /// <summary>
    /// What the X server shows of a window now (its front buffer, as a person would see it), as straight RGBA rows:
    /// xwd's dump, read here. Only the 24/32-bit true-colour dumps Xvfb makes are understood.
    /// </summary>
    public (int w, int h, byte[] rgba) Capture(string window)
    {
        var file = Path.Combine(Path.GetTempPath(), $"bq-xwd-{Guid.NewGuid():N}.xwd");
        try
        {
            Run("xwd", "-id", window, "-silent", "-out", file);
            var d = File.ReadAllBytes(file);
            uint U(int field) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(field * 4));
            int headerSize = (int)U(0), width = (int)U(4), height = (int)U(5), byteOrder = (int)U(7), bpp = (int)U(11), stride = (int)U(12), colours = (int)U(19);
            uint red = U(14), green = U(15), blue = U(16);
            if (bpp != 32) throw new InvalidOperationException($"xwd gave {bpp} bits a pixel");
            int start = headerSize + colours * 12;
            var rgba = new byte[width * height * 4];
            static byte Channel(uint px, uint mask) => (byte)((px & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var at = d.AsSpan(start + y * stride + x * 4, 4);
                    uint px = byteOrder == 0 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(at) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(at);
                    int o = (y * width + x) * 4;
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (Channel(px, red), Channel(px, green), Channel(px, blue), 255);
                }
            return (width, height, rgba);
        }
        finally { File.Delete(file); }
    }

    /// <summary>The window's position and size on the screen, as the X server has them.</summary>
    public (int X, int Y, int W, int H) Geometry(string window)
    {
        var info = Run("xwininfo", "-id", window);
        int Field(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>
    /// The screen pixel at the centre of an object of the app's scene: its rectangle on the canvas the tree names,
    /// scaled and centred into the window as the host draws it.
    /// </summary>
    public (int X, int Y) ScreenPoint(string window, AppProcess app, string path)
    {
        var (left, top, w, h) = Geometry(window);
        var tree = app.Ok("""{"cmd":"tree"}""");
        var canvas = tree["canvas"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var all = tree["objects"]!.AsArray().Select(n => n!.AsObject()).ToList();
        var o = all.FirstOrDefault(n => n["path"]!.GetValue<string>() == path)
            ?? all.SingleOrDefault(n => AppProcess.Names(n["path"]!.GetValue<string>(), path))
            ?? throw new InvalidOperationException($"no object '{path}' on the screen");
        var r = o["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        float s = Math.Min(w / canvas[0], h / canvas[1]);
        return (left + (int)((w - canvas[0] * s) / 2 + (r[0] + r[2] / 2) * s), top + (int)((h - canvas[1] * s) / 2 + (r[1] + r[3] / 2) * s));
    }

    /// <summary>A real pointer click (press and release) at a screen pixel.</summary>
    public void Click((int X, int Y) at) =>
        Run("xdotool", "mousemove", "--sync", at.X.ToString(System.Globalization.CultureInfo.InvariantCulture), at.Y.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");

    /// <summary>Runs a command on this display and returns its standard output.</summary>
    /// <summary>
    /// Types Korean on the keyboard into the text field whose label is at <paramref name="label"/>, a letter at a
    /// time. xdotool types a letter missing from the keyboard map by mapping it to a spare key for a moment; a
    /// letter read after the map is put back arrives as nothing, so a letter that did not arrive is typed again.
    /// Returns what the field shows afterwards, without its caret.
    /// </summary>
    public string TypeKorean(AppProcess app, string label, string text)
    {
        string Shown() => (app.FindObject(label)?["text"]?.GetValue<string>() ?? "").TrimEnd('|');
        string typed = Shown();
        foreach (var letter in text)
        {
            for (int attempt = 0; attempt < 3 && Shown() == typed; attempt++)
            {
                Run("xdotool", "type", "--delay", "150", letter.ToString());
                Until(Shown, typed + letter);
            }
            typed += letter;
        }
        return Shown();
    }

    /// <summary>Reads until it reads as expected or the seconds are up: what a window shows follows real events in its own time.</summary>
    public static string Until(Func<string?> read, string expected, double seconds = 3)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        string? now;
        while ((now = read()) != expected && DateTime.UtcNow < deadline) Thread.Sleep(20);
        return now ?? "";
    }

    public string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {err}");
        return output;
    }

    public void Dispose()
    {
        try { windowManager?.Kill(); } catch (InvalidOperationException) { }
        windowManager?.Dispose();
        try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
