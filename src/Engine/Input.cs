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

/// <summary>
/// Pointer and key events from the host, delivered at the input step of the next frame.
/// A click is a press and a release on the same button.
/// </summary>
public sealed class InputQueue
{
    readonly Engine engine;
    readonly Queue<(int kind, float x, float y, Key key)> events = new();
    Button? pressed;

    internal InputQueue(Engine engine) => this.engine = engine;

    public void PointerDown(float canvasX, float canvasY) => events.Enqueue((0, canvasX, canvasY, Key.None));
    public void PointerUp(float canvasX, float canvasY) => events.Enqueue((1, canvasX, canvasY, Key.None));
    public void KeyDown(Key key) => events.Enqueue((2, 0, 0, key));

    /// <summary>The button being held down, for a pressed look.</summary>
    public Button? Pressed => pressed;

    internal void Deliver()
    {
        while (events.TryDequeue(out var e))
        {
            switch (e.kind)
            {
                case 0:
                    pressed = HitTest(e.x, e.y);
                    break;
                case 1:
                    var target = HitTest(e.x, e.y);
                    var was = pressed;
                    pressed = null;
                    if (target != null && target == was) target.Click();
                    break;
                case 2:
                    SendKey(e.key);
                    break;
            }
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
