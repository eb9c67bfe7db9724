using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace BibleQuiz.Engine.Desktop;

public sealed class DesktopOptions
{
    /// <summary>The fonts, usually loading on another thread while the window opens.</summary>
    public required Task<Fonts> Fonts { get; init; }
    public string Title { get; init; } = "";
    /// <summary>Window size in pixels; 0 picks a size that fits the screen.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public bool FullScreen { get; init; }
    public Rgba BarColor { get; init; } = new(24, 26, 38);
    public Rgba CanvasColor { get; init; } = new(250, 247, 240);
    /// <summary>Called once the window and fonts exist, before the first frame.</summary>
    public Action<DesktopHost>? Ready { get; init; }
    /// <summary>Called between frames, before each engine step (the automation channel).</summary>
    public Action? BeforeFrame { get; init; }
    /// <summary>
    /// Work on the engine that runs on another thread while the window opens (building the first scene);
    /// the host touches the engine again only once it is done.
    /// </summary>
    public Action? PrepareEngine { get; init; }
    /// <summary>
    /// The window's icon: a square of straight-alpha RGBA rows, drawn ahead of time from the game's SVG icon (reading
    /// the SVG here would load the picture libraries with the first screen); none keeps the system's.
    /// </summary>
    public byte[]? IconRgba { get; init; }
    /// <summary>Seconds a picture or panel texture is kept after it was last drawn.</summary>
    public double TextureKeepSeconds { get; init; } = TextureCache.DefaultKeepSeconds;
    /// <summary>The canvas to use whatever the window's shape; null follows the shape.</summary>
    public Orientation? Orientation { get; init; }
    /// <summary>While true, frames come at the display's rate even when nothing moves (a driver waiting on them).</summary>
    public Func<bool>? KeepFrames { get; init; }
}

/// <summary>Which canvas a window of a given shape gets.</summary>
public static class CanvasChoice
{
    /// <summary>Wider than this (width over height) a tall canvas turns wide...</summary>
    public const double ToLandscape = 1.2;
    /// <summary>...and narrower than this a wide one turns tall again: between the two a resize leaves it as it is.</summary>
    public const double ToPortrait = 1.0;

    public static Orientation For(int width, int height, Orientation current, Orientation? fixedTo = null)
    {
        if (fixedTo is { } f) return f;
        if (width <= 0 || height <= 0) return current;
        double aspect = (double)width / height;
        return current == Orientation.Portrait ? (aspect >= ToLandscape ? Orientation.Landscape : current)
            : (aspect < ToPortrait ? Orientation.Portrait : current);
    }
}

/// <summary>
/// The engine in a window: a portrait canvas letterboxed into a resizable window, pointer and
/// keyboard input mapped onto it, text drawn with a Korean font at the window's own pixel size.
/// </summary>
public sealed class DesktopHost : Game, IAutomationHost
{
    Engine engine = null!;
    DesktopOptions options = null!;
    readonly GraphicsDeviceManager graphics;
    SceneRenderer? renderer;
    Fonts? fonts;
    readonly Queue<(XnaKeys key, bool shift)> keyPresses = new();
    readonly System.Text.StringBuilder typed = new();
    readonly HashSet<XnaKeys> held = new();
    bool mouseDown;
    Point lastPointer = new(int.MinValue, int.MinValue);
    int windowedW, windowedH;
    readonly List<(string path, bool window, Action<string?> done)> screenshots = new();
    bool firstFrameDrawn;

    /// <summary>
    /// Creates the framework's game and window; <see cref="Run(DesktopOptions)"/> shows it. The two are apart so
    /// the caller can start the engine and read settings and fonts on another thread while the framework
    /// starts up here.
    /// </summary>
    public DesktopHost()
    {
        _ = Task.Run(FramePreparation.CompileDrawingCode);
        graphics = new GraphicsDeviceManager(this)
        {
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        // The back buffer keeps what was drawn when a screenshot has drawn elsewhere: a frame may draw only what changed.
        graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // The host paces its own frames (see Pace): the framework's fixed step would spin on the clock.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        // Key events, not polled state, so a quick tap between two frames is not lost; repeats of a held key are ignored.
        // Shift as it was at the press, for Shift+Tab.
        Window.KeyDown += (_, e) =>
        {
            if (held.Add(e.Key)) keyPresses.Enqueue((e.Key, held.Contains(XnaKeys.LeftShift) || held.Contains(XnaKeys.RightShift)));
        };
        Window.KeyUp += (_, e) => held.Remove(e.Key);
        // Text as the system's input method commits it (a Hangul syllable once composed); control keys arrive as keys.
        Window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) typed.Append(e.Character); };
        SdlEvents.Start();
        StartupTrace.Mark("host ctor done");
    }

    /// <summary>
    /// Null when the window can be shown; otherwise why not. With no display SDL falls back to drawing off
    /// screen, where the game would run unseen for ever.
    /// </summary>
    public static string? NoDisplay(string? videoDriver)
    {
        bool chosen = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is { Length: > 0 };
        if (!chosen && videoDriver is "offscreen" or "dummy")
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display to open the game's window on (DISPLAY is not set). Start it from a desktop session, or use --headless."
                : $"The display '{display}' cannot be opened, so the game's window cannot be shown. Check DISPLAY, or use --headless.";
        }
        return null;
    }

    /// <summary>Why this host's window cannot be shown, or null.</summary>
    public string? DisplayProblem => NoDisplay(SdlEvents.VideoDriver());

    public void Run(Engine engine, DesktopOptions options)
    {
        this.engine = engine;
        this.options = options;
        engine.Woken += SdlEvents.Wake;
        Window.Title = options.Title;
        (windowedW, windowedH) = InitialSize();
        graphics.PreferredBackBufferWidth = windowedW;
        graphics.PreferredBackBufferHeight = windowedH;
        graphics.IsFullScreen = options.FullScreen;
        var (backW, backH) = options.FullScreen ? DisplaySize() : (windowedW, windowedH);
        // A window of any shape between the two thresholds starts tall, as the game was first drawn.
        engine.Screen.SetOrientation(CanvasChoice.For(backW, backH, Orientation.Portrait, options.Orientation));
        var fit = CanvasFit.For(backW, backH, engine.Screen.Width, engine.Screen.Height);
        preparing = Task.Run(() =>
        {
            options.PrepareEngine?.Invoke();
            var f = options.Fonts.GetAwaiter().GetResult();
            engine.TextMeasurer = f;
            var prep = FramePreparation.For(engine, f, fit);
            StartupTrace.Mark("first frame prepared");
            return prep;
        });
        StartupTrace.Mark("run");
        Run();
    }

    public bool IsHeadless => false;

    /// <summary>Textures the renderer holds now.</summary>
    public int TextureCount => renderer?.TextureCount ?? 0;
    /// <summary>Invoked once the first frame of a scene has been presented (start-up measurements).</summary>
    public event Action? FirstFrameDrawn;

    (int w, int h) InitialSize()
    {
        if (options.WindowWidth > 0 && options.WindowHeight > 0) return (options.WindowWidth, options.WindowHeight);
        var (screenW, screenH) = DisplaySize();
        // A wide screen gets a wide window, a tall one (or a tall canvas asked for) a tall one; room is left for
        // panels and the title bar.
        bool tall = options.Orientation == Orientation.Portrait || (options.Orientation == null && screenH > screenW);
        int canvasW = tall ? ScreenState.Short : ScreenState.Long, canvasH = tall ? ScreenState.Long : ScreenState.Short;
        int h = Math.Min(canvasH, (int)(screenH * (tall ? 0.88 : 0.8)));
        int w = h * canvasW / canvasH;
        if (w > screenW * 0.9) { w = (int)(screenW * 0.9); h = w * canvasH / canvasW; }
        return tall ? (Math.Max(w, 270), Math.Max(h, 480)) : (Math.Max(w, 480), Math.Max(h, 270));
    }

    Task<FramePreparation> preparing = null!;
    BufferAge? bufferAge;
    long settleUntil;

    static (int w, int h) DisplaySize()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return (mode.Width > 0 ? mode.Width : 1280, mode.Height > 0 ? mode.Height : 1024);
    }

    protected override void LoadContent()
    {
        StartupTrace.Mark("device made");
        var prepared = preparing.GetAwaiter().GetResult();
        // The preparation has set the fonts as the engine's measurer.
        fonts = options.Fonts.GetAwaiter().GetResult();
        renderer = new SceneRenderer(GraphicsDevice, fonts, prepared, options.TextureKeepSeconds) { Background = options.CanvasColor, BarColor = options.BarColor };
        TouchPanel.EnableMouseTouchPoint = false;
        bufferAge = BufferAge.ForCurrentContext(SdlEvents.VideoDriver());
        engine.Log.Write(bufferAge != null
            ? $"Drawing changed pixels straight into the back buffer (its age known by {bufferAge.Way})."
            : "Drawing changed pixels into a window texture copied to the back buffer each frame.");
        options.Ready?.Invoke(this);
        StartupTrace.Mark("content loaded");
    }

    bool iconSet;

    /// <summary>Sets the window's icon once the first frame is up (the window system's calls stay on this thread).</summary>
    void SetIconWhenReady()
    {
        if (iconSet || !firstFrameDrawn) return;
        iconSet = true;
        if (options.IconRgba is { Length: > 0 } icon && (int)Math.Sqrt(icon.Length / 4) is var side && side * side * 4 == icon.Length)
            SdlEvents.SetIcon(Window.Handle, icon, side, side);
    }

    void OnResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (graphics.PreferredBackBufferWidth == b.Width && graphics.PreferredBackBufferHeight == b.Height) return;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        if (!graphics.IsFullScreen && !borderlessFullScreen) { windowedW = b.Width; windowedH = b.Height; }
        graphics.ApplyChanges();
        renderer?.Invalidate();
        FollowShape(b.Width, b.Height);
    }

    /// <summary>A window turned wide or tall gets the other canvas: the scene is laid out again, not reloaded.</summary>
    void FollowShape(int w, int h) =>
        engine.Screen.SetOrientation(CanvasChoice.For(w, h, engine.Screen.Orientation, options.Orientation));

    public CanvasFit Fit => CanvasFit.For(GraphicsDevice.PresentationParameters.BackBufferWidth,
        GraphicsDevice.PresentationParameters.BackBufferHeight, engine.Screen.Width, engine.Screen.Height);

    long updateStart, updateTicks;

    /// <summary>Time the last frame spent in the game's update and drawing, without waiting for the display.</summary>
    public TimeSpan LastFrameWork { get; private set; }

    /// <summary>The display's rate, at which frames come while something moves.</summary>
    public const double FrameSeconds = 1.0 / 60;
    /// <summary>The longest a still screen sleeps: what polls the clock (the fee at midnight) sees it change within it.</summary>
    public const double LongestSleep = 0.5;

    long nextFrameAt;
    bool eventArrived;

    /// <summary>
    /// Sleeps until the next frame is due: at the display's rate while something moves or work waits, else until the
    /// engine's next timed change (a countdown ten times a second, nothing at all on a still menu). Any event (input,
    /// the window, work handed over by another thread) ends the sleep at once, and the frame after it comes without
    /// one, so input is taken as soon as the framework has read it.
    /// </summary>
    void Pace()
    {
        if (!firstFrameDrawn) return;
        if (eventArrived) { eventArrived = false; return; }
        long wait = nextFrameAt - System.Diagnostics.Stopwatch.GetTimestamp();
        if (wait <= 0) return;
        int ms = (int)Math.Ceiling(wait * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        if (SdlEvents.WaitForEvent(ms)) eventArrived = true;
    }

    /// <summary>When the frame after this one is due.</summary>
    void PlanNextFrame(long frameStart)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        bool busy = options.KeepFrames?.Invoke() == true || screenshots.Count > 0 || renderer == null || renderer.PicturesPending
            || now < settleUntil || fullScreenCheckAt != 0 || engine.QuitRequested;
        double seconds = busy ? 0 : IsMinimised() ? LongestSleep : engine.SecondsUntilNextFrame(LongestSleep);
        // A tick when a texture of a screen left behind is due to go (slightly after, so that sweep finds it stale).
        if (renderer?.SecondsUntilRelease is { } release) seconds = Math.Min(seconds, release + 0.05);
        nextFrameAt = frameStart + (long)(Math.Max(FrameSeconds, seconds) * System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>The window's close button (or the system's close) asks the game first; its own quit does not.</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!engine.QuitRequested && !engine.RequestClose()) { args.Cancel = true; return; }
        base.OnExiting(sender, args);
    }

    protected override void Update(GameTime gameTime)
    {
        Pace();
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        options.BeforeFrame?.Invoke();
        updateStart = System.Diagnostics.Stopwatch.GetTimestamp();
        PollInput();
        // A minimised game stands still, as a phone's does in the background.
        // A frame's time is the real time since the last one, slept time included; a stall (a debugger, a
        // suspended machine) is not taken whole.
        if (!IsMinimised()) engine.Step(Math.Min(gameTime.ElapsedGameTime.TotalSeconds, LongestSleep + 0.25));
        if (engine.QuitRequested)
        {
            engine.Shutdown();
            Exit();
        }
        base.Update(gameTime);
        DecideDrawing();
        updateTicks = System.Diagnostics.Stopwatch.GetTimestamp() - updateStart;
        PlanNextFrame(frameStart);
    }

    /// <summary>
    /// Records the frame when the engine says something drawn changed (or a picture is still arriving, or the
    /// window was uncovered); draws only when that changed pixels. Otherwise the last frame stays on screen and
    /// the framework sleeps until the next tick.
    /// </summary>
    void DecideDrawing()
    {
        SetIconWhenReady();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (SdlEvents.TakeExposed()) settleUntil = Math.Max(settleUntil, now + System.Diagnostics.Stopwatch.Frequency / 4);
        // Just after the window system touched the window (shown, uncovered, resized, restored) what it shows is not
        // known, and the GL may hand over a new back buffer more than once: for a moment every tick draws it whole.
        if (now < settleUntil) renderer!.Invalidate();
        bool look = engine.TakeRedraw() | renderer!.PicturesPending | !firstFrameDrawn;
        if (look || renderer.HasWork)
        {
            var pp = GraphicsDevice.PresentationParameters;
            renderer.Prepare(engine, Fit, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        renderer.Tick();
        if (!renderer.HasWork && screenshots.Count == 0) SuppressDraw();
    }

    void PollInput()
    {
        CheckFullScreen();
        var fit = Fit;
        if (typed.Length > 0)
        {
            engine.Input.Text(typed.ToString());
            typed.Clear();
        }
        while (keyPresses.TryDequeue(out var press))
        {
            if (press.key == XnaKeys.F11) { ToggleFullScreen(); continue; }
            if (Enum.TryParse<Key>(press.key.ToString(), out var key)) engine.Input.KeyDown(key, press.shift);
        }

        while (SdlEvents.TryTake(out var b)) Pointer(fit, b.down, b.x, b.y);
        var pointer = Mouse.GetState();
        if (pointer.Position != lastPointer)
        {
            // Moves only over the canvas, for the hover look.
            lastPointer = pointer.Position;
            if (fit.ToCanvas(pointer.X, pointer.Y) is { } at) engine.Input.PointerMove(at.X, at.Y);
        }
        if (!SdlEvents.Watching)
        {
            var mouse = pointer;
            bool down = mouse.LeftButton == ButtonState.Pressed;
            if (down != mouseDown)
            {
                mouseDown = down;
                Pointer(fit, down, mouse.X, mouse.Y);
            }
        }

        foreach (var t in TouchPanel.GetState())
            if (t.State is TouchLocationState.Pressed or TouchLocationState.Released)
                Pointer(fit, t.State == TouchLocationState.Pressed, t.Position.X, t.Position.Y);
    }

    /// <summary>A press or release at a window pixel, on the canvas. Presses on the bars go nowhere; a release there still ends a press.</summary>
    void Pointer(CanvasFit fit, bool down, float windowX, float windowY)
    {
        var p = fit.ToCanvas(windowX, windowY);
        if (down) { if (p is { } d) engine.Input.PointerDown(d.X, d.Y); }
        else engine.Input.PointerUp(p?.X ?? -1, p?.Y ?? -1);
    }

    bool borderlessFullScreen;

    public void ToggleFullScreen()
    {
        if (borderlessFullScreen)
        {
            borderlessFullScreen = false;
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = windowedW;
            graphics.PreferredBackBufferHeight = windowedH;
            graphics.ApplyChanges();
            FollowShape(windowedW, windowedH);
            return;
        }
        if (!graphics.IsFullScreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
            // A window manager fills the screen a moment later; without one the window would keep its size.
            fullScreenCheckAt = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 2;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedW;
            graphics.PreferredBackBufferHeight = windowedH;
        }
        graphics.ApplyChanges();
        FollowShape(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
    }

    long fullScreenCheckAt;

    /// <summary>
    /// Half a second after going full screen: when the X server's window still does not fill the screen (no window
    /// manager ran to grant it), full screen becomes a borderless window placed over the whole screen.
    /// </summary>
    void CheckFullScreen()
    {
        if (fullScreenCheckAt == 0 || System.Diagnostics.Stopwatch.GetTimestamp() < fullScreenCheckAt) return;
        fullScreenCheckAt = 0;
        if (!graphics.IsFullScreen) return;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (X11Window.Size(Window.Handle) is not { } real || (real.W == mode.Width && real.H == mode.Height)) return;
        engine.Log.Write($"Full screen was not granted (the window stayed {real.W} x {real.H}): filling the screen with a borderless window.");
        graphics.IsFullScreen = false;
        graphics.ApplyChanges();
        Window.IsBorderless = true;
        SdlEvents.PlaceWindow(Window.Handle, 0, 0, mode.Width, mode.Height);
        graphics.PreferredBackBufferWidth = mode.Width;
        graphics.PreferredBackBufferHeight = mode.Height;
        graphics.ApplyChanges();
        borderlessFullScreen = true;
        renderer?.Invalidate();
        FollowShape(mode.Width, mode.Height);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!firstFrameDrawn) StartupTrace.Mark("draw");
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        renderer!.DrawPrepared(bufferAge?.Age());
        if (!firstFrameDrawn) StartupTrace.Mark("drawn");
        // Before the frame is presented the back buffer still holds it: the window as the player sees it.
        if (screenshots.Count > 0) TakeWindowScreenshots();
        base.Draw(gameTime);
        LastFrameWork = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart) + TimeSpan.FromTicks(updateTicks * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency);
        if (screenshots.Count > 0) TakeScreenshots();
        if (!firstFrameDrawn && engine.Current.Name.Length > 0)
        {
            firstFrameDrawn = true;
            firstFramePresenting = true;
        }
    }

    bool firstFramePresenting;

    protected override void EndDraw()
    {
        base.EndDraw();
        // Said once the first frame is presented, not merely drawn: what start-up measurements time.
        if (firstFramePresenting)
        {
            firstFramePresenting = false;
            FirstFrameDrawn?.Invoke();
        }
    }

    public void Screenshot(string path, bool window, Action<string?> done) => screenshots.Add((path, window, done));

    void TakeWindowScreenshots()
    {
        if (!screenshots.Exists(s => s.window)) return;
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new XnaColor[w * h];
        GraphicsDevice.GetBackBufferData(data);
        using var texture = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
        texture.SetData(data);
        Write(texture, w, h, window: true);
    }

    /// <summary>Draws the canvas at its own size into an offscreen target, every picture finished, and writes it as PNG.</summary>
    void TakeScreenshots()
    {
        int w = engine.Screen.Width, h = engine.Screen.Height;
        using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        renderer!.DrawAll(engine, CanvasFit.For(w, h, w, h), w, h);
        GraphicsDevice.SetRenderTarget(null);
        Write(target, w, h, window: false);
    }

    void Write(Texture2D texture, int w, int h, bool window)
    {
        foreach (var (path, _, done) in screenshots.Where(s => s.window == window))
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using var f = File.Create(path);
                texture.SaveAsPng(f, w, h);
                done(null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                done($"screenshot not written: {e.Message}");
            }
        }
        screenshots.RemoveAll(s => s.window == window);
    }

    // SDL reports minimised windows; the framework does not.
    bool IsMinimised() => SdlEvents.IsMinimised(Window.Handle);
}
