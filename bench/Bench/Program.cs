using System.Diagnostics;
using System.Text.Json.Nodes;
using BibleQuiz.Engine;
using BibleQuiz.Engine.Desktop;
using BibleQuiz.Game.Scenes;
using Microsoft.Xna.Framework;

// Benchmarks: the game's speed and memory goals, each against an empty MonoGame window where it says so.
var mode = args.Length > 0 ? args[0] : "all";
string App(int i) => Path.GetFullPath(args.Length > i ? args[i] : Path.Combine(AppContext.BaseDirectory, "../app/BibleQuiz.dll"));
switch (mode)
{
    case "empty-window": EmptyWindow.RunOnce(stand: 0); return 0;
    case "empty-window-stand": EmptyWindow.RunOnce(stand: double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)); return 0;
    case "startup": Report.Print(Startup.FirstFrame(App(1), args.Length > 2 ? int.Parse(args[2]) : 15)); return 0;
    case "startup-compare": Startup.Compare(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 21); return 0;
    case "startup-content": Report.Print(Startup.LargeContent(App(1), args.Length > 2 ? int.Parse(args[2]) : 9)); return 0;
    case "startup-bank": Report.Print(Startup.WholeBank(App(1), args.Length > 2 ? int.Parse(args[2]) : 15)); return 0;
    case "cpu": Report.Print(Cpu.Run(App(1), args.Length > 2 ? int.Parse(args[2]) : 10, args.Length > 3 ? int.Parse(args[3]) : 3)); return 0;
    case "allocations": Report.Print(Allocations.Run(App(1))); return 0;
    case "soak": Report.Print(Soak.Run(App(1), args.Length > 2 ? int.Parse(args[2]) : 1000)); return 0;
    case "frames": Frames.Headless(); return 0;
    case "window-frames": Report.Print(Frames.EmptyScene()); return 0;
    case "pictures": Pictures.Run(); return 0;
    case "parse": Report.Print(Parse.Survival(args.Length > 1 ? int.Parse(args[1]) : 3000)); return 0;
    case "all":
        {
            var app = App(1);
            if (!File.Exists(app)) { Console.Error.WriteLine($"build the app in Release first: {app}"); return 1; }
            var rows = new List<Row>();
            Frames.Headless();
            Pictures.Run();
            rows.AddRange(Parse.Survival(3000));
            rows.AddRange(Cpu.Run(app, 10, 3));
            rows.AddRange(Allocations.Run(app));
            rows.AddRange(Frames.EmptyScene());
            rows.AddRange(Soak.Run(app, 1000));
            rows.AddRange(Startup.FirstFrame(app, 15));
            rows.AddRange(Startup.LargeContent(app, 9));
            rows.AddRange(Startup.WholeBank(app, 15));
            Console.WriteLine();
            Report.Table(rows);
            return 0;
        }
    default:
        Console.Error.WriteLine("usage: Bench [all [APP.dll]|cpu APP.dll [seconds] [rounds]|allocations APP.dll|soak APP.dll [games]|" +
            "startup APP.dll [runs]|startup-content APP.dll [runs]|startup-bank APP.dll [runs]|startup-compare BEFORE.dll AFTER.dll [runs]|frames|window-frames|pictures|parse [questions]]");
        return 64;
}

/// <summary>One line of the benchmark table: what was measured, the figure with its spread, and the goal.</summary>
sealed record Row(string Measure, string Figure, string Goal);

static class Report
{
    public static void Print(IEnumerable<Row> rows)
    {
        foreach (var r in rows) Console.WriteLine($"{r.Measure}: {r.Figure} (goal {r.Goal})");
    }

    public static void Table(IEnumerable<Row> rows)
    {
        Console.WriteLine("| measure | figure | goal |");
        Console.WriteLine("|---|---|---|");
        foreach (var r in rows) Console.WriteLine($"| {r.Measure} | {r.Figure} | {r.Goal} |");
    }

    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>"median (lowest–highest)" of a few figures.</summary>
    public static string Spread(IReadOnlyCollection<double> xs, string format, string unit = "") =>
        $"{Median(xs).ToString(format)}{unit} ({xs.Min().ToString(format)}–{xs.Max().ToString(format)})";
}

/// <summary>
/// An empty MonoGame window, as the template makes it: it clears and presents every frame. With <c>stand</c> 0 it
/// leaves once its first frame is presented and, like the game, draws that frame as soon as it can (no fixed step),
/// which is the like-for-like floor for start-up; otherwise it stays up that many seconds (the floor for CPU and memory).
/// </summary>
sealed class EmptyWindow : Microsoft.Xna.Framework.Game
{
    readonly double stand;
    readonly Stopwatch clock = Stopwatch.StartNew();
    bool presented;

    EmptyWindow(double stand)
    {
        this.stand = stand;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        if (stand == 0) IsFixedTimeStep = false;
    }

    public static void RunOnce(double stand) { using var g = new EmptyWindow(stand); g.Run(); }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!presented)
        {
            presented = true;
            Console.Error.WriteLine("first-frame-drawn");
        }
        if (clock.Elapsed.TotalSeconds >= stand) Exit();
    }
}

/// <summary>Starting and watching other processes: the app and the empty window.</summary>
static class Processes
{
    public static string Self => typeof(Processes).Assembly.Location;

    public static ProcessStartInfo Start(string dll, IEnumerable<string> args)
    {
        // The published launcher when there is one: a self-contained build has no shared runtime to run it.
        var launcher = Path.ChangeExtension(dll, null);
        bool direct = File.Exists(launcher) && !OperatingSystem.IsWindows();
        var psi = new ProcessStartInfo(direct ? launcher : "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        if (!direct) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>CPU seconds (user and system) the process has used so far.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line; 11 and 12 after the name.
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    public static double RssMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    public static string DataDir() => Directory.CreateTempSubdirectory("bq-bench-").FullName;

    public static string[] Windowed(string dataDir, params string[] more) =>
        ["--windowed", "--WindowWidth=540", "--WindowHeight=960", "--data-dir", dataDir, .. more];
}

static class Cpu
{
    /// <summary>
    /// CPU used while a screen stands or a quiz runs, as a share of one core, in rounds that take each program in
    /// turn; and the memory each holds after start. The empty window is the same size as the app's.
    /// </summary>
    public static IEnumerable<Row> Run(string app, int seconds, int rounds)
    {
        if (!HasDisplay("cpu")) return [];
        var cases = new (string name, string dll, string[] args)[]
        {
            ("empty window", Processes.Self, ["empty-window-stand", (seconds + 10).ToString()]),
            ("main menu", app, Processes.Windowed(Processes.DataDir())),
            ("text quiz", app, Processes.Windowed(Processes.DataDir(), "--scene", "GenesisQuizScene")),
            ("picture quiz", app, Processes.Windowed(Processes.DataDir(), "--scene", "BrenvikQuizScene")),
        };
        var cpu = cases.ToDictionary(c => c.name, _ => new List<double>());
        var rss = cases.ToDictionary(c => c.name, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
            foreach (var (name, dll, a) in cases)
            {
                using var p = Process.Start(Processes.Start(dll, a))!;
                p.StandardInput.Close();
                Thread.Sleep(5000); // start-up and the first moments are not what is measured
                rss[name].Add(Processes.RssMiB(p.Id));
                double c0 = Processes.CpuSeconds(p.Id);
                var sw = Stopwatch.StartNew();
                Thread.Sleep(seconds * 1000);
                double used = Processes.CpuSeconds(p.Id) - c0;
                cpu[name].Add(100 * used / sw.Elapsed.TotalSeconds);
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit(10000);
            }
        double empty = Report.Median(cpu["empty window"]);
        var ratio = (string name) => cpu[name].Select(x => x / empty).ToList();
        return
        [
            new($"CPU, empty MonoGame window ({seconds} s × {rounds})", Report.Spread(cpu["empty window"], "F0", " %"), "the floor"),
            new($"CPU, main menu standing ({seconds} s × {rounds})", Report.Spread(cpu["main menu"], "F1", " %"), "≤ 2 % of a core"),
            new("CPU, text quiz running", $"{Report.Spread(cpu["text quiz"], "F0", " %")}, {Report.Spread(ratio("text quiz"), "F2", "×")} the empty window", "≤ 0.7× the empty window"),
            new("CPU, picture quiz running", $"{Report.Spread(cpu["picture quiz"], "F0", " %")}, {Report.Spread(ratio("picture quiz"), "F2", "×")} the empty window", "≤ 0.7× the empty window"),
            new("RSS after start, main menu", $"{Report.Spread(rss["main menu"], "F0", " MiB")} vs {Report.Median(rss["empty window"]):F0} MiB for the empty window, " +
                $"{Report.Median(rss["main menu"]) / Report.Median(rss["empty window"]):F2}×", "≤ 1.5× the empty window"),
        ];
    }

    public static bool HasDisplay(string what)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.WriteLine($"{what}: skipped (no DISPLAY)");
        return false;
    }
}

/// <summary>The app driven through its automation channel.</summary>
sealed class Driven : IDisposable
{
    readonly Process p;

    public Driven(string app, IEnumerable<string> args)
    {
        p = Process.Start(Processes.Start(app, ["--automation", .. args]))!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
    }

    public JsonObject Ok(string json)
    {
        p.StandardInput.WriteLine(json);
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the app ended before answering {json}");
        var a = JsonNode.Parse(line)!.AsObject();
        if (a["ok"]?.GetValue<bool>() != true) throw new InvalidOperationException($"{json} → {line}");
        return a;
    }

    public long Stat(string name, bool gc = false) => Ok(gc ? """{"cmd":"stats","gc":true}""" : """{"cmd":"stats"}""")[name]!.GetValue<long>();

    public void Dispose()
    {
        try { p.StandardInput.WriteLine("""{"cmd":"quit"}"""); p.StandardInput.Close(); } catch (IOException) { }
        if (!p.WaitForExit(15000)) p.Kill();
        p.Dispose();
    }
}

static class Allocations
{
    /// <summary>Managed bytes the whole app allocates per frame while a quiz runs in its window, every thread counted.</summary>
    public static IEnumerable<Row> Run(string app)
    {
        if (!Cpu.HasDisplay("allocations")) return [];
        var rows = new List<Row>();
        foreach (var (name, scene) in new[] { ("text quiz", "GenesisQuizScene"), ("picture quiz", "BrenvikQuizScene") })
        {
            var perFrame = new List<double>();
            for (int round = 0; round < 3; round++)
            {
                using var d = new Driven(app, Processes.Windowed(Processes.DataDir()));
                d.Ok($$"""{"cmd":"load","scene":"{{scene}}"}""");
                // Warm-up: the question shown, its picture drawn, and the ring of placed lines filled by the countdown
                // (256 lines); then frames within the same question (a picture question lasts 10 s).
                d.Ok("""{"cmd":"advance","seconds":5}""");
                long f0 = d.Stat("frame"), a0 = d.Stat("allocated");
                d.Ok("""{"cmd":"advance","seconds":4}""");
                long a1 = d.Stat("allocated"), f1 = d.Stat("frame");
                perFrame.Add((double)(a1 - a0) / (f1 - f0));
            }
            rows.Add(new($"managed bytes per frame, {name}", Report.Spread(perFrame, "F0", " B"), "≤ 256"));
        }
        return rows;
    }
}

static class Soak
{
    /// <summary>
    /// Survival games one after another, headless: each opens the survival set, answers until the first miss and
    /// reaches the result screen. The managed heap after a full collection, after warm-up and at the end; the log.
    /// </summary>
    public static IEnumerable<Row> Run(string app, int games)
    {
        var data = Processes.DataDir();
        var heaps = new List<(int game, long heap)>();
        var sw = Stopwatch.StartNew();
        using (var d = new Driven(app, ["--headless", "--data-dir", data]))
        {
            for (int g = 1; g <= games; g++)
            {
                d.Ok("""{"cmd":"load","scene":"OvrelTotalQuizScene"}""");
                d.Ok("""{"cmd":"step","frames":2}""");
                for (int answer = 0; answer < 30; answer++)
                {
                    d.Ok("""{"cmd":"key","key":"D1"}""");
                    d.Ok("""{"cmd":"advance","seconds":2.5}""");
                    if (d.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>() != "OvrelTotalQuizScene") break;
                }
                if (g % Math.Max(1, games / 10) == 0) heaps.Add((g, d.Stat("heap", gc: true)));
            }
        }
        long logBytes = Directory.EnumerateFiles(data, "log*.txt").Sum(f => new FileInfo(f).Length);
        int logFiles = Directory.EnumerateFiles(data, "log*.txt").Count();
        var (warmGame, warmHeap) = heaps[0];
        var (endGame, endHeap) = heaps[^1];
        double perGame = (double)(endHeap - warmHeap) / (endGame - warmGame);
        // The spread: the growth per game over each tenth after warm-up.
        var steps = heaps.Zip(heaps.Skip(1), (a, b) => (double)(b.heap - a.heap) / (b.game - a.game)).ToList();
        return
        [
            new($"heap growth per survival game ({games} games headless, {sw.Elapsed.TotalSeconds:F0} s)",
                $"{perGame:F0} B a game from game {warmGame} ({warmHeap / 1024} KiB) to {endGame} ({endHeap / 1024} KiB); per tenth {Report.Spread(steps, "F0", " B")}",
                "0 after warm-up"),
            new($"log files after {games} games", $"{logFiles} files, {logBytes / 1024.0 / 1024:F1} MiB in all", "bounded"),
        ];
    }
}

static class Startup
{
    static readonly string[] FirstFrameArgs = ["--windowed", "--WindowWidth=540", "--WindowHeight=960", "--ExitAfterFirstFrame=true"];

    /// <summary>Time from starting the process to its first presented frame, the app and the empty window taken in turn.</summary>
    public static IEnumerable<Row> FirstFrame(string app, int runs)
    {
        if (!Cpu.HasDisplay("startup")) return [];
        var data = Processes.DataDir();
        string[] appArgs = [.. FirstFrameArgs, "--data-dir", data];
        // One untimed run each warms the disk cache.
        Measure(Processes.Self, ["empty-window"]); Measure(app, appArgs);
        var appTimes = new List<double>();
        var emptyTimes = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            emptyTimes.Add(Measure(Processes.Self, ["empty-window"]));
            appTimes.Add(Measure(app, appArgs));
        }
        var ratios = appTimes.Zip(emptyTimes, (a, e) => a / e).ToList();
        return
        [
            new($"first frame vs a like-for-like empty window ({runs} runs each, in turn)",
                $"{Report.Spread(ratios, "F2", "×")}; app {Report.Median(appTimes):F0} ms, empty {Report.Median(emptyTimes):F0} ms", "≤ 1.15×"),
        ];
    }

    /// <summary>The same with every set holding its questions a hundred times over, against the shipped content.</summary>
    public static IEnumerable<Row> LargeContent(string app, int runs)
    {
        if (!Cpu.HasDisplay("startup")) return [];
        var big = HundredfoldContent(Path.Combine(Path.GetDirectoryName(app)!, "Content"));
        var data = Processes.DataDir();
        string[] normal = [.. FirstFrameArgs, "--data-dir", data];
        string[] large = [.. normal, "--content-dir", big];
        Measure(app, normal); Measure(app, large);
        var ones = new List<double>();
        var hundreds = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            ones.Add(Measure(app, normal));
            hundreds.Add(Measure(app, large));
        }
        var ratios = hundreds.Zip(ones, (h, o) => h / o).ToList();
        return
        [
            new($"first frame with every set ×100 ({runs} runs each, in turn)",
                $"{Report.Spread(ratios, "F2", "×")} the ×1 figure; ×100 {Report.Median(hundreds):F0} ms, ×1 {Report.Median(ones):F0} ms", "within 5 % of ×1"),
        ];
    }

    /// <summary>
    /// The first frame with the whole bank (66 books) against the same build with only the 21 books the catalogue
    /// held before the rest were written: a content folder whose manifest and counts keep those 21.
    /// </summary>
    public static IEnumerable<Row> WholeBank(string app, int runs)
    {
        if (!Cpu.HasDisplay("startup")) return [];
        var shipped = Path.Combine(Path.GetDirectoryName(app)!, "Content");
        var older = TwentyOneBooks(shipped);
        var data = Processes.DataDir();
        string[] whole = [.. FirstFrameArgs, "--data-dir", data];
        string[] part = [.. whole, "--content-dir", older];
        Measure(app, whole); Measure(app, part);
        var wholes = new List<double>();
        var parts = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            parts.Add(Measure(app, part));
            wholes.Add(Measure(app, whole));
        }
        var ratios = wholes.Zip(parts, (w, p) => w / p).ToList();
        return
        [
            new($"first frame with the 66 books against the 21 before them ({runs} runs each, in turn)",
                $"{Report.Spread(ratios, "F2", "×")}; 66 books {Report.Median(wholes):F0} ms, 21 books {Report.Median(parts):F0} ms", "within 5 %"),
        ];
    }

    static string TwentyOneBooks(string shipped)
    {
        var dir = Directory.CreateTempSubdirectory("bq-bench-21-").FullName;
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "manifest.json")))!.AsObject();
        var books = manifest["books"]!.AsArray();
        while (books.Count > 21) books.RemoveAt(books.Count - 1);
        var kept = books.SelectMany(b => b!["sets"]!.AsArray().Select(s => s!["name"]!.GetValue<string>()))
            .Append(manifest["survival"]!["name"]!.GetValue<string>()).ToHashSet();
        File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest.ToJsonString());
        var csv = Directory.CreateDirectory(Path.Combine(dir, "CSV")).FullName;
        var counts = File.ReadAllLines(Path.Combine(shipped, "CSV", "counts.txt"))
            .Where(l => l.StartsWith('#') || kept.Contains(l.Split(' ')[0]));
        File.WriteAllLines(Path.Combine(csv, "counts.txt"), counts);
        return dir;
    }

    /// <summary>A content folder whose every question set holds its questions 100 times, and its counts to match.</summary>
    static string HundredfoldContent(string shipped)
    {
        var dir = Directory.CreateTempSubdirectory("bq-bench-content-").FullName;
        var csv = Directory.CreateDirectory(Path.Combine(dir, "CSV")).FullName;
        var counts = new System.Text.StringBuilder("# ×100\n");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "CSV"), "*.csv"))
        {
            var lines = File.ReadAllText(file).Split('\n');
            var sb = new System.Text.StringBuilder(lines[0]);
            int n = 0;
            for (int k = 0; k < 100; k++)
                foreach (var q in lines.Skip(1).Where(l => l.Length > 0)) { sb.Append('\n').Append(q); n++; }
            File.WriteAllText(Path.Combine(csv, Path.GetFileName(file)), sb.ToString());
            counts.Append(Path.GetFileNameWithoutExtension(file)).Append(' ').Append(n).Append('\n');
        }
        File.WriteAllText(Path.Combine(csv, "counts.txt"), counts.ToString());
        return dir;
    }

    /// <summary>Two builds of the app and the empty window, interleaved, so a change can be judged on a noisy machine.</summary>
    public static void Compare(string before, string after, int runs)
    {
        var data = Processes.DataDir();
        string[] appArgs = [.. FirstFrameArgs, "--data-dir", data];
        var times = new[] { new List<double>(), new List<double>(), new List<double>() };
        Measure(Processes.Self, ["empty-window"]); Measure(before, appArgs); Measure(after, appArgs);
        for (int i = 0; i < runs; i++)
        {
            times[0].Add(Measure(Processes.Self, ["empty-window"]));
            times[1].Add(Measure(Path.GetFullPath(before), appArgs));
            times[2].Add(Measure(Path.GetFullPath(after), appArgs));
        }
        double e = Report.Median(times[0]), b = Report.Median(times[1]), a = Report.Median(times[2]);
        Console.WriteLine($"startup-compare ({runs} runs each), median: empty {e:F0} ms, before {b:F0} ms ({b / e:F2}), after {a:F0} ms ({a / e:F2})");
    }

    static double Measure(string dll, string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(Processes.Start(dll, args))!;
        p.StandardInput.Close();
        double at = -1;
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
            if (line.Contains("first-frame-drawn")) { at = sw.Elapsed.TotalMilliseconds; break; }
        if (!p.WaitForExit(30000)) p.Kill();
        if (at < 0) throw new InvalidOperationException($"{dll} drew no frame");
        return at;
    }
}

static class Pictures
{
    /// <summary>
    /// Loading a shipped picture and rasterising it at the size a full-size window draws the picture area,
    /// as showing a question does; the slowest picture is what could drop a frame.
    /// </summary>
    public static void Run()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        var store = new ResourceStore([content], DebugLog.InMemory());
        var files = Directory.EnumerateFiles(Path.Combine(content, "Images"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".svg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal)).ToList();
        const int w = 912, h = 572; // the picture area of the canvas, at scale 1
        PictureRaster.WarmUp();
        var load = new List<(string file, double ms)>();
        var raster = new List<(string file, double ms)>();
        foreach (var f in files)
        {
            var path = Path.GetRelativePath(content, f)[..^4].Replace('\\', '/');
            double bestLoad = double.MaxValue, bestRaster = double.MaxValue;
            for (int run = 0; run < 5; run++)
            {
                var sw = Stopwatch.StartNew();
                var tex = store.LoadTexture(path) ?? throw new InvalidOperationException($"{path} is no picture");
                bestLoad = Math.Min(bestLoad, sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                if (tex.Kind == TextureKind.Svg) PictureRaster.RasteriseSvg(tex.Data, w, h)!.Dispose();
                bestRaster = Math.Min(bestRaster, sw.Elapsed.TotalMilliseconds);
            }
            load.Add((path, bestLoad));
            raster.Add((path, bestRaster));
        }
        string Summary(List<(string file, double ms)> t)
        {
            var worst = t.MaxBy(x => x.ms);
            return $"median {t.Select(x => x.ms).Order().ElementAt(t.Count / 2):F2} ms, slowest {worst.ms:F2} ms ({worst.file})";
        }
        Console.WriteLine($"pictures: {files.Count} shipped pictures; loading at question show (main thread): {Summary(load)}; " +
            $"rasterising at {w}×{h} (worker thread, the frame does not wait): {Summary(raster)}; best of 5 runs each");
    }
}

static class Frames
{
    const int Widgets = 200;

    /// <summary>A scene of 200 widgets: panels, labels and buttons, a few labels rewritten every frame as the main menu does.</summary>
    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        for (int i = 0; i < Widgets / 4; i++)
        {
            float x = 20 + (i % 5) * 210, y = 20 + (i / 5) * 188;
            Ui.Panel(scene.Root, $"Panel{i}", new RectF(x, y, 200, 180), Theme.Surface, border: Theme.SurfaceBorder);
            Ui.Text(scene.Root, $"Label{i}", new RectF(x, y, 200, 60), $"라벨 {i}", 36);
            var b = Ui.Button(scene.Root, $"Button{i}", new RectF(x + 10, y + 70, 180, 100), "버튼", size: 40);
            b.AddHandler(() => { });
        }
        scene.Root.Children[1].Add<Ticker>();
    }

    sealed class Ticker : Component
    {
        Label? label;
        int n;
        protected override void OnCreate() => label = Object.Scene.Find("Label0")!.Get<Label>();
        protected override void Update() { n++; if ((n & 63) == 0) label!.Text = n.ToString(); }
    }

    public static void Headless()
    {
        using var host = new HeadlessHost();
        host.Engine.Register("Bench", Build);
        host.Engine.LoadScene("Bench");
        host.Steps(600);
        const int frames = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Steps(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"headless frames: {Widgets} widgets, {sw.Elapsed.TotalMicroseconds / frames:F2} µs per engine frame, {(double)bytes / frames:F1} bytes allocated per frame ({frames} frames; a label rewritten every 64 frames)");
    }

    /// <summary>The engine and the window host on an empty scene: what every frame costs before the game adds anything.</summary>
    public static IEnumerable<Row> EmptyScene()
    {
        if (!Cpu.HasDisplay("window frames")) return [];
        var font = FontLocator.Find(null, "") ?? throw new InvalidOperationException(FontLocator.InstallHint);
        using var engine = new BibleQuiz.Engine.Engine(new EngineOptions());
        engine.Register("Empty", _ => { });
        engine.LoadScene("Empty");
        DesktopHost? host = null;
        long frame = 0, startBytes = 0;
        const int warm = 300, measured = 1200;
        double bytesPerFrame = 0;
        host = new DesktopHost();
        host.Run(engine, new DesktopOptions
        {
            Fonts = Fonts.LoadAsync(font, FontLocator.BoldBeside(font)), WindowWidth = 540, WindowHeight = 960,
            BeforeFrame = () =>
            {
                frame++;
                if (frame == warm) startBytes = GC.GetTotalAllocatedBytes(true);
                if (frame == warm + measured)
                {
                    bytesPerFrame = (double)(GC.GetTotalAllocatedBytes(true) - startBytes) / measured;
                    engine.Quit();
                }
            },
        });
        host.Dispose();
        return [new($"managed bytes per frame, engine and host on an empty scene ({measured} frames)", $"{bytesPerFrame:F2} B", "0")];
    }
}

/// <summary>
/// Opening the survival set: a picture set of the given number of questions, made from the shipped survival set's
/// lines, read by the game's reader from a content folder, as a quiz's start reads it on the main thread.
/// </summary>
static class Parse
{
    public static List<Row> Survival(int questions)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Content", "CSV", "OvrelTotal.csv");
        var lines = File.ReadAllText(shipped).Split('\n');
        var body = lines.Skip(1).Where(l => l.Length > 0).ToArray();
        var content = Directory.CreateTempSubdirectory("bq-parse-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "CSV"));
            var text = string.Join('\n', Enumerable.Range(0, questions).Select(i => body[i % body.Length]).Prepend(lines[0]));
            File.WriteAllText(Path.Combine(content, "CSV", "Big.csv"), text);
            // The game's log goes to its file as well, and the reader writes the set's text there first.
            using var log = new BibleQuiz.Engine.DebugLog(Path.Combine(content, "log.txt"));
            using var engine = new BibleQuiz.Engine.Engine(new BibleQuiz.Engine.EngineOptions { ContentRoots = [content], Log = log });
            var ms = new List<double>();
            for (int i = 0; i < 25; i++)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var set = BibleQuiz.Game.Quiz.CSVLoad.LoadImageCsvFileLocal("CSV/Big");
                clock.Stop();
                if (set?.Count != questions) throw new InvalidOperationException("the set did not load whole");
                if (i >= 5) ms.Add(clock.Elapsed.TotalMilliseconds); // the first few warm the code and the file cache
            }
            return [new Row($"opening a survival set of {questions} questions (median of 20)", Report.Spread(ms, "0.00", " ms"), "≤ 4 ms")];
        }
        finally { Directory.Delete(content, recursive: true); }
    }
}
