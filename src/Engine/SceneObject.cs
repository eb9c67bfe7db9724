namespace BibleQuiz.Engine;

/// <summary>
/// One object of a scene: a name, a rectangle relative to its parent, an own active flag,
/// children and components. It is active in the scene when it and all its parents are.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
    }

    public Scene Scene { get; }
    public string Name { get; }
    public SceneObject? Parent { get; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool Destroyed { get; internal set; }

    /// <summary>Position and size in canvas pixels, relative to the parent's top left corner.</summary>
    public RectF Rect
    {
        get => rect;
        set
        {
            if (rect == value) return;
            rect = value;
            Scene.Engine.RequestRedraw();
        }
    }

    RectF rect;

    /// <summary>The rectangle on the canvas.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = Rect;
            for (var p = Parent; p != null; p = p.Parent) r = r.Offset(p.Rect.X, p.Rect.Y);
            return r;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInScene
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf) return false;
            return !Destroyed;
        }
    }

    /// <summary>Shows or hides the object; components that become active (or inactive) in the scene hear of it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInScene;
        activeSelf = value;
        Scene.Engine.RequestRedraw();
        if (before != ActiveInScene) Scene.ActiveChanged(this);
    }

    /// <summary>Path from the scene's top level, names joined by '/'.</summary>
    public string Path => Parent == null ? "" : Parent.Parent == null ? Name : Parent.Path + "/" + Name;

    public SceneObject AddChild(string name, RectF rect = default)
    {
        if (name.Contains('/')) throw new ArgumentException("object names cannot hold '/'", nameof(name));
        var child = new SceneObject(Scene, name, this) { Rect = rect };
        children.Add(child);
        Scene.StructureChanged(child, added: true);
        return child;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("component already attached");
        component.Object = this;
        components.Add(component);
        Scene.ComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"object '{Path}' has no {typeof(T).Name}");

    /// <summary>Finds a descendant by a relative path of names joined by '/'.</summary>
    public SceneObject? Find(string relativePath)
    {
        var o = this;
        foreach (var part in relativePath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Moves the object, and each of its parents among its siblings, last: drawn above the rest of the scene and hit first.</summary>
    public void BringToFront()
    {
        bool moved = false;
        for (var o = this; o.Parent != null; o = o.Parent)
        {
            var siblings = o.Parent.children;
            if (siblings[^1] == o) continue;
            siblings.Remove(o);
            siblings.Add(o);
            moved = true;
        }
        if (moved) Scene.StructureChanged(this, added: false);
    }

    /// <summary>Whether the object is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsWithin(SceneObject ancestor)
    {
        for (var o = this; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>Removes the object and its subtree from the scene.</summary>
    public void Destroy()
    {
        if (Destroyed || Parent == null) return;
        Scene.DestroyObject(this);
        Parent.children.Remove(this);
    }

    internal void MarkDestroyed()
    {
        Destroyed = true;
        foreach (var c in children) c.MarkDestroyed();
    }

    public override string ToString() => Path;
}
