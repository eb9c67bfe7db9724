using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BibleQuiz.App.Tests;

/// <summary>The real app in a real window under Xvfb, clicked with real pointer events.</summary>
public sealed class WindowTests : IDisposable
{
    readonly Xvfb x = new();

    public void Dispose() => x.Dispose();

    [Fact]
    public void A_real_click_on_the_letterboxed_canvas_reaches_the_button()
    {
        // 600 × 1000 is wider than the canvas's shape, so bars stand left and right.
        using var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=600", "--WindowHeight=1000"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var rect = app.FindObject("StartButton")!["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();

        var window = x.Run("xdotool", "search", "--sync", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        var info = x.Run("xwininfo", "-id", window);
        int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        int left = Field("Absolute upper-left X"), top = Field("Absolute upper-left Y"), w = Field("Width"), h = Field("Height");
        Assert.Equal((600, 1000), (w, h));

        float scale = Math.Min(w / 1080f, h / 1920f);
        float offsetX = (w - 1080 * scale) / 2, offsetY = (h - 1920 * scale) / 2;
        Assert.True(offsetX > 10, "expected bars beside the canvas");

        // A click on the bar beside the button's row reaches nothing.
        int barX = left + (int)(offsetX / 2), rowY = top + (int)(offsetY + (rect[1] + rect[3] / 2) * scale);
        x.Run("xdotool", "mousemove", "--sync", barX.ToString(CultureInfo.InvariantCulture), rowY.ToString(CultureInfo.InvariantCulture), "click", "1");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("", app.FindObject("Counter")!["text"]!.GetValue<string>());

        int cx = left + (int)(offsetX + (rect[0] + rect[2] / 2) * scale);
        x.Run("xdotool", "mousemove", "--sync", cx.ToString(CultureInfo.InvariantCulture), rowY.ToString(CultureInfo.InvariantCulture), "click", "1");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("1번 눌렀습니다", app.FindObject("Counter")!["text"]!.GetValue<string>());

        var shot = Path.Combine(app.DataDir, "start.png");
        app.Ok($$"""{"cmd":"screenshot","path":"{{shot}}"}""");
        var png = File.ReadAllBytes(shot);
        Assert.Equal((1080, 1920), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        var keep = Environment.GetEnvironmentVariable("BIBLEQUIZ_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, "start.png"), true); }

        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void Keyboard_presses_reach_the_game()
    {
        using var app = new AppProcess(["--automation", "--windowed"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        var window = x.Run("xdotool", "search", "--sync", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        x.Run("xdotool", "windowfocus", "--sync", window);
        x.Run("xdotool", "key", "--window", window, "Return");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("1번 눌렀습니다", app.FindObject("Counter")!["text"]!.GetValue<string>());
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }
}
