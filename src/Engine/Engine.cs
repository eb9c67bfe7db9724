namespace BibleQuiz.Engine;

/// <summary>
/// The canvas the game lays itself out on (portrait 1080 × 1920 or landscape 1920 × 1080, as the host chooses
/// for its window's shape), and the resolution the game asked for.
/// </summary>
public sealed class ScreenState
{
    public const int Short = 1080, Long = 1920;

    public Orientation Orientation { get; private set; } = Orientation.Portrait;
    public int Width => Orientation == Orientation.Portrait ? Short : Long;
    public int Height => Orientation == Orientation.Portrait ? Long : Short;

    /// <summary>What the game asked for; the host decides the window and the canvas itself.</summary>
    public int RequestedWidth { get; private set; } = Short;
    public int RequestedHeight { get; private set; } = Long;
    public bool FullScreenRequested { get; private set; }

    internal event Action? Changed;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        RequestedWidth = width;
        RequestedHeight = height;
        FullScreenRequested = fullScreen;
    }

    /// <summary>Changes the canvas: the scene on screen and the overlay are laid out again, not reloaded.</summary>
    public void SetOrientation(Orientation orientation)
    {
        if (orientation == Orientation) return;
        Orientation = orientation;
        Changed?.Invoke();
    }
}

/// <summary>Frame time. The scale is one process-wide value that survives scene loads.</summary>
public sealed class TimeState
{
    double scale = 1;

    public double Scale
    {
        get => scale;
        set
        {
            if (double.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            scale = value;
        }
    }

    /// <summary>This frame's delta in seconds of scaled time.</summary>
    public double Delta { get; internal set; }
    public double UnscaledDelta { get; internal set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Elapsed { get; internal set; }
    public double UnscaledElapsed { get; internal set; }
}

/// <summary>
/// The engine: scenes by name, the frame loop, time, input, and the services the game calls.
/// One frame (<see cref="Step"/>): queued main-thread actions, input, per-frame callbacks,
/// waiting routines, then any scene load requested during the frame.
/// </summary>
public sealed class Engine : IDisposable
{
    // Each thread sees the engine it last created or stepped: the game's static helpers reach "the engine
    // running this code" through it, and engines on other threads (parallel tests) never see each other.
    [ThreadStatic] static Engine? onThisThread;
    readonly Dictionary<string, Action<Scene>> registry = new(StringComparer.Ordinal);
    string? pendingLoad;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? DebugLog.InMemory();
        Queue = new MainThreadQueue(e => Log.Warn($"Exception in a queued action: {e}"));
        Queue.Arrived += WakeHost;
        Clock = options.Clock ?? new SteppedClock(() => Time.UnscaledElapsed);
        Resources = new ResourceStore(options.ContentRoots, Log);
        Prefs = options.Prefs ?? new PreferenceStore(null, Log);
        allStores = [Prefs];
        if (options.Stores != null) foreach (var (name, store) in options.Stores) Keep(name, store);
        Audio = options.Audio ?? new NullAudioOutput(() => Time.UnscaledElapsed);
        Input = new InputQueue(this, options.InputGuardSeconds);
        Current = new Scene(this, "");
        Overlay = new Scene(this, "Overlay");
        Screen.Changed += () =>
        {
            Current.RequestLayout();
            Overlay.RequestLayout();
            LayOut();
            RequestRedraw();
        };
        StoreWarning.Add(this);
        Overlay.Create();
        onThisThread = this;
    }

    /// <summary>
    /// The engine whose frame is running on this thread, or else the one this thread last created or stepped;
    /// for the game's static helpers, which the game calls without an engine at hand.
    /// </summary>
    public static Engine OnThisThread => onThisThread ?? throw new InvalidOperationException("no engine runs on this thread");

    /// <summary>Typed services that the game and the clients register at set-up and find through their engine.</summary>
    public ServiceRegistry Services { get; } = new();

    public DebugLog Log { get; }
    public MainThreadQueue Queue { get; }
    public IClock Clock { get; }
    public ResourceStore Resources { get; }
    public PreferenceStore Prefs { get; }

    readonly Dictionary<string, PreferenceStore> stores = new(StringComparer.Ordinal);

    /// <summary>
    /// A store of the game's own beside the preference store (its study records, say), by name: one given at set-up
    /// (a file in the data folder), else one made now that lives in memory. Every store is saved at quit as the
    /// preference store is, and the warning strip shows while one is not being saved.
    /// </summary>
    public PreferenceStore Store(string name)
    {
        lock (stores) return stores.TryGetValue(name, out var store) ? store : Keep(name, new PreferenceStore(null, Log));
    }

    /// <summary>The store of that name, if one has been given or made.</summary>
    public PreferenceStore? FindStore(string name)
    {
        lock (stores) return stores.GetValueOrDefault(name);
    }

    PreferenceStore Keep(string name, PreferenceStore store)
    {
        stores[name] = store;
        allStores = [Prefs, .. stores.Values];
        return store;
    }

    // Replaced whole when a store is added, so a frame can walk it without a lock or an allocation.
    PreferenceStore[] allStores;

    /// <summary>The preference store and every other store, the preference store first.</summary>
    public IReadOnlyList<PreferenceStore> AllStores => allStores;
    public IAudioOutput Audio { get; }
    public InputQueue Input { get; }
    public TimeState Time { get; } = new();
    public ScreenState Screen { get; } = new();

    /// <summary>The scene on screen. Empty (no name, no objects) until the first load.</summary>
    public Scene Current { get; private set; }

    /// <summary>Objects that outlive scene loads and draw above the scene (the ad spot, say).</summary>
    public Scene Overlay { get; }

    public long Frame { get; private set; }
    public bool QuitRequested { get; private set; }

    ITextMeasurer textMeasurer = new ApproxTextMeasurer();
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set { textMeasurer = value; RequestRedraw(); }
    }

    bool redraw = true;

    /// <summary>
    /// True when something that is drawn may have changed since the host last took the request: a widget's
    /// text, colour, picture, size or visibility, an object added or removed, a scene load, the press, hover
    /// or focus look. A still screen asks for nothing, so the host can leave the last frame up.
    /// </summary>
    public bool RedrawRequested => redraw;

    public void RequestRedraw() => redraw = true;

    /// <summary>The host asks whether to draw; the request is cleared by asking.</summary>
    public bool TakeRedraw()
    {
        bool r = redraw;
        redraw = false;
        return r;
    }

    public void Register(string sceneName, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        registry[sceneName] = build;
    }

    public bool HasScene(string name) => registry.ContainsKey(name);
    public IEnumerable<string> SceneNames => registry.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame. The last request wins.</summary>
    public void LoadScene(string name) => pendingLoad = name;

    public string? PendingLoad => pendingLoad;

    public void Quit()
    {
        QuitRequested = true;
        WakeHost();
    }

    /// <summary>
    /// Raised (on any thread) when work arrives that the next frame must take: input, an action for the main
    /// thread, a command. A host that sleeps between frames wakes for it.
    /// </summary>
    public event Action? Woken;

    public void WakeHost() => Woken?.Invoke();

    bool animating;

    /// <summary>Something is moving on screen (a card sliding in): the next frame comes at the display's rate.</summary>
    public void KeepAnimating() => animating = true;

    /// <summary>Frames apart when nothing moves but a routine runs every frame: a countdown's label changes ten times a second.</summary>
    public const double TickSeconds = 0.1;

    /// <summary>
    /// Real seconds a host may wait before the next frame with nothing on screen going stale: 0 when something
    /// moves or work waits (input, queued actions, a scene load), else until the first routine resumes (at least
    /// <see cref="TickSeconds"/> for one waiting a frame), at most <paramref name="longest"/> (for what polls, as a
    /// clock's date). Input that arrives meanwhile raises <see cref="Woken"/>.
    /// </summary>
    public double SecondsUntilNextFrame(double longest)
    {
        if (animating || pendingLoad != null || Queue.Pending > 0 || Input.HasPending) return 0;
        double next = Math.Min(Current.NextRoutineSeconds(Time.Scale), Overlay.NextRoutineSeconds(Time.Scale));
        return Math.Min(longest, Math.Max(TickSeconds, next));
    }

    /// <summary>One frame with the given unscaled delta (seconds).</summary>
    public void Step(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        onThisThread = this;
        Frame++;
        animating = false;
        Time.UnscaledDelta = unscaledDelta;
        Time.Delta = unscaledDelta * Time.Scale;
        Time.UnscaledElapsed += unscaledDelta;
        Time.Elapsed += Time.Delta;

        Queue.Drain();
        Input.Deliver();
        Current.RunUpdates();
        Overlay.RunUpdates();
        Current.ResumeRoutines(Time.Delta, Time.UnscaledDelta);
        Overlay.ResumeRoutines(Time.Delta, Time.UnscaledDelta);
        if (pendingLoad != null) CarryOutLoad();
        LayOut();
    }

    /// <summary>Lays out what changed since the last layout (objects added, a layout's values, the canvas), before it is drawn.</summary>
    public void LayOut()
    {
        Current.LayOutIfNeeded();
        Overlay.LayOutIfNeeded();
    }

    void CarryOutLoad()
    {
        var name = pendingLoad!;
        pendingLoad = null;
        if (!registry.TryGetValue(name, out var build))
        {
            Log.Warn($"Scene '{name}' is not in the build; staying on '{Current.Name}'.");
            return;
        }
        Current.Unload();
        Input.SceneLoaded();
        var scene = new Scene(this, name);
        Current = scene;
        RequestRedraw();
        try { build(scene); }
        catch (Exception e) { Log.Warn($"Exception while building scene '{name}': {e}"); }
        // Laid out before its components are created, so they see their widgets where they will be drawn.
        scene.LayOutIfNeeded();
        scene.Create();
    }

    /// <summary>Saves the preference store and the other stores (one more try, if saves have been failing); the host calls it when the application quits.</summary>
    public void Shutdown()
    {
        foreach (var store in AllStores)
        {
            var what = store == Prefs ? "Preference store" : $"Store '{store.FilePath}'";
            try
            {
                if (!store.Save()) Log.Warn($"{what} not saved at quit: {store.Problem}");
            }
            catch (Exception e) { Log.Warn($"{what} not saved at quit: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        if (onThisThread == this) onThisThread = null;
    }
}

public sealed class EngineOptions
{
    public DebugLog? Log { get; init; }
    public IClock? Clock { get; init; }
    public PreferenceStore? Prefs { get; init; }
    /// <summary>Further stores by name (see <see cref="Engine.Store"/>).</summary>
    public IReadOnlyDictionary<string, PreferenceStore>? Stores { get; init; }
    public IAudioOutput? Audio { get; init; }
    /// <summary>Real seconds input rests after a scene load; 0 for tests that drive input frame by frame.</summary>
    public double InputGuardSeconds { get; init; } = InputQueue.GuardSeconds;
    /// <summary>Folders searched for resources, first match wins.</summary>
    public IReadOnlyList<string> ContentRoots { get; init; } = Array.Empty<string>();
}
