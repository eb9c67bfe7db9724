using BibleQuiz.Engine;
using BibleQuiz.Engine.Desktop;
using BibleQuiz.Clients.GameServices;
using BibleQuiz.Clients.HouseAds;
using BibleQuiz.Game;
using BibleQuiz.Game.Ads;
using Microsoft.Extensions.Configuration;

namespace BibleQuiz.App;

public static class Program
{
    /// <summary>Something the player must mend before the game can start: no Korean font, a broken content folder.</summary>
    public const int ExitNoFont = 2;
    public const int ExitCannotStart = 2;
    public const int ExitBadArguments = 64;

    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            PlayerMessage.ToStartingConsole();
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadArguments;
        }
        if (cl.Help || cl.Version)
        {
            PlayerMessage.ToStartingConsole();
            Console.WriteLine(cl.Help ? CommandLine.Usage : $"BibleQuiz {GameSetup.Version}");
            return 0;
        }
        if (cl.Automation) PlayerMessage.UseUtf8();
        // A driver reads standard error; a player on Windows has no console to read it in.
        PlayerMessage.ShowBoxes = !cl.Automation && !cl.Headless;

        // Settings and the font are read on another thread while the window starts up on this one.
        var setup = Task.Run(() =>
        {
            var config = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables("BIBLEQUIZ_")
                .AddCommandLine(cl.ConfigArgs.ToArray())
                .Build();
            var font = cl.Headless ? null : FontLocator.Find(config["Font"], Path.Combine(AppContext.BaseDirectory, "fonts"), Console.Error.WriteLine);
            var fonts = font == null ? null : Fonts.LoadAsync(font, FontLocator.BoldBeside(font));
            // Reading typed values is slow the first time; it is done here rather than on the window's thread.
            var window = new WindowSettings(
                config.GetValue("WindowWidth", 0), config.GetValue("WindowHeight", 0),
                !cl.Windowed && config.GetValue("FullScreen", false), config.GetValue("ExitAfterFirstFrame", false),
                OrientationOf(config["Orientation"]));
            var services = ReadServices(config);
            StartupTrace.Mark("settings read");
            return new Setup(font, fonts, window, services, config.GetValue("LogToConsole", false));
        });

        return cl.Headless ? RunHeadless(cl, setup) : RunWindow(cl, setup);
    }

    /// <summary>
    /// Creates the engine with the player's data folder, registers the game and asks for the first scene;
    /// null, having said why, with the exit code, when it cannot start.
    /// </summary>
    static (Engine.Engine? engine, int exit) StartEngine(CommandLine cl, bool headless)
    {
        var dataDir = DataDirOf(cl);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            PlayerMessage.Problem($"The data folder '{dataDir}' cannot be made ({e.Message}). Choose another with --data-dir.");
            return (null, ExitCannotStart);
        }
        // One game per data folder: two would overwrite each other's progress.
        if (DataFolderLock.Acquire(dataDir, out var why) is not { } folderLock)
        {
            PlayerMessage.Problem(why);
            return (null, ExitCannotStart);
        }
        heldLock = folderLock;
        // The terminal gets one line, then warnings; a driver reading standard error gets everything.
        var logPath = Path.Combine(dataDir, "log.txt");
        var log = new DebugLog(logPath, Console.Error) { EchoAll = cl.Automation };
        log.Warn($"BibleQuiz {GameSetup.Version}: the log is {logPath}");
        var roots = new List<string>();
        if (cl.ContentDir != null) roots.Add(cl.ContentDir);
        roots.Add(Path.Combine(AppContext.BaseDirectory, "Content"));
        var engine = new Engine.Engine(new EngineOptions
        {
            Log = log,
            Prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), log),
            // The study records (오늘의 문제, the review schedule) are a store of their own, written the same way.
            Stores = new Dictionary<string, PreferenceStore> { [BibleQuiz.Game.Progress.Study.StoreName] = new PreferenceStore(Path.Combine(dataDir, "study.json"), log) },
            ContentRoots = roots,
            Clock = headless ? null : new SystemClock(),
            Audio = headless ? null : new DesktopAudio(log),
        });
        try { GameSetup.Register(engine); }
        catch (BibleQuiz.Game.Flow.ManifestException e)
        {
            return Refuse(e.Message, ExitCannotStart);
        }
        var start = cl.Scene ?? GameSetup.StartScene;
        if (!engine.HasScene(start)) return Refuse($"No scene named '{start}'.", ExitBadArguments);
        engine.LoadScene(start);
        StartupTrace.Mark("engine started");
        return (engine, 0);

        (Engine.Engine?, int) Refuse(string message, int exit)
        {
            PlayerMessage.Problem(message);
            engine.Dispose();
            log.Dispose();
            return (null, exit);
        }
    }
    static int RunHeadless(CommandLine cl, Task<Setup> setup)
    {
        var (started, exit) = StartEngine(cl, headless: true);
        if (started == null) return exit;
        using var engine = started;
        Prepare(engine, setup, cl);
        if (cl.Automation)
        {
            var channel = new AutomationChannel(engine, new HeadlessAutomation(), Console.Out);
            string? line;
            while (!channel.QuitRequested && !engine.QuitRequested && (line = Console.In.ReadLine()) != null)
                channel.Run(line);
        }
        else
        {
            // Without a driver, run in real time until the game quits.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            while (!engine.QuitRequested)
            {
                Thread.Sleep(16);
                double now = clock.Elapsed.TotalSeconds;
                engine.Step(now - last);
                last = now;
            }
        }
        engine.Shutdown();
        CloseServices(engine);
        engine.Log.Dispose();
        return 0;
    }

    static int RunWindow(CommandLine cl, Task<Setup> setup)
    {
        // The engine starts on another thread while the framework starts up on this one.
        var starting = Task.Run(() => StartEngine(cl, headless: false));
        using var host = new DesktopHost();
        if (host.DisplayProblem is { } noDisplay)
        {
            PlayerMessage.Problem(noDisplay);
            starting.GetAwaiter().GetResult().engine?.Dispose();
            return ExitCannotStart;
        }
        var (fontPath, fonts, window, _, _) = setup.GetAwaiter().GetResult();
        var (started, exit) = starting.GetAwaiter().GetResult();
        if (started == null) return exit;
        using var engine = started;
        if (fontPath == null || fonts == null)
        {
            PlayerMessage.Problem(FontLocator.InstallHint);
            return ExitNoFont;
        }
        // Sounds load and reach the device beside the window's start-up; a scene that needs one sooner waits
        // for just that one. Started only once the game will run: the audio library must not be opening the
        // device while the process exits.
        var sounds = Task.Run(() => BibleQuiz.Game.Scenes.Sounds.Preload(engine));
        AutomationChannel? channel = null;
        var options = new DesktopOptions
        {
            Fonts = fonts,
            Title = GameSetup.Title,
            IconRgba = WindowIcon(),
            WindowWidth = window.Width,
            WindowHeight = window.Height,
            FullScreen = window.FullScreen,
            Orientation = window.Orientation,
            BeforeFrame = () => channel?.Pump(),
            KeepFrames = () => channel?.Busy == true,
            // The first scene is built beside the window's start-up, so the first frame only draws it.
            PrepareEngine = () =>
            {
                engine.Log.Write($"Font: {fontPath}");
                Prepare(engine, setup, cl);
            },
        };
        if (cl.Automation)
        {
            channel = new AutomationChannel(engine, host, Console.Out);
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = Console.In.ReadLine()) != null) channel.Submit(line);
                channel.EndOfInput();
            }) { IsBackground = true, Name = "automation-input" };
            reader.Start();
        }
        if (window.ExitAfterFirstFrame)
        {
            // For start-up measurements: say when the first frame of the start scene is on screen, then leave.
            host.FirstFrameDrawn += () =>
            {
                Console.Error.WriteLine("first-frame-drawn");
                engine.Quit();
            };
        }
        // Start-up reads fonts, pictures and sounds through buffers that are garbage once the first screen is up; one
        // thorough collection then gives that memory back to the system instead of holding it until the next one.
        var firstFrame = new TaskCompletionSource();
        host.FirstFrameDrawn += () => firstFrame.TrySetResult();
        Task.WhenAll(sounds, firstFrame.Task).ContinueWith(_ => engine.Queue.Enqueue(() =>
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true)), TaskScheduler.Default);
        host.Run(engine, options);
        sounds.Wait(TimeSpan.FromSeconds(10));
        BibleQuiz.Game.Scenes.Sounds.QuizSoundsLoading(engine).Wait(TimeSpan.FromSeconds(10));
        engine.Shutdown();
        CloseServices(engine);
        engine.Log.Dispose();
        return 0;
    }

    /// <summary>Held for as long as the process runs; the system lets go of it when the process ends, however it ends.</summary>
    static IDisposable? heldLock;

    static string DataDirOf(CommandLine cl) => Path.GetFullPath(cl.DataDir ?? DataFolder.Default());

    /// <summary>Connects the game's services and runs the first step, which builds the first scene.</summary>
    static void Prepare(Engine.Engine engine, Task<Setup> setup, CommandLine cl)
    {
        var settings = setup.GetAwaiter().GetResult();
        if (settings.LogToConsole) engine.Log.EchoAll = true;
        // Headless there is no window to follow: a fixed canvas is kept, else the tall one.
        if (cl.Headless && settings.Window.Orientation is { } fixedCanvas) engine.Screen.SetOrientation(fixedCanvas);
        ConnectServices(engine, settings.Services, DataDirOf(cl));
        engine.Step(0);
        StartupTrace.Mark("first scene built");
    }

    /// <summary>The window's icon, kept in the program itself.</summary>
    internal static byte[]? WindowIcon()
    {
        using var stream = typeof(Program).Assembly.GetManifestResourceStream("WindowIcon.rgba");
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The build's identifiers, the game services to use, and the house advertisements' settings.</summary>
    static ServiceSettings ReadServices(IConfiguration config) => new(
        config["GoogleAdsAndroidID"] ?? "",
        config["RewardAdID"] ?? "",
        config["LeaderboardID"] ?? "",
        config["GameServices"] is { Length: > 0 } services ? services : "local",
        config["Profile"],
        config["GameServicesDatabase"] is { Length: > 0 } db ? db : null,
        config["GameServicesUrl"] ?? "",
        TimeSpan.FromSeconds(Math.Clamp(config.GetValue("GameServicesTimeoutSeconds", 10.0), 0.1, 300)),
        new HouseAdOptions
        {
            LoadDelaySeconds = config.GetValue("HouseAds:LoadDelaySeconds", 1.0),
            FailInitialize = config.GetValue("HouseAds:FailInitialize", false),
            FailLoad = config.GetValue("HouseAds:FailLoad", false),
            FailShow = config.GetValue("HouseAds:FailShow", false),
            NoReward = config.GetValue("HouseAds:NoReward", false),
            SpotSeconds = config.GetValue("HouseAds:SpotSeconds", 0.0),
        });

    /// <summary>Gives the game its service clients and the build's identifiers.</summary>
    static void ConnectServices(Engine.Engine engine, ServiceSettings services, string dataDir)
    {
        var games = GameState.Of(engine).GameServices;
        games.LeaderboardId = services.LeaderboardId;
        if (services.GameServices == "local")
        {
            // The device (and the profile last used) stays with the data folder, wherever the database is.
            var device = ThisDevice.At(Path.Combine(dataDir, "gameservices-device.json"));
            games.Client = new LocalGameServicesClient(engine, services.Database ?? Path.Combine(dataDir, "gameservices.db"), services.Profile, device)
                { LeaderboardId = services.LeaderboardId };
        }
        else if (services.GameServices == "server")
        {
            if (Uri.TryCreate(services.GameServicesUrl, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
                games.Client = new ServerGameServicesClient(engine, url, Path.Combine(dataDir, "gameservices-token.json"), services.GameServicesTimeout)
                    { LeaderboardId = services.LeaderboardId };
            else engine.Log.Warn($"GameServicesUrl '{services.GameServicesUrl}' is not an http or https address; playing without game services.");
        }
        else engine.Log.Warn($"GameServices '{services.GameServices}' is not known; playing without game services.");
        var ads = GameState.Of(engine).Ads;
        ads.AppId = services.GoogleAdsAndroidID;
        ads.UnitId = services.RewardAdID;
        ads.Client = new HouseAdClient(engine, services.HouseAds);
    }

    /// <summary>What is read beside the start-up of the window: settings, the font's file, the fonts loading.</summary>
    sealed record Setup(string? Font, Task<Fonts>? Fonts, WindowSettings Window, ServiceSettings Services, bool LogToConsole);
    sealed record WindowSettings(int Width, int Height, bool FullScreen, bool ExitAfterFirstFrame, Orientation? Orientation);

    /// <summary>The Orientation setting: "portrait" or "landscape" fixes the canvas; "auto" (or nothing) follows the window's shape.</summary>
    internal static Orientation? OrientationOf(string? setting) => setting?.Trim().ToLowerInvariant() switch
    {
        "portrait" => Orientation.Portrait,
        "landscape" => Orientation.Landscape,
        _ => null,
    };
    sealed record ServiceSettings(string GoogleAdsAndroidID, string RewardAdID, string LeaderboardId, string GameServices, string? Profile,
        string? Database, string GameServicesUrl, TimeSpan GameServicesTimeout, HouseAdOptions HouseAds);

    /// <summary>Ends the game services' calls still in flight as the game quits.</summary>
    static void CloseServices(Engine.Engine engine) => (GameState.Of(engine).GameServices.Client as IDisposable)?.Dispose();

    sealed class HeadlessAutomation : IAutomationHost
    {
        public bool IsHeadless => true;
        public void Screenshot(string path, bool window, Action<string?> done) => done("screenshot needs the window");
    }
}
