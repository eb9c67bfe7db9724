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
        var a = atlas.Get('성', 40, false);
        var b = atlas.Get('경', 40, false);
        Assert.Equal(a, atlas.Get('성', 40, false));
        Assert.NotEqual(a, atlas.Get('성', 41, false));
        Assert.NotEqual(a, atlas.Get('성', 40, true));
        Assert.Equal(4, atlas.GlyphCount);
        Assert.False(a.Source.Intersects(b.Source));
        // Ink inside, and the gap beside it left clear so filtering never reaches a neighbour.
        Assert.Contains(Enumerable.Range(0, a.Source.Width), x => atlas.Alpha(a.Page, a.Source.X + x, a.Source.Center.Y) > 200);
        Assert.All(Enumerable.Range(0, a.Source.Height), y => Assert.Equal(0, atlas.Alpha(a.Page, a.Source.Right, a.Source.Y + y)));
        Assert.Equal(Rectangle.Empty, atlas.Get(' ', 40, false).Source);
    }

    [Fact]
    public void Glyphs_fill_rows_then_pages_and_never_overlap_and_a_full_atlas_starts_over()
    {
        var atlas = Load().Atlas;
        var placed = new List<GlyphAtlas.GlyphSlot>();
        int cp = 0xAC00;
        while (atlas.PageCount < 2) placed.Add(atlas.Get(cp++, 160, false));
        var bounds = new Rectangle(0, 0, GlyphAtlas.PageSize, GlyphAtlas.PageSize);
        Assert.All(placed, s => Assert.True(bounds.Contains(s.Source), $"{s.Source} outside the page"));
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                if (placed[i].Page == placed[j].Page) Assert.False(placed[i].Source.Intersects(placed[j].Source), $"{placed[i]} and {placed[j]} overlap");

        while (atlas.Generation == 0) atlas.Get(cp++, 160, false);
        Assert.Equal(1, atlas.PageCount);
        Assert.Equal(1, atlas.GlyphCount);
    }

    [Fact]
    public void A_line_is_placed_where_the_font_library_places_it()
    {
        var fonts = Load();
        var font = fonts.Get(40, false);
        const string line = "성경 퀴즈, Ag 1-4";
        var run = fonts.Run(line, font, false);
        var expected = font.GetGlyphs(line, Vector2.Zero).Where(g => g.Bounds.Width > 0).Select(g => g.Bounds).ToList();
        Assert.Equal(expected, run.Glyphs.Select(g => g.Bounds).ToList());
        Assert.All(run.Glyphs, g => Assert.Equal(g.Bounds.Size, g.Slot.Source.Size));
        Assert.Equal(font.MeasureString(line).X, run.Width);
        Assert.Same(run.Glyphs, fonts.Run(line, font, false).Glyphs);
    }
}
