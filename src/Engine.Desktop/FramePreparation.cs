using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// The first frame's work that needs no graphics device, done on another thread while the window
/// opens: text laid out and measured, rounded panels rasterised, and the drawing code's generic
/// instantiations compiled. The window's thread then only uploads and draws.
/// </summary>
public sealed class FramePreparation : IDisposable
{
    readonly Dictionary<TextureCache.ShapeKey, SKBitmap> shapes = new();

    public int ShapeCount => shapes.Count;

    /// <summary>Prepares the current scene and the overlay as they will be drawn at <paramref name="fit"/>.</summary>
    public static FramePreparation For(Engine engine, Fonts fonts, CanvasFit fit)
    {
        var prep = new FramePreparation();
        prep.Add(engine, engine.Current, fonts, fit);
        prep.Add(engine, engine.Overlay, fonts, fit);
        return prep;
    }

    void Add(Engine engine, Scene scene, Fonts fonts, CanvasFit fit)
    {
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInScene) continue;
            var dest = SceneRenderer.WindowRect(o, fit);
            foreach (var c in o.Components)
            {
                if (!c.Enabled) continue;
                if (c is Label { Text.Length: > 0 } label)
                {
                    // Laying out fills the label's cache; measuring and placing the lines rasterises their glyphs into the atlas.
                    var layout = label.Layout(fonts);
                    var font = fonts.Get(layout.Size * fit.Scale, label.Bold);
                    foreach (var line in layout.Lines) fonts.Run(line, font, label.Bold);
                }
                else if (c is Image { Sprite: null } img)
                {
                    var color = SceneRenderer.ImageColor(engine, img);
                    float borderWidth = img.BorderWidth * fit.Scale;
                    if (SceneRenderer.PanelOf(img, color, SceneRenderer.Snap(dest), fit.Scale) is not { } slices) continue;
                    var key = TextureCache.KeyOf(slices, color, img.BorderColor, borderWidth);
                    if (!shapes.ContainsKey(key)) shapes[key] = TextureCache.RasteriseShape(slices, color, img.BorderColor, borderWidth);
                }
            }
        }
    }

    /// <summary>The prepared bitmap for this panel, handed over to the caller; null if it was not prepared.</summary>
    internal SKBitmap? TakeShape(in TextureCache.ShapeKey key) => shapes.Remove(key, out var bitmap) ? bitmap : null;

    /// <summary>
    /// Compiles what the drawing code instantiates from other libraries, which precompiled code cannot
    /// hold: otherwise the window's thread compiles it in the middle of the first frame. Needs nothing
    /// else, so it can start as soon as the process does.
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
        try
        {
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var blockOnUiThread = typeof(Game).Assembly.GetType("Microsoft.Xna.Framework.Threading")?.GetMethods(all)
                .FirstOrDefault(m => m.Name == "BlockOnUIThread" && m.IsGenericMethodDefinition);
            foreach (var t in new[] { typeof(byte), typeof(XnaColor) })
            {
                // Texture uploads: the generic methods, and the state types they hand to the UI thread.
                foreach (var m in typeof(Texture2D).GetMethods(all))
                    if (m.IsGenericMethodDefinition && (m.Name.Contains("SetData") || m.Name is "ValidateParams" or "CommonValidations"))
                        RuntimeHelpers.PrepareMethod(m.MakeGenericMethod(t).MethodHandle);
                foreach (var nested in typeof(Texture2D).GetNestedTypes(all))
                {
                    if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != 1) continue;
                    var state = nested.MakeGenericType(t);
                    RuntimeHelpers.RunClassConstructor(state.TypeHandle);
                    foreach (var inner in nested.GetNestedTypes(all))
                        if (inner.IsGenericTypeDefinition) RuntimeHelpers.RunClassConstructor(inner.MakeGenericType(t).TypeHandle);
                    if (blockOnUiThread != null) RuntimeHelpers.PrepareMethod(blockOnUiThread.MakeGenericMethod(state).MethodHandle);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeInitializationException)
        {
            // Only a head start: whatever is not compiled here compiles when first called.
        }
    }

    public void Dispose()
    {
        foreach (var b in shapes.Values) b.Dispose();
        shapes.Clear();
    }
}
