using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Draws the current scene and then the overlay, mapped from canvas to window pixels. The window is kept in a
/// texture of its own: each frame is recorded as a list of items and compared with the last, and only the
/// pixels that changed are drawn again, each once, before the texture is copied to the window. A screen that
/// stands still is not drawn at all.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly Fonts fonts;
    readonly TextureCache textures;
    readonly Texture2D pixel;
    FrameList shown, recording;
    readonly FrameList still;
    readonly DirtyRegion dirty = new();
    readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    RenderTarget2D? window;
    readonly Func<Texture2D, bool> isShown;
    bool drawAll = true;

    /// <param name="prepared">What was made ready for the first frame off this thread, if anything.</param>
    public SceneRenderer(GraphicsDevice device, Fonts fonts, FramePreparation? prepared = null, double keepSeconds = TextureCache.DefaultKeepSeconds)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        textures = new TextureCache(device, prepared, keepSeconds);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData(new[] { XnaColor.White });
        shown = new FrameList(fonts, textures);
        recording = new FrameList(fonts, textures);
        still = new FrameList(fonts, textures);
        device.DeviceReset += (_, _) => Invalidate();
        isShown = OnScreen;
    }

    public Rgba Background { get; set; } = new(250, 247, 240);
    public Rgba BarColor { get; set; } = new(24, 26, 38);

    /// <summary>The colour of the keyboard's focus ring.</summary>
    public Rgba FocusColor { get; set; } = new(224, 150, 0);

    /// <summary>Textures the renderer holds now (pictures and panels).</summary>
    public int TextureCount => textures.Count;

    /// <summary>True while a picture shown is still being drawn at its size: the frame must be looked at again.</summary>
    public bool PicturesPending => shown.PicturesPending;

    /// <summary>True when the last <see cref="Prepare"/> found pixels to draw that are not drawn yet.</summary>
    public bool HasWork => drawAll || dirty.Count > 0;

    /// <summary>Pixels drawn again by the last <see cref="DrawPrepared"/> (for the benchmarks).</summary>
    public long LastDrawnPixels { get; private set; }

    /// <summary>The window must be drawn whole (a resize, an expose, a lost device).</summary>
    public void Invalidate() => drawAll = true;

    /// <summary>Records the frame and adds what changed since the last one to the pixels to draw.</summary>
    public void Prepare(Engine engine, CanvasFit fit, int windowW, int windowH)
    {
        (shown, recording) = (recording, shown);
        shown.Record(engine, fit, windowW, windowH, BarColor, Background, FocusColor, waitForPictures: false);
        if (drawAll) return;
        var area = new Rectangle(0, 0, windowW, windowH);
        var (a, b) = (recording, shown);
        // Items that stayed in place at the start and at the end; what lies between changed.
        int head = 0, max = Math.Min(a.Count, b.Count);
        while (head < max && a[head].SameAs(b[head])) head++;
        int tail = 0;
        while (tail < max - head && a[a.Count - 1 - tail].SameAs(b[b.Count - 1 - tail])) tail++;
        if (a.Count == b.Count)
        {
            for (int i = head; i < a.Count - tail; i++)
                if (!a[i].SameAs(b[i])) { dirty.Add(a[i].Bounds, area); dirty.Add(b[i].Bounds, area); }
            return;
        }
        for (int i = head; i < a.Count - tail; i++) dirty.Add(a[i].Bounds, area);
        for (int i = head; i < b.Count - tail; i++) dirty.Add(b[i].Bounds, area);
    }

    /// <summary>
    /// Draws what changed. Given the back buffer's age (frames since its pixels were drawn; 0 when unknown) it draws
    /// straight into the back buffer what changed since then; without one (null) into the window's own texture, which
    /// is then copied to the back buffer whole.
    /// </summary>
    public void DrawPrepared(int? backBufferAge = null)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        bool direct = backBufferAge.HasValue;
        if (direct)
        {
            window?.Dispose();
            window = null;
        }
        else if (window == null || window.Width != w || window.Height != h)
        {
            window?.Dispose();
            window = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            drawAll = true;
        }
        if (w != lastW || h != lastH) { drawAll = true; (lastW, lastH) = (w, h); }
        var area = new Rectangle(0, 0, w, h);
        if (direct)
        {
            // The buffer holds a frame drawn `age` frames ago: what the frames since then drew must be drawn again.
            int age = backBufferAge!.Value;
            if (age <= 0 || age - 1 > history.Count) drawAll = true;
            else
                for (int k = 0; k < age - 1; k++)
                    foreach (var r in history[history.Count - 1 - k]) dirty.Add(r, area);
        }
        device.SetRenderTarget(window);
        if (drawAll || dirty.Area * 10 > (long)w * h * 6)
        {
            dirty.Clear();
            dirty.Add(area, area);
        }
        LastDrawnPixels = dirty.Area;
        var drawn = history.Count == HistoryFrames ? history[0] : new List<Rectangle>(8);
        if (history.Count == HistoryFrames) history.RemoveAt(0);
        drawn.Clear();
        for (int i = 0; i < dirty.Count; i++) { Replay(shown, dirty[i]); drawn.Add(dirty[i]); }
        history.Add(drawn);
        dirty.Clear();
        drawAll = false;
        if (direct) return;

        device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(window!, Vector2.Zero, XnaColor.White);
        batch.End();
    }

    int lastW, lastH;
    // What the last few frames drew, newest last, for a back buffer that is a few frames old.
    const int HistoryFrames = 3;
    readonly List<List<Rectangle>> history = new(HistoryFrames);

    /// <summary>Once a tick of the window, drawn or not: lets go of textures not used for a while and not on screen.</summary>
    public void Tick() => textures.EndFrame(isShown);

    /// <summary>Seconds until a texture no longer on screen is let go, if one is waiting to be.</summary>
    public double? SecondsUntilRelease => textures.SecondsUntilRelease(isShown);

    bool OnScreen(Texture2D texture)
    {
        for (int i = 0; i < shown.Count; i++)
            if (ReferenceEquals(shown[i].Texture, texture)) return true;
        return false;
    }

    /// <summary>Draws the whole frame, every picture finished however long it takes, into the render target set now (screenshots).</summary>
    public void DrawAll(Engine engine, CanvasFit fit, int w, int h)
    {
        still.Record(engine, fit, w, h, BarColor, Background, FocusColor, waitForPictures: true);
        Replay(still, new Rectangle(0, 0, w, h));
    }

    void Replay(FrameList list, Rectangle clip)
    {
        // Start at the last opaque item that covers the clip whole: what is beneath is hidden, each pixel is filled once.
        int start = 0;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Opaque && list[i].Bounds.Contains(clip)) { start = i; break; }
        var itemClip = Rectangle.Empty;
        device.ScissorRectangle = clip;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissored);
        for (int i = start; i < list.Count; i++)
        {
            ref var item = ref list[i];
            if (!item.Bounds.Intersects(clip)) continue;
            if (item.Clip != itemClip)
            {
                // Into or out of a scrolled list: what was batched is drawn under the old scissor first.
                fonts.Atlas.Upload(device);
                batch.End();
                itemClip = item.Clip;
                device.ScissorRectangle = itemClip.IsEmpty ? clip : Rectangle.Intersect(clip, itemClip);
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissored);
            }
            switch (item.Kind)
            {
                case ItemKind.Rect: batch.Draw(pixel, item.Rect, Premul(item.Color)); break;
                case ItemKind.Panel: Panel(item); break;
                case ItemKind.Picture: if (item.Texture != null) batch.Draw(item.Texture, item.Rect, Premul(item.Color)); break;
                case ItemKind.Text: Text(item); break;
            }
        }
        // The batch draws at End: the glyphs this frame added reach their textures first, in one upload each.
        fonts.Atlas.Upload(device);
        batch.End();
    }

    void Panel(in DrawItem item)
    {
        var slices = item.Slices;
        var rect = item.Rect;
        for (int j = 0; j < slices.Y.Count; j++)
            for (int i = 0; i < slices.X.Count; i++)
            {
                var (x, y) = (slices.X[i], slices.Y[j]);
                batch.Draw(item.Texture, new Rectangle(rect.X + x.Dest, rect.Y + y.Dest, x.DestLength, y.DestLength),
                    new Rectangle(x.Source, y.Source, x.SourceLength, y.SourceLength), XnaColor.White);
            }
    }

    void Text(in DrawItem item)
    {
        var layout = item.Layout!;
        var font = item.Font;
        float y = FrameList.TextTop(item.VAlign, item.Dest, item.LineHeight * layout.Lines.Length);
        var color = Premul(item.Color);
        foreach (var line in layout.Lines)
        {
            var run = fonts.Run(line, font);
            float x = FrameList.LineLeft(item.HAlign, item.Dest, run.Width);
            // Centre the font's own line box within the layout's line; whole pixels keep glyphs sharp.
            float ly = y + (item.LineHeight - font.LineHeight) / 2;
            int px = (int)MathF.Round(x), py = (int)MathF.Round(ly);
            foreach (var g in run.Glyphs)
                batch.Draw(fonts.Atlas.Texture(device, g.Slot.Page),
                    new Rectangle(px + g.Bounds.X, py + g.Bounds.Y, g.Bounds.Width, g.Bounds.Height), g.Slot.Source, color);
            y += item.LineHeight;
        }
    }

    static XnaColor Premul(Rgba c) => new XnaColor(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);

    public void Dispose()
    {
        window?.Dispose();
        textures.Dispose();
        pixel.Dispose();
        batch.Dispose();
        scissored.Dispose();
    }
}
