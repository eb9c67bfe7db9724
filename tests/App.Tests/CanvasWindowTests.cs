using System.Globalization;
using SkiaSharp;

namespace BibleQuiz.App.Tests;

/// <summary>The two canvases in real windows: which one a window's shape gets, how little of a wide screen is bars, and a running quiz laid out again when the window turns.</summary>
public sealed class CanvasWindowTests : IDisposable
{
    readonly Xvfb x = new(3840, 2160);
    readonly string dir = Directory.CreateTempSubdirectory("bq-canvas-").FullName;

    public void Dispose()
    {
        x.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static readonly SKColor Bar = new(24, 26, 38);

    /// <summary>The share of the window's middle row that is bar, read from the window's own screenshot.</summary>
    double BarShare(AppProcess app, int w, int h)
    {
        var path = Path.Combine(dir, $"{w}x{h}.png");
        app.Ok($$"""{"cmd":"screenshot","path":"{{path}}","window":true}""");
        using var shot = SKBitmap.Decode(path);
        Assert.Equal((w, h), (shot.Width, shot.Height));
        int bars = 0;
        for (int col = 0; col < w; col++)
            if (shot.GetPixel(col, h / 2) == Bar) bars++;
        return (double)bars / w;
    }

    [Theory]
    [InlineData(1280, 720, "landscape", 0.05)]
    [InlineData(1600, 900, "landscape", 0.05)]
    [InlineData(1920, 1080, "landscape", 0.05)]
    [InlineData(1920, 1200, "landscape", 0.05)]
    [InlineData(3840, 2160, "landscape", 0.05)]
    [InlineData(2560, 1080, "landscape", 0.25)]
    [InlineData(540, 960, "portrait", 1.0)]
    [InlineData(1080, 1920, "portrait", 1.0)]
    public void A_window_gets_the_canvas_of_its_shape_and_wide_ones_are_almost_all_game(int w, int h, string canvas, double most)
    {
        using var app = new AppProcess(["--automation", "--windowed", $"--WindowWidth={w}", $"--WindowHeight={h}"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        Assert.Equal(canvas, app.Ok("""{"cmd":"canvas"}""")["orientation"]!.GetValue<string>());
        double share = BarShare(app, w, h);
        Assert.True(share <= most, $"bars take {share:P1} of {w} × {h}");
        // What the README's table says, as measured.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"canvas {w}x{h}: {canvas}, bars {share:P1} of the width"));
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    static string Text(AppProcess app, string path) => app.FindObject(path)!["text"]!.GetValue<string>();

    static double Seconds(string time) => double.Parse(time.Replace("남은 시간: ", ""), CultureInfo.CurrentCulture);

    [Theory]
    [InlineData("Ruth01QuizScene", 59.0)]
    [InlineData("DalmoraqQuizScene", 10.0)]
    public void A_running_quiz_turned_wide_and_back_keeps_its_question_time_score_and_combo_and_takes_clicks_where_it_draws(string scene, double limit)
    {
        using var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=600", "--WindowHeight=1000", "--scene", scene], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.8}""");
        var window = x.WindowOf(app);
        Assert.Equal("portrait", app.Ok("""{"cmd":"canvas"}""")["orientation"]!.GetValue<string>());
        // One answer given by a real click, then the clock stopped so the figures can be compared across the turn.
        var question = Text(app, "QuestionPanel/Question");
        x.Click(x.ScreenPoint(window, app, "Answer1"));
        app.Ok("""{"cmd":"advance","seconds":1.3}""");
        Assert.NotEqual(question, Text(app, "QuestionPanel/Question"));
        app.Ok("""{"cmd":"timescale","set":0}""");
        var before = (Text(app, "QuestionPanel/Question"), Text(app, "Time"), Text(app, "Score"), Text(app, "Combo"), Text(app, "Counter"));
        Assert.True(Seconds(before.Item2) < limit, before.Item2); // the new question's clock has run

        foreach (var (w, h, canvas) in new[] { (1600, 900, "landscape"), (600, 1000, "portrait") })
        {
            x.Run("xdotool", "windowsize", "--sync", window, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
            app.Ok("""{"cmd":"advance","seconds":0.5}""");
            Assert.Equal(canvas, app.Ok("""{"cmd":"canvas"}""")["orientation"]!.GetValue<string>());
            Assert.Equal(scene, app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
            Assert.Equal(before, (Text(app, "QuestionPanel/Question"), Text(app, "Time"), Text(app, "Score"), Text(app, "Combo"), Text(app, "Counter")));
        }

        // On the wide canvas a real click on an answer lands on the button drawn there: the question is judged.
        x.Run("xdotool", "windowsize", "--sync", window, "1600", "900");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        app.Ok("""{"cmd":"timescale","set":1}""");
        x.Click(x.ScreenPoint(window, app, "Answer2"));
        app.Ok("""{"cmd":"advance","seconds":0.2}""");
        bool judged = new[] { "CorrectImage", "WrongImage" }.Any(p => app.FindObject(p)!["active"]!.GetValue<bool>());
        Assert.True(judged, "the click on the second answer was not taken");
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}
