namespace BibleQuiz.Engine;

/// <summary>A text label laid out inside its object's rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize { get; set; } = 48;
    /// <summary>Smallest size the text may shrink to so that it fits its box; equal to FontSize for no shrinking.</summary>
    public float MinFontSize { get; set; } = 20;
    public Rgba Color { get; set; } = Rgba.Black;
    public HAlign HAlign { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    public float LineSpacing { get; set; } = 1.25f;

    TextLayout? cached;

    /// <summary>The text fitted to the box by the engine's measurer (cached until something changes).</summary>
    public TextLayout Layout(ITextMeasurer measurer)
    {
        var r = Object.Rect;
        if (cached == null || !cached.Matches(Text, FontSize, MinFontSize, r.W, r.H, Wrap, Bold, LineSpacing, measurer))
            cached = TextLayout.Fit(Text, FontSize, MinFontSize, r.W, r.H, Wrap, Bold, LineSpacing, measurer);
        return cached;
    }
}

/// <summary>A filled shape or a picture. Hidden and shown through its object's active flag.</summary>
public sealed class Image : Component
{
    public Texture? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float CornerRadius { get; set; }
    public Rgba BorderColor { get; set; } = Rgba.Transparent;
    public float BorderWidth { get; set; }
    /// <summary>Keep the sprite's proportions inside the box.</summary>
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Clicks and keys do not reach what lies beneath (modal panels).</summary>
    public bool BlocksInput { get; set; }
}

/// <summary>Shows a texture, or nothing when it has none. The picture is fitted, never stretched.</summary>
public sealed class RawImage : Component
{
    public Texture? Texture { get; set; }
    public Rgba Tint { get; set; } = Rgba.White;
}

/// <summary>A clickable area with an ordered list of click handlers.</summary>
public sealed class Button : Component
{
    readonly List<Action> handlers = new();

    public bool Interactable { get; set; } = true;
    public int HandlerCount => handlers.Count;
    public bool IsClickable => Interactable && IsActiveAndEnabled;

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
            catch (Exception e) { Engine.Log.Write($"Exception in click handler on '{Object.Path}': {e}"); }
        }
    }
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
