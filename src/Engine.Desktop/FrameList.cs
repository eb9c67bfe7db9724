using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BibleQuiz.Engine.Desktop;

internal enum ItemKind : byte { Rect, Panel, Picture, Text }

/// <summary>
/// One thing a frame draws, decided and placed in window pixels: a filled rectangle, a rounded panel, a picture
/// or a label's text. Two frames' items are compared to find the pixels that changed.
/// </summary>
internal struct DrawItem
{
    public ItemKind Kind;
    /// <summary>Every pixel the item may touch.</summary>
    public Rectangle Bounds;
    /// <summary>The rectangle or panel; the picture's destination.</summary>
    public Rectangle Rect;
    /// <summary>Fill, tint or text colour, premultiplied when drawn.</summary>
    public Rgba Color;
    /// <summary>The panel's texture, or the picture's at the size it has now (null while it is still being drawn).</summary>
    public Texture2D? Texture;
    public ShapeSlices Slices;
    // Text: the label's layout, the lines' combined hash (the layout is reused in place), where and how it sits.
    public TextLayout? Layout;
    public string? Text;
    public int LinesHash;
    public FontMetrics Font;
    public RectF Dest;
    public float LineHeight;
    public HAlign HAlign;
    public VAlign VAlign;
    /// <summary>The window pixels the item may show of itself (a scrolled list's view); empty for all.</summary>
    public Rectangle Clip;

    /// <summary>Covers every pixel of its bounds with an opaque colour: what lies beneath need not be drawn.</summary>
    public readonly bool Opaque => Kind == ItemKind.Rect && Color.A == 255;

    public readonly bool SameAs(in DrawItem o) =>
        Kind == o.Kind && Bounds == o.Bounds && Rect == o.Rect && Color == o.Color && ReferenceEquals(Texture, o.Texture) && Clip == o.Clip &&
        (Kind switch
        {
            ItemKind.Panel => Slices == o.Slices,
            ItemKind.Text => string.Equals(Text, o.Text) && LinesHash == o.LinesHash && Font == o.Font && Dest == o.Dest &&
                LineHeight == o.LineHeight && HAlign == o.HAlign && VAlign == o.VAlign,
            _ => true,
        });
}

/// <summary>
/// A frame as a list of items, recorded from the scene walk. The list's storage is kept from frame to frame,
/// so recording allocates nothing once it has grown to the scene's size.
/// </summary>
internal sealed class FrameList : ISceneDrawer
{
    DrawItem[] items = new DrawItem[256];
    readonly Fonts fonts;
    readonly TextureCache textures;
    bool waitForPictures;

    public FrameList(Fonts fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public int Count { get; private set; }
    public ref DrawItem this[int i] => ref items[i];

    /// <summary>True when a picture on this frame is not yet drawn at its size: the frame is not final.</summary>
    public bool PicturesPending { get; private set; }

    /// <summary>Records the window: the bars around the canvas, the canvas, the scene, the overlay, the focus ring.</summary>
    public void Record(Engine engine, CanvasFit fit, int windowW, int windowH, Rgba bar, Rgba canvas, Rgba focus, bool waitForPictures)
    {
        Count = 0;
        clip = Rectangle.Empty;
        PicturesPending = false;
        this.waitForPictures = waitForPictures;
        var c = SceneWalk.Snap(new RectF(fit.OffsetX, fit.OffsetY, fit.CanvasW * fit.Scale, fit.CanvasH * fit.Scale));
        // The bars: what the canvas leaves of the window, each pixel once.
        AddRect(new Rectangle(0, 0, windowW, c.Top), bar);
        AddRect(new Rectangle(0, c.Bottom, windowW, windowH - c.Bottom), bar);
        AddRect(new Rectangle(0, c.Top, c.Left, c.Height), bar);
        AddRect(new Rectangle(c.Right, c.Top, windowW - c.Right, c.Height), bar);
        AddRect(c, canvas);
        SceneWalk.Walk(engine, engine.Current, fonts, fit, this);
        SceneWalk.Walk(engine, engine.Overlay, fonts, fit, this);
        SceneWalk.FocusRing(engine, fit, focus, this);
    }

    Rectangle clip;
    static DrawItem discard;

    void ISceneDrawer.Clip(Rectangle? c) => clip = c ?? Rectangle.Empty;

    /// <summary>An item of the frame; one a scrolled list hides whole goes nowhere (the reference returned is scratch).</summary>
    ref DrawItem Add(ItemKind kind, Rectangle bounds)
    {
        if (!clip.IsEmpty)
        {
            bounds = Rectangle.Intersect(bounds, clip);
            if (bounds.Width <= 0 || bounds.Height <= 0) { discard = default; return ref discard; }
        }
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var item = ref items[Count++];
        item = default;
        item.Kind = kind;
        item.Bounds = bounds;
        item.Clip = clip;
        return ref item;
    }

    void AddRect(Rectangle rect, Rgba color)
    {
        if (!clip.IsEmpty) rect = Rectangle.Intersect(rect, clip);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        ref var item = ref Add(ItemKind.Rect, rect);
        item.Rect = rect;
        item.Color = color;
    }

    void ISceneDrawer.Rect(Rectangle rect, Rgba color) => AddRect(rect, color);

    void ISceneDrawer.Panel(Rectangle rect, in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth)
    {
        ref var item = ref Add(ItemKind.Panel, rect);
        item.Rect = rect;
        item.Slices = slices;
        item.Texture = textures.Shape(slices, fill, border, borderWidth);
    }

    void ISceneDrawer.Picture(Texture texture, RectF dest, Rgba tint, bool preserveAspect)
    {
        var box = dest;
        if (preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            float s = MathF.Min(dest.W / texture.Width, dest.H / texture.Height);
            float w = texture.Width * s, h = texture.Height * s;
            box = new RectF(dest.X + (dest.W - w) / 2, dest.Y + (dest.H - h) / 2, w, h);
        }
        var rect = SceneWalk.Snap(box);
        var tex = textures.Picture(texture, rect.Width, rect.Height, waitForPictures, out bool final);
        if (!final) PicturesPending = true;
        if (tex == null && final) return; // a picture that cannot be read draws as nothing
        ref var item = ref Add(ItemKind.Picture, rect);
        item.Rect = rect;
        item.Color = tint;
        item.Texture = tex;
    }

    void ISceneDrawer.Text(Label label, TextLayout layout, FontMetrics font, RectF dest, float scale)
    {
        float lineH = layout.LineHeight * scale;
        float total = lineH * layout.Lines.Length;
        float y = TextTop(label.VAlign, dest, total);
        // The lines' extent, with room for ink that reaches past the pen (accents, italics, descenders).
        int pad = font.Size / 4 + 2;
        var bounds = Rectangle.Empty;
        int hash = 0;
        foreach (var line in layout.Lines)
        {
            var run = fonts.Run(line, font);
            float x = LineLeft(label.HAlign, dest, run.Width);
            var lineBox = new Rectangle((int)MathF.Floor(x) - pad, (int)MathF.Floor(y) - pad, (int)MathF.Ceiling(run.Width) + 2 * pad, (int)MathF.Ceiling(lineH) + 2 * pad);
            bounds = bounds.IsEmpty ? lineBox : Rectangle.Union(bounds, lineBox);
            hash = HashCode.Combine(hash, line);
            y += lineH;
        }
        if (bounds.IsEmpty) return;
        ref var item = ref Add(ItemKind.Text, bounds);
        item.Color = label.Color;
        item.Layout = layout;
        item.Text = label.Text;
        item.LinesHash = hash;
        item.Font = font;
        item.Dest = dest;
        item.LineHeight = lineH;
        item.HAlign = label.HAlign;
        item.VAlign = label.VAlign;
    }

    public static float TextTop(VAlign align, RectF dest, float total) => align switch
    {
        VAlign.Top => dest.Y,
        VAlign.Bottom => dest.Y + dest.H - total,
        _ => dest.Y + (dest.H - total) / 2,
    };

    public static float LineLeft(HAlign align, RectF dest, float width) => align switch
    {
        HAlign.Left => dest.X,
        HAlign.Right => dest.X + dest.W - width,
        _ => dest.X + (dest.W - width) / 2,
    };
}

/// <summary>The window pixels to draw again, as a few rectangles; close ones are merged.</summary>
internal sealed class DirtyRegion
{
    const int Max = 8;
    readonly Rectangle[] rects = new Rectangle[Max];

    public int Count { get; private set; }
    public Rectangle this[int i] => rects[i];

    public void Clear() => Count = 0;

    public void Add(Rectangle r, Rectangle window)
    {
        r = Rectangle.Intersect(r, window);
        if (r.Width <= 0 || r.Height <= 0) return;
        while (true)
        {
            // Joined with one it touches; the union may then touch another.
            int hit = -1;
            for (int i = 0; i < Count; i++)
                if (rects[i].Intersects(r) || rects[i].Contains(r)) { hit = i; break; }
            if (hit < 0) break;
            r = Rectangle.Union(r, rects[hit]);
            rects[hit] = rects[--Count];
        }
        if (Count < Max) { rects[Count++] = r; return; }
        // Full: grow the one that grows least.
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            var u = Rectangle.Union(rects[i], r);
            long growth = (long)u.Width * u.Height - (long)rects[i].Width * rects[i].Height;
            if (growth < bestGrowth) { bestGrowth = growth; best = i; }
        }
        rects[best] = Rectangle.Union(rects[best], r);
    }

    /// <summary>Pixels covered, counting overlaps twice (enough to choose between a partial and a full redraw).</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (int i = 0; i < Count; i++) a += (long)rects[i].Width * rects[i].Height;
            return a;
        }
    }
}
