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
    internal readonly record struct PictureKey(EngineTexture Texture, int W, int H);
    internal readonly record struct ShapeKey(int TextureW, int TextureH, float Radius, Rgba Fill, Rgba Border, float BorderWidth);
    internal readonly record struct Entry(Texture2D Texture, long Used);

    readonly GraphicsDevice device;
    readonly FramePreparation? prepared;
    // Separate maps with value-type keys: looking a texture up every frame must not allocate.
    readonly Dictionary<PictureKey, Entry> pictures = new();
    readonly Dictionary<ShapeKey, Entry> shapes = new();
    readonly Dictionary<PictureKey, Task<SKBitmap?>> pending = new();
    readonly List<PictureKey> stalePictures = new();
    readonly List<ShapeKey> staleShapes = new();
    readonly int keepFrames;
    long frame;

    /// <summary>Frames a texture stays after it was last drawn (ten seconds at 60 frames a second).</summary>
    public const int DefaultKeepFrames = 600;

    public TextureCache(GraphicsDevice device, FramePreparation? prepared = null, int keepFrames = DefaultKeepFrames)
    {
        this.device = device;
        this.prepared = prepared;
        this.keepFrames = Math.Max(1, keepFrames);
    }

    public int Count => pictures.Count + shapes.Count;

    /// <summary>
    /// A tick of the window, drawn or not. Now and then what has not been asked for in a while goes, apart from
    /// what is still on screen (<paramref name="shown"/>: a still screen is not drawn again, and its textures stay).
    /// </summary>
    public void EndFrame(Func<Texture2D, bool>? shown = null)
    {
        frame++;
        // What was prepared for the first frame and not asked for (the window came up another size) goes.
        if (frame == 1) prepared?.Dispose();
        if (frame % Math.Min(120, keepFrames) != 0) return;
        Sweep(pictures, stalePictures, shown);
        Sweep(shapes, staleShapes, shown);
        // Sizes finished but no longer asked for (the window moved on) are let go.
        stalePictures.Clear();
        foreach (var (k, job) in pending)
            if (job.IsCompleted) stalePictures.Add(k);
        foreach (var k in stalePictures)
        {
            if (pending.Remove(k, out var job) && job.IsCompletedSuccessfully) job.Result?.Dispose();
        }
        stalePictures.Clear();
    }

    // The lists are kept, so a sweep allocates nothing.
    void Sweep<TKey>(Dictionary<TKey, Entry> cache, List<TKey> stale, Func<Texture2D, bool>? shown) where TKey : notnull
    {
        stale.Clear();
        foreach (var (k, v) in cache)
            if (frame - v.Used > keepFrames && shown?.Invoke(v.Texture) != true) stale.Add(k);
        foreach (var k in stale) { cache[k].Texture.Dispose(); cache.Remove(k); }
        stale.Clear();
    }

    /// <summary>Runs the maps' code once, so it is compiled before a frame needs it (see <see cref="FramePreparation"/>).</summary>
    internal static void ExerciseMaps()
    {
        static void Exercise<TKey, TValue>(Dictionary<TKey, TValue> map, Func<int, TKey> key, TValue value) where TKey : notnull
        {
            // Enough entries to grow the map, then every operation the cache uses.
            for (int i = 0; i < 20; i++) map[key(i)] = value;
            map.TryGetValue(key(0), out _);
            map.ContainsKey(key(1));
            foreach (var _ in map) { }
            foreach (var _ in map.Values) { }
            map.Remove(key(2));
            map.Remove(key(3), out _);
            map.Clear();
        }
        var texture = new EngineTexture("", TextureKind.Png, [], 1, 1);
        Exercise(new Dictionary<PictureKey, Entry>(), i => new PictureKey(texture, i, i), default);
        Exercise(new Dictionary<ShapeKey, Entry>(), i => new ShapeKey(i, i, 1, default, default, 1), default);
        Exercise(new Dictionary<PictureKey, Task<SKBitmap?>>(), i => new PictureKey(texture, i, i), Task.FromResult<SKBitmap?>(null));
        using var bitmap = new SKBitmap(1, 1);
        Exercise(new Dictionary<ShapeKey, SKBitmap>(), i => new ShapeKey(i, i, 1, default, default, 1), bitmap);
    }

    /// <summary>
    /// The picture at (about) the given pixel size; null when it cannot be decoded. Decoding and
    /// rasterising take longer than a frame for detailed pictures, so unless <paramref name="wait"/> is
    /// set they run on a worker thread: until the new size is ready the picture is drawn at a size it
    /// already has, or not at all, and the frame is never held up.
    /// </summary>
    public Texture2D? Picture(EngineTexture texture, int pixelW, int pixelH, bool wait = false) => Picture(texture, pixelW, pixelH, wait, out _);

    /// <param name="final">False while the wanted size is still being drawn (what is returned is a stand-in or nothing).</param>
    public Texture2D? Picture(EngineTexture texture, int pixelW, int pixelH, bool wait, out bool final)
    {
        final = true;
        pixelW = Math.Max(1, pixelW); pixelH = Math.Max(1, pixelH);
        // PNGs have one size; SVGs get one per drawn size.
        var key = texture.Kind == TextureKind.Png ? new PictureKey(texture, 0, 0) : new PictureKey(texture, pixelW, pixelH);
        var cache = pictures;
        if (cache.TryGetValue(key, out var hit)) { cache[key] = hit with { Used = frame }; return hit.Texture; }
        if (!pending.TryGetValue(key, out var job))
        {
            // One size at a time per picture: a window being dragged bigger asks for a new size every frame.
            if (!wait && StillDrawing(texture)) { final = false; return Fallback(texture); }
            var (data, kind, w, h) = (texture.Data, texture.Kind, pixelW, pixelH);
            job = wait ? Task.FromResult(Decode(data, kind, w, h)) : Task.Run(() => Decode(data, kind, w, h));
            pending[key] = job;
        }
        if (wait) job.Wait();
        if (!job.IsCompleted) { final = false; return Fallback(texture); }
        pending.Remove(key);
        using var bitmap = job.IsCompletedSuccessfully ? job.Result : null;
        if (bitmap == null) return null;
        var tex = Upload(bitmap);
        cache[key] = new Entry(tex, frame);
        return tex;
    }


    static SKBitmap? Decode(byte[] data, TextureKind kind, int w, int h) =>
        kind == TextureKind.Png ? DecodePng(data) : RasteriseSvg(data, w, h);

    bool StillDrawing(EngineTexture texture)
    {
        foreach (var (k, job) in pending)
            if (ReferenceEquals(k.Texture, texture) && !job.IsCompleted) return true;
        return false;
    }

    /// <summary>The same picture at another size, while the wanted size is being drawn.</summary>
    Texture2D? Fallback(EngineTexture texture)
    {
        PictureKey? found = null;
        foreach (var (k, _) in pictures)
            if (ReferenceEquals(k.Texture, texture)) { found = k; break; }
        if (found is not { } key) return null;
        // It is on screen until the wanted size arrives: it must not be let go meanwhile.
        var entry = pictures[key];
        pictures[key] = entry with { Used = frame };
        return entry.Texture;
    }

    /// <summary>The texture a rounded panel of this style is drawn from, sliced as <paramref name="slices"/> says.</summary>
    public Texture2D Shape(in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth)
    {
        var key = KeyOf(slices, fill, border, borderWidth);
        var cache = shapes;
        if (cache.TryGetValue(key, out var hit)) { cache[key] = hit with { Used = frame }; return hit.Texture; }
        using var bitmap = prepared?.TakeShape(key) ?? RasteriseShape(slices, fill, border, borderWidth);
        var tex = Upload(bitmap);
        cache[key] = new Entry(tex, frame);
        return tex;
    }

    internal static ShapeKey KeyOf(in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth) =>
        new(slices.TextureW, slices.TextureH, slices.Radius, fill, border, borderWidth);

    /// <summary>The texture a panel's slices are cut from.</summary>
    internal static SKBitmap RasteriseShape(in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth) =>
        RasteriseShape(slices.TextureW, slices.TextureH, slices.Radius, fill, border, borderWidth);

    /// <summary>A filled rounded rectangle with an optional border, w×h pixels.</summary>
    public static SKBitmap RasteriseShape(int w, int h, float radius, Rgba fill, Rgba border, float borderWidth)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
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
        return bitmap;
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
        foreach (var (_, v) in pictures) v.Texture.Dispose();
        foreach (var (_, v) in shapes) v.Texture.Dispose();
        prepared?.Dispose();
        pictures.Clear();
        shapes.Clear();
    }
}
