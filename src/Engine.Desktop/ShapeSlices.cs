namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// A rounded panel drawn from a small texture: the corners at their own size, the straight edges and
/// the middle stretched. The texture is the same for every panel of one style, whatever its size, so
/// a new panel or a resized window rasterises nothing new. An axis too short to stretch is kept whole.
/// </summary>
public readonly record struct ShapeSlices(int TextureW, int TextureH, float Radius, SliceAxis X, SliceAxis Y)
{
    /// <summary>The slicing of a w×h panel with the given corner radius and border, in pixels.</summary>
    public static ShapeSlices For(int w, int h, float radius, float borderWidth)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        float r = Math.Max(0, Math.Min(radius, Math.Min(w, h) / 2f));
        int corner = Math.Max(1, (int)MathF.Ceiling(Math.Max(r, borderWidth)));
        var xs = Axis(w, corner);
        var ys = Axis(h, corner);
        return new ShapeSlices(xs.TextureLength, ys.TextureLength, r, xs, ys);
    }

    // The stretched band is three texels of the straight part; only the middle one is sampled, so
    // filtering never blends in the curve beside it.
    const int Band = 3;

    static SliceAxis Axis(int length, int corner)
    {
        if (length < 2 * corner + Band) return new SliceAxis(1, new Slice(0, length, 0, length), default, default);
        return new SliceAxis(3,
            new Slice(0, corner, 0, corner),
            new Slice(corner + 1, 1, corner, length - 2 * corner),
            new Slice(corner + Band, corner, length - corner, corner));
    }
}

/// <summary>The one or three spans of an axis; a value, so drawing a panel allocates nothing.</summary>
public readonly record struct SliceAxis(int Count, Slice First, Slice Second, Slice Third)
{
    /// <summary>The texels the axis takes in the panel's texture.</summary>
    public int TextureLength => Count == 1 ? First.SourceLength : Third.Source + Third.SourceLength;

    public Slice this[int i] => i switch { 0 => First, 1 => Second, 2 => Third, _ => throw new ArgumentOutOfRangeException(nameof(i)) };
}

/// <summary>One span of an axis: texels [Source, Source + SourceLength) drawn over pixels [Dest, Dest + DestLength).</summary>
public readonly record struct Slice(int Source, int SourceLength, int Dest, int DestLength);
