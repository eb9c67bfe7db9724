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

/// <summary>What a host reports: a press, release or move of the pointer, a key press, or typed text.</summary>
public enum InputKind { PointerDown, PointerUp, PointerMove, Key, Text }

/// <summary>
/// Pointer and key events from the host, delivered at the input step of the next frame.
/// A click is a press and a release on the same button. For a moment after a scene loads, input reaches
/// nothing, so the second click of a double click does not land on the new scene. The arrow keys and Tab
/// move a focus ring over the buttons a pointer could reach; Enter or Space presses the focused one.
/// </summary>
public sealed class InputQueue
{
    /// <summary>Seconds of real time after a scene load during which pointer and key input are dropped (about a double-click interval).</summary>
    public const double GuardSeconds = 0.3;

    readonly record struct InputEvent(InputKind Kind, float X, float Y, Key Key, Action<bool>? Delivered, string? Text = null, bool Shift = false);

    readonly Engine engine;
    readonly Queue<InputEvent> events = new();
    Button? pressed;

    readonly double guardSeconds;

    internal InputQueue(Engine engine, double guardSeconds)
    {
        this.engine = engine;
        this.guardSeconds = Math.Max(0, guardSeconds);
    }

    public void PointerDown(float canvasX, float canvasY) => Enqueue(new(InputKind.PointerDown, canvasX, canvasY, Key.None, null));
    public void PointerUp(float canvasX, float canvasY) => Enqueue(new(InputKind.PointerUp, canvasX, canvasY, Key.None, null));
    public void PointerMove(float canvasX, float canvasY) => Enqueue(new(InputKind.PointerMove, canvasX, canvasY, Key.None, null));
    /// <param name="shift">Whether Shift was held: Shift+Tab moves the focus ring back.</param>
    public void KeyDown(Key key, bool shift = false) => Enqueue(new(InputKind.Key, 0, 0, key, null, Shift: shift));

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
    public void KeyDown(Key key, Action<bool> delivered, bool shift = false) => Enqueue(new(InputKind.Key, 0, 0, key, delivered, Shift: shift));

    /// <summary>Whether Shift was held with the key being handled now.</summary>
    public bool ShiftHeld { get; private set; }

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

    /// <summary>The button under the pointer, for a hover look.</summary>
    public Button? Hovered => hovered is { IsClickable: true } h ? h : null;

    /// <summary>The button the focus ring is on, while the keyboard has been used to move it.</summary>
    public Button? FocusedButton => focusedButton is { IsClickable: true } f ? f : null;

    Button? hovered, focusedButton;
    double guardUntil = double.NegativeInfinity;

    /// <summary>True while input is still held back after the last scene load.</summary>
    public bool Guarded => engine.Time.UnscaledElapsed < guardUntil;

    /// <summary>A scene was loaded: nothing held or focused belongs to it, and input rests for a moment.</summary>
    internal void SceneLoaded()
    {
        pressed = hovered = focusedButton = null;
        guardUntil = engine.Time.UnscaledElapsed + guardSeconds;
    }

    internal void Deliver()
    {
        var (p0, h0, f0) = (pressed, hovered, focusedButton);
        DeliverQueued();
        // The press, hover and focus looks are drawn: a change of any of them is a change on screen.
        if (p0 != pressed || h0 != hovered || f0 != focusedButton) engine.RequestRedraw();
    }

    void DeliverQueued()
    {
        while (true)
        {
            InputEvent e;
            lock (events) { if (!events.TryDequeue(out e)) return; }
            bool taken = false;
            if (Guarded && e.Kind is not InputKind.PointerMove)
            {
                // A release still ends a press; nothing else lands.
                if (e.Kind == InputKind.PointerUp) pressed = null;
                e.Delivered?.Invoke(false);
                continue;
            }
            switch (e.Kind)
            {
                case InputKind.PointerMove:
                    hovered = HitTest(e.X, e.Y);
                    break;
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
                    ShiftHeld = e.Shift;
                    try { taken = SendKey(e.Key); }
                    finally { ShiftHeld = false; }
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

    /// <summary>
    /// A key: the focused text field takes Enter, Backspace and Space; Enter or Space presses the focused button;
    /// otherwise the topmost handler that takes it (blocking images stop it as they stop clicks); an arrow key or
    /// Tab that nothing took moves the focus ring (Shift+Tab backwards). The ring passes over text fields too (the
    /// button of a field's box): on one the typing goes to that field, off them the typing stops, so Enter
    /// presses the button the ring is on.
    /// </summary>
    public bool SendKey(Key key)
    {
        if (Focused is { } field && key is Key.Enter or Key.Back or Key.Space) return field.OnKey(key) || key == Key.Space;
        if (key is Key.Enter or Key.Space && FocusedButton is { } focus && Reachable(focus))
        {
            focus.Click();
            return true;
        }
        if (ToHandlers(key)) return true;
        return key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Tab && MoveFocus(key);
    }

    bool ToHandlers(Key key)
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

    /// <summary>A button the pointer could click at its centre: shown, enabled, not under a dialog.</summary>
    bool Reachable(Button b)
    {
        var r = b.Object.WorldRect;
        return b.HandlerCount > 0 && HitTest(r.X + r.W / 2, r.Y + r.H / 2) == b;
    }

    readonly List<Button> candidates = new();

    /// <summary>Moves the focus ring: Tab to the next button in reading order, an arrow to the nearest button that way.</summary>
    bool MoveFocus(Key key)
    {
        candidates.Clear();
        foreach (var scene in Layers())
            foreach (var o in scene.Objects)
                if (o.Get<Button>() is { } b && b.IsClickable && Reachable(b)) candidates.Add(b);
        if (candidates.Count == 0) return false;
        // Reading order: rows of about the same height, left to right.
        candidates.Sort((a, b) =>
        {
            var (ra, rb) = (a.Object.WorldRect, b.Object.WorldRect);
            int row = MathF.Round(ra.Y / 40).CompareTo(MathF.Round(rb.Y / 40));
            return row != 0 ? row : ra.X.CompareTo(rb.X);
        });
        // Typing in a field is being on it, though the ring has not been moved there.
        var current = FocusedButton is { } f && candidates.Contains(f) ? f
            : Focused?.Object.Get<Button>() is { } box && candidates.Contains(box) ? box : null;
        bool back = key is Key.Up or Key.Left || (key == Key.Tab && ShiftHeld);
        if (current == null) return RingTo(back ? candidates[^1] : candidates[0]);
        if (key == Key.Tab)
            return RingTo(candidates[(candidates.IndexOf(current) + (ShiftHeld ? candidates.Count - 1 : 1)) % candidates.Count]);
        var c = Centre(current);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == current) continue;
            var (dx, dy) = (Centre(b).X - c.X, Centre(b).Y - c.Y);
            // Along the arrow, and not more across it than along it; near and straight ahead wins.
            var (along, across) = key switch
            {
                Key.Down => (dy, dx), Key.Up => (-dy, dx), Key.Right => (dx, dy), _ => (-dx, dy),
            };
            if (along <= 1) continue;
            float score = along + 2 * MathF.Abs(across);
            if (score < bestScore) (best, bestScore) = (b, score);
        }
        return best == null || RingTo(best);
    }

    bool RingTo(Button b)
    {
        focusedButton = b;
        var field = b.Object.Get<TextField>();
        if (field != null) field.Focus();
        else if (Focused is { } typing)
        {
            focused = null;
            typing.Refresh();
        }
        return true;
    }

    /// <summary>A field given the typing by a click or by code takes the ring off any other button.</summary>
    internal void FieldFocused(TextField field)
    {
        if (focusedButton != null && focusedButton.Object != field.Object) focusedButton = null;
    }

    static (float X, float Y) Centre(Button b)
    {
        var r = b.Object.WorldRect;
        return (r.X + r.W / 2, r.Y + r.H / 2);
    }

    Scene[] layers = Array.Empty<Scene>();
    Scene[] Layers()
    {
        if (layers.Length != 2 || layers[1] != engine.Current) layers = new[] { engine.Overlay, engine.Current };
        return layers;
    }
}
