namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Rounded panels drawn in memory: a filled rounded rectangle with an optional border inside its edge, smoothed
/// by each pixel's distance to the outline. Panels are on every screen, so this needs no picture library: the
/// first screen comes up without loading one.
/// </summary>
public static class ShapeRaster
{
    /// <summary>A w×h rounded rectangle (corner radius at most half the shorter side) with its border, premultiplied.</summary>
    public static Pixels Rasterise(int w, int h, float radius, Rgba fill, Rgba border, float borderWidth)
    {
        var rgba = new byte[w * h * 4];
        float r = Math.Clamp(radius, 0, Math.Min(w, h) / 2f);
        bool bordered = borderWidth > 0 && border.A > 0;
        float bw = bordered ? Math.Min(borderWidth, Math.Min(w, h) / 2f) : 0;
        // The border's inner edge follows the outer one at the border's width.
        float innerRadius = Math.Max(0, r - bw);
        float fa = fill.A / 255f, ba = border.A / 255f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float outer = Coverage(px, py, 0, 0, w, h, r);
                if (outer <= 0) continue;
                // The fill shows where the border's inner edge leaves it; the border covers the rest of the
                // shape, over the fill when it is not opaque. Drawing the fill whole and the border over it would
                // let the fill bleed through the border's smoothed outer edge.
                float inside = bordered ? Math.Min(outer, Coverage(px, py, bw, bw, w - bw, h - bw, innerRadius)) : outer;
                float ring = outer - inside, under = fa * (1 - ba);
                float a = fa * inside + (ba + under) * ring;
                float cr = (fill.R * fa * inside + (border.R * ba + fill.R * under) * ring) / 255f;
                float cg = (fill.G * fa * inside + (border.G * ba + fill.G * under) * ring) / 255f;
                float cb = (fill.B * fa * inside + (border.B * ba + fill.B * under) * ring) / 255f;
                int i = (y * w + x) * 4;
                rgba[i] = Byte(cr);
                rgba[i + 1] = Byte(cg);
                rgba[i + 2] = Byte(cb);
                rgba[i + 3] = Byte(a);
            }
        return new Pixels(w, h, rgba);
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    /// <summary>
    /// How much of the pixel centred at (px, py) the rounded rectangle covers. A pixel well inside or outside is
    /// whole or none by its centre's distance to the outline; a pixel on the outline is measured at 4 × 4 points,
    /// each smoothed over its own quarter of the pixel, which follows a curve closely where one distance does not.
    /// </summary>
    static float Coverage(float px, float py, float x0, float y0, float x1, float y1, float radius)
    {
        if (x1 <= x0 || y1 <= y0) return 0;
        float hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        float cx = x0 + hx, cy = y0 + hy, r = Math.Min(radius, Math.Min(hx, hy));
        float d = Distance(px - cx, py - cy, hx, hy, r);
        if (d <= -0.75f) return 1;
        if (d >= 0.75f) return 0;
        float sum = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                sum += Math.Clamp(0.5f - 4 * Distance(px - cx + (i - 1.5f) / 4, py - cy + (j - 1.5f) / 4, hx, hy, r), 0, 1);
        return sum / 16;
    }

    /// <summary>The signed distance from a point (relative to the centre) to the outline of a rounded box of half-size (hx, hy).</summary>
    static float Distance(float x, float y, float hx, float hy, float r)
    {
        float qx = Math.Abs(x) - (hx - r), qy = Math.Abs(y) - (hy - r);
        float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
    }
}
