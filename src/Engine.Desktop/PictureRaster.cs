using SkiaSharp;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Pictures decoded and rasterised with Skia (and SVGs read with the SVG library). Everything that needs the
/// picture libraries is here, so they load with the first picture rather than with the first screen.
/// </summary>
public static class PictureRaster
{
    /// <summary>The picture as texture pixels: a PNG at its own size, an SVG fitted to w×h; null when it cannot be read.</summary>
    public static Pixels? Decode(byte[] data, TextureKind kind, int w, int h)
    {
        using var bitmap = kind == TextureKind.Png ? DecodePng(data) : RasteriseSvg(data, w, h);
        return bitmap == null ? null : new Pixels(bitmap.Width, bitmap.Height, bitmap.Bytes);
    }

    /// <summary>The side of the window's icon, in pixels.</summary>
    public const int WindowIconSide = 64;

    /// <summary>The window's icon drawn from the game's SVG icon, as the host sets it; null when the SVG does not draw as a square.</summary>
    public static byte[]? WindowIcon(byte[] svg)
    {
        using var bitmap = RasteriseSvg(svg, WindowIconSide, WindowIconSide);
        return bitmap is { Width: WindowIconSide, Height: WindowIconSide } ? StraightRgba(bitmap) : null;
    }

    /// <summary>The bitmap's pixels with straight alpha, as window systems and image files want them.</summary>
    public static byte[] StraightRgba(SKBitmap bitmap)
    {
        var px = bitmap.Bytes;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, px[i + c] * 255 / a);
        }
        return px;
    }

    /// <summary>Loads the native picture library and draws one small shape, so a later first picture does not pay for it.</summary>
    public static void WarmUp()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawRoundRect(new SKRect(0, 0, 8, 8), 3, 3, paint);
    }

    static SKBitmap? DecodePng(byte[] data)
    {
        using var decoded = SKBitmap.Decode(data);
        if (decoded == null) return null;
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        if (!decoded.CopyTo(bitmap, SKColorType.Rgba8888)) { bitmap.Dispose(); return null; }
        return bitmap;
    }

    /// <summary>Draws the SVG scaled to fit the pixel box, keeping its proportions, centred.</summary>
    public static SKBitmap? RasteriseSvg(byte[] data, int w, int h)
    {
        using var svg = new Svg.Skia.SKSvg();
        using var stream = new MemoryStream(data);
        SKPicture? picture;
        // A picture the SVG library cannot read draws as nothing; it must not take the frame down.
        try { picture = svg.Load(stream); }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException or InvalidOperationException or ArgumentException or NullReferenceException) { return null; }
        if (picture == null) return null;
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) return null;
        float s = Math.Min(w / bounds.Width, h / bounds.Height);
        int bw = Math.Max(1, (int)Math.Round(bounds.Width * s)), bh = Math.Max(1, (int)Math.Round(bounds.Height * s));
        var bitmap = new SKBitmap(new SKImageInfo(bw, bh, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(s);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }
}
