using Microsoft.Xna.Framework;

namespace BibleQuiz.Engine.Desktop;

/// <summary>What a scene is drawn as, once decided: the renderer draws it, the preparation readies it off the window's thread.</summary>
internal interface ISceneDrawer
{
    void Rect(Rectangle rect, Rgba color);
    void Panel(Rectangle rect, in ShapeSlices slices, Rgba fill, Rgba border, float borderWidth);
    void Picture(Texture texture, RectF dest, Rgba tint, bool preserveAspect);
    void Text(Label label, TextLayout layout, FontMetrics font, RectF dest, float scale);
    /// <summary>What the items that follow may show of themselves: the window pixels a scrolled list leaves visible, or all.</summary>
    void Clip(Rectangle? clip);
}

/// <summary>
/// The one walk over a scene for drawing: which objects show, in which order, and what each widget
/// becomes at the window's scale. Everything that decides how a widget looks is here, so drawing and
/// preparing a frame cannot disagree.
/// </summary>
internal static class SceneWalk
{
    public static void Walk(Engine engine, Scene scene, Fonts fonts, CanvasFit fit, ISceneDrawer drawer)
    {
        Rectangle? clip = null;
        drawer.Clip(null);
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInScene) continue;
            var now = ClipOf(o, fit);
            if (now != clip) drawer.Clip(clip = now);
            if (now is { Width: 0 } or { Height: 0 }) continue;
            var dest = WindowRect(o, fit);
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case { Enabled: false }: break;
                    case Image img: Image(engine, img, dest, fit.Scale, drawer); break;
                    case RawImage { Texture: { } texture } raw: drawer.Picture(texture, dest, raw.Tint, true); break;
                    case ModuleGrid { Size: > 0 } grid: Modules(grid, dest, drawer); break;
                    case Label label when label.Text.Length > 0 && label.Color.A > 0:
                        var layout = label.Layout(engine.TextMeasurer);
                        drawer.Text(label, layout, fonts.Get(layout.Size * fit.Scale, label.Bold), dest, fit.Scale);
                        break;
                }
            }
        }
    }

    static void Image(Engine engine, Image img, RectF dest, float scale, ISceneDrawer drawer)
    {
        var color = ImageColor(engine, img);
        if (img.Sprite != null) { drawer.Picture(img.Sprite, dest, color, img.PreserveAspect); return; }
        bool hasBorder = img.BorderWidth > 0 && img.BorderColor.A > 0;
        if (color.A == 0 && !hasBorder) return;
        var rect = Snap(dest);
        if (img.CornerRadius <= 0 && img.BorderWidth <= 0) { drawer.Rect(rect, color); return; }
        var slices = ShapeSlices.For(rect.Width, rect.Height, img.CornerRadius * scale, img.BorderWidth * scale);
        drawer.Panel(rect, slices, color, img.BorderColor, img.BorderWidth * scale);
    }

    /// <summary>
    /// A module grid as squares of a whole number of window pixels, centred: the light square, then each row's runs
    /// of dark modules as one rectangle each.
    /// </summary>
    static void Modules(ModuleGrid grid, RectF dest, ISceneDrawer drawer)
    {
        int n = grid.Size;
        int m = Math.Max(1, (int)(MathF.Min(dest.W, dest.H) / n));
        int x0 = (int)MathF.Round(dest.X + (dest.W - m * n) / 2), y0 = (int)MathF.Round(dest.Y + (dest.H - m * n) / 2);
        drawer.Rect(new Rectangle(x0, y0, m * n, m * n), grid.Light);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n;)
            {
                if (!grid.IsDark(x, y)) { x++; continue; }
                int start = x;
                while (x < n && grid.IsDark(x, y)) x++;
                drawer.Rect(new Rectangle(x0 + start * m, y0 + y * m, (x - start) * m, m), grid.Dark);
            }
    }

    /// <summary>An image's colour as drawn: a held button darkens, so a press is felt before the release clicks it.</summary>
    static Rgba ImageColor(Engine engine, Image img)
    {
        var color = img.Color;
        var button = img.Object.Get<Button>();
        if (button == null) return color;
        if (engine.Input.Pressed == button) color = color.Scale(0.85f);
        else if (!button.Interactable) color = color.WithAlpha((byte)(color.A / 2));
        else if (engine.Input.Hovered == button) color = color.Mix(Rgba.White, 0.14f);
        return color;
    }

    /// <summary>The window pixels a scrolled list leaves an object to show, or null when no list holds it.</summary>
    static Rectangle? ClipOf(SceneObject o, CanvasFit fit)
    {
        if (ScrollView.Clip(o) is not { } c) return null;
        var (x, y) = fit.ToWindow(c.X, c.Y);
        return Snap(new RectF(x, y, c.W * fit.Scale, c.H * fit.Scale));
    }

    /// <summary>A ring around the button the keyboard's focus is on, drawn above everything.</summary>
    public static void FocusRing(Engine engine, CanvasFit fit, Rgba color, ISceneDrawer drawer)
    {
        if (engine.Input.FocusedButton is not { } b) return;
        drawer.Clip(ClipOf(b.Object, fit));
        float pad = 12 * fit.Scale, width = 7 * fit.Scale;
        var r = WindowRect(b.Object, fit);
        var rect = Snap(new RectF(r.X - pad, r.Y - pad, r.W + 2 * pad, r.H + 2 * pad));
        float radius = ((b.Object.Get<Image>()?.CornerRadius ?? 0) + 12) * fit.Scale;
        drawer.Panel(rect, ShapeSlices.For(rect.Width, rect.Height, radius, width), Rgba.Transparent, color, width);
    }

    /// <summary>The object's rectangle in window pixels.</summary>
    public static RectF WindowRect(SceneObject o, CanvasFit fit)
    {
        var r = o.WorldRect;
        var (wx, wy) = fit.ToWindow(r.X, r.Y);
        return new RectF(wx, wy, r.W * fit.Scale, r.H * fit.Scale);
    }

    /// <summary>Whole pixels, edges rounded, never empty.</summary>
    public static Rectangle Snap(RectF r)
    {
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y);
        return new Rectangle(x, y, Math.Max(1, (int)MathF.Round(r.X + r.W) - x), Math.Max(1, (int)MathF.Round(r.Y + r.H) - y));
    }
}
