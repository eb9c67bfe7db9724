using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// One face of a font file, measured and rasterised with stb_truetype at whole pixel sizes (a size is the
/// height from the face's ascent to its descent). The file is read through a read-only mapping: only the
/// pages that hold the tables and the glyphs drawn come into memory, where reading the whole file kept all
/// of a Korean font (about 4.5 MB a face) for the whole run, and the rasteriser a second copy of it.
/// A font package that is upgraded replaces its files (a new file under the old name), so the mapping stays good.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    readonly MappedFile file;
    readonly stbtt_fontinfo info = new();
    readonly int ascent, descent, lineGap;

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">It is not a font that can draw Korean.</exception>
    public FontFace(string path)
    {
        file = new MappedFile(path, FontCheck.MaxBytes);
        try
        {
            // The bytes drawn from are the bytes checked: the file may have changed since it was chosen, and the
            // rasteriser trusts its tables.
            if (FontCheck.ProblemOf(file.Span) is { } problem) throw new InvalidDataException($"{path}: {problem}");
            if (stbtt_InitFont(info, file.Pointer, stbtt_GetFontOffsetForIndex(file.Pointer, 0)) == 0)
                throw new InvalidDataException($"{path}: the font's tables cannot be read");
        }
        catch
        {
            file.Dispose();
            throw;
        }
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        (ascent, descent, lineGap) = (a, d, g);
    }

    float Scale(int size) => stbtt_ScaleForPixelHeight(info, size);

    /// <summary>The face's ascent, descent (negative, below the baseline) and line height at a size, in pixels.</summary>
    public (int ascent, int descent, int lineHeight) Metrics(int size)
    {
        float scale = Scale(size);
        return ((int)(ascent * scale + 0.5f), (int)(descent * scale - 0.5f), (int)((ascent - descent + lineGap) * scale + 0.5f));
    }

    /// <summary>The face's glyph for a character, or null when it has none.</summary>
    public int? GlyphId(int codepoint)
    {
        int id = stbtt_FindGlyphIndex(info, codepoint);
        return id == 0 ? null : id;
    }

    /// <summary>How far the glyph moves the pen, and the box of its ink relative to the pen on the baseline.</summary>
    public (int advance, int x0, int y0, int x1, int y1) GlyphMetrics(int glyph, int size)
    {
        float scale = Scale(size);
        int advance, bearing, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        stbtt_GetGlyphBitmapBoxSubpixel(info, glyph, scale, scale, 0, 0, &x0, &y0, &x1, &y1);
        return ((int)(advance * scale + 0.5f), x0, y0, x1, y1);
    }

    /// <summary>The glyph's coverage into a w×h box of <paramref name="output"/> (rows <paramref name="stride"/> apart), as its metrics placed it.</summary>
    public void Rasterise(int glyph, int size, Span<byte> output, int w, int h, int stride)
    {
        if (w <= 0 || h <= 0) return;
        if ((long)stride * (h - 1) + w > output.Length) throw new ArgumentException("the box does not fit the buffer", nameof(output));
        float scale = Scale(size);
        fixed (byte* o = output) stbtt_MakeGlyphBitmapSubpixel(info, o, w, h, stride, scale, scale, 0, 0, glyph);
    }

    /// <summary>The pen's extra move between two glyphs (kerning), in pixels.</summary>
    public int Kerning(int previous, int glyph, int size) =>
        (int)(stbtt_GetGlyphKernAdvance(info, previous, glyph) * Scale(size));

    public void Dispose() => file.Dispose();
}
