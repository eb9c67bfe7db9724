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
    // Small pages: a screen's text fits one, and each page is a texture the size of its pixels.
    public const int PageSize = 512;
    // Pages kept before the atlas starts over; text sizes are few, so this is rarely reached.
    const int MaxPages = 16;

    readonly FontFace regular;
    readonly FontFace bold;
    readonly List<Page> pages = new();
    readonly Dictionary<GlyphKey, GlyphSlot> slots = new();

    readonly record struct GlyphKey(int Codepoint, int Size, bool Bold);

    /// <summary>
    /// A glyph at one size: where it lies in the atlas (an empty rectangle for a glyph without ink), where its ink
    /// starts relative to the pen on the baseline, how far it moves the pen, and the font's glyph number
    /// (-1 when the font has no glyph for the character).
    /// </summary>
    public readonly record struct GlyphSlot(int Page, Rectangle Source, int OffsetX = 0, int OffsetY = 0, int Advance = 0, int GlyphId = -1);

    readonly record struct SizeKey(int Size, bool Bold);
    readonly Dictionary<SizeKey, FontMetrics> metrics = new();

    /// <summary>The font's vertical measures at a whole pixel size.</summary>
    public FontMetrics Metrics(int size, bool isBold)
    {
        var key = new SizeKey(size, isBold);
        if (metrics.TryGetValue(key, out var m)) return m;
        var (ascent, descent, lineHeight) = (isBold ? bold : regular).Metrics(size);
        return metrics[key] = new FontMetrics(size, isBold, ascent, descent, lineHeight);
    }

    readonly record struct Measure(int GlyphId, int Advance);
    readonly Dictionary<GlyphKey, Measure> measures = new();
    // Layout measures at many sizes as it shrinks text to fit; the measures are let go now and then.
    const int MaxMeasures = 32768;

    /// <summary>A glyph's number and advance at a size, without rasterising it (text is measured at sizes it is never drawn at).</summary>
    public (int glyphId, int advance) Advance(int codepoint, int size, bool isBold)
    {
        var key = new GlyphKey(codepoint, size, isBold);
        if (slots.TryGetValue(key, out var slot)) return (slot.GlyphId, slot.Advance);
        if (!measures.TryGetValue(key, out var m))
        {
            var font = isBold ? bold : regular;
            if (font.GlyphId(codepoint) is { } id) m = new Measure(id, font.GlyphMetrics(id, size).advance);
            else m = new Measure(-1, 0);
            if (measures.Count >= MaxMeasures) measures.Clear();
            measures[key] = m;
        }
        return (m.GlyphId, m.Advance);
    }

    /// <summary>The pen's extra move between two glyphs (kerning), in pixels.</summary>
    public int Kerning(int previousGlyph, int glyph, int size, bool isBold) =>
        previousGlyph < 0 || glyph < 0 ? 0 : (isBold ? bold : regular).Kerning(previousGlyph, glyph, size);

    sealed class Page
    {
        // Coverage only; it is widened to the texture's premultiplied white as it is uploaded.
        public readonly byte[] Coverage = new byte[PageSize * PageSize];
        public int X, Y, RowHeight;
        public int DirtyTop = int.MaxValue, DirtyBottom = -1;
        public Texture2D? Texture;
    }

    /// <summary>An atlas of the two faces; without a bold face the regular one stands in. The faces stay the caller's.</summary>
    public GlyphAtlas(FontFace regularFont, FontFace? boldFont)
    {
        regular = regularFont;
        bold = boldFont ?? regularFont;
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

    byte[] alpha = new byte[64 * 64];

    GlyphSlot Rasterise(FontFace font, int codepoint, int size)
    {
        if (font.GlyphId(codepoint) is not { } id) return new GlyphSlot(0, Rectangle.Empty);
        var (advance, x0, y0, x1, y1) = font.GlyphMetrics(id, size);
        int w = x1 - x0, h = y1 - y0;
        var noInk = new GlyphSlot(0, Rectangle.Empty, x0, y0, advance, id);
        if (w <= 0 || h <= 0) return noInk;
        if (w > PageSize || h > PageSize) return noInk;
        if (alpha.Length < w * h) alpha = new byte[w * h];
        Array.Clear(alpha, 0, w * h);
        font.Rasterise(id, size, alpha, w, h, w);

        var (index, page) = Place(w, h);
        var at = new Rectangle(page.X, page.Y, w, h);
        for (int row = 0; row < h; row++)
            Array.Copy(alpha, row * w, page.Coverage, (at.Y + row) * PageSize + at.X, w);
        page.X += w + 1;
        page.RowHeight = Math.Max(page.RowHeight, h);
        page.DirtyTop = Math.Min(page.DirtyTop, at.Y);
        page.DirtyBottom = Math.Max(page.DirtyBottom, at.Y + h);
        return new GlyphSlot(index, at, x0, y0, advance, id);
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

    /// <summary>The atlas's pixel memory, in bytes (for the memory figures).</summary>
    public long Bytes => (long)pages.Count * PageSize * PageSize;

    /// <summary>The page's texture, created on first use; its pixels arrive with <see cref="Upload"/>.</summary>
    public Texture2D Texture(GraphicsDevice device, int page) =>
        pages[page].Texture ??= new Texture2D(device, PageSize, PageSize, false, SurfaceFormat.Color);

    // Rows are widened and sent a band at a time, so the buffer stays small.
    const int BandRows = 64;
    readonly byte[] band = new byte[PageSize * BandRows * 4];

    /// <summary>Sends each page's new rows to its texture: one upload per band of rows of a page that gained glyphs.</summary>
    public void Upload(GraphicsDevice device)
    {
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.DirtyBottom < 0) continue;
            var texture = Texture(device, i);
            for (int top = page.DirtyTop; top < page.DirtyBottom; top += BandRows)
            {
                int rows = Math.Min(BandRows, page.DirtyBottom - top);
                // Premultiplied white: the sprite batch tints it with the text's colour.
                var coverage = page.Coverage.AsSpan(top * PageSize, rows * PageSize);
                for (int k = 0; k < coverage.Length; k++)
                {
                    byte a = coverage[k];
                    int d = k * 4;
                    band[d] = band[d + 1] = band[d + 2] = band[d + 3] = a;
                }
                texture.SetData(0, new Rectangle(0, top, PageSize, rows), band, 0, rows * PageSize * 4);
            }
            page.DirtyTop = int.MaxValue;
            page.DirtyBottom = -1;
        }
    }

    /// <summary>A texel's coverage, for tests.</summary>
    internal byte Alpha(int page, int x, int y) => pages[page].Coverage[y * PageSize + x];

    public void Dispose() => Reset();
}

/// <summary>A font's vertical measures at one whole pixel size: the baseline's distance from the line's top, and the line's height.</summary>
public readonly record struct FontMetrics(int Size, bool Bold, int Ascent, int Descent, int LineHeight);
