using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BibleQuiz.Engine.Desktop;

/// <summary>Draws the current scene and then the overlay, mapped from canvas to window pixels.</summary>
public sealed class SceneRenderer : ISceneDrawer
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly Fonts fonts;
    readonly TextureCache textures;
    readonly Texture2D pixel;

    /// <param name="prepared">What was made ready for the first frame off this thread, if anything.</param>
    public SceneRenderer(GraphicsDevice device, Fonts fonts, FramePreparation? prepared = null, int keepFrames = TextureCache.DefaultKeepFrames)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        textures = new TextureCache(device, prepared, keepFrames);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData(new[] { XnaColor.White });
    }

    public Rgba Background { get; set; } = new(250, 247, 240);

    /// <summary>The colour of the keyboard's focus ring.</summary>
    public Rgba FocusColor { get; set; } = new(224, 150, 0);

    /// <summary>Textures the renderer holds now (pictures and panels).</summary>
    public int TextureCount => textures.Count;

    bool waitForPictures;

    /// <param name="waitForPictures">Draw every picture now, however long it takes (screenshots).</param>
    public void Draw(Engine engine, CanvasFit fit, bool waitForPictures = false)
    {
        this.waitForPictures = waitForPictures;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var (x0, y0) = fit.ToWindow(0, 0);
        batch.Draw(pixel, new Rectangle((int)MathF.Round(x0), (int)MathF.Round(y0), (int)MathF.Round(fit.CanvasW * fit.Scale), (int)MathF.Round(fit.CanvasH * fit.Scale)), Premul(Background));
        SceneWalk.Walk(engine, engine.Current, fonts, fit, this);
        SceneWalk.Walk(engine, engine.Overlay, fonts, fit, this);
        SceneWalk.FocusRing(engine, fit, FocusColor, this);
        // The batch draws at End: the glyphs this frame added reach their textures first, in one upload each.
        fonts.Atlas.Upload(device);
        batch.End();
        textures.EndFrame();
    }

    void ISceneDrawer.Rect(Rectangle rect, Rgba color) => batch.Draw(pixel, rect, Premul(color));

    void ISceneDrawer.Panel(Rectangle rect, in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth)
    {
        var shape = textures.Shape(slices, fill, border, borderWidth);
        for (int j = 0; j < slices.Y.Count; j++)
            for (int i = 0; i < slices.X.Count; i++)
            {
                var (x, y) = (slices.X[i], slices.Y[j]);
                batch.Draw(shape, new Rectangle(rect.X + x.Dest, rect.Y + y.Dest, x.DestLength, y.DestLength),
                    new Rectangle(x.Source, y.Source, x.SourceLength, y.SourceLength), XnaColor.White);
            }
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
        var tex = textures.Picture(texture, rect.Width, rect.Height, waitForPictures);
        if (tex != null) batch.Draw(tex, rect, Premul(tint));
    }

    void ISceneDrawer.Text(Label label, TextLayout layout, FontStashSharp.DynamicSpriteFont font, RectF dest, float scale)
    {
        float lineH = layout.LineHeight * scale;
        float total = lineH * layout.Lines.Length;
        float y = label.VAlign switch
        {
            VAlign.Top => dest.Y,
            VAlign.Bottom => dest.Y + dest.H - total,
            _ => dest.Y + (dest.H - total) / 2,
        };
        var color = Premul(label.Color);
        foreach (var line in layout.Lines)
        {
            var run = fonts.Run(line, font, label.Bold);
            float w = run.Width;
            float x = label.HAlign switch
            {
                HAlign.Left => dest.X,
                HAlign.Right => dest.X + dest.W - w,
                _ => dest.X + (dest.W - w) / 2,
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

    static XnaColor Premul(Rgba c) => new XnaColor(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
}
