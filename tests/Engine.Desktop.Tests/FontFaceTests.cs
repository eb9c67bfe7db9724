/*
 * Checks FontFace against the font library's own StbTrueType loader, which reads the same file
 * into memory and serves as the reference. For the regular face, and the bold one if it is found,
 * a mixed Korean and Latin text is walked glyph by glyph at seven sizes, and metrics, glyph ids,
 * kerning and pixels must be equal. The other tests cover refusal: content that is no font fails
 * in the constructor, and a buffer too small for the requested box fails in Rasterise.
 */
using BibleQuiz.Engine.Desktop;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace BibleQuiz.Engine.Desktop.Tests;

public sealed class FontFaceTests
{
    static string Font() => FontLocator.Find(null, "/nonexistent") ?? throw new InvalidOperationException("the tests need a Korean font (fonts-nanum)");

    /// <summary>
    /// The mapped face measures, kerns and rasterises exactly as the font library's rasteriser did over the read
    /// file, so lines keep their widths and breaks and the screens their pixels.
    /// </summary>
    [Fact]
    public void The_mapped_face_measures_and_draws_as_the_font_library_did()
    {
        foreach (var path in new[] { Font(), FontLocator.BoldBeside(Font()) }.OfType<string>())
        {
            using var face = new FontFace(path);
            var reference = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(path));
            var text = "성경 퀴즈 창세기 1장 A to Z: 하나님이 천지를 창조하시니라. 정답! 0123456789 AV To Wa ‘’,.?";
            var ids = new List<int>();
            foreach (int size in new[] { 9, 14, 22, 31, 40, 57, 88 })
            {
                reference.GetMetricsForSize(size, out int ascent, out int descent, out int lineHeight);
                Assert.Equal((ascent, descent, lineHeight), face.Metrics(size));
                // Kerning belongs to a pair at one size, so the chain starts afresh for each size.
                int? previous = null;
                foreach (var rune in text.EnumerateRunes())
                {
                    var id = face.GlyphId(rune.Value);
                    Assert.Equal(reference.GetGlyphId(rune.Value), id);
                    // A character the font lacks has no id on either side; it is skipped and
                    // previous stays at the last glyph found.
                    if (id is not { } glyph) continue;
                    reference.GetGlyphMetrics(glyph, size, out int advance, out int x0, out int y0, out int x1, out int y1);
                    Assert.Equal((advance, x0, y0, x1, y1), face.GlyphMetrics(glyph, size));
                    if (previous is { } p) Assert.Equal(reference.GetGlyphKernAdvance(p, glyph, size), face.Kerning(p, glyph, size));
                    previous = glyph;
                    int w = x1 - x0, h = y1 - y0;
                    // A space has an advance but no box. It is left only after its metrics and
                    // kerning were compared and it became previous.
                    if (w <= 0 || h <= 0) continue;
                    var expected = new byte[w * h];
                    var actual = new byte[w * h];
                    reference.RasterizeGlyphBitmap(glyph, size, expected, 0, w, h, w);
                    face.Rasterise(glyph, size, actual, w, h, w);
                    Assert.Equal(expected, actual);
                    ids.Add(glyph);
                }
            }
            // Guards against an empty pass: a font lacking most of the text would skip nearly all
            // comparisons. Distinct is needed because each glyph is added once per size.
            Assert.True(ids.Distinct().Count() > 30, "the text should reach many glyphs");
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a font at all, just text")]
    public void A_file_that_is_not_a_font_is_refused_when_it_is_opened(string content)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, content);
            Assert.Throws<InvalidDataException>(() => new FontFace(path));
            Assert.NotNull(FontCheck.Problem(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_box_larger_than_its_buffer_is_refused()
    {
        using var face = new FontFace(Font());
        var glyph = face.GlyphId('성')!.Value;
        // An 8 by 8 box with a stride of 8 needs 64 bytes and the buffer has 10, so the call must
        // throw instead of writing past the end.
        Assert.Throws<ArgumentException>(() => face.Rasterise(glyph, 40, new byte[10], 8, 8, 8));
    }
}
