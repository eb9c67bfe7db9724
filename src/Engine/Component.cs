using System.Collections;

namespace BibleQuiz.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls <see cref="OnCreate"/> once when the
/// object is created with its scene, <see cref="OnEnable"/> each time the component becomes active
/// in the scene, <see cref="IUpdatable.Update"/> once per frame while it is (when it is one), and
/// <see cref="OnDisable"/> / <see cref="OnDestroy"/> on the way out.
/// </summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;
    public Scene Scene => Object.Scene;
    protected Engine Engine => Object.Scene.Engine;

    bool enabled = true;
    internal bool created;
    internal bool enabledNotified;

    /// <summary>The component's own switch; it runs only while this and its object are active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Changed();
            Object?.Scene?.RefreshEnabled(this);
        }
    }

    /// <summary>Tells the engine that what this component shows changed (nothing, before it is attached).</summary>
    protected void Changed() => Object?.Scene.Engine.RequestRedraw();

    /// <summary>Sets a shown property and asks for a redraw when its value really changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    public bool IsActiveAndEnabled => enabled && Object != null && Object.ActiveInScene;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a waiting routine owned by this component's scene. Its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Object.Scene.StartRoutine(routine, this);

    /// <summary>Stops a routine; stopping one that has finished, or none, does nothing.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public T? Get<T>() where T : class => Object.Get<T>();
}

/// <summary>
/// A component with work to do every frame. Only these are called each frame, so a scene of many still widgets
/// costs nothing per frame for them; an interface rather than a method found overridden, as the native build keeps
/// no method lists to look in.
/// </summary>
public interface IUpdatable
{
    void Update();
}
