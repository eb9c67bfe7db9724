/*
 * Tests how Fonts and its GlyphAtlas turn text into placed glyphs. The atlas tests ask for single
 * glyphs and check caching, spacing, page filling and the restart when the atlas is full. The line
 * tests go through Fonts.Run, comparing its width with the measured one, its glyph positions with
 * the baseline, and its memory use with zero. Each test loads its own Fonts, since glyph counts,
 * pages and generation build up with use.
 */
using BibleQuiz.Engine.Desktop;
using Microsoft.Xna.Framework;

namespace BibleQuiz.Engine.Desktop.Tests;

public sealed class GlyphAtlasTests
{
    static Fonts Load()
    {
        var font = FontLocator.Find(null, "/nonexistent") ?? throw new InvalidOperationException("the tests need a Korean font (fonts-nanum)");
        return new Fonts(font, FontLocator.BoldBeside(font));
    }

    [Fact]
    public void A_glyph_is_rasterised_once_into_its_own_rectangle()
    {
        var atlas = Load().Atlas;
        // Size and weight are part of a glyph's identity: the calls below ask for 성 at 40, 경 at
        // 40, 성 at 41 and bold 성 at 40, which makes four entries, while the repeated 성 at 40 adds
        // none.
        var a = atlas.Get('성', 40, false);
        var b = atlas.Get('경', 40, false);
        Assert.Equal(a, atlas.Get('성', 40, false));
        Assert.NotEqual(a, atlas.Get('성', 41, false));
        Assert.NotEqual(a, atlas.Get('성', 40, true));
        Assert.Equal(4, atlas.GlyphCount);
        Assert.False(a.Source.Intersects(b.Source));
        // Ink inside, and the gap beside it left clear so filtering never reaches a neighbour.
        Assert.Contains(Enumerable.Range(0, a.Source.Width), x => atlas.Alpha(a.Page, a.Source.X + x, a.Source.Center.Y) > 200);
        // Source.Right is the first column outside the rectangle, so this reads the gap and not
        // the glyph's last column.
        Assert.All(Enumerable.Range(0, a.Source.Height), y => Assert.Equal(0, atlas.Alpha(a.Page, a.Source.Right, a.Source.Y + y)));
        Assert.Equal(Rectangle.Empty, atlas.Get(' ', 40, false).Source);
    }

    [Fact]
    public void Glyphs_fill_rows_then_pages_and_never_overlap_and_a_full_atlas_starts_over()
    {
        var atlas = Load().Atlas;
        var placed = new List<GlyphAtlas.GlyphSlot>();
        // Counting up from the first Hangul syllable makes every request a new glyph, so the atlas
        // must keep filling.
        int cp = 0xAC00;
        while (atlas.PageCount < 2) placed.Add(atlas.Get(cp++, 160, false));
        var bounds = new Rectangle(0, 0, GlyphAtlas.PageSize, GlyphAtlas.PageSize);
        Assert.All(placed, s => Assert.True(bounds.Contains(s.Source), $"{s.Source} outside the page"));
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                if (placed[i].Page == placed[j].Page) Assert.False(placed[i].Source.Intersects(placed[j].Source), $"{placed[i]} and {placed[j]} overlap");

        while (atlas.Generation == 0) atlas.Get(cp++, 160, false);
        // The glyph that found no room is the one placed after the restart, so exactly one page
        // and one glyph remain.
        Assert.Equal(1, atlas.PageCount);
        Assert.Equal(1, atlas.GlyphCount);
    }

    [Fact]
    public void A_line_is_drawn_as_wide_as_the_layout_measured_it_and_sits_on_one_baseline()
    {
        var fonts = Load();
        var font = fonts.Get(40, false);
        const string line = "성경 퀴즈, Ag 1-4";
        var run = fonts.Run(line, font);
        Assert.Equal(fonts.Width(line, 40, false), run.Width);
        // Spaces widen the run but place no glyph, so indexes into Glyphs skip them: 성경퀴즈 and the
        // comma take 0 to 4, 'A' is 5 and 'g' is 6.
        Assert.Equal(line.Count(c => c != ' '), run.Count);
        var glyphs = run.Glyphs.ToArray();
        Assert.All(glyphs, g => Assert.Equal(g.Bounds.Size, g.Slot.Source.Size));
        for (int i = 1; i < glyphs.Length; i++) Assert.True(glyphs[i].Bounds.X > glyphs[i - 1].Bounds.X, $"glyph {i} is not right of the one before");
        // On one baseline, the font's ascent below the line's top: 'A' rests on it, 'g' hangs below it.
        var (a, g) = (glyphs[5].Bounds, glyphs[6].Bounds);
        Assert.InRange(a.Bottom, font.Ascent, font.Ascent + 3); // the rasteriser's box has a little room for smoothing
        Assert.True(g.Bottom > font.Ascent + 3, $"g ends at {g.Bottom}, the baseline is at {font.Ascent}");
        Assert.True(run.Width > glyphs[^1].Bounds.Right - 2);
    }

    [Fact]
    public void Lines_placed_again_cost_nothing_and_a_line_let_go_from_the_ring_is_placed_the_same_again()
    {
        var fonts = Load();
        var font = fonts.Get(32, true);
        // ToArray copies the glyphs out, because the ring's buffers are reused by the lines placed
        // later.
        var first = fonts.Run("남은 시간: 58.23", font).Glyphs.ToArray();
        // The strings are built beforehand so that formatting is not counted as allocation. They
        // run from 0.00 to 29.99, all different, and none equals the 58.23 line.
        var lines = Enumerable.Range(0, 3000).Select(i => $"남은 시간: {i / 100.0:F2}").ToArray();
        // Returns the bytes this thread allocated while placing count lines, either the line at
        // from repeatedly or successive ones.
        long Place(int from, int count, bool sameLine)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = from; i < from + count; i++) fonts.Run(sameLine ? lines[from] : lines[i], font);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Each pattern once unmeasured (so compiling the loop is not counted), then measured: less than a byte a call.
        Place(0, 1000, sameLine: true);
        Assert.InRange(Place(0, 1000, sameLine: true), 0, 999);
        Place(0, 1000, sameLine: false);
        Assert.InRange(Place(1000, 1000, sameLine: false), 0, 999); // new lines reuse the ring's buffers
        Assert.Equal(first, fonts.Run("남은 시간: 58.23", font).Glyphs.ToArray());
    }
}
