/*
 * Pins what the generator writes from the sources: the book's total, the counts and, when survival
 * is a picture set, the survival set. Each test fills sets in a ContentFixture, calls Generate and
 * reads the files back. The list that Generate returns names only the files it wrote, so the tests
 * also use it to tell a rewrite from a file left alone.
 */
namespace BibleQuiz.ContentTool.Tests;

public class GeneratorTests
{
    const string H = ContentFixture.TextHeader;

    [Fact]
    public void The_total_holds_the_books_text_sets_in_manifest_order_under_one_header()
    {
        // Manifest order, not file-name order; the picture set is not a text question.
        using var content = new ContentFixture(("Second", "text"), ("Pic", "picture"), ("First", "text"));
        content.Set("Second", $"{H}\nS1,a,b,c,d,0,10,r\nS2,a,b,c,d,1,10,r")
            .Set("Pic", $"{ContentFixture.PictureHeader}\nP,a,b,c,d,0,10,Images/p,r")
            .Set("First", $"{H}\nF1,a,b,c,d,2,10,r\n")
            .Set("Surv", $"{H}\nhand-written,a,b,c,d,0,10,r");

        // The total counts 3, two from Second and one from First, because the picture question is
        // left out.
        Assert.Equal(new[] { "CSV/BookTotal.csv", "CSV/counts.txt" }, content.Generate());
        // Every set's questions as the game counts them (lines after the header), in manifest order, the total as generated.
        Assert.Equal(["Second 2", "Pic 1", "First 2", "BookTotal 3", "Surv 1"],
            File.ReadAllLines(Path.Combine(content.Root, "CSV", "counts.txt")).Where(l => !l.StartsWith('#')));
        // A source's trailing line feed is left for the checker to report, not copied as an empty question.
        Assert.Equal($"{H}\nS1,a,b,c,d,0,10,r\nS2,a,b,c,d,1,10,r\nF1,a,b,c,d,2,10,r", content.Read("BookTotal"));
        // A text survival set is a source, so it is only counted and must come through unchanged.
        Assert.Equal($"{H}\nhand-written,a,b,c,d,0,10,r", content.Read("Surv"));
    }

    [Fact]
    public void A_picture_survival_set_is_every_books_questions_each_with_its_books_emblem()
    {
        using var content = new ContentFixture(("One", "text"));
        var manifest = Path.Combine(content.Root, Manifest.FileName);
        // The fixture writes Surv as a text set, so its kind is changed in the JSON. The search
        // text must match the constructor's output exactly; otherwise nothing is replaced and the
        // set stays text.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"name\":\"Surv\",\"title\":\"t\",\"kind\":\"text\"", "\"name\":\"Surv\",\"title\":\"t\",\"kind\":\"picture\""));
        content.Set("One", $"{H}\nQ1,a,b,c,d,0,10,창 1:1\nQ2,a,b,c,d,3,20,창 1:2");

        content.Generate();
        // The emblem path is built from the book's name and goes in between score and reference,
        // where the picture header has its image column.
        Assert.Equal($"{ContentFixture.PictureHeader}\nQ1,a,b,c,d,0,10,Images/Emblems/Book,창 1:1\nQ2,a,b,c,d,3,20,Images/Emblems/Book,창 1:2", content.Read("Surv"));
    }

    [Fact]
    public void An_unchanged_total_is_not_written_again()
    {
        using var content = new ContentFixture(("A", "text"), ("B", "text"));
        content.Set("A", $"{H}\nA1,a,b,c,d,0,10,r").Set("B", $"{H}\nB1,a,b,c,d,0,10,r");
        content.Generate();
        // A date far in the past makes any rewrite visible, however soon it follows the first one.
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(content.FilePath("BookTotal"), old);

        Assert.Empty(content.Generate());
        Assert.Equal(old, File.GetLastWriteTimeUtc(content.FilePath("BookTotal")));

        // Same counts: only the total is written again.
        content.Set("B", $"{H}\nB2,a,b,c,d,0,10,r");
        // B still has one question, so counts.txt would come out the same and is not in the list.
        Assert.Equal(new[] { "CSV/BookTotal.csv" }, content.Generate());
        Assert.Equal($"{H}\nA1,a,b,c,d,0,10,r\nB2,a,b,c,d,0,10,r", content.Read("BookTotal"));
    }

    [Fact]
    public void A_book_without_questions_gets_a_header_only_total()
    {
        using var content = new ContentFixture(("A", "text"));
        // A has not even a header here, so the header of the total cannot come from it; the old
        // content must go as well.
        content.Set("A", "").Set("BookTotal", "stale");
        content.Generate();
        Assert.Equal(H, content.Read("BookTotal"));
    }
}
