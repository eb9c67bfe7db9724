using System.Globalization;

namespace BibleQuiz.Engine;

/// <summary>Measures text in canvas pixels. The desktop host measures with the real font.</summary>
public interface ITextMeasurer
{
    float Width(string text, float size, bool bold);
    /// <summary>The same for part of a string; measurers that can, measure it without copying it out.</summary>
    float Width(ReadOnlySpan<char> text, float size, bool bold) => Width(text.ToString(), size, bold);
    /// <summary>Distinguishes measurers so cached layouts are redone when the font changes.</summary>
    int Generation { get; }
}

/// <summary>An estimate for headless runs: full-width for Hangul and CJK, narrower for Latin.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public int Generation => 0;

    public float Width(string text, float size, bool bold) => Width(text.AsSpan(), size, bold);

    public float Width(ReadOnlySpan<char> text, float size, bool bold)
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
        if (!text.Contains('\n') && size * spacing <= boxH + 0.5f && FitsOnOneLine(text, size, boxW, wrap, bold, m))
        {
            if (layout.Lines.Length != 1) layout.Lines = new string[1];
            layout.Lines[0] = text;
            layout.Set(size, spacing, fits: true);
            return layout;
        }
        float s = size;
        var lines = layout.ranges ??= new List<(int Start, int Length)>();
        bool fits;
        while (true)
        {
            if (wrap) Break(text, s, boxW, bold, m, lines);
            else Paragraphs(text, lines);
            float widest = 0;
            foreach (var (start, length) in lines) widest = MathF.Max(widest, m.Width(text.AsSpan(start, length), s, bold));
            fits = widest <= boxW + 0.5f && lines.Count * s * spacing <= boxH + 0.5f;
            if (fits || s <= minSize) break;
            s = MathF.Max(minSize, s - MathF.Max(1f, s * 0.05f));
        }
        // Strings only for the lines laid out at last; a line that is the whole text is the text itself.
        if (layout.Lines.Length != lines.Count) layout.Lines = new string[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines[i];
            var old = layout.Lines[i];
            layout.Lines[i] = start == 0 && length == text.Length ? text
                : old != null && text.AsSpan(start, length).SequenceEqual(old) ? old : text.Substring(start, length);
        }
        layout.Set(s, spacing, fits);
        return layout;
    }

    List<(int Start, int Length)>? ranges;

    // Breaking keeps a line that fits the width exactly (and drops a leading space); an unbroken line may pass the edge by half a pixel.
    static bool FitsOnOneLine(string text, float size, float boxW, bool wrap, bool bold, ITextMeasurer m)
    {
        float w = m.Width(text, size, bold);
        return wrap ? w <= boxW && !text.StartsWith(' ') : w <= boxW + 0.5f;
    }

    void Set(float s, float spacing, bool fits)
    {
        Size = s;
        LineHeight = s * spacing;
        Fits = fits;
    }

    /// <summary>The text's lines as ranges of it, split at line feeds only.</summary>
    static void Paragraphs(string text, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        for (int p = 0; ; )
        {
            int end = text.IndexOf('\n', p);
            if (end < 0) { lines.Add((p, text.Length - p)); return; }
            lines.Add((p, end - p));
            p = end + 1;
        }
    }

    /// <summary>
    /// The lines as ranges of the text. Words are joined by the single spaces between them and a line ends before
    /// the space where it breaks, so every line is one stretch of the text and is measured where it lies.
    /// </summary>
    static void Break(string text, float size, float maxW, bool bold, ITextMeasurer m, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        for (int p = 0; ; )
        {
            int paragraphEnd = text.IndexOf('\n', p);
            if (paragraphEnd < 0) paragraphEnd = text.Length;
            int lineStart = -1, lineEnd = 0; // no line yet
            for (int w = p; ; )
            {
                int wordEnd = text.IndexOf(' ', w, paragraphEnd - w);
                if (wordEnd < 0) wordEnd = paragraphEnd;
                var word = text.AsSpan(w, wordEnd - w);
                var candidate = lineStart < 0 ? word : text.AsSpan(lineStart, wordEnd - lineStart);
                if (m.Width(candidate, size, bold) <= maxW)
                {
                    if (lineStart < 0 && word.Length > 0) lineStart = w;
                    if (lineStart >= 0) lineEnd = wordEnd;
                }
                else
                {
                    if (lineStart >= 0) { lines.Add((lineStart, lineEnd - lineStart)); lineStart = -1; }
                    if (m.Width(word, size, bold) <= maxW)
                    {
                        if (word.Length > 0) (lineStart, lineEnd) = (w, wordEnd);
                    }
                    else
                    {
                        // A word wider than the box: break it between text elements.
                        for (int e = w; e < wordEnd; )
                        {
                            int len = StringInfo.GetNextTextElementLength(text.AsSpan(e, wordEnd - e));
                            if (lineStart >= 0 && m.Width(text.AsSpan(lineStart, e + len - lineStart), size, bold) > maxW)
                            {
                                lines.Add((lineStart, lineEnd - lineStart));
                                lineStart = -1;
                            }
                            if (lineStart < 0) lineStart = e;
                            lineEnd = e + len;
                            e += len;
                        }
                    }
                }
                if (wordEnd >= paragraphEnd) break;
                w = wordEnd + 1;
            }
            lines.Add(lineStart < 0 ? (p, 0) : (lineStart, lineEnd - lineStart));
            if (paragraphEnd >= text.Length) return;
            p = paragraphEnd + 1;
        }
    }
}
