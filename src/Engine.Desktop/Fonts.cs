using Microsoft.Xna.Framework;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Fonts for drawing and for the engine's text layout (measured at canvas size). Lines are measured and
/// placed from the same glyph metrics the atlas rasterises with, so what the layout measured is what is drawn.
/// </summary>
public sealed class Fonts : ITextMeasurer
{
    // The faces are mapped for the life of the process: text is drawn until the window closes.
    public Fonts(string regularPath, string? boldPath)
    {
        var regular = new FontFace(regularPath);
        Atlas = new GlyphAtlas(regular, boldPath != null ? new FontFace(boldPath) : null);
    }

    /// <summary>The glyph bitmaps text is drawn from.</summary>
    public GlyphAtlas Atlas { get; }

    // Lines placed lately, in a ring: a countdown writes a new line every frame, and the ring lets the oldest go
    // and reuses its glyph buffer, so that costs nothing once the ring has filled.
    const int RingSize = 256;
    readonly record struct RunKey(string Text, int Size, bool Bold);
    readonly Dictionary<RunKey, int> runIndex = new(RingSize);
    readonly RunKey[] ringKeys = new RunKey[RingSize];
    readonly float[] ringWidths = new float[RingSize];
    readonly PlacedGlyph[][] ringGlyphs = new PlacedGlyph[RingSize][];
    readonly int[] ringCounts = new int[RingSize];
    int ringNext, ringFilled;
    int runsGeneration;

    /// <summary>
    /// One line at the font's size: its width, and its glyphs placed relative to the line's top left, each with
    /// its place in the atlas. Cached, so drawing a line every frame neither measures nor allocates. The run is
    /// good until the next call: use it at once.
    /// </summary>
    public GlyphRun Run(string text, FontMetrics font)
    {
        if (runsGeneration != Atlas.Generation) ClearRuns();
        var key = new RunKey(text, font.Size, font.Bold);
        if (runIndex.TryGetValue(key, out int at)) return new GlyphRun(ringWidths[at], ringGlyphs[at], ringCounts[at]);
        at = ringNext;
        ringNext = (ringNext + 1) % RingSize;
        if (ringFilled < RingSize) ringFilled++;
        else runIndex.Remove(ringKeys[at]);
        var glyphs = ringGlyphs[at];
        if (glyphs == null || glyphs.Length < text.Length) glyphs = ringGlyphs[at] = new PlacedGlyph[Math.Max(16, text.Length)];
        int count = 0, pen = 0, previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            var slot = Atlas.Get(rune.Value, font.Size, font.Bold);
            pen += Atlas.Kerning(previous, slot.GlyphId, font.Size, font.Bold);
            if (slot.Source.Width > 0)
                glyphs[count++] = new PlacedGlyph(new Rectangle(pen + slot.OffsetX, font.Ascent + slot.OffsetY, slot.Source.Width, slot.Source.Height), slot);
            pen += slot.Advance;
            if (slot.GlyphId >= 0) previous = slot.GlyphId;
        }
        // Placing glyphs may have filled the atlas and started it over: what was placed is gone.
        if (runsGeneration != Atlas.Generation) return Run(text, font);
        ringKeys[at] = key;
        ringWidths[at] = pen;
        ringCounts[at] = count;
        runIndex[key] = at;
        return new GlyphRun(pen, glyphs, count);
    }

    void ClearRuns()
    {
        runIndex.Clear();
        ringNext = ringFilled = 0;
        runsGeneration = Atlas.Generation;
    }

    public int Generation => 1;

    /// <summary>Opens the font files off the main thread, so they are ready by the time the window has opened.</summary>
    public static Task<Fonts> LoadAsync(string regularPath, string? boldPath) => Task.Run(() =>
    {
        var f = new Fonts(regularPath, boldPath);
        StartupTrace.Mark("fonts read");
        return f;
    });

    // Sizes are rounded so glyphs are shared between nearby sizes.
    public FontMetrics Get(float size, bool isBold) => Atlas.Metrics((int)MathF.Max(4, MathF.Round(size)), isBold);

    public float Width(string text, float size, bool isBold) => Width(text.AsSpan(), size, isBold);

    public float Width(ReadOnlySpan<char> text, float size, bool isBold)
    {
        if (text.Length == 0) return 0;
        var font = Get(size, isBold);
        // Measured at the rounded size, scaled back to the exact one.
        return Advance(text, font) * size / font.Size;
    }

    /// <summary>How far a line moves the pen: the sum of its glyphs' advances and kerning, as <see cref="Run"/> places them.</summary>
    int Advance(ReadOnlySpan<char> text, FontMetrics font)
    {
        int pen = 0, previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            var (id, advance) = Atlas.Advance(rune.Value, font.Size, font.Bold);
            pen += Atlas.Kerning(previous, id, font.Size, font.Bold) + advance;
            if (id >= 0) previous = id;
        }
        return pen;
    }
}

/// <summary>A glyph of a line: where it is drawn, relative to the line's top left, and where it lies in the atlas.</summary>
public readonly record struct PlacedGlyph(Rectangle Bounds, GlyphAtlas.GlyphSlot Slot);

/// <summary>A line of text as measured and placed at one font size; its glyphs are the first <see cref="Count"/> of the buffer.</summary>
public readonly struct GlyphRun(float width, PlacedGlyph[] buffer, int count)
{
    public float Width => width;
    public int Count => count;
    public ReadOnlySpan<PlacedGlyph> Glyphs => buffer.AsSpan(0, count);
}
