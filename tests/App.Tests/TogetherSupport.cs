using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using SkiaSharp;
using ZXing;
using ZXing.Common;

namespace BibleQuiz.App.Tests;

/// <summary>What the tests of 함께 풀기 share: the three-question set, the screen's tree, the QR code's reading, phones.</summary>
static class Together
{
    /// <summary>Three questions in place of 창세기 말씀 (the setup's first choice), right in slots 2, 0, 3.</summary>
    public static readonly (string Text, string[] Answers, int Right)[] Questions =
    [
        ("첫째 문제: 다윗이 물맷돌로 이긴 사람은?", ["사울", "요나단", "골리앗", "압살롬"], 2),
        ("둘째 문제: 방주를 만든 사람은?", ["노아", "아브라함", "모세", "여호수아"], 0),
        ("셋째 문제: 사자 굴에서 살아 나온 사람은?", ["요셉", "사무엘", "엘리야", "다니엘"], 3),
    ];

    /// <summary>A content folder whose Genesis set is the three questions.</summary>
    public static string ContentFolder()
    {
        var dir = Directory.CreateTempSubdirectory("bq-together-content-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "CSV"));
        var lines = Questions.Select((q, i) => $"{q.Text},{string.Join(',', q.Answers)},{q.Right},10,삼상 17:{50 + i}");
        File.WriteAllText(Path.Combine(dir, "CSV", "Genesis.csv"), "question,answer0,answer1,answer2,answer3,right,score,ref\n" + string.Join('\n', lines));
        return dir;
    }

    public static List<JsonObject> Tree(AppProcess app) => app.Ok("""{"cmd":"tree"}""")["objects"]!.AsArray().Select(o => o!.AsObject()).ToList();

    public static string? Text(List<JsonObject> tree, string path) =>
        tree.FirstOrDefault(o => o["path"]!.GetValue<string>() == path)?["text"]?.GetValue<string>();

    public static bool Active(List<JsonObject> tree, string path) =>
        tree.FirstOrDefault(o => o["path"]!.GetValue<string>() == path)?["active"]?.GetValue<bool>() == true;

    /// <summary>Reads the screen until it says what it should; what it said last when it never does.</summary>
    public static List<JsonObject> Until(AppProcess app, Func<List<JsonObject>, bool> shows, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var tree = Tree(app);
            if (shows(tree)) return tree;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the screen never showed {what}; it shows: " +
                    string.Join(" | ", tree.Where(o => o["active"]!.GetValue<bool>() && o["text"] is { } t && t.GetValue<string>().Length > 0).Select(o => $"{o["path"]}={o["text"]}")) +
                    "\nlog:\n" + string.Join('\n', app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => l!.GetValue<string>())));
            Thread.Sleep(100);
        }
    }

    /// <summary>The text of a QR code in a PNG, read as a phone's camera would read a screen.</summary>
    public static string? ReadQr(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        var grey = new byte[bitmap.Width * bitmap.Height];
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                grey[y * bitmap.Width + x] = (byte)((c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000);
            }
        var reader = new BarcodeReaderGeneric { AutoRotate = false, Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        return reader.Decode(new RGBLuminanceSource(grey, bitmap.Width, bitmap.Height, RGBLuminanceSource.BitmapFormat.Gray8))?.Text;
    }

    /// <summary>The big screen and a phone side by side, as one picture for the record.</summary>
    public static void Beside(string screen, string phone, string output)
    {
        using var big = SKBitmap.Decode(screen);
        using var small = SKBitmap.Decode(phone);
        int h = big.Height, w = small.Width * h / small.Height;
        using var surface = SKSurface.Create(new SKImageInfo(big.Width + 40 + w, h));
        surface.Canvas.Clear(new SKColor(40, 42, 54));
        surface.Canvas.DrawBitmap(big, 0, 0);
        using var image = SKImage.FromBitmap(small);
        surface.Canvas.DrawImage(image, new SKRect(big.Width + 40, 0, big.Width + 40 + w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var data = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(output, data.ToArray());
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    public static Task Screen(IPage page, string screen) =>
        page.Locator($"body[data-screen='{screen}']").WaitForAsync(new() { Timeout = 30_000 });
}
