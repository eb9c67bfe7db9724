using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BibleQuiz.Engine;

/// <summary>What the automation channel needs from the host that runs it.</summary>
public interface IAutomationHost
{
    bool IsHeadless { get; }
    /// <summary>Writes the canvas as a PNG after the next drawn frame, then calls back with an error or null.</summary>
    void Screenshot(string path, Action<string?> done);
}

/// <summary>
/// Drives the app from outside: one JSON command per line in, one JSON answer per line out.
/// Commands run between frames on the main thread, one after another; a command that waits
/// (advance in the window, screenshot) holds back the ones after it until it has answered.
/// </summary>
public sealed class AutomationChannel
{
    readonly Engine engine;
    readonly IAutomationHost host;
    readonly TextWriter output;
    readonly ConcurrentQueue<string> inbox = new();
    long logCursor;
    Func<bool>? waiting;

    public AutomationChannel(Engine engine, IAutomationHost host, TextWriter output)
    {
        this.engine = engine;
        this.host = host;
        this.output = output;
        logCursor = engine.Log.Count;
    }

    /// <summary>Set once a quit command has been answered.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Any thread: a line read from the input.</summary>
    public void Submit(string line) => inbox.Enqueue(line);

    /// <summary>Main thread, between frames: runs queued commands until one has to wait.</summary>
    public void Pump()
    {
        if (waiting != null)
        {
            if (!waiting()) return;
            waiting = null;
        }
        while (waiting == null && inbox.TryDequeue(out var line)) Run(line);
    }

    /// <summary>Runs one command; its answer is written now, or later when it had to wait.</summary>
    public void Run(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        JsonObject? answer;
        try
        {
            var cmd = JsonNode.Parse(line) as JsonObject ?? throw new AutomationError("a command is a JSON object");
            answer = Execute(cmd);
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

    static JsonObject Ok() => new() { ["ok"] = true };
    static JsonObject Error(string message) => new() { ["ok"] = false, ["error"] = message };

    JsonObject? Execute(JsonObject cmd)
    {
        var name = Str(cmd, "cmd") ?? throw new AutomationError("missing \"cmd\"");
        switch (name)
        {
            case "scene":
                return With(Ok(), "scene", engine.Current.Name);
            case "tree":
                return With(Ok(), "objects", Tree());
            case "click":
                return Click(cmd);
            case "key":
            {
                var k = Str(cmd, "key") ?? throw new AutomationError("missing \"key\"");
                if (!Enum.TryParse<Key>(k, ignoreCase: false, out var key) || key == Key.None) throw new AutomationError($"unknown key '{k}'");
                return With(Ok(), "taken", engine.Input.SendKey(key));
            }
            case "load":
            {
                var scene = Str(cmd, "scene") ?? throw new AutomationError("missing \"scene\"");
                if (!engine.HasScene(scene)) throw new AutomationError($"no scene named '{scene}'");
                engine.LoadScene(scene);
                return Ok();
            }
            case "step":
            {
                if (!host.IsHeadless) throw new AutomationError("step works only headless; use advance");
                int frames = Int(cmd, "frames") ?? 1;
                double dt = Num(cmd, "dt") ?? HeadlessHost.FrameTime;
                if (frames < 0 || dt < 0) throw new AutomationError("frames and dt must not be negative");
                for (int i = 0; i < frames; i++) engine.Step(dt);
                return With(Ok(), "frame", engine.Frame);
            }
            case "advance":
            {
                double s = Num(cmd, "seconds") ?? throw new AutomationError("missing \"seconds\"");
                if (s < 0) throw new AutomationError("seconds must not be negative");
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
            case "log":
            {
                var lines = engine.Log.Since(logCursor, out logCursor);
                var arr = new JsonArray();
                foreach (var l in lines) arr.Add(l);
                return With(Ok(), "lines", arr);
            }
            case "prefs":
            {
                var obj = new JsonObject();
                foreach (var (k, v) in engine.Prefs.Snapshot())
                    obj[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
                return With(Ok(), "prefs", obj);
            }
            case "clock":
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
            case "timescale":
            {
                var set = Num(cmd, "set");
                if (set != null) engine.Time.Scale = set.Value;
                return With(Ok(), "value", engine.Time.Scale);
            }
            case "screenshot":
            {
                var path = Str(cmd, "path") ?? throw new AutomationError("missing \"path\"");
                if (host.IsHeadless) throw new AutomationError("screenshot needs the window");
                string? result = null;
                bool done = false;
                host.Screenshot(path, err => { result = err; done = true; });
                Wait(() => done, () => result == null ? With(Ok(), "path", path) : Error(result));
                return null;
            }
            case "quit":
                QuitRequested = true;
                engine.Quit();
                return Ok();
            default:
                throw new AutomationError($"unknown command '{name}'");
        }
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

    JsonObject Click(JsonObject cmd)
    {
        Button target;
        if (Str(cmd, "path") is { } path)
        {
            // Overlay objects answer to the path the tree gives them as well as to their own.
            var matches = engine.Current.Objects.ToArray().Where(o => o.Path == path)
                .Concat(engine.Overlay.Objects.ToArray().Where(o => o.Path == path || OverlayPrefix + o.Path == path))
                .Where(o => o.ActiveInScene && o.Get<Button>() is { IsClickable: true }).ToList();
            target = One(matches, $"path '{path}'").Require<Button>();
        }
        else if (Str(cmd, "text") is { } text)
        {
            var matches = engine.Current.Objects.ToArray().Concat(engine.Overlay.Objects.ToArray())
                .Where(o => o.ActiveInScene && o.Get<Button>() is { IsClickable: true } && ReadsAs(o, text)).ToList();
            target = One(matches, $"text '{text}'").Require<Button>();
        }
        else if (cmd["at"] is JsonArray { Count: 2 } at)
        {
            float x = at[0]!.GetValue<float>(), y = at[1]!.GetValue<float>();
            target = engine.Input.HitTest(x, y) ?? throw new AutomationError($"no button at ({x}, {y})");
        }
        else throw new AutomationError("click needs \"path\", \"text\" or \"at\"");
        int handlers = target.HandlerCount;
        target.Click();
        return With(With(Ok(), "path", target.Object.Path), "handlers", handlers);
    }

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
                if (o.Get<Label>() is { } label)
                {
                    item["text"] = label.Text;
                    // Text that does not fit its box even at its smallest size, by the measurer in use.
                    if (label.Text.Length > 0 && !label.Layout(engine.TextMeasurer).Fits) item["overflow"] = true;
                }
                arr.Add(item);
            }
        return arr;
    }

    static JsonObject With(JsonObject o, string key, JsonNode? value) { o[key] = value; return o; }
    static JsonObject With(JsonObject o, string key, string value) { o[key] = value; return o; }
    static JsonObject With(JsonObject o, string key, bool value) { o[key] = value; return o; }
    static JsonObject With(JsonObject o, string key, long value) { o[key] = value; return o; }
    static JsonObject With(JsonObject o, string key, double value) { o[key] = value; return o; }

    static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : o[key] == null ? null : throw new AutomationError($"\"{key}\" must be text");

    static double? Num(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : o[key] == null ? null : throw new AutomationError($"\"{key}\" must be a number");

    static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : o[key] == null ? null : throw new AutomationError($"\"{key}\" must be a whole number");

    sealed class AutomationError(string message) : Exception(message);
}
