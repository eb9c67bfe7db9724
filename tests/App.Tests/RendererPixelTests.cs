using SkiaSharp;

namespace BibleQuiz.App.Tests;

/// <summary>
/// What the renderer puts on screen, read back pixel by pixel: a fixture window shows a red label, a hidden
/// blue label and panel, a rounded green panel and a yellow SVG picture at known canvas places.
/// </summary>
public sealed class RendererPixelTests : IDisposable
{
    const double KeepSeconds = 3;
    static readonly SKColor Cyan = new(0, 200, 220);
    static readonly SKColor Red = new(220, 20, 20), Blue = new(20, 20, 220), Green = new(20, 160, 60),
        Yellow = new(0xf0, 0xd0, 0), Magenta = new(0xd0, 0, 0xd0), Canvas = new(250, 247, 240), Bar = new(24, 26, 38);

    readonly Xvfb x = new();
    readonly string dir = Directory.CreateTempSubdirectory("bq-pixels-").FullName;
    AppProcess? fixture;

    public void Dispose()
    {
        fixture?.Dispose();
        x.Dispose();
    }

    AppProcess Start(int width, int height)
    {
        fixture = new AppProcess([width.ToString(), height.ToString(), KeepSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)], x.Display,
            program: AppProcess.Built(Path.Combine("tests", "RenderFixture"), "BibleQuiz.RenderFixture.dll"));
        fixture.Ok("""{"cmd":"advance","seconds":0.3}""");
        return fixture;
    }

    SKBitmap Shot(bool window) => Decode(ShotFile(window));

    string ShotFile(bool window)
    {
        var path = Path.Combine(dir, $"{Guid.NewGuid():N}.png");
        fixture!.Ok($$"""{"cmd":"screenshot","path":"{{path}}","window":{{(window ? "true" : "false")}}}""");
        return path;
    }

    static SKBitmap Decode(string path) => SKBitmap.Decode(path) ?? throw new InvalidOperationException("not a PNG");

    static bool Near(SKColor a, SKColor b, int tolerance = 24) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    static int Count(SKBitmap b, SKColor color, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(b.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(b.Width, x1); x++)
                if (Near(b.GetPixel(x, y), color)) n++;
        return n;
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(960, 540, 1920, 1080)]
    public void Labels_draw_ink_of_their_colour_in_their_box_hidden_objects_nothing_and_panels_have_round_corners(int w, int h, int canvasW, int canvasH)
    {
        Start(w, h);
        using var shot = Shot(window: false);
        Assert.Equal((canvasW, canvasH), (shot.Width, shot.Height));

        // The label: a good share of red ink inside its box, none outside it.
        int inside = Count(shot, Red, 100, 100, 980, 300);
        Assert.True(inside > 3000, $"{inside} red pixels in the label's box");
        Assert.Equal(inside, Count(shot, Red));
        // The hidden object's label and panel: nothing blue anywhere.
        Assert.Equal(0, Count(shot, Blue));

        // The panel fills its middle and the middle of its edges, but not the very corner of its box.
        Assert.True(Near(shot.GetPixel(300, 750), Green));
        Assert.True(Near(shot.GetPixel(300, 602), Green));
        Assert.True(Near(shot.GetPixel(102, 750), Green));
        Assert.True(Near(shot.GetPixel(103, 603), Canvas), $"corner {shot.GetPixel(103, 603)}");
        Assert.True(Near(shot.GetPixel(497, 897), Canvas));

        // The picture, fitted into its box keeping its square shape (300 × 300, centred in 380 × 300).
        Assert.True(Near(shot.GetPixel(790, 750), Yellow));
        Assert.True(Near(shot.GetPixel(620, 750), Canvas));
        Assert.InRange(Count(shot, Yellow, 600, 600, 980, 900), 300 * 300 - 1200, 300 * 300 + 1200);

        // The scrolled list clips its row to its view: 60..120 of the content shows, 980..1040 of the canvas, nothing below.
        Assert.InRange(Count(shot, Cyan, 100, 980, 980, 1040), 860 * 60 - 1500, 880 * 60);
        Assert.Equal(0, Count(shot, Cyan, 0, 1040, canvasW, canvasH));
    }

    [Fact]
    public void A_picture_appears_in_the_window_once_rasterised_and_a_resize_keeps_the_letterbox_exact()
    {
        Start(700, 900);
        // Rasterising happens off the frame; within a second the picture is on screen.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        SKBitmap shot;
        while (Count(shot = Shot(window: true), Yellow) == 0 && DateTime.UtcNow < deadline) fixture!.Ok("""{"cmd":"advance","seconds":0.1}""");
        Letterbox(shot, 700, 900);
        Assert.True(Count(shot, Yellow) > 100);

        // Resized wide, the window turns to the wide canvas, with bars above and below it.
        var window = x.WindowOf(fixture!);
        x.Run("xdotool", "windowsize", window, "900", "400");
        fixture!.Ok("""{"cmd":"advance","seconds":0.5}""");
        Letterbox(Shot(window: true), 900, 400);
    }

    /// <summary>The canvas in use scaled by the least of the two ratios and centred, with bars of exactly the bar colour beside it.</summary>
    void Letterbox(SKBitmap shot, int w, int h)
    {
        Assert.Equal((w, h), (shot.Width, shot.Height));
        var canvas = fixture!.Ok("""{"cmd":"canvas"}""")["canvas"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        Assert.Equal((double)w / h >= 1.2 ? 1920 : 1080, canvas[0]);
        float s = MathF.Min(w / canvas[0], h / canvas[1]);
        int left = (int)MathF.Round((w - canvas[0] * s) / 2), right = (int)MathF.Round((w + canvas[0] * s) / 2);
        int top = (int)MathF.Round((h - canvas[1] * s) / 2), bottom = (int)MathF.Round((h + canvas[1] * s) / 2);
        int row = h / 2 + 2, col0 = w / 2 + 2;
        for (int col = 0; col < w; col++)
        {
            var p = shot.GetPixel(col, row);
            if (col < left - 1 || col > right) Assert.True(p == Bar, $"bar pixel ({col},{row}) is {p}; canvas {left}..{right} in {w}×{h}");
            else if (col > left && col < right - 1) Assert.NotEqual(Bar, p);
        }
        for (int y = 0; y < h; y++)
        {
            var p = shot.GetPixel(col0, y);
            if (y < top - 1 || y > bottom) Assert.True(p == Bar, $"bar pixel ({col0},{y}) is {p}; canvas {top}..{bottom} in {w}×{h}");
            else if (y > top && y < bottom - 1) Assert.NotEqual(Bar, p);
        }
    }

    [Fact]
    public void Textures_no_longer_drawn_are_released_after_a_while_and_the_ones_drawn_stay()
    {
        Start(540, 960);
        var firstShot = ShotFile(window: false);
        // The panel, the picture and the list's scroll bar (its track and thumb), each at the window's scale and at the
        // screenshot's (asked at once: the window ticks on while the test reads the picture, and the keep time is short).
        Assert.Equal(8, fixture!.Ok("""{"cmd":"textures"}""")["count"]!.GetValue<int>());
        using (var first = Decode(firstShot)) Assert.True(Count(first, Yellow) > 1000);

        fixture.Ok("""{"cmd":"swap"}""");
        // Well past the keep time: what only the screenshot drew and the yellow picture go; the panel, the bar and the
        // magenta picture, drawn every frame, stay.
        fixture.Ok("""{"cmd":"advance","seconds":8}""");
        Assert.Equal(4, fixture.Ok("""{"cmd":"textures"}""")["count"]!.GetValue<int>());
        using var shot = Shot(window: true);
        Assert.True(Count(shot, Magenta) > 100, "the picture drawn now is on screen");
        Assert.True(Count(shot, Green) > 100, "the panel drawn every frame is on screen");
        Assert.Equal(0, Count(shot, Yellow));
    }

    /// <summary>
    /// Frames draw only what changed, into a back buffer kept from frame to frame: what the X server shows must
    /// still be the whole frame after a change, after a screenshot drew elsewhere, and after a resize.
    /// </summary>
    [Fact]
    public void The_screen_shows_the_whole_frame_after_partial_redraws_a_screenshot_and_a_resize()
    {
        Start(540, 960);
        var window = x.WindowOf(fixture!);
        void ShowsWhatWasDrawn(string when)
        {
            fixture!.Ok("""{"cmd":"advance","seconds":0.4}""");
            using var drawn = Shot(window: true);
            var (w, h, screen) = x.Capture(window);
            Assert.Equal((drawn.Width, drawn.Height), (w, h));
            using var rgba = drawn.Copy(SKColorType.Rgba8888);
            var px = rgba.Bytes;
            int differ = 0;
            for (int i = 0; i < screen.Length; i += 4)
                if (Math.Abs(px[i] - screen[i]) > 8 || Math.Abs(px[i + 1] - screen[i + 1]) > 8 || Math.Abs(px[i + 2] - screen[i + 2]) > 8) differ++;
            Assert.True(differ < w * h / 1000, $"{when}: {differ} of {w * h} pixels on screen differ from the frame drawn");
            Assert.True(Count(drawn, Green) > 100 && Count(drawn, Red) > 100, $"{when}: the frame has its panel and its text");
        }

        ShowsWhatWasDrawn("first frame");
        fixture!.Ok("""{"cmd":"swap"}""");
        ShowsWhatWasDrawn("after the picture changed");
        ShotFile(window: false);
        ShowsWhatWasDrawn("after a screenshot of the canvas");
        x.Run("xdotool", "windowsize", "--sync", window, "700", "900");
        ShowsWhatWasDrawn("after a resize");
    }
}
