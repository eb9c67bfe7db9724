using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BibleQuiz.Engine;

/// <summary>What the automation channel needs from the host that runs it.</summary>
public interface IAutomationHost
{
    bool IsHeadless { get; }
    /// <summary>
    /// Writes a PNG after the next drawn frame, then calls back with an error or null: the canvas at its own size
    /// with every picture finished, or with <paramref name="window"/> the window as the player sees it, bars and all.
    /// </summary>
    void Screenshot(string path, bool window, Action<string?> done);
}

/// <summary>
/// Drives the app from outside: one JSON command per line in, one JSON answer per line out.
/// Commands run between frames on the main thread, one after another; a command that waits
/// (a click or key until the next frame has taken it, advance in the window, screenshot) holds back
/// the ones after it until it has answered.
/// </summary>
public sealed class AutomationChannel
{
    /// <summary>The most a single step or advance may run, so a typo cannot hang the driver.</summary>
    public const int MaxFrames = 100_000;
    public const double MaxSeconds = 3600;
    public const double MaxDelta = 10;

    readonly Engine engine;
    readonly IAutomationHost host;
    readonly TextWriter output;
    readonly ConcurrentQueue<string> inbox = new();
    readonly Dictionary<string, Func<JsonObject, JsonObject?>> commands;
    long logCursor;
    Func<bool>? waiting;

    public AutomationChannel(Engine engine, IAutomationHost host, TextWriter output)
    {
        this.engine = engine;
        this.host = host;
        this.output = output;
        logCursor = engine.Log.Count;
        commands = new(StringComparer.Ordinal)
        {
            ["scene"] = _ => With(Ok(), "scene", engine.Current.Name),
            ["tree"] = _ => With(With(Ok(), "canvas", new JsonArray(engine.Screen.Width, engine.Screen.Height)), "objects", Tree()),
            ["click"] = Click,
            ["key"] = KeyPress,
            ["wheel"] = WheelTurn,
            ["canvas"] = CanvasCommand,
            ["type"] = Type,
            ["load"] = Load,
            ["step"] = StepFrames,
            ["advance"] = Advance,
            ["settle"] = Settle,
            ["log"] = _ => With(Ok(), "lines", new JsonArray(engine.Log.Since(logCursor, out logCursor).Select(l => (JsonNode?)l).ToArray())),
            ["prefs"] = cmd => With(Ok(), "prefs", Prefs(cmd)),
            ["clock"] = Clock,
            ["timescale"] = TimeScale,
            ["screenshot"] = Screenshot,
            ["stats"] = Stats,
            ["quit"] = _ => { QuitRequested = true; engine.Quit(); return Ok(); },
        };
    }

    /// <summary>Adds a command of the host's own (a test fixture's, say); the built-in commands cannot be replaced.</summary>
    public void AddCommand(string name, Func<JsonObject, JsonObject> run)
    {
        if (!commands.TryAdd(name, run)) throw new ArgumentException($"the command '{name}' exists already", nameof(name));
    }

    /// <summary>Set once a quit command has been answered.</summary>
    public bool QuitRequested { get; private set; }

    volatile bool inputEnded;

    /// <summary>Any thread: a line read from the input.</summary>
    public void Submit(string line)
    {
        inbox.Enqueue(line);
        engine.WakeHost();
    }

    /// <summary>Any thread: the driver has gone. The app quits once every command read before has been answered.</summary>
    public void EndOfInput()
    {
        inputEnded = true;
        engine.WakeHost();
    }

    /// <summary>A command waits for frames or time to pass (a click taken, an advance, a screenshot), or commands wait to run: frames should come at the display's rate.</summary>
    public bool Busy => waiting != null || !inbox.IsEmpty;

    /// <summary>Main thread, between frames: runs queued commands until one has to wait.</summary>
    public void Pump()
    {
        if (waiting != null)
        {
            if (!waiting()) return;
            waiting = null;
        }
        while (waiting == null && inbox.TryDequeue(out var line)) Run(line);
        // Leave as a player closing the window would, but only once nothing read is left unanswered.
        if (inputEnded && waiting == null && inbox.IsEmpty) engine.Quit();
    }

    /// <summary>Runs one command; its answer is written now, or later when it had to wait.</summary>
    public void Run(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        JsonObject? answer;
        try
        {
            var cmd = JsonNode.Parse(line) as JsonObject ?? throw new AutomationError("a command is a JSON object");
            var name = Str(cmd, "cmd") ?? throw new AutomationError("missing \"cmd\"");
            answer = commands.TryGetValue(name, out var run) ? run(cmd) : throw new AutomationError($"unknown command '{name}'");
        }
        catch (JsonException e) { answer = Error($"malformed command: {e.Message}"); }
        catch (AutomationError e) { answer = Error(e.Message); }
        catch (Exception e) { answer = Error($"{e.GetType().Name}: {e.Message}"); }
        if (answer != null) Answer(answer);
    }

    void Answer(JsonObject answer)
    {
        lock (output)
        {
            output.WriteLine(answer.ToJsonString(JsonOptions));
            output.Flush();
        }
    }

    // Korean stays readable in the answers; each answer is still one line of valid JSON.
    static readonly JsonSerializerOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The process's figures for benchmarks: frames run, managed bytes allocated on every thread so far, the managed
    /// heap (after a full collection when "gc" is true), the resident memory and the log's size in memory.
    /// </summary>
    JsonObject Stats(JsonObject cmd)
    {
        bool collect = cmd["gc"] is JsonValue g && g.TryGetValue<bool>(out var c) && c;
        long heap = GC.GetTotalMemory(forceFullCollection: collect);
        var a = Ok();
        a["frame"] = engine.Frame;
        a["allocated"] = GC.GetTotalAllocatedBytes(precise: true);
        a["heap"] = heap;
        a["rss"] = Environment.WorkingSet;
        a["logChars"] = engine.Log.KeptChars;
        return a;
    }

    static JsonObject Ok() => new() { ["ok"] = true };
    static JsonObject Error(string message) => new() { ["ok"] = false, ["error"] = message };

    JsonObject? KeyPress(JsonObject cmd)
    {
        var k = Str(cmd, "key") ?? throw new AutomationError("missing \"key\"");
        if (!Enum.TryParse<Key>(k, ignoreCase: false, out var key) || key == Key.None || !Enum.IsDefined(key)) throw new AutomationError($"unknown key '{k}'");
        bool shift = cmd["shift"] is JsonValue v && v.TryGetValue<bool>(out var held) && held;
        bool? taken = null;
        return Deliver(() => engine.Input.KeyDown(key, t => taken = t, shift), () => taken != null, () => With(Ok(), "taken", taken!.Value));
    }

    /// <summary>
    /// Turns the mouse wheel over a canvas point or an object's centre: "notches" (default -1, towards the player:
    /// the list moves on), as the pointer's wheel does.
    /// </summary>
    JsonObject? WheelTurn(JsonObject cmd)
    {
        float x, y;
        if (cmd["at"] is JsonArray { Count: 2 } at) { x = Coordinate(at[0]); y = Coordinate(at[1]); }
        else if (Str(cmd, "path") is { } path)
        {
            var active = engine.Current.Objects.ToArray().Concat(engine.Overlay.Objects.ToArray()).Where(o => o.ActiveInScene).ToList();
            var parts = path.Split('/');
            var o = active.FirstOrDefault(o => PathOf(o) == path) ?? (active.Count(o => Scene.Names(o, parts)) == 1 ? active.Single(o => Scene.Names(o, parts)) : null)
                ?? throw new AutomationError($"no active object with path '{path}'");
            var r = o.WorldRect;
            (x, y) = (r.X + r.W / 2, r.Y + r.H / 2);
        }
        else throw new AutomationError("wheel needs \"at\" or \"path\"");
        double notches = Num(cmd, "notches") ?? -1;
        if (double.IsNaN(notches) || Math.Abs(notches) > 100) throw new AutomationError("notches is -100 to 100");
        bool? taken = null;
        return Deliver(() => engine.Input.Wheel(x, y, (float)notches, t => taken = t), () => taken != null, () => With(Ok(), "taken", taken!.Value));
    }

    /// <summary>The canvas in use, and with "set" ("portrait" or "landscape") another: the scene is laid out again, not reloaded.</summary>
    JsonObject CanvasCommand(JsonObject cmd)
    {
        if (Str(cmd, "set") is { } set)
        {
            if (!Enum.TryParse<Orientation>(set, ignoreCase: true, out var o) || !Enum.IsDefined(o)) throw new AutomationError($"unknown canvas '{set}'");
            engine.Screen.SetOrientation(o);
        }
        return With(With(Ok(), "orientation", engine.Screen.Orientation.ToString().ToLowerInvariant()),
            "canvas", new JsonArray(engine.Screen.Width, engine.Screen.Height));
    }

    /// <summary>Types text into the focused text field, as a keyboard (or an input method, for Korean) would.</summary>
    JsonObject? Type(JsonObject cmd)
    {
        var text = Str(cmd, "text") ?? throw new AutomationError("missing \"text\"");
        if (text.Any(char.IsControl)) throw new AutomationError("\"text\" holds a control character; send keys for those");
        var field = engine.Input.Focused ?? throw new AutomationError("no text field has the focus");
        bool? taken = null;
        return Deliver(() => engine.Input.Text(text, t => taken = t), () => taken != null,
            () => taken!.Value ? With(With(Ok(), "path", PathOf(field.Object)), "text", field.Text) : Error("no text field has the focus"));
    }

    JsonObject Load(JsonObject cmd)
    {
        var scene = Str(cmd, "scene") ?? throw new AutomationError("missing \"scene\"");
        if (!engine.HasScene(scene)) throw new AutomationError($"no scene named '{scene}'");
        engine.LoadScene(scene);
        return Ok();
    }

    JsonObject StepFrames(JsonObject cmd)
    {
        if (!host.IsHeadless) throw new AutomationError("step works only headless; use advance");
        int frames = Int(cmd, "frames") ?? 1;
        double dt = Num(cmd, "dt") ?? HeadlessHost.FrameTime;
        if (frames < 0 || dt < 0 || double.IsNaN(dt)) throw new AutomationError("frames and dt must not be negative");
        if (frames > MaxFrames || dt > MaxDelta) throw new AutomationError($"at most {MaxFrames} frames of at most {MaxDelta} s in one step");
        for (int i = 0; i < frames; i++) engine.Step(dt);
        return With(Ok(), "frame", engine.Frame);
    }

    JsonObject? Advance(JsonObject cmd)
    {
        double s = Num(cmd, "seconds") ?? throw new AutomationError("missing \"seconds\"");
        if (s < 0 || double.IsNaN(s)) throw new AutomationError("seconds must not be negative");
        if (s > MaxSeconds) throw new AutomationError($"at most {MaxSeconds} seconds in one advance");
        if (host.IsHeadless)
        {
            int frames = (int)Math.Ceiling(s / HeadlessHost.FrameTime - 1e-6);
            for (int i = 0; i < frames; i++) engine.Step(HeadlessHost.FrameTime);
            return With(Ok(), "frame", engine.Frame);
        }
        var until = DateTime.UtcNow.AddSeconds(s);
        Wait(() => DateTime.UtcNow >= until, () => With(Ok(), "frame", engine.Frame));
        return null;
    }

    /// <summary>
    /// Runs frames until background work (a client's database or network call) has come back and been handled:
    /// headless with no time passing, in the window as frames come. An error after <c>timeout</c> seconds (default 10).
    /// </summary>
    JsonObject? Settle(JsonObject cmd)
    {
        double timeout = Num(cmd, "timeout") ?? 10;
        if (timeout < 0 || timeout > MaxSeconds || double.IsNaN(timeout)) throw new AutomationError($"timeout is 0 to {MaxSeconds} seconds");
        var until = DateTime.UtcNow.AddSeconds(timeout);
        long start = engine.Frame;
        if (host.IsHeadless)
        {
            while (engine.Queue.Busy)
            {
                if (DateTime.UtcNow > until) throw new AutomationError($"background work still running after {timeout} s");
                if (engine.Queue.Pending == 0) Thread.Sleep(1);
                engine.Step(0);
            }
            return With(Ok(), "frames", engine.Frame - start);
        }
        bool timedOut = false;
        Wait(() => !engine.Queue.Busy || (timedOut = DateTime.UtcNow > until),
            () => timedOut ? Error($"background work still running after {timeout} s") : With(Ok(), "frames", engine.Frame - start));
        return null;
    }

    /// <summary>The preference store, or with "store" another store of the game by its name ("study").</summary>
    JsonObject Prefs(JsonObject cmd)
    {
        var name = Str(cmd, "store");
        var store = name == null ? engine.Prefs : engine.FindStore(name) ?? throw new AutomationError($"no store named '{name}'");
        var obj = new JsonObject();
        foreach (var (k, v) in store.Snapshot())
            obj[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        return obj;
    }

    JsonObject Clock(JsonObject cmd)
    {
        var now = Str(cmd, "now");
        if (now != null)
        {
            if (!DateTime.TryParse(now, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var t))
                throw new AutomationError($"bad date and time '{now}'");
            engine.Clock.Set(DateTime.SpecifyKind(t, DateTimeKind.Local));
        }
        return With(Ok(), "now", engine.Clock.Now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
    }

    JsonObject TimeScale(JsonObject cmd)
    {
        var set = Num(cmd, "set");
        if (set != null) engine.Time.Scale = set.Value;
        return With(Ok(), "value", engine.Time.Scale);
    }

    JsonObject? Screenshot(JsonObject cmd)
    {
        var path = Str(cmd, "path") ?? throw new AutomationError("missing \"path\"");
        if (host.IsHeadless) throw new AutomationError("screenshot needs the window");
        string? result = null;
        bool done = false;
        bool window = cmd["window"] is JsonValue w && w.TryGetValue<bool>(out var b) ? b : false;
        host.Screenshot(path, window, err => { result = err; done = true; });
        Wait(() => done, () => result == null ? With(Ok(), "path", path) : Error(result));
        return null;
    }

    void Wait(Func<bool> until, Func<JsonObject> answer)
    {
        waiting = () =>
        {
            if (!until()) return false;
            Answer(answer());
            return true;
        };
    }

    /// <summary>
    /// Input goes through the engine's queue and is taken at the next frame's input step, as a person's would:
    /// first it waits out the rest after a scene load (headless by running frames, in the window in real time),
    /// then headless the input frame runs now with no time passing; in the window the answer waits for it.
    /// </summary>
    JsonObject? Deliver(Action send, Func<bool> delivered, Func<JsonObject> answer)
    {
        if (host.IsHeadless)
        {
            while (engine.Input.Guarded) engine.Step(HeadlessHost.FrameTime);
            send();
            engine.Step(0);
            return delivered() ? answer() : Error("the input was not delivered");
        }
        bool sent = !engine.Input.Guarded;
        if (sent) send();
        Wait(() =>
        {
            if (sent) return delivered();
            if (!engine.Input.Guarded) { send(); sent = true; }
            return false;
        }, answer);
        return null;
    }

    /// <summary>
    /// A click by path, label text or canvas point, made as the pointer makes it: a press and a release at the
    /// button's centre, hit-tested there, so a dialog or panel on top takes it as it would a real click.
    /// </summary>
    JsonObject? Click(JsonObject cmd)
    {
        Button target;
        float x, y;
        if (cmd["at"] is JsonArray { Count: 2 } at)
        {
            x = Coordinate(at[0]); y = Coordinate(at[1]);
            target = engine.Input.HitTest(x, y) ?? throw new AutomationError($"no button at ({x}, {y})");
        }
        else
        {
            target = Find(cmd);
            var r = target.Object.WorldRect;
            (x, y) = (r.X + r.W / 2, r.Y + r.H / 2);
            var top = engine.Input.HitTest(x, y);
            if (top != target)
                throw new AutomationError(top == null
                    ? $"'{PathOf(target.Object)}' is covered at its centre by a panel that takes the input"
                    : $"'{PathOf(target.Object)}' is covered at its centre by '{PathOf(top.Object)}'");
        }
        int handlers = target.HandlerCount;
        bool? clicked = null;
        return Deliver(() => engine.Input.Click(x, y, c => clicked = c), () => clicked != null,
            () => clicked!.Value ? With(With(Ok(), "path", PathOf(target.Object)), "handlers", handlers) : Error($"'{PathOf(target.Object)}' did not take the click"));
    }

    Button Find(JsonObject cmd)
    {
        if (Str(cmd, "path") is { } path)
        {
            // Overlay objects answer to the path the tree gives them as well as to their own.
            var matches = Clickable(engine.Current).Where(o => o.Path == path)
                .Concat(Clickable(engine.Overlay).Where(o => o.Path == path || OverlayPrefix + o.Path == path)).ToList();
            // A path may leave out the layout containers in front: the end of one button's path names it.
            if (matches.Count == 0)
            {
                var parts = path.StartsWith(OverlayPrefix, StringComparison.Ordinal) ? path[OverlayPrefix.Length..].Split('/') : path.Split('/');
                matches = Clickable(engine.Current).Concat(Clickable(engine.Overlay)).Where(o => Scene.Names(o, parts)).ToList();
            }
            return One(matches, $"path '{path}'").Require<Button>();
        }
        if (Str(cmd, "text") is { } text)
            return One(Clickable(engine.Current).Concat(Clickable(engine.Overlay)).Where(o => ReadsAs(o, text)).ToList(), $"text '{text}'").Require<Button>();
        throw new AutomationError("click needs \"path\", \"text\" or \"at\"");
    }

    static IEnumerable<SceneObject> Clickable(Scene scene) =>
        scene.Objects.ToArray().Where(o => o.ActiveInScene && o.Get<Button>() is { IsClickable: true });

    string PathOf(SceneObject o) => o.Scene == engine.Overlay ? OverlayPrefix + o.Path : o.Path;

    static float Coordinate(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : throw new AutomationError("\"at\" holds two numbers");

    static bool ReadsAs(SceneObject o, string text)
    {
        if (o.Get<Label>()?.Text == text) return true;
        foreach (var c in o.Children)
            if (c.ActiveInScene && ReadsAs(c, text)) return true;
        return false;
    }

    static SceneObject One(List<SceneObject> matches, string what) => matches.Count switch
    {
        0 => throw new AutomationError($"no active button with {what}"),
        1 => matches[0],
        _ => throw new AutomationError($"{matches.Count} active buttons with {what}"),
    };

    const string OverlayPrefix = "#overlay/";

    JsonArray Tree()
    {
        var arr = new JsonArray();
        foreach (var scene in new[] { engine.Current, engine.Overlay })
            foreach (var o in scene.Objects)
            {
                var r = o.WorldRect;
                var item = new JsonObject
                {
                    ["path"] = scene == engine.Overlay ? OverlayPrefix + o.Path : o.Path,
                    ["active"] = o.ActiveInScene,
                    ["button"] = o.Get<Button>() is { HandlerCount: > 0 },
                    ["rect"] = new JsonArray(r.X, r.Y, r.W, r.H),
                };
                if (engine.Input.FocusedButton?.Object == o) item["focused"] = true;
                if (o.Get<Label>() is { } label)
                {
                    item["text"] = label.Text;
                    if (label.Text.Length > 0)
                    {
                        var layout = label.Layout(engine.TextMeasurer);
                        // The size the text is drawn at, in canvas pixels, after any shrinking to fit.
                        item["size"] = layout.Size;
                        // Text that does not fit its box even at its smallest size, by the measurer in use (not
                        // asked of what belongs to the other canvas, which has no room on this one).
                        if (!layout.Fits && !OtherCanvasOnly(o)) item["overflow"] = true;
                    }
                }
                arr.Add(item);
            }
        return arr;
    }

    bool OtherCanvasOnly(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<OnlyOn>() is { } only && only.Canvas != engine.Screen.Orientation) return true;
        return false;
    }

    static JsonObject With(JsonObject o, string key, JsonNode? value) { o[key] = value; return o; }

    static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : o[key] == null ? null : throw new AutomationError($"\"{key}\" must be text");

    static double? Num(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : o[key] == null ? null : throw new AutomationError($"\"{key}\" must be a number");

    static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : o[key] == null ? null : throw new AutomationError($"\"{key}\" must be a whole number");

    sealed class AutomationError(string message) : Exception(message);
}
