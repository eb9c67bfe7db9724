using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BibleQuiz.Engine.Desktop;

/// <summary>Fonts for drawing and for the engine's text layout (measured at canvas size).</summary>
public sealed class Fonts : ITextMeasurer
{
    readonly FontSystem regular;
    readonly FontSystem bold;

    public Fonts(string regularPath, string? boldPath)
    {
        var settings = new FontSystemSettings();
        var regularData = File.ReadAllBytes(regularPath);
        regular = new FontSystem(settings);
        regular.AddFont(regularData);
        byte[]? boldData = null;
        if (boldPath != null)
        {
            boldData = File.ReadAllBytes(boldPath);
            bold = new FontSystem(settings);
            bold.AddFont(boldData);
        }
        else bold = regular;
        Atlas = new GlyphAtlas(regularData, boldData);
    }

    /// <summary>The glyph bitmaps text is drawn from.</summary>
    public GlyphAtlas Atlas { get; }

    readonly record struct RunKey(string Text, int Size, bool Bold);
    readonly Dictionary<RunKey, GlyphRun> runs = new();
    int runsGeneration;

    /// <summary>
    /// One line at the font's size: its width, and its glyphs placed as the font library places them relative
    /// to the line's top left, each with its place in the atlas. Cached, so drawing a line every frame neither
    /// measures nor allocates.
    /// </summary>
    public GlyphRun Run(string text, DynamicSpriteFont font, bool isBold)
    {
        if (runsGeneration != Atlas.Generation) { runs.Clear(); runsGeneration = Atlas.Generation; }
        var key = new RunKey(text, (int)font.FontSize, isBold);
        if (runs.TryGetValue(key, out var run)) return run;
        // Lines that are no longer shown are let go now and then.
        if (runs.Count >= 4096) runs.Clear();
        var placed = new List<PlacedGlyph>(text.Length);
        foreach (var g in font.GetGlyphs(text, Vector2.Zero))
        {
            if (g.Bounds.Width <= 0 || g.Bounds.Height <= 0) continue;
            var slot = Atlas.Get(g.Codepoint, (int)font.FontSize, isBold);
            if (slot.Source.Width > 0) placed.Add(new PlacedGlyph(g.Bounds, slot));
        }
        // Placing glyphs may have filled the atlas and started it over.
        if (runsGeneration != Atlas.Generation) return Run(text, font, isBold);
        run = new GlyphRun(font.MeasureString(text).X, placed.ToArray());
        runs[key] = run;
        return run;
    }

    public int Generation => 1;

    /// <summary>
    /// Reads the font files and readies the picture library off the main thread, so both are
    /// done by the time the window has opened.
    /// </summary>
    public static Task<Fonts> LoadAsync(string regularPath, string? boldPath) => Task.Run(() =>
    {
        TextureCache.WarmUp();
        var f = new Fonts(regularPath, boldPath);
        StartupTrace.Mark("fonts read");
        return f;
    });

    // Sizes are rounded so glyph atlases are shared between nearby sizes.
    public DynamicSpriteFont Get(float size, bool isBold) => (isBold ? bold : regular).GetFont(MathF.Max(4, MathF.Round(size)));

    public float Width(string text, float size, bool isBold)
    {
        if (text.Length == 0) return 0;
        var font = Get(size, isBold);
        // Measured at the rounded size, scaled back to the exact one.
        return font.MeasureString(text).X * size / font.FontSize;
    }
}

/// <summary>A glyph of a line: where it is drawn, relative to the line, and where it lies in the atlas.</summary>
public readonly record struct PlacedGlyph(Rectangle Bounds, GlyphAtlas.GlyphSlot Slot);

/// <summary>A line of text as measured and placed at one font size.</summary>
public readonly record struct GlyphRun(float Width, PlacedGlyph[] Glyphs);
