using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// The first frame's work that needs no graphics device, done on another thread while the window
/// opens: text laid out and its glyphs rasterised, rounded panels rasterised. It walks the scene as the
/// renderer does, so it readies exactly what the first frame draws; the window's thread then only uploads and draws.
/// </summary>
public sealed class FramePreparation : ISceneDrawer, IDisposable
{
    readonly Dictionary<TextureCache.ShapeKey, Pixels> shapes = new();
    readonly Fonts fonts;

    FramePreparation(Fonts fonts) => this.fonts = fonts;

    public int ShapeCount => shapes.Count;

    /// <summary>Prepares the current scene and the overlay as they will be drawn at <paramref name="fit"/>.</summary>
    public static FramePreparation For(Engine engine, Fonts fonts, CanvasFit fit)
    {
        var prep = new FramePreparation(fonts);
        SceneWalk.Walk(engine, engine.Current, fonts, fit, prep);
        SceneWalk.Walk(engine, engine.Overlay, fonts, fit, prep);
        return prep;
    }

    void ISceneDrawer.Rect(Rectangle rect, Rgba color) { }

    void ISceneDrawer.Clip(Rectangle? clip) { }

    void ISceneDrawer.Panel(Rectangle rect, in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth)
    {
        var key = TextureCache.KeyOf(slices, fill, border, borderWidth);
        if (!shapes.ContainsKey(key)) shapes[key] = TextureCache.RasteriseShape(slices, fill, border, borderWidth);
    }

    // Pictures are rasterised on a worker thread when first drawn; nothing to gain here.
    void ISceneDrawer.Picture(Texture texture, RectF dest, Rgba tint, bool preserveAspect) { }

    // Placing the lines rasterises their glyphs into the atlas.
    void ISceneDrawer.Text(Label label, TextLayout layout, FontMetrics font, RectF dest, float scale)
    {
        foreach (var line in layout.Lines) fonts.Run(line, font);
    }

    /// <summary>The prepared pixels for this panel, handed over to the caller; null if it was not prepared.</summary>
    internal Pixels? TakeShape(in TextureCache.ShapeKey key) => shapes.Remove(key, out var pixels) ? pixels : null;

    /// <summary>
    /// Compiles what the drawing code instantiates from other libraries, which precompiled code cannot
    /// hold, by running it once on small values: otherwise the window's thread compiles it in the middle of
    /// the first frame. Needs nothing else, so it can start as soon as the process does.
    /// </summary>
    public static void CompileDrawingCode()
    {
        TextureCache.ExerciseMaps();
        // The input queues read every frame, and what the sprite batch and uploads size and test.
        new System.Collections.Concurrent.ConcurrentQueue<(bool down, int x, int y)>([(true, 0, 0)]).TryDequeue(out _);
        var keys = new Queue<Microsoft.Xna.Framework.Input.Keys>([Microsoft.Xna.Framework.Input.Keys.A]);
        keys.TryDequeue(out _);
        _ = Marshal.SizeOf<VertexPositionColorTexture>() + Marshal.SizeOf<XnaColor>();
        Rectangle? rect = Rectangle.Empty;
        XnaColor? color = XnaColor.White;
        _ = rect.HasValue && color.HasValue ? rect.GetValueOrDefault().Width + color.Value.A : 0;
    }

    public void Dispose() => shapes.Clear();
}
