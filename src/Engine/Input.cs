namespace BibleQuiz.Engine;

/// <summary>Keys the game can bind. Names match the desktop framework's key names.</summary>
public enum Key
{
    None, Escape, Enter, Space, Back, Tab, Up, Down, Left, Right,
    /// <summary>Tab with Shift held: the focus goes back.</summary>
    ShiftTab,
    PageUp, PageDown, Home, End,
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
public enum InputKind { PointerDown, PointerUp, PointerMove, Key, Text, Wheel }

/// <summary>
/// Pointer and key events from the host, delivered at the input step of the next frame.
/// A click is a press and a release on the same button. For a moment after a scene loads, input reaches
/// nothing, so the second click of a double click does not land on the new scene. The arrow keys and Tab
/// move a focus ring over the buttons a pointer could reach; Enter or Space presses the focused one.
/// </summary>
public sealed class InputQueue
{
    /// <summary>Seconds of real time after a scene load during which pointer and key input are dropped: the desktop's double-click time, so a slow double click does not press on the next screen.</summary>
    public const double GuardSeconds = 0.5;

    readonly record struct InputEvent(InputKind Kind, float X, float Y, Key Key, Action<bool>? Delivered, string? Text = null, float Notches = 0);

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
    public void KeyDown(Key key) => Enqueue(new(InputKind.Key, 0, 0, key, null));

    /// <summary>The mouse wheel turned over a canvas point: notches, positive away from the player (the list goes up).</summary>
    public void Wheel(float canvasX, float canvasY, float notches, Action<bool>? delivered = null) =>
        Enqueue(new(InputKind.Wheel, canvasX, canvasY, Key.None, delivered, Notches: notches));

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

    /// <summary>The button under the pointer, for a hover look.</summary>
    public Button? Hovered => hovered is { IsClickable: true } h ? h : null;

    /// <summary>The button the focus ring is on, while the keyboard has been used to move it.</summary>
    public Button? FocusedButton => focusedButton is { IsClickable: true } f ? f : null;

    Button? hovered, focusedButton, focusAnchor;
    double guardUntil = double.NegativeInfinity;

    /// <summary>True while input is still held back after the last scene load.</summary>
    public bool Guarded => engine.Time.UnscaledElapsed < guardUntil;

    /// <summary>A scene was loaded: nothing held or focused belongs to it, and input rests for a moment.</summary>
    internal void SceneLoaded()
    {
        pressed = hovered = focusedButton = focusAnchor = null;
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
                    if (Drag(e.Y)) break;
                    hovered = HitTest(e.X, e.Y);
                    break;
                case InputKind.PointerDown:
                    pressed = HitTest(e.X, e.Y);
                    dragging = ViewAt(e.X, e.Y);
                    (dragFromY, dragFromOffset, dragMoved) = (e.Y, dragging?.Offset ?? 0, false);
                    break;
                case InputKind.Wheel:
                    if (ViewAt(e.X, e.Y) is { } view) { view.ScrollBy(-e.Notches * ScrollView.WheelStep); taken = true; }
                    break;
                case InputKind.PointerUp:
                    var target = dragMoved ? null : HitTest(e.X, e.Y);
                    var was = pressed;
                    pressed = null;
                    dragging = null;
                    dragMoved = false;
                    if (target != null && target == was)
                    {
                        // The ring follows a click while it shows; either way the next Tab goes on from what was clicked.
                        if (focusedButton != null) focusedButton = target;
                        focusAnchor = target;
                        target.Click();
                        taken = true;
                    }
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
            var modal = ActiveModal(objects);
            for (int i = objects.Length - 1; i >= 0; i--)
            {
                var o = objects[i];
                if (!o.ActiveInScene || !o.WorldRect.Contains(x, y)) continue;
                if (modal != null && !o.IsWithin(modal)) continue;
                // What a scrolled view clips away is not there to be pressed.
                if (!ScrollView.InView(o, x, y)) continue;
                var b = o.Get<Button>();
                if (b != null && b.IsClickable) return b;
                var img = o.Get<Image>();
                if (img != null && img.BlocksInput && img.IsActiveAndEnabled) return null;
            }
            // A dialog up in this layer: nothing outside it, here or beneath, takes the click.
            if (modal != null) return null;
        }
        return null;
    }

    ScrollView? dragging;
    float dragFromY, dragFromOffset;
    bool dragMoved;

    /// <summary>Canvas pixels a press must move before it drags its list instead of pressing a button.</summary>
    public const float DragThreshold = 16;

    /// <summary>A held press moving over a scrolled list drags it; once it has moved far enough it clicks nothing.</summary>
    bool Drag(float y)
    {
        if (dragging == null || dragging.Object.Destroyed) return false;
        if (!dragMoved && MathF.Abs(y - dragFromY) < DragThreshold) return false;
        dragMoved = true;
        pressed = null;
        dragging.ScrollTo(dragFromOffset - (y - dragFromY));
        return true;
    }

    /// <summary>The topmost scrolled view under a canvas point that a click there could reach (not under a dialog).</summary>
    ScrollView? ViewAt(float x, float y)
    {
        foreach (var scene in Layers())
        {
            var objects = scene.Objects;
            var modal = ActiveModal(objects);
            for (int i = objects.Length - 1; i >= 0; i--)
            {
                var o = objects[i];
                if (!o.ActiveInScene || !o.WorldRect.Contains(x, y) || (modal != null && !o.IsWithin(modal)) || !ScrollView.InView(o, x, y)) continue;
                if (o.Get<ScrollView>() is { } view) return view;
                if (o.Get<Image>() is { BlocksInput: true } img && img.IsActiveAndEnabled) return null;
            }
            if (modal != null) return null;
        }
        return null;
    }

    /// <summary>The modal dialog shown in a layer, the last in drawing order when there are several.</summary>
    static SceneObject? ActiveModal(ReadOnlySpan<SceneObject> objects)
    {
        for (int i = objects.Length - 1; i >= 0; i--)
            if (objects[i].Get<Modal>() is { IsActiveAndEnabled: true }) return objects[i];
        return null;
    }

    /// <summary>
    /// A key: the focused text field takes Enter, Backspace and Space; Enter or Space presses the focused button;
    /// otherwise the topmost handler that takes it (blocking images stop it as they stop clicks); an arrow key or
    /// Tab that nothing took moves the focus ring.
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
        if (key is Key.PageUp or Key.PageDown or Key.Home or Key.End) return Page(key);
        bool moved = key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Tab or Key.ShiftTab && MoveFocus(key);
        // The ring is kept in view: a list scrolls to the button it moved to.
        if (moved && FocusedButton is { } f && ScrollView.Holding(f.Object) is { } list) list.Reveal(f.Object);
        return moved;
    }

    /// <summary>
    /// Page Up and Down (Home and End) scroll the list the ring is in, or else the first list on the screen, by a
    /// view less a little; a ring scrolled out of view moves to the nearest button still in it.
    /// </summary>
    bool Page(Key key)
    {
        var view = FocusedButton is { } f ? ScrollView.Holding(f.Object) : null;
        if (view == null)
            foreach (var scene in Layers())
            {
                foreach (var o in scene.Objects)
                    if (o.ActiveInScene && o.Get<ScrollView>() is { } v) { view = v; break; }
                if (view != null) break;
            }
        if (view == null) return false;
        float page = MathF.Max(view.Object.Rect.H - 120, view.Object.Rect.H / 2);
        view.ScrollTo(key switch { Key.PageUp => view.Offset - page, Key.PageDown => view.Offset + page, Key.Home => 0, _ => view.MaxOffset });
        if (focusedButton is { } ring && ScrollView.Holding(ring.Object) == view)
        {
            var r = ring.Object.WorldRect;
            if (!ScrollView.InView(ring.Object, r.X + r.W / 2, r.Y + r.H / 2))
            {
                var area = view.Object.WorldRect;
                Button? nearest = null;
                float best = float.MaxValue;
                foreach (var o in view.Content.Scene.Objects)
                {
                    if (!o.IsWithin(view.Content) || o.Get<Button>() is not { IsClickable: true } b || b.HandlerCount == 0) continue;
                    var c = o.WorldRect;
                    float cy = c.Y + c.H / 2;
                    if (cy < area.Y || cy > area.Bottom) continue;
                    float d = MathF.Abs(cy - (r.Y + r.H / 2));
                    if (d < best) (nearest, best) = (b, d);
                }
                if (nearest != null) focusedButton = nearest;
            }
        }
        return true;
    }

    bool ToHandlers(Key key)
    {
        foreach (var scene in Layers())
        {
            var objects = scene.Objects;
            var modal = ActiveModal(objects);
            for (int i = objects.Length - 1; i >= 0; i--)
            {
                var o = objects[i];
                if (!o.ActiveInScene || (modal != null && !o.IsWithin(modal))) continue;
                var comps = o.Components;
                for (int j = comps.Count - 1; j >= 0; j--)
                {
                    if (comps[j] is not IKeyHandler h || !comps[j].IsActiveAndEnabled) continue;
                    try
                    {
                        if (h.OnKey(key)) return true;
                    }
                    catch (Exception ex) { engine.Log.Warn($"Exception in key handler on '{o.Path}': {ex}"); return true; }
                }
                var img = o.Get<Image>();
                if (img != null && img.BlocksInput && img.IsActiveAndEnabled) return false;
            }
            if (modal != null) return false;
        }
        return false;
    }

    /// <summary>
    /// A button the pointer could click at its centre: shown, enabled, not under a dialog. One a list has scrolled
    /// out of view counts when the list itself could be reached: moving the ring there scrolls it into view.
    /// </summary>
    bool Reachable(Button b)
    {
        var r = b.Object.WorldRect;
        if (b.HandlerCount == 0) return false;
        float cx = r.X + r.W / 2, cy = r.Y + r.H / 2;
        if (ScrollView.Holding(b.Object) is { } list && !ScrollView.InView(b.Object, cx, cy))
            return ViewAt(list.Object.WorldRect.X + list.Object.WorldRect.W / 2, list.Object.WorldRect.Y + list.Object.WorldRect.H / 2) == list
                || ViewAt(list.Object.WorldRect.X + 1, list.Object.WorldRect.Y + 1) == list;
        return HitTest(cx, cy) == b;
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
        var current = FocusedButton is { } f && candidates.Contains(f) ? f : null;
        if (current == null && focusAnchor is { } anchor && candidates.Contains(anchor)) current = anchor;
        if (current == null)
        {
            // The ring starts on the screen's content, not on the buttons that leave it (뒤로).
            var content = candidates.Where(b => !b.SkipsFirstFocus).ToList();
            if (content.Count == 0) content = candidates;
            focusedButton = key is Key.Up or Key.Left or Key.ShiftTab ? content[^1] : content[0];
            return true;
        }
        if (key is Key.Tab or Key.ShiftTab)
        {
            int step = key == Key.Tab ? 1 : candidates.Count - 1;
            focusedButton = candidates[(candidates.IndexOf(current) + step) % candidates.Count];
            return true;
        }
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
        if (best != null) focusedButton = best;
        return true;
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
