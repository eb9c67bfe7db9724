using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Glyph bitmaps packed into large textures. A glyph is rasterised into memory the first time it is
/// asked for, on whatever thread lays the text out; each texture is then uploaded once in a frame that
/// added glyphs to it, not once per glyph, which is what makes a screen of new text cheap to show.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    // Pages kept before the atlas starts over; text sizes are few, so this is rarely reached.
    const int MaxPages = 8;

    readonly IFontSource regular;
    readonly IFontSource bold;
    readonly List<Page> pages = new();
    readonly Dictionary<GlyphKey, GlyphSlot> slots = new();

    readonly record struct GlyphKey(int Codepoint, int Size, bool Bold);

    /// <summary>Where a glyph lies: its page and its rectangle there; an empty rectangle for a glyph without ink.</summary>
    public readonly record struct GlyphSlot(int Page, Rectangle Source);

    sealed class Page
    {
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 4];
        public int X, Y, RowHeight;
        public int DirtyTop = int.MaxValue, DirtyBottom = -1;
        public Texture2D? Texture;
    }

    public GlyphAtlas(byte[] regularFont, byte[]? boldFont)
    {
        // The same rasteriser, with the same settings, as the font library uses to measure and place glyphs.
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        regular = loader.Load(regularFont);
        bold = boldFont == null ? regular : loader.Load(boldFont);
    }

    public int PageCount => pages.Count;
    public int GlyphCount => slots.Count;

    /// <summary>The glyph for a character at a whole pixel size, rasterised if it is new.</summary>
    public GlyphSlot Get(int codepoint, int size, bool isBold)
    {
        var key = new GlyphKey(codepoint, size, isBold);
        if (slots.TryGetValue(key, out var slot)) return slot;
        slot = Rasterise(isBold ? bold : regular, codepoint, size);
        slots[key] = slot;
        return slot;
    }

    GlyphSlot Rasterise(IFontSource font, int codepoint, int size)
    {
        if (font.GetGlyphId(codepoint) is not { } id) return default;
        font.GetGlyphMetrics(id, size, out _, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return default;
        if (w > PageSize || h > PageSize) return default;
        var alpha = new byte[w * h];
        font.RasterizeGlyphBitmap(id, size, alpha, 0, w, h, w);

        var (index, page) = Place(w, h);
        var at = new Rectangle(page.X, page.Y, w, h);
        // Premultiplied white: the sprite batch tints it with the text's colour.
        for (int row = 0; row < h; row++)
        {
            int dst = ((at.Y + row) * PageSize + at.X) * 4;
            for (int col = 0; col < w; col++, dst += 4)
            {
                byte a = alpha[row * w + col];
                page.Pixels[dst] = page.Pixels[dst + 1] = page.Pixels[dst + 2] = page.Pixels[dst + 3] = a;
            }
        }
        page.X += w + 1;
        page.RowHeight = Math.Max(page.RowHeight, h);
        page.DirtyTop = Math.Min(page.DirtyTop, at.Y);
        page.DirtyBottom = Math.Max(page.DirtyBottom, at.Y + h);
        return new GlyphSlot(index, at);
    }

    /// <summary>A page with room for w×h at its cursor, on a new row or a new page if need be.</summary>
    (int index, Page page) Place(int w, int h)
    {
        if (pages.Count == 0) pages.Add(new Page());
        var page = pages[^1];
        if (page.X + w > PageSize) { page.X = 0; page.Y += page.RowHeight + 1; page.RowHeight = 0; }
        if (page.Y + h > PageSize)
        {
            if (pages.Count == MaxPages) Reset();
            page = new Page();
            pages.Add(page);
        }
        return (pages.Count - 1, page);
    }

    /// <summary>Counts the times the atlas started over; what was placed before then is gone.</summary>
    public int Generation { get; private set; }

    /// <summary>Lets every glyph go; they are rasterised again as they are drawn.</summary>
    void Reset()
    {
        foreach (var p in pages) p.Texture?.Dispose();
        pages.Clear();
        slots.Clear();
        Generation++;
    }

    /// <summary>The page's texture, created on first use; its pixels arrive with <see cref="Upload"/>.</summary>
    public Texture2D Texture(GraphicsDevice device, int page) =>
        pages[page].Texture ??= new Texture2D(device, PageSize, PageSize, false, SurfaceFormat.Color);

    /// <summary>Sends each page's new rows to its texture: one upload per page that gained glyphs.</summary>
    public void Upload(GraphicsDevice device)
    {
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.DirtyBottom < 0) continue;
            int top = page.DirtyTop, rows = page.DirtyBottom - top;
            Texture(device, i).SetData(0, new Rectangle(0, top, PageSize, rows), page.Pixels, top * PageSize * 4, rows * PageSize * 4);
            page.DirtyTop = int.MaxValue;
            page.DirtyBottom = -1;
        }
    }

    /// <summary>A texel's coverage, for tests.</summary>
    internal byte Alpha(int page, int x, int y) => pages[page].Pixels[(y * PageSize + x) * 4 + 3];

    public void Dispose() => Reset();
}
