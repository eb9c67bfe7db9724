/*
 * Checks how Korean Bible references are read and checked, how they map to the English verses
 * holding the same text, and how Diatheke output is split into verses. Parsing yields either a
 * reference or an error text, and KoreanNumbering then turns a parsed reference into one or more
 * English passages. The reference and numbering tests lean on the English chapter and verse
 * counts, which have a test of their own, so a wrong count there can show up in several places.
 */
using BibleQuiz.ContentTool.Bible;

namespace BibleQuiz.ContentTool.Tests;

public class BibleTests
{
    /// <summary>
    /// Korean verse counts are worked out from this table too, by passing it to
    /// KoreanNumbering.Verses.
    /// </summary>
    static readonly Versification English = Versification.English;

    [Theory]
    [InlineData("창 1:1")]
    [InlineData("창 1:16-19")]
    [InlineData("창 50:26")]
    [InlineData("삼상 17:49")]
    [InlineData("시 119:176")]
    [InlineData("욜 3:21")]      // three chapters, as the English numbering has them
    [InlineData("말 4:6")]
    [InlineData("요삼 1:15")]
    [InlineData("유 1:25")]
    [InlineData("롬 16:25-27")]
    [InlineData("고후 13:13")]   // the Korean blessing verse; the English calls it 13:14
    [InlineData("계 22:21")]
    public void Sound_references_are_accepted(string text)
    {
        // Turning the result back into the same text shows that book, chapter and verses were all
        // read and none was altered.
        var reference = BibleReference.Parse(text, English, out var error);
        Assert.Null(error);
        Assert.Equal(text, reference!.ToString());
    }

    /// <summary>
    /// The second value need only be part of the error. Chapter 0 gets the same answer as one too
    /// high, an en dash is not taken for a hyphen, and a chapter too big for 32 bits is reported as
    /// out of range instead of overflowing.
    /// </summary>
    public static TheoryData<string, string> BadReferences => new()
    {
        { "창세 1:1", "unknown book '창세'" },
        { "Gen 1:1", "unknown book 'Gen'" },
        { "창 51:1", "창 has 50 chapters" },
        { "창 0:1", "창 has 50 chapters" },
        { "창 50:27", "창 50 has 26 verses" },
        { "창 1:0", "창 1 has 31 verses" },
        { "창 1:30-32", "창 1 has 31 verses" },
        { "유 1:26", "유 1 has 25 verses" },
        { "고후 13:14", "고후 13 has 13 verses in the Korean numbering (the English has 14)" },
        { "창 1:19-16", "runs backwards" },
        { "창 1:3-3", "ends after it begins" },
        { "창 1:31-2:3", "runs across chapters" },
        { "마 5:3; 5", "not a reference" },
        { "마 5:3 5", "not a reference" },
        { "창 1", "not a reference" },
        { "창1:1", "not a reference" },
        { "창 1:1 ", "not a reference" },
        { "창 1:16–19", "not a reference" },
        { "창 99999999999:1", "창 has 50 chapters" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void A_bad_reference_says_what_is_wrong(string text, string message)
    {
        Assert.Null(BibleReference.Parse(text, English, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Several passages are joined with '|'. Romans 16:24-25 splits in two because the Korean verse
    /// 25 stands at 14:23 in the English, while 3 John 1:14-15 shrinks to one verse because the
    /// English 14 holds both.
    /// </summary>
    [Theory]
    [InlineData("수 2:6", "Josh 2:6")]
    [InlineData("창 1:16-19", "Gen 1:16-19")]
    [InlineData("고후 13:12", "2Cor 13:12-13")]
    [InlineData("고후 13:13", "2Cor 13:14")]
    [InlineData("고후 13:11-13", "2Cor 13:11-14")]
    [InlineData("롬 16:25-27", "Rom 14:23")]
    [InlineData("롬 16:24-25", "Rom 16:24|Rom 14:23")]
    [InlineData("요삼 1:14-15", "3John 1:14")]
    public void A_Korean_reference_reads_the_English_verses_that_hold_its_text(string korean, string keys)
    {
        var r = BibleReference.Parse(korean, English, out _)!;
        var (passages, _) = KoreanNumbering.ToEnglish(r.Book, r.Chapter, r.FirstVerse, r.LastVerse);
        Assert.Equal(keys, string.Join('|', passages.Select(p => p.Key)));
    }

    [Fact]
    public void Every_numbering_difference_lies_inside_both_numberings()
    {
        foreach (var d in KoreanNumbering.Differences)
        {
            var book = Books.FromOsis(d.Book)!;
            // InRange takes the value, then the low and high ends, so this checks both that the
            // range does not run backwards and that it ends inside the chapter.
            Assert.InRange(d.LastVerse, d.FirstVerse, KoreanNumbering.Verses(book, d.Chapter, English));
            Assert.InRange(d.EnglishLast, d.EnglishFirst, English.Verses(book, d.EnglishChapter));
        }
        // Every Korean verse of a shorter chapter still maps to English text.
        var corinthians = Books.FromKorean("고후")!;
        // Korean verses 1-13 must cover English 1-14 as one passage, so neighbouring pieces are
        // joined and not returned verse by verse.
        var all = KoreanNumbering.ToEnglish(corinthians, 13, 1, KoreanNumbering.Verses(corinthians, 13, English)).Passages;
        Assert.Equal("2Cor 13:1-14", Assert.Single(all).Key);
    }

    [Fact]
    public void The_committed_table_has_the_66_books_as_the_module_numbers_them()
    {
        Assert.Equal(66, Books.All.Count);
        Assert.Equal(1189, Books.All.Sum(English.Chapters));
        // The KJV's 31,102 verses and the two empty slots the module's numbering adds (3 John 1:15, Revelation 12:18).
        Assert.Equal(31104, Books.All.Sum(b => Enumerable.Range(1, English.Chapters(b)).Sum(c => English.Verses(b, c))));
        Assert.Equal(176, English.Verses(Books.FromOsis("Ps")!, 119));
        // A chapter past the end counts zero verses instead of throwing.
        Assert.Equal(0, English.Verses(Books.FromOsis("Gen")!, 51));
    }

    [Fact]
    public void Diatheke_output_splits_into_verses()
    {
        // The sample holds the awkward shapes: text running over several lines, an indented verse,
        // an empty verse, "4:5:" inside a verse, and a closing line with the module's name.
        const string output = "Psalms 2:12: Give sincere homage to the Son,\nfor his wrath will soon be kindled. \n\n\nA Psalm by David.\n"
            + "  Psalms 3:1: Yahweh, how my adversaries have increased!\nMany rise up against me. \nPsalms 3:2: \nPsalms 3:3: But you 4:5: are a shield\n(engWEB2015eb)\n";
        var verses = Diatheke.ParseOutput(output);
        Assert.Equal(new[] { (2, 12), (3, 1), (3, 2), (3, 3) }, verses.Select(v => (v.Chapter, v.Number)));
        // The line break inside the verse becomes one space, and the space at its end is dropped.
        Assert.Equal("Yahweh, how my adversaries have increased! Many rise up against me.", verses[1].Text);
        Assert.Equal("", verses[2].Text);
        // Neither the inner "4:5:" starts a new verse nor does the module's name stick to the last
        // one.
        Assert.Equal("But you 4:5: are a shield", verses[3].Text);

        var book = Books.FromOsis("Ps")!;
        // One count per chapter, in order: two verses in chapter 1 and one in chapter 2.
        Assert.Equal(new[] { 2, 1 }, Diatheke.CountVerses(book, [new(1, 1, ""), new(1, 2, ""), new(2, 1, "")]));
        // A gap, here verse 2 and below it chapter 2, is refused, since counting on would give a
        // table that looks right but is not.
        Assert.Throws<InvalidDataException>(() => Diatheke.CountVerses(book, [new(1, 1, ""), new(1, 3, "")]));
        Assert.Throws<InvalidDataException>(() => Diatheke.CountVerses(book, [new(1, 1, ""), new(3, 1, "")]));
    }
}
