using BibleQuiz.ContentTool.Bible;

namespace BibleQuiz.ContentTool.Tests;

public class ReviewTests
{
    [Fact]
    public void Each_question_shows_its_answers_the_right_one_and_the_English_verses_of_its_reference()
    {
        // One question for each path: a verse numbered differently in English, a range with an
        // empty verse, and a reference past the end of its chapter.
        const string text = ContentFixture.TextHeader
            + "\n축복에서 성령의 무엇이 함께 있기를 빌었나요?,교통하심,능력,위로하심,은사,0,10,고후 13:13"
            + "\n에티오피아 내시는?,세례,떡,잔,옷,3,10,행 8:36-37"
            + "\n틀린 곳은?,a,b,c,d,1,10,창 50:27";
        // The keys asked for prove that 13:13 was turned into 13:14 before the lookup, and that
        // the faulty reference never reached it.
        var asked = new List<string>();
        IReadOnlyList<Verse> Read(string key)
        {
            asked.Add(key);
            return key switch
            {
                "2Cor 13:14" => [new(13, 14, "The grace of the Lord Jesus Christ... be with you all.")],
                "Acts 8:36-37" => [new(8, 36, "Behold, here is water."), new(8, 37, "")],
                _ => throw new InvalidOperationException(key),
            };
        }
        var output = new StringWriter();

        Review.Print("CSV/S.csv", SetKind.Text, text, Read, "engWEB2015eb", output);

        Assert.Equal(new[] { "2Cor 13:14", "Acts 8:36-37" }, asked);
        // Carriage returns are dropped so that the comparison with whole lines holds on each
        // platform.
        var lines = output.ToString().Replace("\r", "").Split('\n');
        Assert.Contains("1. (line 2) 축복에서 성령의 무엇이 함께 있기를 빌었나요?  [고후 13:13]", lines);
        Assert.Contains("   * 0 교통하심", lines);
        Assert.Contains("     1 능력", lines);
        Assert.Contains("   (Korean and English numbering differ here: the Korean 13:13 is the English 13:14)", lines);
        Assert.Contains("   2Cor 13:14  The grace of the Lord Jesus Christ... be with you all.", lines);
        Assert.Contains("   * 3 옷", lines);
        Assert.Contains("   Acts 8:37  (no text at this verse in this translation)", lines);
        Assert.Contains("   ! reference '창 50:27': 창 50 has 26 verses", lines);
    }

    [Theory]
    [InlineData("/no/such/diatheke", Diatheke.Module)]
    [InlineData("diatheke", "NoSuchModule")]
    public void Without_the_Bible_text_review_says_how_to_install_it_and_exits_2(string program, string module)
    {
        using var content = new ContentFixture(("S", "text"));
        var errors = new StringWriter();
        // Either the program or the module is missing, and both must lead to the same advice. The
        // listing is discarded because only the error text matters.
        int code = Review.Run(content.Root, ["S"], new Diatheke(program, module), TextWriter.Null, errors);
        Assert.Equal(2, code);
        Assert.Contains("apt-get install sword-text-web diatheke", errors.ToString());
    }
}

public class ReaderTests
{
    [Theory]
    [InlineData("옵", "1", 0, "Obad 1")]
    [InlineData("삼하", "11-12", 0, "2Sam 11|2Sam 12")]
    [InlineData("삼하", "25", 1, "")]
    [InlineData("삼하", "12-11", 1, "")]
    [InlineData("삼하", "1-2-3", 1, "")]
    [InlineData("없음", "1", 1, "")]
    public void Reads_whole_chapters_of_a_book_by_its_Korean_abbreviation(string book, string chapters, int code, string keys)
    {
        var asked = new List<string>();
        var output = new StringWriter();
        var errors = new StringWriter();
        int result = Reader.Print(book, chapters, key => { asked.Add(key); return [new(1, 1, "text of " + key)]; }, output, errors);
        Assert.Equal(code, result);
        Assert.Equal(keys.Length == 0 ? [] : keys.Split('|'), asked);
        if (code == 0) Assert.Contains("1:1 text of " + asked[0], output.ToString());
        else Assert.StartsWith("ERROR", errors.ToString());
    }
}

public class TextCheckTests
{
    [Fact]
    public void Check_with_the_text_warns_at_each_reference_with_a_verse_the_English_lacks_reading_each_book_once()
    {
        using var content = new ContentFixture(("S", "text"), ("Pic", "picture"));
        content.Picture("Images/p")
            .Set("S", ContentFixture.TextHeader
                + "\n내시가 물을 보고 한 말은?,a,b,c,d,0,10,행 8:36-37"
                + "\n송영은?,a,b,c,d,1,10,롬 16:25"     // the WEB holds it at Rom 14:23
                + "\n마지막 문안은?,a,b,c,d,2,10,롬 16:24"
                + "\n빌립이 만난 사람은?,a,b,c,d,3,10,행 8:27")
            .Set("Pic", ContentFixture.PictureHeader + "\n첫날?,a,b,c,d,0,10,Images/p,창 1:1")
            .Generate();
        var books = new List<string>();
        IReadOnlyList<Verse> Read(string book)
        {
            books.Add(book);
            return book switch
            {
                "Acts" => [new(8, 27, "a eunuch"), new(8, 36, "See, here is water."), new(8, 37, "")],
                "Rom" => [new(14, 23, "...Now to him who is able..."), new(16, 24, "")],
                _ => [],
            };
        }

        var found = Checker.Run(content.Root, Read).Findings.Where(f => f.Message.Contains("no English text")).ToList();

        Assert.Equal(new[] { "Acts", "Rom", "Gen" }, books);
        Assert.Equal(new[] { ("CSV/S.csv", (int?)2, (int?)8), ("CSV/S.csv", 4, 8), ("CSV/Pic.csv", 2, 9) }, found.Select(f => (f.File, f.Line, f.Field)));
        Assert.Equal("'행 8:36-37': no English text at Acts 8:37, so review shows nothing to check it against", found[0].Message);
        Assert.All(found, f => Assert.Equal(Severity.Warning, f.Severity));
    }
}
