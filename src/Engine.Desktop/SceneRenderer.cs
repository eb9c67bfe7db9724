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

/// <summary>Draws the overlay and the current scene in order, mapped from canvas to window pixels.</summary>
public sealed class SceneRenderer
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly Fonts fonts;
    readonly TextureCache textures;
    readonly Texture2D pixel;

    /// <param name="prepared">What was made ready for the first frame off this thread, if anything.</param>
    public SceneRenderer(GraphicsDevice device, Fonts fonts, FramePreparation? prepared = null)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        textures = new TextureCache(device, prepared);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData(new[] { XnaColor.White });
    }

    public Rgba Background { get; set; } = new(250, 247, 240);

    bool waitForPictures;

    /// <param name="waitForPictures">Draw every picture now, however long it takes (screenshots).</param>
    public void Draw(Engine engine, CanvasFit fit, bool waitForPictures = false)
    {
        this.waitForPictures = waitForPictures;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var (x0, y0) = fit.ToWindow(0, 0);
        batch.Draw(pixel, new Rectangle((int)MathF.Round(x0), (int)MathF.Round(y0), (int)MathF.Round(fit.CanvasW * fit.Scale), (int)MathF.Round(fit.CanvasH * fit.Scale)), Premul(Background));
        DrawScene(engine, engine.Current, fit);
        DrawScene(engine, engine.Overlay, fit);
        // The batch draws at End: the glyphs this frame added reach their textures first, in one upload each.
        fonts.Atlas.Upload(device);
        batch.End();
        textures.EndFrame();
    }

    void DrawScene(Engine engine, Scene scene, CanvasFit fit)
    {
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInScene) continue;
            var dest = WindowRect(o, fit);
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case Image img: DrawImage(engine, img, dest, fit.Scale); break;
                    case RawImage raw when raw.Texture != null: DrawPicture(raw.Texture, dest, raw.Tint, true); break;
                    case Label label: DrawLabel(engine, label, dest, fit.Scale); break;
                }
            }
        }
    }

    internal static RectangleF WindowRect(SceneObject o, CanvasFit fit)
    {
        var r = o.WorldRect;
        var (wx, wy) = fit.ToWindow(r.X, r.Y);
        return new RectangleF(wx, wy, r.W * fit.Scale, r.H * fit.Scale);
    }

    internal static Rgba ImageColor(Engine engine, Image img)
    {
        var color = img.Color;
        var button = img.Object.Get<Button>();
        // A held button darkens, so a press is felt before the release clicks it.
        if (button != null && engine.Input.Pressed == button) color = color.Scale(0.85f);
        else if (button != null && !button.Interactable) color = color.WithAlpha((byte)(color.A / 2));
        return color;
    }

    /// <summary>The rounded panel an image without a picture is drawn as, or null for a plain rectangle or nothing.</summary>
    internal static ShapeSlices? PanelOf(Image img, Rgba color, Rectangle rect, float scale)
    {
        if (color.A == 0 && (img.BorderWidth <= 0 || img.BorderColor.A == 0)) return null;
        if (img.CornerRadius <= 0 && img.BorderWidth <= 0) return null;
        return ShapeSlices.For(rect.Width, rect.Height, img.CornerRadius * scale, img.BorderWidth * scale);
    }

    void DrawImage(Engine engine, Image img, RectangleF dest, float scale)
    {
        var color = ImageColor(engine, img);
        if (img.Sprite != null) { DrawPicture(img.Sprite, dest, color, img.PreserveAspect); return; }
        if (color.A == 0 && (img.BorderWidth <= 0 || img.BorderColor.A == 0)) return;
        var rect = Snap(dest);
        if (PanelOf(img, color, rect, scale) is not { } slices) { batch.Draw(pixel, rect, Premul(color)); return; }
        float borderWidth = img.BorderWidth * scale;
        var shape = textures.Shape(slices, color, img.BorderColor, borderWidth);
        for (int j = 0; j < slices.Y.Count; j++)
            for (int i = 0; i < slices.X.Count; i++)
            {
                var (x, y) = (slices.X[i], slices.Y[j]);
                batch.Draw(shape, new Rectangle(rect.X + x.Dest, rect.Y + y.Dest, x.DestLength, y.DestLength),
                    new Rectangle(x.Source, y.Source, x.SourceLength, y.SourceLength), XnaColor.White);
            }
    }

    void DrawPicture(Texture texture, RectangleF dest, Rgba tint, bool preserveAspect)
    {
        var box = dest;
        if (preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            float s = MathF.Min(dest.Width / texture.Width, dest.Height / texture.Height);
            float w = texture.Width * s, h = texture.Height * s;
            box = new RectangleF(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
        }
        var rect = Snap(box);
        var tex = textures.Picture(texture, rect.Width, rect.Height, waitForPictures);
        if (tex != null) batch.Draw(tex, rect, Premul(tint));
    }

    void DrawLabel(Engine engine, Label label, RectangleF dest, float scale)
    {
        if (label.Text.Length == 0 || label.Color.A == 0) return;
        var layout = label.Layout(engine.TextMeasurer);
        var font = fonts.Get(layout.Size * scale, label.Bold);
        float lineH = layout.LineHeight * scale;
        float total = lineH * layout.Lines.Length;
        float y = label.VAlign switch
        {
            VAlign.Top => dest.Y,
            VAlign.Bottom => dest.Y + dest.Height - total,
            _ => dest.Y + (dest.Height - total) / 2,
        };
        var color = Premul(label.Color);
        foreach (var line in layout.Lines)
        {
            var run = fonts.Run(line, font, label.Bold);
            float w = run.Width;
            float x = label.HAlign switch
            {
                HAlign.Left => dest.X,
                HAlign.Right => dest.X + dest.Width - w,
                _ => dest.X + (dest.Width - w) / 2,
            };
            // Centre the font's own line box within the layout's line; whole pixels keep glyphs sharp.
            float ly = y + (lineH - font.LineHeight) / 2;
            int px = (int)MathF.Round(x), py = (int)MathF.Round(ly);
            foreach (var g in run.Glyphs)
                batch.Draw(fonts.Atlas.Texture(device, g.Slot.Page),
                    new Rectangle(px + g.Bounds.X, py + g.Bounds.Y, g.Bounds.Width, g.Bounds.Height), g.Slot.Source, color);
            y += lineH;
        }
    }

    internal static Rectangle Snap(RectangleF r)
    {
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y);
        return new Rectangle(x, y, Math.Max(1, (int)MathF.Round(r.X + r.Width) - x), Math.Max(1, (int)MathF.Round(r.Y + r.Height) - y));
    }

    static XnaColor Premul(Rgba c) => new XnaColor(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);

    internal readonly record struct RectangleF(float X, float Y, float Width, float Height);
}
