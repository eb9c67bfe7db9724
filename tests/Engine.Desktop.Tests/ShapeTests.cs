using BibleQuiz.Engine.Desktop;

namespace BibleQuiz.Engine.Desktop.Tests;

public sealed class ShapeTests
{
    static readonly Rgba Fill = new(240, 200, 120);
    static readonly Rgba Border = new(40, 60, 90);

    [Theory]
    [InlineData(400, 120, 28, 0)]        // a panel
    [InlineData(400, 120, 60, 0)]        // a pill: only its length stretches
    [InlineData(300, 300, 28, 4)]        // a bordered square
    [InlineData(401, 97, 12.5f, 3.5f)]   // odd sizes, fractional radius and border
    [InlineData(20, 12, 28, 2)]          // too small to slice: drawn whole
    [InlineData(1, 1, 0, 0)]
    public void A_sliced_panel_looks_like_the_panel_drawn_whole(int w, int h, float radius, float border)
    {
        var slices = ShapeSlices.For(w, h, radius, border);
        var small = ShapeRaster.Rasterise(slices.TextureW, slices.TextureH, slices.Radius, Fill, Border, border);
        var whole = ShapeRaster.Rasterise(w, h, radius, Fill, Border, border);

        Assert.Equal(w, Covered(slices.X));
        Assert.Equal(h, Covered(slices.Y));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = whole.At(x, y);
                var b = small.At(SourceOf(slices.X, x), SourceOf(slices.Y, y));
                Assert.True(Close(a, b), $"({x},{y}) of {w}×{h}: whole {a}, sliced {b}");
            }
        // The stretched texel's neighbours are the same, so linear filtering cannot blend in a corner.
        if (slices.X.Count == 3)
            for (int y = 0; y < slices.TextureH; y++)
            {
                int c = slices.X[1].Source;
                Assert.Equal(small.At(c, y), small.At(c - 1, y));
                Assert.Equal(small.At(c, y), small.At(c + 1, y));
            }
    }

    [Fact]
    public void Panels_of_one_style_share_a_small_texture_whatever_their_size()
    {
        var a = ShapeSlices.For(980, 180, 28, 2);
        var b = ShapeSlices.For(640, 1500, 28, 2);
        Assert.Equal((a.TextureW, a.TextureH, a.Radius), (b.TextureW, b.TextureH, b.Radius));
        Assert.True(a.TextureW * a.TextureH < 70 * 70);
    }

    static int Covered(SliceAxis axis)
    {
        int at = 0;
        for (int i = 0; i < axis.Count; i++)
        {
            Assert.Equal(at, axis[i].Dest);
            at += axis[i].DestLength;
        }
        return at;
    }

    /// <summary>The texel drawn at pixel p: corners one to one, the middle span from its one sampled texel.</summary>
    static int SourceOf(SliceAxis axis, int p)
    {
        for (int i = 0; i < axis.Count; i++)
        {
            var s = axis[i];
            if (p < s.Dest + s.DestLength) return s.Source + (p - s.Dest) * s.SourceLength / s.DestLength;
        }
        throw new ArgumentOutOfRangeException(nameof(p));
    }

    // A misplaced slice differs by far more than the smoothing of an arc drawn at another size.
    const int Tolerance = 12;

    static bool Close(Rgba a, Rgba b, int tolerance = Tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;

    /// <summary>
    /// Each pixel of a panel is the share of it that the fill and the border cover, as counted from 16 × 16 points
    /// inside it: the corners are round at their radius, the border lies inside the edge, colours are premultiplied.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 28, 2, 230)]
    [InlineData(120, 40, 20, 0, 255)]   // a pill
    [InlineData(61, 61, 30, 3.5f, 255)]
    [InlineData(40, 30, 0, 1, 128)]     // square corners, half clear
    [InlineData(57, 44, 12.5f, 7, 230)] // a border wider than the corner's curve
    public void A_panels_pixels_are_the_share_of_them_its_shapes_cover(int w, int h, float radius, float border, byte fillAlpha)
    {
        var fill = Fill with { A = fillAlpha };
        var panel = ShapeRaster.Rasterise(w, h, radius, fill, Border, border);
        float r = Math.Min(radius, Math.Min(w, h) / 2f), inner = Math.Max(0, r - border);
        const int N = 16;
        int worst = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double cr = 0, cg = 0, cb = 0, ca = 0;
                for (int j = 0; j < N; j++)
                    for (int i = 0; i < N; i++)
                    {
                        double px = x + (i + 0.5) / N, py = y + (j + 0.5) / N;
                        if (!Inside(px, py, 0, 0, w, h, r)) continue;
                        var c = border > 0 && !Inside(px, py, border, border, w - border, h - border, inner) ? Border : fill;
                        double a = c.A / 255.0;
                        (cr, cg, cb, ca) = (cr + c.R * a, cg + c.G * a, cb + c.B * a, ca + c.A);
                    }
                var expected = new Rgba(Level(cr), Level(cg), Level(cb), Level(ca));
                var got = panel.At(x, y);
                int d = new[] { got.R - expected.R, got.G - expected.G, got.B - expected.B, got.A - expected.A }.Max(Math.Abs);
                worst = Math.Max(worst, d);
            }
        // Edge pixels are counted from 4 × 4 points: at most about half a sixteenth of full scale (8 levels) off.
        Assert.True(worst <= 8, $"a pixel is {worst} levels from the share its shapes cover");

        static byte Level(double sum) => (byte)Math.Round(sum / (N * N));
    }

    /// <summary>Whether a point is inside a rectangle whose corners are rounded at r.</summary>
    static bool Inside(double px, double py, double x0, double y0, double x1, double y1, double r)
    {
        if (px < x0 || px > x1 || py < y0 || py > y1) return false;
        double cx = Math.Clamp(px, x0 + r, x1 - r), cy = Math.Clamp(py, y0 + r, y1 - r);
        return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
    }
}

public sealed class FramePreparationTests
{
    [Fact]
    public void The_first_frames_panels_are_rasterised_before_the_window_draws()
    {
        var font = FontLocator.Find(null, "/nonexistent") ?? throw new InvalidOperationException("the tests need a Korean font (fonts-nanum)");
        var fonts = new Fonts(font, FontLocator.BoldBeside(font));
        using var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Register("menu", scene =>
        {
            // Two panels of one style and a hidden one of another: one bitmap, for what is shown.
            foreach (var (name, y, h) in new[] { ("a", 100f, 180f), ("b", 400f, 300f) })
                scene.Add(name, new RectF(90, y, 900, h)).Add(new Image { Color = new Rgba(255, 240, 200), CornerRadius = 28 });
            scene.Add("hidden", new RectF(90, 800, 900, 200)).Add(new Image { Color = new Rgba(10, 10, 10), CornerRadius = 40 }).Object.SetActive(false);
            // Text is laid out too; the panels are what this checks.
            scene.Add("title", new RectF(90, 1000, 900, 200)).Add(new Label { Text = "성경 퀴즈", FontSize = 96 });
        });
        engine.LoadScene("menu");
        engine.Step(0);
        var fit = CanvasFit.For(540, 960, engine.Screen.Width, engine.Screen.Height);

        using var prep = FramePreparation.For(engine, fonts, fit);

        Assert.Equal(1, prep.ShapeCount);
        // The renderer asks for the panel by the key it computes when drawing, and gets the prepared bitmap.
        var panel = engine.Current.Find("b")!.Get<Image>()!;
        var rect = SceneWalk.Snap(SceneWalk.WindowRect(panel.Object, fit));
        var slices = ShapeSlices.For(rect.Width, rect.Height, panel.CornerRadius * fit.Scale, panel.BorderWidth * fit.Scale);
        var bitmap = prep.TakeShape(TextureCache.KeyOf(slices, panel.Color, panel.BorderColor, panel.BorderWidth * fit.Scale));
        Assert.NotNull(bitmap);
        Assert.Equal((slices.TextureW, slices.TextureH), (bitmap.Width, bitmap.Height));
    }
}
