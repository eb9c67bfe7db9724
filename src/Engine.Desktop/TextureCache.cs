using Microsoft.Xna.Framework.Graphics;
using EngineTexture = BibleQuiz.Engine.Texture;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// GPU textures for pictures and shapes. PNGs are decoded once; SVGs are rasterised at the pixel
/// size they are drawn, so they stay sharp at any window size (both by <see cref="PictureRaster"/>, whose
/// library loads with the first picture). Shapes (rounded panels) are drawn by <see cref="ShapeRaster"/>.
/// Entries unused for a while are released.
/// </summary>
public sealed class TextureCache : IDisposable
{
    internal readonly record struct PictureKey(EngineTexture Texture, int W, int H);
    internal readonly record struct ShapeKey(int TextureW, int TextureH, float Radius, Rgba Fill, Rgba Border, float BorderWidth);
    internal readonly record struct Entry(Texture2D Texture, double Used);

    readonly GraphicsDevice device;
    readonly FramePreparation? prepared;
    // Separate maps with value-type keys: looking a texture up every frame must not allocate.
    readonly Dictionary<PictureKey, Entry> pictures = new();
    readonly Dictionary<ShapeKey, Entry> shapes = new();
    readonly Dictionary<PictureKey, Task<Pixels?>> pending = new();
    readonly List<PictureKey> stalePictures = new();
    readonly List<ShapeKey> staleShapes = new();
    readonly double keepSeconds;
    readonly Func<double> clock;
    long frame;
    double now, nextSweep;

    /// <summary>Seconds a texture stays after it was last drawn. Counted in time, not frames: a paced window ticks ten times a second or not at all.</summary>
    public const double DefaultKeepSeconds = 10;

    public TextureCache(GraphicsDevice device, FramePreparation? prepared = null, double keepSeconds = DefaultKeepSeconds, Func<double>? clock = null)
    {
        this.device = device;
        this.prepared = prepared;
        this.keepSeconds = Math.Max(0.01, keepSeconds);
        this.clock = clock ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        now = this.clock();
    }

    public int Count => pictures.Count + shapes.Count;

    /// <summary>
    /// A tick of the window, drawn or not. Now and then what has not been asked for in a while goes, apart from
    /// what is still on screen (<paramref name="shown"/>: a still screen is not drawn again, and its textures stay).
    /// </summary>
    public void EndFrame(Func<Texture2D, bool>? shown = null)
    {
        frame++;
        now = clock();
        // What was prepared for the first frame and not asked for (the window came up another size) goes.
        if (frame == 1) prepared?.Dispose();
        if (now < nextSweep) return;
        nextSweep = now + Math.Min(2, keepSeconds / 2);
        Sweep(pictures, stalePictures, shown);
        Sweep(shapes, staleShapes, shown);
        // Sizes finished but no longer asked for (the window moved on) are let go.
        stalePictures.Clear();
        foreach (var (k, job) in pending)
            if (job.IsCompleted) stalePictures.Add(k);
        foreach (var k in stalePictures)
        {
            pending.Remove(k);
        }
        stalePictures.Clear();
    }

    /// <summary>
    /// Seconds until a texture not on screen is due to go (null when none is), so a window that sleeps while
    /// nothing moves still wakes once to let go of the last screen's pictures.
    /// </summary>
    public double? SecondsUntilRelease(Func<Texture2D, bool>? shown = null)
    {
        double? due = null;
        Earliest(pictures, shown, ref due);
        Earliest(shapes, shown, ref due);
        return due is { } d ? Math.Max(0, Math.Max(d, nextSweep) - clock()) : null;
    }

    void Earliest<TKey>(Dictionary<TKey, Entry> cache, Func<Texture2D, bool>? shown, ref double? due) where TKey : notnull
    {
        foreach (var (_, v) in cache)
            if (shown?.Invoke(v.Texture) != true && (due == null || v.Used + keepSeconds < due)) due = v.Used + keepSeconds;
    }

    // The lists are kept, so a sweep allocates nothing.
    void Sweep<TKey>(Dictionary<TKey, Entry> cache, List<TKey> stale, Func<Texture2D, bool>? shown) where TKey : notnull
    {
        stale.Clear();
        foreach (var (k, v) in cache)
            if (now - v.Used > keepSeconds && shown?.Invoke(v.Texture) != true) stale.Add(k);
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
        Exercise(new Dictionary<PictureKey, Task<Pixels?>>(), i => new PictureKey(texture, i, i), Task.FromResult<Pixels?>(null));
        Exercise(new Dictionary<ShapeKey, Pixels>(), i => new ShapeKey(i, i, 1, default, default, 1), new Pixels(1, 1, new byte[4]));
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
        if (cache.TryGetValue(key, out var hit)) { cache[key] = hit with { Used = now }; return hit.Texture; }
        if (!pending.TryGetValue(key, out var job))
        {
            // One size at a time per picture: a window being dragged bigger asks for a new size every frame.
            if (!wait && StillDrawing(texture)) { final = false; return Fallback(texture); }
            var (data, kind, w, h) = (texture.Data, texture.Kind, pixelW, pixelH);
            job = wait ? Task.FromResult(PictureRaster.Decode(data, kind, w, h)) : Task.Run(() => PictureRaster.Decode(data, kind, w, h));
            pending[key] = job;
        }
        if (wait) job.Wait();
        if (!job.IsCompleted) { final = false; return Fallback(texture); }
        pending.Remove(key);
        var pixels = job.IsCompletedSuccessfully ? job.Result : null;
        if (pixels == null) return null;
        var tex = Upload(pixels);
        cache[key] = new Entry(tex, now);
        return tex;
    }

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
        pictures[key] = entry with { Used = now };
        return entry.Texture;
    }

    /// <summary>The texture a rounded panel of this style is drawn from, sliced as <paramref name="slices"/> says.</summary>
    public Texture2D Shape(in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth)
    {
        var key = KeyOf(slices, fill, border, borderWidth);
        var cache = shapes;
        if (cache.TryGetValue(key, out var hit)) { cache[key] = hit with { Used = now }; return hit.Texture; }
        var tex = Upload(prepared?.TakeShape(key) ?? RasteriseShape(slices, fill, border, borderWidth));
        cache[key] = new Entry(tex, now);
        return tex;
    }

    internal static ShapeKey KeyOf(in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth) =>
        new(slices.TextureW, slices.TextureH, slices.Radius, fill, border, borderWidth);

    /// <summary>The texture a panel's slices are cut from.</summary>
    internal static Pixels RasteriseShape(in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth) =>
        ShapeRaster.Rasterise(slices.TextureW, slices.TextureH, slices.Radius, fill, border, borderWidth);

    Texture2D Upload(Pixels pixels)
    {
        var tex = new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        tex.SetData(pixels.Rgba);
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
