namespace BibleQuiz.Engine;

/// <summary>A text label laid out inside its object's rectangle.</summary>
public sealed class Label : Component
{
    string text = "";
    float fontSize = 48, minFontSize = 20, lineSpacing = 1.25f;
    Rgba color = Rgba.Black;
    HAlign hAlign = HAlign.Center;
    VAlign vAlign = VAlign.Middle;
    bool wrap = true, bold;

    public string Text { get => text; set => Set(ref text, value ?? ""); }
    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }
    /// <summary>Smallest size the text may shrink to so that it fits its box; equal to FontSize for no shrinking.</summary>
    public float MinFontSize { get => minFontSize; set => Set(ref minFontSize, value); }
    public Rgba Color { get => color; set => Set(ref color, value); }
    public HAlign HAlign { get => hAlign; set => Set(ref hAlign, value); }
    public VAlign VAlign { get => vAlign; set => Set(ref vAlign, value); }
    public bool Wrap { get => wrap; set => Set(ref wrap, value); }
    public bool Bold { get => bold; set => Set(ref bold, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }

    TextLayout? cached;

    /// <summary>The text fitted to the box by the engine's measurer (cached until something changes).</summary>
    public TextLayout Layout(ITextMeasurer measurer)
    {
        var r = Object.Rect;
        if (cached == null || !cached.Matches(Text, FontSize, MinFontSize, r.W, r.H, Wrap, Bold, LineSpacing, measurer))
            cached = TextLayout.Fit(Text, FontSize, MinFontSize, r.W, r.H, Wrap, Bold, LineSpacing, measurer, cached);
        return cached;
    }
}

/// <summary>A filled shape or a picture. Hidden and shown through its object's active flag.</summary>
public sealed class Image : Component
{
    Texture? sprite;
    Rgba color = Rgba.White, borderColor = Rgba.Transparent;
    float cornerRadius, borderWidth;
    bool preserveAspect = true;

    public Texture? Sprite { get => sprite; set => Set(ref sprite, value); }
    public Rgba Color { get => color; set => Set(ref color, value); }
    public float CornerRadius { get => cornerRadius; set => Set(ref cornerRadius, value); }
    public Rgba BorderColor { get => borderColor; set => Set(ref borderColor, value); }
    public float BorderWidth { get => borderWidth; set => Set(ref borderWidth, value); }
    /// <summary>Keep the sprite's proportions inside the box.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }
    /// <summary>Clicks and keys do not reach what lies beneath (modal panels).</summary>
    public bool BlocksInput { get; set; }
}

/// <summary>Shows a texture, or nothing when it has none. The picture is fitted, never stretched.</summary>
public sealed class RawImage : Component
{
    Texture? texture;
    Rgba tint = Rgba.White;

    public Texture? Texture { get => texture; set => Set(ref texture, value); }
    public Rgba Tint { get => tint; set => Set(ref tint, value); }
}

/// <summary>A clickable area with an ordered list of click handlers.</summary>
public sealed class Button : Component
{
    readonly List<Action> handlers = new();

    bool interactable = true;

    /// <summary>A button that cannot be clicked is drawn faded.</summary>
    public bool Interactable { get => interactable; set => Set(ref interactable, value); }
    public int HandlerCount => handlers.Count;
    public bool IsClickable => Interactable && IsActiveAndEnabled;

    /// <summary>A button the keyboard's first Tab or arrow passes over (a screen's 뒤로), so the ring starts on the screen's content.</summary>
    public bool SkipsFirstFocus { get; set; }

    public void AddHandler(Action handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    public void RemoveAllHandlers() => handlers.Clear();

    /// <summary>
    /// Runs the handlers in the order they were added, over a snapshot: a handler may remove
    /// them all (or add more) without changing who hears this click.
    /// </summary>
    public void Click()
    {
        if (!IsClickable || handlers.Count == 0) return;
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Engine.Log.Warn($"Exception in click handler on '{Object.Path}': {e}"); }
        }
    }
}

/// <summary>
/// Makes its object a modal dialog: while it is shown it is drawn above everything else of its layer, and it takes
/// every click and key of that layer and of the layers beneath, so nothing under it can be pressed, by pointer or key.
/// </summary>
public sealed class Modal : Component
{
    protected internal override void OnEnable() => Object.BringToFront();
}

/// <summary>Clicks the object's button when a key is pressed, through the same path as a pointer click.</summary>
public sealed class KeyBinding : Component, IKeyHandler
{
    public List<Key> Keys { get; } = new();

    public KeyBinding() { }
    public KeyBinding(params Key[] keys) => Keys.AddRange(keys);

    public bool OnKey(Key key)
    {
        if (!Keys.Contains(key)) return false;
        var b = Object.Get<Button>();
        if (b == null || !b.IsClickable || b.HandlerCount == 0) return false;
        b.Click();
        return true;
    }
}

/// <summary>
/// A square of dark and light modules (a QR code's, quiet zone included), drawn by the host as whole-pixel squares
/// centred in the object's rectangle, so a camera across a room reads clean edges whatever the window's scale.
/// </summary>
public sealed class ModuleGrid : Component
{
    bool[] modules = [];
    int size;
    Rgba dark = Rgba.Black, light = Rgba.White;

    /// <summary>Modules along each side.</summary>
    public int Size => size;
    public Rgba Dark { get => dark; set => Set(ref dark, value); }
    public Rgba Light { get => light; set => Set(ref light, value); }

    public bool IsDark(int x, int y) => (uint)x < (uint)size && (uint)y < (uint)size && modules[y * size + x];

    /// <summary>Rows of modules, top to bottom, each <paramref name="size"/> long: true is dark.</summary>
    public void SetModules(bool[] rows, int size)
    {
        if (size < 0 || rows.Length != size * size) throw new ArgumentException($"{rows.Length} modules do not make a square of {size}", nameof(rows));
        modules = rows;
        this.size = size;
        Changed();
    }
}
