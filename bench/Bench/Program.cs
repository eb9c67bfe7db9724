using System.Diagnostics;
using BibleQuiz.Engine;
using BibleQuiz.Engine.Desktop;
using BibleQuiz.Game.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Benchmarks: start-up against an empty window, and per-frame cost with 200 widgets.
var mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "empty-window": EmptyWindow.RunOnce(); return 0;
    case "startup": Startup.Run(args.Length > 1 ? args[1] : null, args.Length > 2 ? int.Parse(args[2]) : 15); return 0;
    case "startup-compare": Startup.Compare(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 21); return 0;
    case "frames": Frames.Headless(); return 0;
    case "window-frames": Frames.Window(); return 0;
    case "pictures": Pictures.Run(); return 0;
    case "all":
        Frames.Headless();
        Frames.Window();
        Pictures.Run();
        Startup.Run(args.Length > 1 ? args[1] : null, 15);
        return 0;
    default:
        Console.Error.WriteLine("usage: Bench [all [APP.dll]|startup [APP.dll [runs]]|startup-compare BEFORE.dll AFTER.dll [runs]|frames|window-frames|pictures]");
        return 64;
}

/// <summary>A MonoGame window that draws one cleared frame and leaves: the floor for start-up time.</summary>
sealed class EmptyWindow : Microsoft.Xna.Framework.Game
{
    public EmptyWindow()
    {
        StartupTrace.Mark("empty ctor");
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        StartupTrace.Mark("empty ctor done");
    }
    protected override void Initialize() { StartupTrace.Mark("initialize"); base.Initialize(); StartupTrace.Mark("initialized"); }
    protected override void Update(GameTime t) { StartupTrace.Mark("update"); base.Update(t); }

    public static void RunOnce() { StartupTrace.Mark("empty main"); using var g = new EmptyWindow(); g.Run(); }

    bool drawn;
    protected override void Draw(GameTime gameTime)
    {
        StartupTrace.Mark("empty draw");
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        base.Draw(gameTime);
        if (drawn) return;
        drawn = true;
        Console.Error.WriteLine("first-frame-drawn");
        Exit();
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
        TextureCache.WarmUp();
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
                if (tex.Kind == TextureKind.Svg) TextureCache.RasteriseSvg(tex.Data, w, h)!.Dispose();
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

static class Startup
{
    /// <summary>Time from starting the process to its first drawn frame, median of several runs, alternating the two programs.</summary>
    public static void Run(string? appDll, int runs)
    {
        var self = typeof(Startup).Assembly.Location;
        var app = Path.GetFullPath(appDll ?? Path.Combine(Path.GetDirectoryName(self)!, "../app/BibleQuiz.dll"));
        if (!File.Exists(app)) { Console.Error.WriteLine($"build the app in Release first: {app}"); return; }
        var data = Directory.CreateTempSubdirectory("bq-bench-").FullName;
        var appTimes = new List<double>();
        var emptyTimes = new List<double>();
        // One untimed run each warms the disk cache.
        Measure(self, "empty-window"); Measure(app, "--windowed", "--ExitAfterFirstFrame=true", "--data-dir", data);
        for (int i = 0; i < runs; i++)
        {
            emptyTimes.Add(Measure(self, "empty-window"));
            appTimes.Add(Measure(app, "--windowed", "--ExitAfterFirstFrame=true", "--data-dir", data));
        }
        double a = Median(appTimes), e = Median(emptyTimes);
        Console.WriteLine($"startup: app first frame median {a:F0} ms, empty MonoGame window {e:F0} ms, ratio {a / e:F2} ({runs} runs each)");
        Console.WriteLine($"  fastest run: app {appTimes.Min():F0} ms, empty {emptyTimes.Min():F0} ms, ratio {appTimes.Min() / emptyTimes.Min():F2}");
        Console.WriteLine($"  app:   {string.Join(" ", appTimes.Select(t => t.ToString("F0")))}");
        Console.WriteLine($"  empty: {string.Join(" ", emptyTimes.Select(t => t.ToString("F0")))}");
    }

    /// <summary>Two builds of the app and the empty window, interleaved, so a change can be judged on a noisy machine.</summary>
    public static void Compare(string before, string after, int runs)
    {
        var self = typeof(Startup).Assembly.Location;
        var data = Directory.CreateTempSubdirectory("bq-bench-").FullName;
        string[] AppArgs() => ["--windowed", "--ExitAfterFirstFrame=true", "--data-dir", data];
        var times = new[] { new List<double>(), new List<double>(), new List<double>() };
        Measure(self, "empty-window"); Measure(before, AppArgs()); Measure(after, AppArgs());
        for (int i = 0; i < runs; i++)
        {
            times[0].Add(Measure(self, "empty-window"));
            times[1].Add(Measure(Path.GetFullPath(before), AppArgs()));
            times[2].Add(Measure(Path.GetFullPath(after), AppArgs()));
        }
        double e = Median(times[0]), b = Median(times[1]), a = Median(times[2]);
        Console.WriteLine($"startup-compare ({runs} runs each), median: empty {e:F0} ms, before {b:F0} ms ({b / e:F2}), after {a:F0} ms ({a / e:F2})");
        double me = times[0].Min(), mb = times[1].Min(), ma = times[2].Min();
        Console.WriteLine($"  fastest: empty {me:F0} ms, before {mb:F0} ms ({mb / me:F2}), after {ma:F0} ms ({ma / me:F2})");
    }

    static double Measure(string dll, params string[] args)
    {
        // The published launcher when there is one: a self-contained build has no shared runtime to run it.
        var launcher = Path.ChangeExtension(dll, null);
        bool direct = File.Exists(launcher);
        var psi = new ProcessStartInfo(direct ? launcher : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (!direct) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double at = -1;
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
            if (line.Contains("first-frame-drawn")) { at = sw.Elapsed.TotalMilliseconds; break; }
        p.WaitForExit(30000);
        if (at < 0) throw new InvalidOperationException($"{dll} drew no frame");
        return at;
    }

    static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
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

    public static void Window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("window frames: skipped (no DISPLAY)"); return; }
        var font = FontLocator.Find(null, "") ?? throw new InvalidOperationException(FontLocator.InstallHint);
        using var engine = new BibleQuiz.Engine.Engine(new EngineOptions());
        engine.Register("Bench", Build);
        engine.LoadScene("Bench");
        DesktopHost? host = null;
        long frame = 0, startBytes = 0, startTicks = 0;
        const int warm = 180, measured = 600;
        double work = 0;
        host = new DesktopHost();
        host.Run(engine, new DesktopOptions
        {
            Fonts = Fonts.LoadAsync(font, FontLocator.BoldBeside(font)), WindowWidth = 540, WindowHeight = 960,
            BeforeFrame = () =>
            {
                frame++;
                if (frame == warm) { startBytes = GC.GetTotalAllocatedBytes(true); startTicks = 0; work = 0; }
                if (frame > warm) work += host!.LastFrameWork.TotalMilliseconds;
                if (frame == warm + measured)
                {
                    long bytes = GC.GetTotalAllocatedBytes(true) - startBytes;
                    Console.WriteLine($"window frames: {Widgets} widgets, {work / measured:F3} ms update+draw per frame, {(double)bytes / measured:F1} bytes allocated per frame ({measured} frames, 540×960 window)");
                    engine.Quit();
                }
            },
        });
        _ = startTicks;
        host.Dispose();
    }
}
