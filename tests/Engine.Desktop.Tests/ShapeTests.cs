using BibleQuiz.Engine.Desktop;
using SkiaSharp;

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
        using var small = TextureCache.RasteriseShape(slices.TextureW, slices.TextureH, slices.Radius, Fill, Border, border);
        using var whole = TextureCache.RasteriseShape(w, h, radius, Fill, Border, border);

        Assert.Equal(w, Covered(slices.X));
        Assert.Equal(h, Covered(slices.Y));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = whole.GetPixel(x, y);
                var b = small.GetPixel(SourceOf(slices.X, x), SourceOf(slices.Y, y));
                Assert.True(Close(a, b), $"({x},{y}) of {w}×{h}: whole {a}, sliced {b}");
            }
        // The stretched texel's neighbours are the same, so linear filtering cannot blend in a corner.
        if (slices.X.Count == 3)
            for (int y = 0; y < slices.TextureH; y++)
            {
                int c = slices.X[1].Source;
                Assert.Equal(small.GetPixel(c, y), small.GetPixel(c - 1, y));
                Assert.Equal(small.GetPixel(c, y), small.GetPixel(c + 1, y));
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

    // The arc's antialiasing differs by a few levels with the size of the path around it; a misplaced slice differs by far more.
    const int Tolerance = 12;

    // Compared as drawn, premultiplied: a nearly clear pixel's colour does not show.
    static bool Close(SKColor a, SKColor b)
    {
        static int P(byte c, byte alpha) => c * alpha / 255;
        return Math.Abs(P(a.Red, a.Alpha) - P(b.Red, b.Alpha)) <= Tolerance && Math.Abs(P(a.Green, a.Alpha) - P(b.Green, b.Alpha)) <= Tolerance &&
            Math.Abs(P(a.Blue, a.Alpha) - P(b.Blue, b.Alpha)) <= Tolerance && Math.Abs(a.Alpha - b.Alpha) <= Tolerance;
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
        using var bitmap = prep.TakeShape(TextureCache.KeyOf(slices, panel.Color, panel.BorderColor, panel.BorderWidth * fit.Scale));
        Assert.NotNull(bitmap);
        Assert.Equal((slices.TextureW, slices.TextureH), (bitmap.Width, bitmap.Height));
    }
}
