namespace BibleQuiz.Engine;

/// <summary>
/// A view onto a list longer than itself: its <see cref="Content"/> (laid out by a container, as long as its items
/// need) moves under the view, which clips it: nothing outside the view is drawn or takes a click. The mouse wheel,
/// a drag, Page Up and Page Down scroll it, the keyboard's focus is kept in view, and a bar at its right edge shows
/// where the view is.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>Canvas pixels one notch of the mouse wheel scrolls.</summary>
    public const float WheelStep = 120;

    float offset;
    SceneObject bar = null!, thumb = null!;

    /// <summary>The scrolled object: add the list's items here.</summary>
    public SceneObject Content { get; private set; } = null!;

    /// <summary>How far the content is scrolled, 0 (its top in view) to <see cref="MaxOffset"/>.</summary>
    public float Offset => offset;

    public float MaxOffset => Content == null ? 0 : MathF.Max(0, Content.Rect.H - Object.Rect.H);

    /// <summary>A view under <paramref name="parent"/> whose content is laid out by <paramref name="layout"/>.</summary>
    public static ScrollView Create(SceneObject parent, string name, Container layout, Rgba barColor, RectF rect = default)
    {
        var o = parent.AddChild(name, rect);
        var view = o.Add(new ScrollView());
        view.Content = o.AddChild("Content");
        view.Content.Add(layout);
        // The bar lies over the content's right edge, above it.
        view.bar = o.AddChild("ScrollBar");
        view.bar.Add(new Pin { Width = 12f, H = Align.End, Margin = new Insets(0, 8, 4, 8) });
        view.bar.Add(new Image { Color = barColor.WithAlpha(60), CornerRadius = 6 });
        view.thumb = view.bar.AddChild("Thumb");
        view.thumb.Add(new Image { Color = barColor, CornerRadius = 6 });
        view.bar.SetActive(false);
        return view;
    }

    public void ScrollTo(float y)
    {
        y = Math.Clamp(y, 0, MaxOffset);
        if (y == offset && Content.Rect.Y == -offset) return;
        offset = y;
        Content.Rect = Content.Rect with { Y = -offset };
        ShowBar();
    }

    public void ScrollBy(float dy) => ScrollTo(offset + dy);

    /// <summary>Scrolls the least that brings a descendant of the content whole into view.</summary>
    public void Reveal(SceneObject o)
    {
        if (!o.IsWithin(Content)) return;
        var r = o.WorldRect;
        var v = Object.WorldRect;
        const float room = 16;
        if (r.Y < v.Y + room) ScrollBy(r.Y - v.Y - room);
        else if (r.Bottom > v.Bottom - room) ScrollBy(MathF.Min(r.Bottom - v.Bottom + room, r.Y - v.Y - room));
    }

    /// <summary>The layout gave the content its length (or the view its size): the offset is kept within bounds.</summary>
    internal void ContentChanged()
    {
        if (Content == null) return;
        offset = Math.Clamp(offset, 0, MaxOffset);
        Content.Rect = Content.Rect with { Y = -offset };
        ShowBar();
    }

    void ShowBar()
    {
        float max = MaxOffset;
        bar.SetActive(max > 0);
        if (max <= 0) return;
        var track = bar.Rect;
        float shown = Object.Rect.H / Content.Rect.H;
        float h = MathF.Max(40, track.H * shown);
        thumb.Rect = new RectF(0, (track.H - h) * offset / max, track.W, h);
    }

    /// <summary>Whether a canvas point lies inside every scrolled view that holds the object (what the view clips away takes no input).</summary>
    public static bool InView(SceneObject o, float x, float y)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollView>() != null && !p.WorldRect.Contains(x, y)) return false;
        return true;
    }

    /// <summary>The rectangle that the scrolled views holding the object leave visible, or null when none holds it.</summary>
    public static RectF? Clip(SceneObject o)
    {
        RectF? clip = null;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollView>() != null) clip = clip is { } c ? Intersect(c, p.WorldRect) : p.WorldRect;
        return clip;
    }

    /// <summary>The innermost scrolled view that holds the object, if any.</summary>
    public static ScrollView? Holding(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollView>() is { } v) return v;
        return null;
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }
}
