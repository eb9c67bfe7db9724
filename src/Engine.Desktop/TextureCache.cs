using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using EngineTexture = BibleQuiz.Engine.Texture;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// GPU textures for pictures and shapes. PNGs are decoded once; SVGs are rasterised at the pixel
/// size they are drawn, so they stay sharp at any window size. Shapes (rounded panels) are drawn by
/// Skia at their pixel size. Entries unused for a while are released.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly GraphicsDevice device;
    // Separate maps with value-type keys: looking a texture up every frame must not allocate.
    readonly Dictionary<(EngineTexture tex, int w, int h), (Texture2D tex, long used)> pictures = new();
    readonly Dictionary<(int w, int h, float radius, Rgba fill, Rgba border, float borderWidth), (Texture2D tex, long used)> shapes = new();
    long frame;
    const int KeepFrames = 600;

    public TextureCache(GraphicsDevice device) => this.device = device;

    public int Count => pictures.Count + shapes.Count;

    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        Sweep(pictures);
        Sweep(shapes);
        // Sizes finished but no longer asked for (the window moved on) are let go.
        foreach (var k in pending.Where(p => p.Value.IsCompleted).Select(p => p.Key).ToList())
        {
            if (pending[k].IsCompletedSuccessfully) pending[k].Result?.Dispose();
            pending.Remove(k);
        }
    }

    void Sweep<TKey>(Dictionary<TKey, (Texture2D tex, long used)> cache) where TKey : notnull
    {
        List<TKey>? stale = null;
        foreach (var (k, v) in cache)
            if (frame - v.used > KeepFrames) (stale ??= new()).Add(k);
        if (stale == null) return;
        foreach (var k in stale) { cache[k].tex.Dispose(); cache.Remove(k); }
    }

    /// <summary>The picture at (about) the given pixel size; null when it cannot be decoded.</summary>
    /// <summary>
    /// The picture at (about) the given pixel size; null when it cannot be decoded. Decoding and
    /// rasterising take longer than a frame for detailed pictures, so unless <paramref name="wait"/> is
    /// set they run on a worker thread: until the new size is ready the picture is drawn at a size it
    /// already has, or not at all, and the frame is never held up.
    /// </summary>
    public Texture2D? Picture(EngineTexture texture, int pixelW, int pixelH, bool wait = false)
    {
        pixelW = Math.Max(1, pixelW); pixelH = Math.Max(1, pixelH);
        // PNGs have one size; SVGs get one per drawn size.
        var key = texture.Kind == TextureKind.Png ? (texture, 0, 0) : (texture, pixelW, pixelH);
        var cache = pictures;
        if (cache.TryGetValue(key, out var hit)) { cache[key] = (hit.tex, frame); return hit.tex; }
        if (!pending.TryGetValue(key, out var job))
        {
            // One size at a time per picture: a window being dragged bigger asks for a new size every frame.
            if (!wait && StillDrawing(texture)) return Fallback(texture);
            var (data, kind, w, h) = (texture.Data, texture.Kind, pixelW, pixelH);
            job = wait ? Task.FromResult(Decode(data, kind, w, h)) : Task.Run(() => Decode(data, kind, w, h));
            pending[key] = job;
        }
        if (wait) job.Wait();
        if (!job.IsCompleted) return Fallback(texture);
        pending.Remove(key);
        using var bitmap = job.IsCompletedSuccessfully ? job.Result : null;
        if (bitmap == null) return null;
        var tex = Upload(bitmap);
        cache[key] = (tex, frame);
        return tex;
    }

    readonly Dictionary<(EngineTexture tex, int w, int h), Task<SKBitmap?>> pending = new();

    static SKBitmap? Decode(byte[] data, TextureKind kind, int w, int h) =>
        kind == TextureKind.Png ? DecodePng(data) : RasteriseSvg(data, w, h);

    bool StillDrawing(EngineTexture texture)
    {
        foreach (var (k, job) in pending)
            if (ReferenceEquals(k.tex, texture) && !job.IsCompleted) return true;
        return false;
    }

    /// <summary>The same picture at another size, while the wanted size is being drawn.</summary>
    Texture2D? Fallback(EngineTexture texture)
    {
        foreach (var (k, v) in pictures)
            if (ReferenceEquals(k.tex, texture)) return v.tex;
        return null;
    }

    /// <summary>True while pictures are still being decoded off the main thread.</summary>
    public bool Busy => pending.Count > 0;

    /// <summary>A filled rounded rectangle with an optional border, at its pixel size.</summary>
    public Texture2D Shape(int w, int h, float radius, Rgba fill, Rgba border, float borderWidth)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        var key = (w, h, radius, fill, border, borderWidth);
        var cache = shapes;
        if (cache.TryGetValue(key, out var hit)) { cache[key] = (hit.tex, frame); return hit.tex; }
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(fill.R, fill.G, fill.B, fill.A) };
            var r = Math.Min(radius, Math.Min(w, h) / 2f);
            canvas.DrawRoundRect(new SKRect(0, 0, w, h), r, r, paint);
            if (borderWidth > 0 && border.A > 0)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = borderWidth;
                paint.Color = new SKColor(border.R, border.G, border.B, border.A);
                float half = borderWidth / 2;
                canvas.DrawRoundRect(new SKRect(half, half, w - half, h - half), Math.Max(0, r - half), Math.Max(0, r - half), paint);
            }
        }
        var tex = Upload(bitmap);
        cache[key] = (tex, frame);
        return tex;
    }

    /// <summary>Loads the native picture library and draws one small shape, so the first real frame does not pay for it.</summary>
    public static void WarmUp()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawRoundRect(new SKRect(0, 0, 8, 8), 3, 3, paint);
    }

    static SKBitmap? DecodePng(byte[] data)
    {
        using var decoded = SKBitmap.Decode(data);
        if (decoded == null) return null;
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        if (!decoded.CopyTo(bitmap, SKColorType.Rgba8888)) { bitmap.Dispose(); return null; }
        return bitmap;
    }

    /// <summary>Draws the SVG scaled to fit the pixel box, keeping its proportions, centred.</summary>
    public static SKBitmap? RasteriseSvg(byte[] data, int w, int h)
    {
        using var svg = new Svg.Skia.SKSvg();
        using var stream = new MemoryStream(data);
        SKPicture? picture;
        // A picture the SVG library cannot read draws as nothing; it must not take the frame down.
        try { picture = svg.Load(stream); }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException or InvalidOperationException or ArgumentException or NullReferenceException) { return null; }
        if (picture == null) return null;
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) return null;
        float s = Math.Min(w / bounds.Width, h / bounds.Height);
        int bw = Math.Max(1, (int)Math.Round(bounds.Width * s)), bh = Math.Max(1, (int)Math.Round(bounds.Height * s));
        var bitmap = new SKBitmap(new SKImageInfo(bw, bh, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(s);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    Texture2D Upload(SKBitmap bitmap)
    {
        var tex = new Texture2D(device, bitmap.Width, bitmap.Height, false, SurfaceFormat.Color);
        var bytes = bitmap.Bytes;
        tex.SetData(bytes);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (_, v) in pictures) v.tex.Dispose();
        foreach (var (_, v) in shapes) v.tex.Dispose();
        pictures.Clear();
        shapes.Clear();
    }
}
