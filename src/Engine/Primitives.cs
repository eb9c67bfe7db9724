namespace BibleQuiz.Engine;

/// <summary>A rectangle in canvas pixels (origin top left, y down).</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;
    public bool Contains(RectF r) => r.X >= X && r.Y >= Y && r.Right <= Right && r.Bottom <= Bottom;
    /// <summary>Whether the two share area (touching edges do not).</summary>
    public bool Intersects(RectF r) => r.X < Right && X < r.Right && r.Y < Bottom && Y < r.Bottom;
    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);
    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, W - 2 * d), MathF.Max(0, H - 2 * d));
    public override string ToString() => $"({X}, {Y}, {W}, {H})";
}

/// <summary>An 8-bit RGBA colour, not premultiplied.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"bad colour '{hex}'");
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Rgba(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Darker or lighter by a factor (below 1 darkens).</summary>
    public Rgba Scale(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f), A);

    /// <summary>This colour moved towards another by a share from 0 (this) to 1 (the other); alpha kept.</summary>
    public Rgba Mix(Rgba other, float share) =>
        new(Clamp(R + (other.R - R) * share), Clamp(G + (other.G - G) * share), Clamp(B + (other.B - B) * share), A);
    static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }
