/*
 * Checks how text is broken into lines and shrunk to fit a box, and when a label repeats that
 * work. Most tests call TextLayout.Fit through a helper with a measurer that makes each character
 * as wide as the font size, so the expected breaks can be worked out by hand. AssertInside then
 * confirms that the result really stays within the box. The last test goes through a Label and
 * counts measurements and allocated bytes to check its caching.
 */
namespace BibleQuiz.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>Every character one em wide, so widths are easy to reason about.</summary>
    sealed class MonoMeasurer : ITextMeasurer
    {
        public int Generation { get; set; }
        /// <summary>
        /// Counts measurements, so a test can tell a cached layout from a new one.
        /// </summary>
        public int Calls;
        public float Width(string text, float size, bool bold) { Calls++; return text.Length * size; }
    }

    static readonly MonoMeasurer Mono = new();

    /// <summary>
    /// Spacing is fixed at 1, so a line is as high as the font size and n lines need n times that
    /// size.
    /// </summary>
    static TextLayout Fit(string text, float size, float min, float w, float h, bool wrap = true, ITextMeasurer? m = null) =>
        TextLayout.Fit(text, size, min, w, h, wrap, bold: false, spacing: 1f, m ?? Mono);

    static void AssertInside(TextLayout layout, float w, float h, ITextMeasurer m, bool bold = false)
    {
        Assert.True(layout.Fits);
        Assert.All(layout.Lines, l => Assert.True(m.Width(l, layout.Size, bold) <= w, $"'{l}' is wider than {w}"));
        Assert.True(layout.Lines.Length * layout.LineHeight <= h);
    }

    [Fact]
    public void Lines_break_at_spaces()
    {
        // At size 10 "aa bb" is 50 wide and fits in 55, while "aa bb cc" would be 80.
        var layout = Fit("aa bb cc dd", 10, 10, 55, 100);

        Assert.Equal(["aa bb", "cc dd"], layout.Lines);
        Assert.Equal(10, layout.Size);
        AssertInside(layout, 55, 100, Mono);
    }

    [Fact]
    public void Newlines_start_new_lines()
    {
        Assert.Equal(["ab", "cd ef"], Fit("ab\ncd ef", 10, 10, 100, 100).Lines);
        // Turning wrapping off stops breaks at spaces only; a newline in the text still counts.
        Assert.Equal(["ab", "cd ef"], Fit("ab\ncd ef", 10, 10, 100, 100, wrap: false).Lines);
    }

    [Fact]
    public void A_Korean_word_wider_than_the_box_breaks_between_syllables()
    {
        // Four characters fit on a line. "예수 그" would fill one exactly, yet the long word starts
        // on a fresh line and is cut there into four and four syllables.
        var layout = Fit("예수 그리스도의계보라 아멘", 10, 10, 40, 100);

        Assert.Equal(["예수", "그리스도", "의계보라", "아멘"], layout.Lines);
        AssertInside(layout, 40, 100, Mono);
        Assert.Equal("예수그리스도의계보라아멘", string.Concat(layout.Lines));
    }

    [Fact]
    public void The_rest_of_a_broken_word_shares_its_line_with_the_next_word()
    {
        // The remainder "ef" plus a space and "g" is four characters, exactly 40 wide.
        Assert.Equal(["abcd", "ef g"], Fit("abcdef g", 10, 10, 40, 100).Lines);
    }

    [Fact]
    public void Text_shrinks_to_fit_the_box_height_but_not_below_the_minimum()
    {
        // At size 10, three lines of "aaaa" need 30 px of height; the box has 20, and holds them as two lines at 8 or less.
        var layout = Fit("aaaa aaaa aaaa", 10, 5, 80, 20);

        Assert.True(layout.Size < 10 && layout.Size >= 5, $"size {layout.Size}");
        AssertInside(layout, 80, 20, Mono);
        Assert.Equal(layout.Size, layout.LineHeight);
    }

    [Fact]
    public void Fits_is_false_when_even_the_minimum_size_overflows()
    {
        // Fourteen syllables at size 20 go five to a line, which makes three lines and 60 of
        // height where 30 is allowed. The layout is still returned, at the minimum size.
        var layout = Fit("가나다라마바사아자차카타파하", 40, 20, 100, 30);

        Assert.False(layout.Fits);
        Assert.Equal(20, layout.Size);
    }

    [Fact]
    public void A_minimum_above_the_size_means_no_shrinking()
    {
        // The text would need 30 of height at size 10, so it overflows; the minimum of 50 must
        // neither enlarge it nor allow it to shrink.
        var layout = Fit("aaaa aaaa aaaa", 10, 50, 80, 20);
        Assert.Equal(10, layout.Size);
        Assert.False(layout.Fits);
    }

    [Fact]
    public void Without_wrapping_a_long_line_shrinks_instead()
    {
        // Ten characters are 100 wide at size 10, so the size has to come down to 5 or less, which
        // the minimum of 4 permits.
        var layout = Fit("abcdefghij", 10, 4, 50, 100, wrap: false);
        Assert.Equal(["abcdefghij"], layout.Lines);
        AssertInside(layout, 50, 100, Mono);
    }

    [Theory]
    [InlineData("태초에 하나님이 천지를 창조하시니라 땅이 혼돈하고 공허하며 흑암이 깊음 위에 있고 하나님의 영은 수면 위에 운행하시니라", 300, 200)]
    [InlineData("In the beginning God created the heaven and the earth.", 250, 120)]
    [InlineData("아브라함과다윗의자손예수그리스도의계보라", 200, 300)]
    public void No_line_is_wider_than_the_box_when_the_text_fits(string text, float w, float h)
    {
        var m = new ApproxTextMeasurer();
        var layout = TextLayout.Fit(text, 48, 12, w, h, wrap: true, bold: true, spacing: 1.25f, m);

        AssertInside(layout, w, h, m, bold: true);
        // Spaces at a break are not kept in the lines, so both sides are compared without spaces;
        // this shows that no letter was lost, repeated or moved.
        Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Lines).Replace(" ", ""));
    }

    [Fact]
    public void A_label_lays_out_again_only_when_text_box_or_measurer_changes_and_a_single_line_costs_nothing()
    {
        using var host = Fx.Loaded();
        // Equal size and minimum rule out shrinking, so only the line breaks can change below.
        var label = host.Engine.Current.Add("l", new RectF(0, 0, 100, 100)).Add(new Label { Text = "aa bb", FontSize = 10, MinFontSize = 10 });
        var m = new MonoMeasurer();

        var first = label.Layout(m);
        Assert.Equal(["aa bb"], first.Lines);
        int widths = m.Calls;
        label.Layout(m);
        Assert.Equal(widths, m.Calls); // cached: nothing measured

        label.Text = "aaaa bbbb";
        Assert.Equal(["aaaa bbbb"], label.Layout(m).Lines);
        label.Object.Rect = new RectF(0, 0, 50, 100);
        Assert.Equal(["aaaa", "bbbb"], label.Layout(m).Lines);
        label.Object.Rect = new RectF(0, 0, 100, 100);
        widths = m.Calls;
        m.Generation++;
        label.Layout(m);
        Assert.True(m.Calls > widths, "a new measurer lays the text out again");

        // A countdown rewrites its one line every frame: laying it out again allocates nothing.
        var texts = Enumerable.Range(0, 50).Select(i => $"남은 {i}").ToArray();
        // One layout before the count starts keeps first-time allocations out of it; the strings
        // themselves were made above.
        label.Text = texts[0];
        label.Layout(m);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in texts) { label.Text = t; label.Layout(m); }
        // The limit is 49 bytes for 50 texts. An object takes more than one byte, so even one
        // allocation per text would go over it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, texts.Length - 1); // nothing per line
        Assert.Equal([texts[^1]], label.Layout(m).Lines);
    }
}
