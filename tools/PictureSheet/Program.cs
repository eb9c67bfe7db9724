/*
 * Checks picture questions by eye: the manifest gives the stages, each stage's CSV gives the
 * picture paths, and Sheet lays them out on one bitmap that is saved as a PNG. Sheet calls Digits
 * for the number above each picture and hands back a list of the files it could not draw. Those
 * files and the unknown stage names go to the error stream and are added up, and the sheets are
 * still written. The exit code is 2 for bad usage, 1 for any problem and 0 otherwise.
 */
using System.Text.Json;
using BibleQuiz.Engine.Desktop;
using SkiaSharp;

// Usage: PictureSheet <ContentDir> <OutDir> [Stage ...]
// One PNG per picture stage with every question's picture, rasterised as the game does, labelled by number.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: PictureSheet <ContentDir> <OutDir> [Stage ...]");
    return 2;
}
var content = args[0];
var outDir = args[1];
// Left empty when no stage is named, which the filter below takes to mean every picture stage.
// Names must match the manifest's case exactly.
var only = args.Skip(2).ToHashSet(StringComparer.Ordinal);

var stages = PictureStages(content).Where(s => only.Count == 0 || only.Contains(s)).ToList();
foreach (var unknown in only.Except(stages)) Console.Error.WriteLine($"{unknown}: not a picture stage in the manifest");
Directory.CreateDirectory(outDir);
int problems = only.Except(stages).Count();
foreach (var stage in stages)
{
    var pictures = PicturePaths(content, stage);
    // An absent CSV, one without an image column and one with only a header all end here: no PNG
    // is written and the exit code is unaffected.
    if (pictures.Count == 0) { Console.WriteLine($"{stage}: no questions yet"); continue; }
    var sheet = Sheet.Draw(pictures.Select(p => Path.Combine(content, p + ".svg")).ToList(), out var missing);
    foreach (var m in missing) Console.Error.WriteLine($"{stage}: {m}");
    problems += missing.Count;
    var file = Path.Combine(outDir, stage + ".png");
    // Draw hands over ownership of the bitmap, so it is released here, before the next stage's
    // sheet is made.
    using (sheet)
    using (var data = sheet.Encode(SKEncodedImageFormat.Png, 100))
    using (var stream = File.Create(file))
        data.SaveTo(stream);
    Console.WriteLine($"{stage}: {pictures.Count} pictures -> {file}");
}
return problems > 0 ? 1 : 0;

// The manifest's picture sets of every book; the survival set is built from them and has no pictures of its own.
static IEnumerable<string> PictureStages(string content)
{
    using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "manifest.json")));
    foreach (var book in doc.RootElement.GetProperty("books").EnumerateArray())
        foreach (var set in book.GetProperty("sets").EnumerateArray())
            if (set.GetProperty("kind").GetString() == "picture" && !(set.TryGetProperty("total", out var t) && t.GetBoolean()))
                yield return set.GetProperty("name").GetString()!;
}

// Picture resource paths in question order, from the set's image column (fields never hold commas).
static List<string> PicturePaths(string content, string stage)
{
    var file = Path.Combine(content, "CSV", stage + ".csv");
    if (!File.Exists(file)) return [];
    var lines = File.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    if (lines.Length == 0) return [];
    // The column is found by its header name, so it may move without a change here.
    int image = Array.IndexOf(lines[0].Trim().Split(','), "image");
    if (image < 0) return [];
    // A row too short to have the column still yields an empty entry. Dropping it would shift the
    // numbers of all later questions; kept, it shows up as a missing picture.
    return lines.Skip(1).Select(l => l.Trim().Split(',')).Select(f => f.Length > image ? f[image] : "").ToList();
}

static class Sheet
{
    const int Columns = 5, ThumbW = 456, ThumbH = 286, Gap = 16, Label = 44;
    static readonly SKColor Paper = new(0xE4, 0xE1, 0xDA), Ink = new(0x2B, 0x2A, 0x33), Wrong = new(0xD0, 0x30, 0x30);

    /// <summary>Lays the pictures out in rows of five; a picture that is missing or unreadable is a red cross.</summary>
    public static SKBitmap Draw(IReadOnlyList<string> files, out List<string> missing)
    {
        missing = [];
        // Division rounded up, so a part-filled last row gets its space: 11 files give (11 + 4) /
        // 5 = 3 rows.
        int rows = (files.Count + Columns - 1) / Columns;
        // The leading Gap is the left or top margin; each cell then brings its own trailing one.
        // Three rows make 16 + 5 × 472 = 2376 by 16 + 3 × 346 = 1054 pixels.
        int w = Gap + Columns * (ThumbW + Gap), h = Gap + rows * (Label + ThumbH + Gap);
        var sheet = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(Paper);
        for (int i = 0; i < files.Count; i++)
        {
            // The remainder picks the column and the whole quotient the row: i = 7 is column 2 of
            // row 1, at x = 960, y = 362.
            float x = Gap + i % Columns * (ThumbW + Gap), y = Gap + i / Columns * (Label + ThumbH + Gap);
            Digits.Draw(canvas, i + 1, x + 4, y + 4, Label - 12, Ink);
            var box = new SKRect(x, y + Label, x + ThumbW, y + Label + ThumbH);
            SKBitmap? picture = null;
            if (File.Exists(files[i]))
            {
                picture = PictureRaster.RasteriseSvg(File.ReadAllBytes(files[i]), ThumbW, ThumbH);
                if (picture == null) missing.Add($"question {i + 1}: {files[i]} does not rasterise");
            }
            else missing.Add($"question {i + 1}: {files[i]} not found");
            // A picture may come back smaller than the box, so half the spare width and height
            // centres it.
            if (picture != null)
            {
                using (picture)
                using (var image = SKImage.FromBitmap(picture))
                    canvas.DrawImage(image, x + (ThumbW - picture.Width) / 2f, y + Label + (ThumbH - picture.Height) / 2f, SKSamplingOptions.Default);
            }
            else
            {
                using var cross = new SKPaint { Color = Wrong, StrokeWidth = 8, IsAntialias = true, Style = SKPaintStyle.Stroke };
                canvas.DrawRect(box, cross);
                canvas.DrawLine(box.Left, box.Top, box.Right, box.Bottom, cross);
                canvas.DrawLine(box.Right, box.Top, box.Left, box.Bottom, cross);
            }
        }
        canvas.Flush();
        return sheet;
    }
}

/// <summary>Numbers drawn as seven-segment strokes, so the sheet needs no font.</summary>
static class Digits
{
    // Segments a-g of each digit: top, top right, bottom right, bottom, bottom left, top left, middle.
    static readonly string[] Lit = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    /// <summary>
    /// The number must not be negative, since a minus sign has no entry in Lit and would index
    /// outside it.
    /// </summary>
    public static void Draw(SKCanvas canvas, int number, float x, float y, float height, SKColor color)
    {
        using var paint = new SKPaint { Color = color, StrokeWidth = height / 7, StrokeCap = SKStrokeCap.Round, IsAntialias = true, Style = SKPaintStyle.Stroke };
        // At height 32 a digit is 16 wide and the next one starts about 26.7 further on.
        float w = height / 2, advance = w + height / 3;
        foreach (var c in number.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            float l = x, r = x + w, t = y, m = y + height / 2, b = y + height;
            foreach (var s in Lit[c - '0'])
            {
                var (x0, y0, x1, y1) = s switch
                {
                    'a' => (l, t, r, t), 'b' => (r, t, r, m), 'c' => (r, m, r, b), 'd' => (l, b, r, b),
                    'e' => (l, m, l, b), 'f' => (l, t, l, m), _ => (l, m, r, m),
                };
                canvas.DrawLine(x0, y0, x1, y1, paint);
            }
            x += advance;
        }
    }
}
