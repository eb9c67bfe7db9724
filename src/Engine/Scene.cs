using System.Collections;

namespace BibleQuiz.Engine;

/// <summary>
/// A loaded scene: a tree of objects under an invisible root that spans the canvas,
/// and the waiting routines its components started.
/// </summary>
public sealed class Scene
{
    readonly List<Routine> routines = new();
    /// <summary>
    /// Both arrays are replaced whole on a rebuild and never edited in place, so a loop over an
    /// earlier one stays valid while callbacks change the tree.
    /// </summary>
    SceneObject[] flat = Array.Empty<SceneObject>();
    Component[] updaters = Array.Empty<Component>();
    bool flatDirty = true, updatersDirty = true;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        // Having no parent, the root adds nothing to paths and its Destroy does nothing.
        Root = new SceneObject(this, "", null) { Rect = new RectF(0, 0, engine.Screen.Width, engine.Screen.Height) };
    }

    public Engine Engine { get; }
    public string Name { get; }
    public SceneObject Root { get; }

    bool layoutNeeded = true;

    /// <summary>Asks for the scene to be laid out again before the next frame is drawn.</summary>
    public void RequestLayout() => layoutNeeded = true;

    internal void LayOutIfNeeded()
    {
        if (!layoutNeeded) return;
        layoutNeeded = false;
        LayoutPass.Run(this, Engine.Screen.Orientation, Engine.Screen.Width, Engine.Screen.Height);
    }

    /// <summary>False while the scene is being built and created; true once its objects are live.</summary>
    public bool Live { get; private set; }
    public bool Unloaded { get; private set; }

    public SceneObject Add(string name, RectF rect = default) => Root.AddChild(name, rect);
    public SceneObject? Find(string path) => Root.Find(path);

    /// <summary>
    /// An object by its path, or else the one object that a shortened path names: the layout containers around a
    /// widget left out, the names given standing in order among its parents and the last its own name
    /// ("Stats/Coin" for "Page/Intro/Stats/CoinCell/Coin"). Null when none or several match.
    /// </summary>
    public SceneObject? Locate(string path)
    {
        if (Find(path) is { } exact) return exact;
        SceneObject? found = null;
        var parts = path.Split('/');
        foreach (var o in Objects)
        {
            if (!Names(o, parts)) continue;
            if (found != null) return null;
            found = o;
        }
        return found;
    }

    /// <summary>Whether a shortened path names the object (see <see cref="Locate"/>).</summary>
    public static bool Names(SceneObject o, string[] parts)
    {
        if (parts.Length == 0 || o.Name != parts[^1]) return false;
        int i = parts.Length - 2;
        for (var p = o.Parent; p != null && i >= 0; p = p.Parent)
            if (p.Name == parts[i]) i--;
        return i < 0;
    }

    /// <summary>Every object in drawing order (parents before children, siblings in order).</summary>
    public ReadOnlySpan<SceneObject> Objects
    {
        get
        {
            if (flatDirty)
            {
                var list = new List<SceneObject>();
                // Lists children only, so the root itself is left out: a root holding A (with
                // child A1) and B gives A, A1, B.
                void Walk(SceneObject o) { foreach (var c in o.Children) { list.Add(c); Walk(c); } }
                Walk(Root);
                flat = list.ToArray();
                flatDirty = false;
            }
            return flat;
        }
    }

    public int RoutineCount
    {
        // Finished routines stay in the list until the next sweep, so only running ones count.
        get { int n = 0; foreach (var r in routines) if (r.IsRunning) n++; return n; }
    }

    internal Routine StartRoutine(IEnumerator body, Component? owner)
    {
        if (Unloaded) throw new InvalidOperationException("the scene is unloaded");
        var r = new Routine(body, owner, Engine.Frame);
        routines.Add(r);
        // The body runs to its first yield before the caller gets the handle, so a body that never
        // yields comes back already finished.
        r.Advance(Engine.Log);
        return r;
    }

    /// <summary>Real seconds until the first of the scene's routines resumes (0 for one waiting a frame).</summary>
    internal double NextRoutineSeconds(double scale)
    {
        double next = double.PositiveInfinity;
        foreach (var r in routines) next = Math.Min(next, r.RealSecondsLeft(scale));
        return next;
    }

    internal void ResumeRoutines(double scaledDelta, double unscaledDelta)
    {
        // Routines started during this step are appended past the count and first resume next frame.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // A routine started earlier in this frame has already advanced, and this frame's time
            // is not charged to its wait. At 1/60 s a frame, a 0.05 s wait begun in frame 10
            // resumes in frame 13.
            if (!r.IsRunning || r.StartedFrame == Engine.Frame) continue;
            if (r.Owner != null && r.Owner.Object.Destroyed) { r.Stop(); continue; }
            if (r.Due(scaledDelta, unscaledDelta)) r.Advance(Engine.Log);
        }
        // Sweeping waits until after the loop because removal would shift the indexes.
        routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void RunUpdates()
    {
        if (updatersDirty)
        {
            var list = new List<Component>();
            foreach (var o in Objects)
                foreach (var c in o.Components)
                    if (c is IUpdatable) list.Add(c);
            updaters = list.ToArray();
            updatersDirty = false;
        }
        var snapshot = updaters;
        foreach (var c in snapshot)
        {
            if (!c.IsActiveAndEnabled || !c.enabledNotified) continue;
            try { ((IUpdatable)c).Update(); }
            catch (Exception e) { Engine.Log.Warn($"Exception in {c.GetType().Name}.Update on '{c.Object.Path}': {e}"); }
        }
    }

    /// <summary>Created callbacks for every object, then enabled callbacks for the active ones.</summary>
    internal void Create()
    {
        // Scene order; components added by a created callback are created in a further pass.
        bool any = true;
        while (any)
        {
            any = false;
            foreach (var o in Objects.ToArray())
                foreach (var c in o.Components.ToArray())
                    if (!c.created && !o.Destroyed) { any = true; CallCreate(c); }
        }
        // Must precede the loop below, since RefreshEnabled does nothing while the scene is not
        // live.
        Live = true;
        foreach (var o in Objects.ToArray())
            foreach (var c in o.Components.ToArray())
                RefreshEnabled(c);
    }

    internal void Unload()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
        foreach (var o in Objects.ToArray())
            foreach (var c in o.Components.ToArray())
            {
                if (c.enabledNotified) { c.enabledNotified = false; Call(c, static x => x.OnDisable(), "OnDisable"); }
                Call(c, static x => x.OnDestroy(), "OnDestroy");
            }
        Root.MarkDestroyed();
        Live = false;
        Unloaded = true;
    }

    internal void ComponentAdded(Component c)
    {
        updatersDirty = true;
        if (c is Container or Item or Pin or OnlyOn or ScrollView) layoutNeeded = true;
        Engine.RequestRedraw();
        if (Live) { CallCreate(c); RefreshEnabled(c); }
    }

    internal void StructureChanged(SceneObject o, bool added)
    {
        flatDirty = updatersDirty = layoutNeeded = true;
        Engine.RequestRedraw();
    }

    internal void DestroyObject(SceneObject o)
    {
        void Walk(SceneObject x)
        {
            foreach (var c in x.Components.ToArray())
            {
                if (c.enabledNotified) { c.enabledNotified = false; Call(c, static y => y.OnDisable(), "OnDisable"); }
                Call(c, static y => y.OnDestroy(), "OnDestroy");
            }
            foreach (var ch in x.Children.ToArray()) Walk(ch);
        }
        Walk(o);
        o.MarkDestroyed();
        // Set after the callbacks: one that reads Objects would rebuild the cache with the doomed
        // object still in it and clear the flag.
        flatDirty = updatersDirty = true;
        Engine.RequestRedraw();
    }

    /// <summary>An object's activity in the scene changed: tell its subtree's components.</summary>
    internal void ActiveChanged(SceneObject o)
    {
        if (!Live) return;
        void Walk(SceneObject x)
        {
            foreach (var c in x.Components.ToArray()) RefreshEnabled(c);
            // A child switched off by its own flag was inactive before and stays so, hence its
            // subtree is skipped.
            foreach (var ch in x.Children.ToArray())
                if (ch.ActiveSelf) Walk(ch);
        }
        Walk(o);
    }

    /// <summary>Brings a component's enabled/disabled notification in line with its state.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (!Live || !c.created || c.Object.Destroyed) return;
        bool should = c.IsActiveAndEnabled;
        if (should == c.enabledNotified) return;
        // Recorded before the callback, so a nested refresh with unchanged state does not notify
        // twice.
        c.enabledNotified = should;
        if (should) Call(c, static x => x.OnEnable(), "OnEnable");
        else Call(c, static x => x.OnDisable(), "OnDisable");
    }

    void CallCreate(Component c)
    {
        if (c.created) return;
        c.created = true;
        Call(c, static x => x.OnCreate(), "OnCreate");
    }

    void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { Engine.Log.Warn($"Exception in {c.GetType().Name}.{what} on '{c.Object.Path}': {e}"); }
    }
}
