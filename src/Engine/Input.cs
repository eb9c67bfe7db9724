namespace BibleQuiz.Engine;

/// <summary>Keys the game can bind. Names match the desktop framework's key names.</summary>
public enum Key
{
    None, Escape, Enter, Space, Back, Tab, Up, Down, Left, Right,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>A component that wants key presses. The topmost one that returns true takes the key.</summary>
public interface IKeyHandler
{
    bool OnKey(Key key);
}

/// <summary>What a host reports: a press or release of the pointer, a key press, or typed text.</summary>
public enum InputKind { PointerDown, PointerUp, Key, Text }

/// <summary>
/// Pointer and key events from the host, delivered at the input step of the next frame.
/// A click is a press and a release on the same button.
/// </summary>
public sealed class InputQueue
{
    readonly record struct InputEvent(InputKind Kind, float X, float Y, Key Key, Action<bool>? Delivered, string? Text = null);

    readonly Engine engine;
    readonly Queue<InputEvent> events = new();
    Button? pressed;

    internal InputQueue(Engine engine) => this.engine = engine;

    public void PointerDown(float canvasX, float canvasY) => Enqueue(new(InputKind.PointerDown, canvasX, canvasY, Key.None, null));
    public void PointerUp(float canvasX, float canvasY) => Enqueue(new(InputKind.PointerUp, canvasX, canvasY, Key.None, null));
    public void KeyDown(Key key) => Enqueue(new(InputKind.Key, 0, 0, key, null));

    /// <summary>
    /// A press and release at a canvas point, as a pointer makes them; <paramref name="delivered"/> hears at the
    /// input step whether a button was clicked.
    /// </summary>
    public void Click(float canvasX, float canvasY, Action<bool> delivered)
    {
        Enqueue(new(InputKind.PointerDown, canvasX, canvasY, Key.None, null));
        Enqueue(new(InputKind.PointerUp, canvasX, canvasY, Key.None, delivered));
    }

    /// <summary>A key press; <paramref name="delivered"/> hears at the input step whether a handler took it.</summary>
    public void KeyDown(Key key, Action<bool> delivered) => Enqueue(new(InputKind.Key, 0, 0, key, delivered));

    /// <summary>Typed text (a committed character or syllable, Korean included) for the focused text field.</summary>
    public void Text(string text, Action<bool>? delivered = null) => Enqueue(new(InputKind.Text, 0, 0, Key.None, delivered, text));

    /// <summary>The text field that typed text goes to, while it is shown.</summary>
    public TextField? Focused
    {
        get => focused is { IsActiveAndEnabled: true } f ? f : null;
        internal set => focused = value;
    }

    TextField? focused;

    // Hosts and the automation channel may report from another thread than the one stepping the engine.
    void Enqueue(InputEvent e) { lock (events) events.Enqueue(e); }

    /// <summary>The button being held down, for a pressed look.</summary>
    public Button? Pressed => pressed;

    internal void Deliver()
    {
        while (true)
        {
            InputEvent e;
            lock (events) { if (!events.TryDequeue(out e)) return; }
            bool taken = false;
            switch (e.Kind)
            {
                case InputKind.PointerDown:
                    pressed = HitTest(e.X, e.Y);
                    break;
                case InputKind.PointerUp:
                    var target = HitTest(e.X, e.Y);
                    var was = pressed;
                    pressed = null;
                    if (target != null && target == was) { target.Click(); taken = true; }
                    break;
                case InputKind.Key:
                    taken = SendKey(e.Key);
                    break;
                case InputKind.Text:
                    if (Focused is { } field) { field.Type(e.Text!); taken = true; }
                    break;
            }
            e.Delivered?.Invoke(taken);
        }
    }

    /// <summary>
    /// The topmost clickable button at a canvas point: overlay first, then the scene, last drawn first.
    /// An image marked as blocking input hides everything beneath it.
    /// </summary>
    public Button? HitTest(float x, float y)
    {
        foreach (var scene in Layers())
        {
            var objects = scene.Objects;
            for (int i = objects.Length - 1; i >= 0; i--)
            {
                var o = objects[i];
                if (!o.ActiveInScene || !o.WorldRect.Contains(x, y)) continue;
                var b = o.Get<Button>();
                if (b != null && b.IsClickable) return b;
                var img = o.Get<Image>();
                if (img != null && img.BlocksInput && img.IsActiveAndEnabled) return null;
            }
        }
        return null;
    }

    /// <summary>Sends a key to the topmost handler that takes it; blocking images stop it as they stop clicks.</summary>
    public bool SendKey(Key key)
    {
        foreach (var scene in Layers())
        {
            var objects = scene.Objects;
            for (int i = objects.Length - 1; i >= 0; i--)
            {
                var o = objects[i];
                if (!o.ActiveInScene) continue;
                var comps = o.Components;
                for (int j = comps.Count - 1; j >= 0; j--)
                {
                    if (comps[j] is not IKeyHandler h || !comps[j].IsActiveAndEnabled) continue;
                    try
                    {
                        if (h.OnKey(key)) return true;
                    }
                    catch (Exception ex) { engine.Log.Write($"Exception in key handler on '{o.Path}': {ex}"); return true; }
                }
                var img = o.Get<Image>();
                if (img != null && img.BlocksInput && img.IsActiveAndEnabled) return false;
            }
        }
        return false;
    }

    Scene[] layers = Array.Empty<Scene>();
    Scene[] Layers()
    {
        if (layers.Length != 2 || layers[1] != engine.Current) layers = new[] { engine.Overlay, engine.Current };
        return layers;
    }
}
