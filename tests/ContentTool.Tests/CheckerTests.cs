/*
 * Checks what the content checker reports about a folder of quiz sets, from single fields up to
 * the manifest and the generated files. Each test builds a temporary folder with ContentFixture,
 * writes sets into it, runs Check and compares the findings by file, severity, line and message.
 * Totals and counts are derived from the sets, so a test that needs a folder without findings
 * calls Generate after writing them. The tables of bad cases look only at the findings of one
 * file, because one fault may show up in others as well.
 */
namespace BibleQuiz.ContentTool.Tests;

public class CheckerTests
{
    /// <summary>
    /// The headers of the two kinds of set. Rows of a text set have eight fields, and those of a
    /// picture set nine, with the picture as field 8 and the reference after it.
    /// </summary>
    const string H = ContentFixture.TextHeader, P = ContentFixture.PictureHeader;
    /// <summary>
    /// A row with nothing wrong: question, four answers, right answer counted from 0, points,
    /// reference. Fields are counted from 1 in the findings, so these last three are fields 6, 7
    /// and 8.
    /// </summary>
    const string Good = "Q,a,b,c,d,1,10,마 5:3";

    /// <summary>A set "S" of the given kind holding the text; the one error expected in it, at line and field.</summary>
    public static TheoryData<string, string, string, int?, int?, string> BadSets => new()
    {
        { "six fields", "text", $"{H}\nQ,a,b,c,d,1", 2, 7, "6 fields" },
        { "no reference", "text", $"{H}\nQ,a,b,c,d,1,10", 2, 8, "missing Bible reference" },
        { "empty reference", "text", $"{H}\nQ,a,b,c,d,1,10, ", 2, 8, "empty Bible reference" },
        { "a field too many", "text", $"{H}\n{Good},more", 2, 9, "extra field" },
        { "right answer with a decimal point", "text", $"{H}\nQ,a,b,c,d,1.0,10,창 1:1", 2, 6, "not a whole 32-bit number" },
        { "right answer beyond 32 bits", "text", $"{H}\nQ,a,b,c,d,4294967296,10,창 1:1", 2, 6, "not a whole 32-bit number" },
        { "right answer 4", "text", $"{H}\nQ,a,b,c,d,4,10,창 1:1", 2, 6, "outside 0-3" },
        { "right answer -1", "text", $"{H}\nQ,a,b,c,d,-1,10,창 1:1", 2, 6, "outside 0-3" },
        { "points a word", "text", $"{H}\nQ,a,b,c,d,1,ten,창 1:1", 2, 7, "not a whole 32-bit number" },
        { "points beyond 32 bits", "text", $"{H}\nQ,a,b,c,d,1,2147483648,창 1:1", 2, 7, "not a whole 32-bit number" },
        { "empty points", "text", $"{H}\nQ,a,b,c,d,1,,창 1:1", 2, 7, "not a whole 32-bit number" },
        { "trailing line feed", "text", $"{H}\n{Good}\n", 3, null, "ends with a line feed" },
        { "carriage returns", "text", $"{H}\n{Good}\r\nR,a,b,c,d,1,10,창 1:1\r", 2, 8, "carriage return (in 2 lines)" },
        { "carriage return inside a field", "text", $"{H}\nQ,a,b\rx,c,d,1,10,창 1:1", 2, 3, "carriage return" },
        { "same question twice", "text", $"{H}\nR,a,b,c,d,1,10,창 1:1\n{Good}\nQ,e,f,g,h,0,10,창 1:1", 4, 1, "same question as line 3" },
        { "same answer twice", "text", $"{H}\nQ,a,b,c,a,1,10,창 1:1", 2, 5, "same answer as field 2" },
        { "empty answer", "text", $"{H}\nQ,a,,c,d,1,10,창 1:1", 2, 3, "empty answer" },
        { "empty question", "text", $"{H}\n,a,b,c,d,1,10,창 1:1", 2, 1, "empty question" },
        { "a question where the header belongs", "text", $"Q0,a,b,c,d,0,10,창 1:1\n{Good}", 1, null, "header" },
        { "picture set without reference", "picture", $"{P}\nQ,a,b,c,d,1,10,Images/p", 2, 9, "missing Bible reference" },
        { "picture set with seven fields", "picture", $"{P}\nQ,a,b,c,d,1,10", 2, 8, "does not load" },
        { "no picture named", "picture", $"{P}\nQ,a,b,c,d,1,10,,창 1:1", 2, 8, "no picture named" },
        { "missing picture", "picture", $"{P}\nQ,a,b,c,d,1,10,Images/none,창 1:1", 2, 8, "'Images/none' not found" },
        { "picture named with its extension", "picture", $"{P}\nQ,a,b,c,d,1,10,Images/p.png,창 1:1", 2, 8, "not found" },
        { "picture outside the content folder", "picture", $"{P}\nQ,a,b,c,d,1,10,../Images/p,창 1:1", 2, 8, "not a path inside" },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void A_bad_set_has_its_error_at_file_line_and_field(string _, string kind, string text, int? line, int? field, string message)
    {
        // Images/p exists in every case, so a picture row fails for its own fault and not for want
        // of the file. The first parameter only names the case in the test list.
        using var content = new ContentFixture(("S", kind)).Picture("Images/p");
        content.Set("S", text);
        // The folder is never generated here, so other files may have findings too. Single still
        // demands exactly one for this set, so a fault reported twice fails the test.
        var found = Assert.Single(content.Check(), f => f.File == "CSV/S.csv");
        Assert.Equal((Severity.Error, line, field), (found.Severity, found.Line, found.Field));
        Assert.Contains(message, found.Message);
    }

    [Fact]
    public void A_good_folder_has_nothing_to_report()
    {
        using var content = new ContentFixture(("S", "text"), ("Pic", "picture")).Picture("Images/p");
        // Pictures are named without their extension, so this one is found as Images/q, which
        // shows that an SVG will do.
        File.WriteAllText(Path.Combine(content.Root, "Images", "q.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>");
        // White space around numbers and a sign read as numbers, as in the game.
        content.Set("S", $"{H}\n{Good}\nR,a,b,c,d, 3 ,+20,마 5:4")
            .Set("Pic", $"{P}\nP1,a,b,c,d,0,10,Images/p,창 1:1\nP2,a,b,c,d,2,10,Images/q,창 1:2")
            .Set("Surv", $"{H}\n{Good}");
        // Has to follow the last Set, or the totals and counts would lag behind the sets and be
        // reported.
        content.Generate();
        Assert.Empty(content.Check());
    }

    /// <summary>
    /// Each action spoils one thing in a folder that was in order. An empty or header-only set is
    /// just a warning; the other cases are errors. In the case about letter case the old file is
    /// deleted first, since a file system that ignores case would otherwise keep its old name. The
    /// byte 0xFF can never occur in UTF-8. The set listed twice is both the survival set and a set
    /// of the book.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string, Severity, string> FolderCases => new()
    {
        { "a set of the manifest without a file", c => File.Delete(c.FilePath("S")), "CSV/S.csv", Severity.Error, "has no file" },
        { "a file without a set", c => c.Set("Extra", $"{H}\n{Good}"), "CSV/Extra.csv", Severity.Error, "no set of the manifest" },
        { "a set in another case than its file", c => { File.Delete(c.FilePath("S")); c.Set("s", H); }, "CSV/s.csv", Severity.Error, "no set of the manifest" },
        { "an empty file", c => c.Set("S", ""), "CSV/S.csv", Severity.Warning, "empty" },
        { "a header-only file", c => c.Set("S", H), "CSV/S.csv", Severity.Warning, "header only" },
        { "not UTF-8", c => File.WriteAllBytes(c.FilePath("S"), [.. "h\nQ,"u8, 0xFF, .. ",b,c,d,1,10,창 1:1"u8]), "CSV/S.csv", Severity.Error, "not UTF-8" },
        { "a total behind its sets", c => c.Set("S", $"{H}\nNew,a,b,c,d,1,10,창 1:1"), "CSV/BookTotal.csv", Severity.Error, "run 'generate'" },
        { "counts behind their sets", c => c.Set("S", $"{H}\n{Good}\n{Good}"), "CSV/counts.txt", Severity.Error, "question count" },
        { "an unreadable manifest", c => c.Write("manifest", "{\"books\":[", ".json"), "manifest.json", Severity.Error, "unreadable" },
        { "a set listed twice", c => c.Write("manifest", "{\"survival\":{\"name\":\"S\",\"title\":\"t\",\"kind\":\"text\"},\"books\":[{\"name\":\"Book\",\"korean\":\"책\",\"testament\":\"Old\",\"scene\":\"BookCategoryScene\",\"operation\":\"BackToBook\",\"sets\":["
            + "{\"name\":\"S\",\"title\":\"t\",\"kind\":\"text\"},{\"name\":\"BookTotal\",\"title\":\"t\",\"kind\":\"text\",\"total\":true}]}]}", ".json"),
            "manifest.json", Severity.Error, "'S' is listed 2 times" },
        { "a book without a total", c => c.Write("manifest", "{\"survival\":{\"name\":\"Surv\",\"title\":\"t\",\"kind\":\"text\"},\"books\":[{\"name\":\"Book\",\"korean\":\"책\",\"testament\":\"Old\",\"scene\":\"BookCategoryScene\",\"operation\":\"BackToBook\",\"sets\":["
            + "{\"name\":\"S\",\"title\":\"t\",\"kind\":\"text\"},{\"name\":\"BookTotal\",\"title\":\"t\",\"kind\":\"text\"}]}]}", ".json"),
            "manifest.json", Severity.Error, "0 total sets" },
    };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void Folder_problems_are_reported_against_their_file(string _, Action<ContentFixture> arrange, string file, Severity severity, string message)
    {
        using var content = new ContentFixture(("S", "text"));
        // Generating comes before the action. Done after it, the totals and counts would be
        // brought up to date and the cases that leave them behind would find nothing.
        content.Set("S", $"{H}\n{Good}").Set("Surv", $"{H}\n{Good}").Generate();
        arrange(content);
        // Other files may follow on (a total behind a deleted source); only this file's findings are the case.
        var f = Assert.Single(content.Check(), x => x.File == file);
        // The line is null because these findings concern a file as a whole.
        Assert.Equal((file, severity, (int?)null), (f.File, f.Severity, f.Line));
        Assert.Contains(message, f.Message);
    }
}
