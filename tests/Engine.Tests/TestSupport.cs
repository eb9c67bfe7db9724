using System.Collections;

namespace BibleQuiz.Engine.Tests;

/// <summary>A component that writes its callbacks to a shared journal and runs optional hooks.</summary>
sealed class Probe : Component, IUpdatable
{
    public string Tag = "";
    public List<string>? Journal;
    public Action<Probe>? WhenCreated, WhenEnabled, WhenUpdated;
    public int Updates;

    public Probe() { }
    public Probe(string tag, List<string>? journal = null) { Tag = tag; Journal = journal; }

    void Note(string what) => Journal?.Add($"{Tag}.{what}");

    protected internal override void OnCreate() { Note("create"); WhenCreated?.Invoke(this); }
    protected internal override void OnEnable() { Note("enable"); WhenEnabled?.Invoke(this); }
    protected internal override void OnDisable() { Note("disable"); }
    protected internal override void OnDestroy() { Note("destroy"); }
    public void Update() { Updates++; Note("update"); WhenUpdated?.Invoke(this); }
}

/// <summary>A component without a per-frame callback, for owning routines and attaching widgets.</summary>
sealed class Plain : Component { }

static class Fx
{
    /// <summary>A headless host whose scene "Main" is built by <paramref name="build"/> and already loaded (one frame run).</summary>
    public static HeadlessHost Loaded(Action<Scene>? build = null, EngineOptions? options = null)
    {
        // Input is tested frame by frame here; the rest after a load has its own tests.
        var host = new HeadlessHost(options ?? new EngineOptions { InputGuardSeconds = 0 });
        host.Engine.Register("Main", build ?? (_ => { }));
        host.Engine.LoadScene("Main");
        host.Step();
        Assert.Equal("Main", host.Engine.Current.Name);
        return host;
    }

    /// <summary>A live component to start routines from.</summary>
    public static Plain Owner(this Engine engine) => engine.Current.Add("owner").Add<Plain>();

    public static Button AddButton(this SceneObject parent, string name, RectF rect, Action? onClick = null)
    {
        var b = parent.AddChild(name, rect).Add<Button>();
        if (onClick != null) b.AddHandler(onClick);
        return b;
    }

    public static Button AddButton(this Scene scene, string name, RectF rect, Action? onClick = null) =>
        scene.Root.AddButton(name, rect, onClick);

    public static void Click(this HeadlessHost host, float x, float y)
    {
        host.Engine.Input.PointerDown(x, y);
        host.Engine.Input.PointerUp(x, y);
        host.Step();
    }

    public static IEnumerator Run(params Func<object?>[] steps)
    {
        foreach (var s in steps) yield return s();
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bq-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Removes a folder made by <see cref="TempDir"/>; one a test left locked or half gone is left behind.</summary>
    public static void RemoveTempDir(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
