using System.Globalization;
using System.Text;

namespace BibleQuiz.Engine;

/// <summary>Measures text in canvas pixels. The desktop host measures with the real font.</summary>
public interface ITextMeasurer
{
    float Width(string text, float size, bool bold);
    /// <summary>Distinguishes measurers so cached layouts are redone when the font changes.</summary>
    int Generation { get; }
}

/// <summary>An estimate for headless runs: full-width for Hangul and CJK, narrower for Latin.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public int Generation => 0;

    public float Width(string text, float size, bool bold)
    {
        float w = 0;
        foreach (var ch in text) w += CharWidth(ch);
        return w * size * (bold ? 1.04f : 1f);
    }

    static float CharWidth(char c) => c switch
    {
        ' ' => 0.3f,
        >= '\u1100' and <= '\u11FF' or >= '\u3000' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7A3' or >= '\uFF00' and <= '\uFFEF' => 0.95f,
        >= 'A' and <= 'Z' or 'm' or 'w' or 'M' or 'W' => 0.7f,
        _ => 0.55f,
    };
}

/// <summary>Text broken into lines at a size that fits the box.</summary>
public sealed class TextLayout
{
    public string[] Lines { get; private set; } = [];
    public float Size { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>False when even the smallest size leaves text outside the box.</summary>
    public bool Fits { get; private set; }

    string text = "";
    float size, minSize, boxW, boxH, spacing;
    bool wrap, bold;
    int generation;
    ITextMeasurer? measurer;

    internal bool Matches(string t, float s, float min, float w, float h, bool wr, bool b, float sp, ITextMeasurer m) =>
        ReferenceEquals(m, measurer) && m.Generation == generation && t == text && s == size && min == minSize &&
        w == boxW && h == boxH && wr == wrap && b == bold && sp == spacing;

    /// <summary>
    /// Lays the text out at the largest size from <paramref name="size"/> down to <paramref name="minSize"/>
    /// at which every line fits the box's width and all lines its height. Lines break at spaces, and
    /// inside a word only when the word alone is wider than the box (Korean may break between syllables).
    /// </summary>
    public static TextLayout Fit(string text, float size, float minSize, float boxW, float boxH, bool wrap, bool bold, float spacing, ITextMeasurer m) =>
        Fit(text, size, minSize, boxW, boxH, wrap, bold, spacing, m, null);

    /// <summary>
    /// The same; a line that fits whole at the full size is laid into <paramref name="reuse"/> when given, so a
    /// label rewritten every frame (a countdown) lays out without allocating.
    /// </summary>
    internal static TextLayout Fit(string text, float size, float minSize, float boxW, float boxH, bool wrap, bool bold, float spacing, ITextMeasurer m, TextLayout? reuse)
    {
        minSize = MathF.Min(minSize, size);
        var layout = reuse ?? new TextLayout();
        layout.text = text; layout.size = size; layout.minSize = minSize; layout.boxW = boxW; layout.boxH = boxH;
        layout.wrap = wrap; layout.bold = bold; layout.spacing = spacing; layout.measurer = m; layout.generation = m.Generation;
        // The common case: one line that fits at the asked size, laid out as breaking it would.
        if (!text.Contains('\n') && !text.StartsWith(' ') && size * spacing <= boxH + 0.5f && m.Width(text, size, bold) <= boxW + 0.5f)
        {
            if (layout.Lines.Length != 1) layout.Lines = new string[1];
            layout.Lines[0] = text;
            layout.Set(size, spacing, fits: true);
            return layout;
        }
        float s = size;
        string[] lines;
        bool fits;
        while (true)
        {
            lines = wrap ? Break(text, s, boxW, bold, m) : text.Split('\n');
            float widest = 0;
            foreach (var l in lines) widest = MathF.Max(widest, m.Width(l, s, bold));
            fits = widest <= boxW + 0.5f && lines.Length * s * spacing <= boxH + 0.5f;
            if (fits || s <= minSize) break;
            s = MathF.Max(minSize, s - MathF.Max(1f, s * 0.05f));
        }
        layout.Lines = lines;
        layout.Set(s, spacing, fits);
        return layout;
    }

    void Set(float s, float spacing, bool fits)
    {
        Size = s;
        LineHeight = s * spacing;
        Fits = fits;
    }

    static string[] Break(string text, float size, float maxW, bool bold, ITextMeasurer m)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (m.Width(candidate, size, bold) <= maxW) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Add(line.ToString()); line.Clear(); }
                if (m.Width(word, size, bold) <= maxW) { line.Append(word); continue; }
                // A word wider than the box: break it between text elements.
                var e = StringInfo.GetTextElementEnumerator(word);
                while (e.MoveNext())
                {
                    var piece = e.GetTextElement();
                    if (line.Length > 0 && m.Width(line + piece, size, bold) > maxW) { result.Add(line.ToString()); line.Clear(); }
                    line.Append(piece);
                }
            }
            result.Add(line.ToString());
        }
        return result.ToArray();
    }
}
