using System.Buffers.Binary;
using BibleQuiz.Engine.Desktop;
using SkiaSharp;

// Usage: IconTool <Icon.svg> <OutDir>
// Draws the game's icon at the sizes desktops ask for: <OutDir>/BibleQuiz.ico (PNG frames of 16, 32, 48 and 256
// pixels, for the Windows executable), <OutDir>/hicolor/NxN/apps/biblequiz.png (for the Linux menu entry) and
// <OutDir>/WindowIcon.rgba (the window's icon, which src/App keeps: copy it there when the SVG changes).
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconTool <Icon.svg> <OutDir>");
    return 2;
}
var svg = File.ReadAllBytes(args[0]);
var outDir = args[1];
int[] icoSizes = [16, 32, 48, 256];
int[] menuSizes = [16, 24, 32, 48, 64, 128, 256];

var pngs = new Dictionary<int, byte[]>();
foreach (var size in icoSizes.Union(menuSizes))
{
    using var bitmap = PictureRaster.RasteriseSvg(svg, size, size);
    if (bitmap == null || bitmap.Width != size || bitmap.Height != size)
    {
        Console.Error.WriteLine($"{args[0]}: does not draw as a square picture at {size} pixels");
        return 1;
    }
    // The encoder turns the rasteriser's premultiplied pixels into the straight alpha PNG keeps.
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    pngs[size] = data.ToArray();
}

foreach (var size in menuSizes)
{
    var dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "biblequiz.png"), pngs[size]);
}
File.WriteAllBytes(Path.Combine(outDir, "BibleQuiz.ico"), Ico(icoSizes.Select(s => (s, pngs[s])).ToList()));
File.WriteAllBytes(Path.Combine(outDir, "WindowIcon.rgba"), PictureRaster.WindowIcon(svg)!);
Console.WriteLine($"{outDir}: BibleQuiz.ico ({string.Join(", ", icoSizes)}), hicolor ({string.Join(", ", menuSizes)}) and WindowIcon.rgba");
return 0;

// An icon file whose frames are PNG images, which Windows reads since Vista: a header, one entry a frame, the images.
static byte[] Ico(List<(int size, byte[] png)> frames)
{
    const int header = 6, entry = 16;
    var ico = new byte[header + entry * frames.Count + frames.Sum(f => f.png.Length)];
    BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1); // an icon, not a cursor
    BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), (ushort)frames.Count);
    int at = header + entry * frames.Count;
    for (int i = 0; i < frames.Count; i++)
    {
        var (size, png) = frames[i];
        var e = ico.AsSpan(header + i * entry);
        e[0] = e[1] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
        BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
        BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits a pixel
        BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)at);
        png.CopyTo(ico, at);
        at += png.Length;
    }
    return ico;
}
