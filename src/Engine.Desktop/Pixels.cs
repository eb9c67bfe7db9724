namespace BibleQuiz.Engine.Desktop;

/// <summary>A picture in memory ready for a texture: rows of premultiplied RGBA, top row first.</summary>
public sealed class Pixels
{
    public Pixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not {width}×{height} pixels");
        (Width, Height, Rgba) = (width, height, rgba);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The premultiplied colour of one pixel.</summary>
    public Rgba At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
