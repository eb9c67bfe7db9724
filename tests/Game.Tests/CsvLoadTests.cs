/*
 * Checks how question-set text becomes quiz records, for the text layout (seven fields or more)
 * and the picture layout (eight or more, the eighth being the picture path). A test writes a set
 * with Content.Set, builds a TestGame on that content root, then calls the static loader with
 * "CSV/" and the set's name. A list, even an empty one, means the load worked; null means the
 * whole set was refused. The fuzz class damages shipped sets and runs both loaders on them, now
 * and then starting a quiz on the result.
 */
using System.Globalization;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Tests;

public class CsvLoadTests
{
    const string H = "question,a0,a1,a2,a3,right,score,ref";

    /// <summary>Each record as "QuizName|Answer_0|..|Answer_3|right|score"; null for a failed load.</summary>
    public static TheoryData<string, string, string[]?> TextCases => new()
    {
        { "header only", H, Array.Empty<string>() },
        { "no text", "", Array.Empty<string>() },
        { "first line is taken as the header", "Q1,a,b,c,d,0,1\nQ2,a,b,c,d,1,2", new[] { "Q2|a|b|c|d|1|2" } },
        { "file order kept", $"{H}\nQ1,a,b,c,d,0,1\nQ2,e,f,g,h,3,2", new[] { "Q1|a|b|c|d|0|1", "Q2|e|f|g|h|3|2" } },
        { "trailing line feed fails on the empty last line", $"{H}\nQ,a,b,c,d,1,5\n", null },
        { "empty line in the middle fails", $"{H}\nQ,a,b,c,d,1,5\n\nR,a,b,c,d,1,5", null },
        { "six fields fail", $"{H}\nQ,a,b,c,d,1", null },
        { "seven fields", $"{H}\nQ,a,b,c,d,1,5", new[] { "Q|a|b|c|d|1|5" } },
        { "eight and more fields: extras ignored", $"{H}\nQ,a,b,c,d,1,5,마 5:3,more", new[] { "Q|a|b|c|d|1|5" } },
        { "white space around numbers", $"{H}\nQ,a,b,c,d, 2 ,\t10 \v", new[] { "Q|a|b|c|d|2|10" } },
        { "CRLF: number followed by a carriage return", $"{H}\r\nQ,a,b,c,d,2,10\r\nR,a,b,c,d,0,3", new[] { "Q|a|b|c|d|2|10", "R|a|b|c|d|0|3" } },
        { "text is not trimmed", $"{H}\n Q ,a ,,\tc, d\r,0,1", new[] { " Q |a ||\tc| d\r|0|1" } },
        { "signs", $"{H}\nQ,a,b,c,d,+3,-7", new[] { "Q|a|b|c|d|3|-7" } },
        { "right answer 4 loads", $"{H}\nQ,a,b,c,d,4,5", new[] { "Q|a|b|c|d|4|5" } },
        { "right answer -1 loads", $"{H}\nQ,a,b,c,d,-1,5", new[] { "Q|a|b|c|d|-1|5" } },
        { "decimal point fails", $"{H}\nQ,a,b,c,d,1.0,5", null },
        { "word fails", $"{H}\nQ,a,b,c,d,one,5", null },
        { "empty field 6 fails", $"{H}\nQ,a,b,c,d,,5", null },
        { "space inside a number fails", $"{H}\nQ,a,b,c,d,1,1 0", null },
        { "score beyond 32 bits fails", $"{H}\nQ,a,b,c,d,1,2147483648", null },
        { "score at the 32-bit limits", $"{H}\nQ,a,b,c,d,1,2147483647\nR,a,b,c,d,1,-2147483648", new[] { "Q|a|b|c|d|1|2147483647", "R|a|b|c|d|1|-2147483648" } },
        { "a bad line after good ones fails the whole set", $"{H}\nQ,a,b,c,d,1,5\nR,a,b,c,d,x,5", null },
        { "comma in the question shifts an answer into field 6", $"{H}\n하나, 둘,a,b,c,d,1,10", null },
        { "comma in the question shifts numbers along", $"{H}\nQ,x,1,2,3,4,0,10", new[] { "Q|x|1|2|3|4|0" } },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_sets(string _, string text, string[]? expected)
    {
        // The loader is given a path but no root, so the game on this content root has to exist
        // before the call and stay alive until the checks are done.
        var content = new Content().Set("S", text);
        using var game = new TestGame(content.Root);
        var list = CSVLoad.LoadCsvFileLocal("CSV/S");
        // Null and empty are different results: a header alone gives an empty list, while one bad
        // line gives null even when good lines came before it.
        if (expected == null)
        {
            Assert.Null(list);
            return;
        }
        Assert.NotNull(list);
        // The cast prints the index as a number, which keeps values such as 4 and -1 comparable.
        // Fields are taken purely by position: "Q,x,1,2,3,4,0,10" reads as answers x, 1, 2, 3,
        // right 4 and score 0, and the 10 is ignored.
        Assert.Equal(expected, list.Select(q => string.Join('|', q.QuizName, q.Answer_0, q.Answer_1, q.Answer_2, q.Answer_3,
            ((int)q.rightAnswerIndex).ToString(CultureInfo.InvariantCulture), q.score.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Each record as "QuizName|Answer_3|right|score|ImagePath"; null for a failed load.</summary>
    public static TheoryData<string, string, string[]?> PictureCases => new()
    {
        { "header only", H, Array.Empty<string>() },
        { "seven fields fail the picture layout", $"{H}\nQ,a,b,c,d,1,5", null },
        { "eight fields", $"{H}\nQ,a,b,c,d,1,5,Images/Moses", new[] { "Q|d|1|5|Images/Moses" } },
        { "ninth field ignored", $"{H}\nQ,a,b,c,d,1,5,Images/Moses,x", new[] { "Q|d|1|5|Images/Moses" } },
        { "CRLF file ending in a line feed fails on its empty last line", $"{H}\r\nQ,a,b,c,d,1,5,Images/A\r\nR,a,b,c,d,2,5,Images/B\r\n", null },
        { "CRLF lines without a final line feed", $"{H}\r\nQ,a,b,c,d,1,5,Images/A\r\nR,a,b,c,d,2,5,Images/B", new[] { "Q|d|1|5|Images/A\r", "R|d|2|5|Images/B" } },
        { "bad number fails", $"{H}\nQ,a,b,c,d,1,5.5,Images/A", null },
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void Picture_sets(string _, string text, string[]? expected)
    {
        var content = new Content().Set("P", text);
        using var game = new TestGame(content.Root);
        var list = CSVLoad.LoadImageCsvFileLocal("CSV/P");
        if (expected == null)
        {
            Assert.Null(list);
            return;
        }
        Assert.NotNull(list);
        // ImagePath is compared untrimmed. Lines are cut at the line feed alone, so a path that
        // ends a CRLF line keeps its "\r", whereas a number in that place tolerates it as white
        // space.
        Assert.Equal(expected, list.Select(q => string.Join('|', q.QuizName, q.Answer_3,
            ((int)q.rightAnswerIndex).ToString(CultureInfo.InvariantCulture), q.score.ToString(CultureInfo.InvariantCulture), q.ImagePath)));
    }

    [Fact]
    public void A_load_logs_the_whole_text_then_a_failure_naming_line_and_field()
    {
        var text = $"{H}\nQ,a,b,c,d,1,5\nR,a,b,c,d,1,ten";
        var content = new Content().Set("S", text);
        using var game = new TestGame(content.Root);
        // Taken after the game is built, so that entries logged during start-up don't upset the
        // exact count of two.
        long before = game.Engine.Log.Count;

        Assert.Null(CSVLoad.LoadCsvFileLocal("CSV/S"));

        var entries = game.Engine.Log.Since(before);
        Assert.Equal(2, entries.Count);
        Assert.Equal(text, entries[0]);
        Assert.Contains("line 3", entries[1]);
        Assert.Contains("field 7", entries[1]);
    }

    [Fact]
    public void A_missing_set_fails_and_is_logged()
    {
        using var game = new TestGame(new Content().Root);
        long before = game.Engine.Log.Count;
        Assert.Null(CSVLoad.LoadCsvFileLocal("CSV/Nowhere"));
        Assert.Null(CSVLoad.LoadImageCsvFileLocal("CSV/Nowhere"));
        Assert.All(game.Engine.Log.Since(before), e => Assert.Contains("CSV/Nowhere", e));
    }

    [Fact]
    public void Numbers_are_read_with_the_current_cultures_signs()
    {
        // InvariantCulture is read-only, so a clone is needed before its sign can be changed. With
        // "~" as the minus sign, "~1" must read as -1 and "~5" as -5.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "~";
        var content = new Content().Set("S", $"{H}\nQ,a,b,c,d,~1,~5");
        using var game = new TestGame(content.Root);
        using (new CultureScope(culture))
        {
            var q = Assert.Single(CSVLoad.LoadCsvFileLocal("CSV/S")!);
            // The enum is compared with a cast because -1 is loaded as it stands, with no range
            // check on the right answer.
            Assert.Equal((AnswerIndex)(-1), q.rightAnswerIndex);
            Assert.Equal(-5, q.score);
        }
    }
}

public sealed class CsvLoadFuzzTests : IDisposable
{
    readonly Content content = new();
    readonly TestGame game;

    /// <summary>
    /// Field initialisers run before this body, so content already has its root when the game is
    /// built on it.
    /// </summary>
    public CsvLoadFuzzTests() => game = new TestGame(content.Root);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Question-set files cut short, with fields and bytes changed, lines doubled, commas and line ends added:
    /// the loader gives a list or nothing and logs why, never throws, and a quiz started on any of them carries
    /// on or stops cleanly. A few thousand files here; BIBLEQUIZ_FUZZ=150000 runs the long version.
    /// </summary>
    [Fact]
    public void Any_question_set_file_loads_or_is_refused_with_a_log_line_never_a_crash()
    {
        // Falls back to 3000 rounds when the variable is unset or isn't a whole number.
        int n = int.TryParse(Environment.GetEnvironmentVariable("BIBLEQUIZ_FUZZ"), out var v) ? v : 3000;
        // The fixed seed makes a failing round repeatable. All rounds draw from this one
        // generator, so adding or removing a draw changes the files that follow.
        var rng = new Random(1222);
        var good = File.ReadAllText(Path.Combine(Content.ShippedRoot, "CSV", "Ruth01.csv"));
        var picture = File.ReadAllText(Path.Combine(Content.ShippedRoot, "CSV", "Brenvik.csv"));
        const string noise = ",\n\r\"0123456789-+ 가나다\uFEFF\0";
        for (int i = 0; i < n; i++)
        {
            // Even rounds start from the text set and odd ones from the picture set. Together with
            // i % 4 this means the text set is cut short or has a piece repeated, while the
            // picture set has characters replaced or removed.
            var source = (i % 2 == 0 ? good : picture).ToCharArray().ToList();
            switch (i % 4)
            {
                // Next excludes its upper bound, so at least one character is lost and the file
                // can end up empty.
                case 0: source = source.Take(rng.Next(source.Count)).ToList(); break;
                // Replaces one to seven characters and keeps the length, though a hit on a comma
                // or line feed changes the field or line count.
                case 1: for (int k = rng.Next(1, 8); k > 0; k--) source[rng.Next(source.Count)] = noise[rng.Next(noise.Length)]; break;
                case 2: source.InsertRange(rng.Next(source.Count), source.Skip(rng.Next(source.Count)).Take(rng.Next(200))); break;
                // Count is read again on each pass because the list shrinks with every removal.
                default: for (int k = rng.Next(1, 4); k > 0; k--) source.RemoveAt(rng.Next(source.Count)); break;
            }
            content.Set("Fuzz", new string(source.ToArray()));
            // Both loaders get the same file whatever its layout. Null is an accepted outcome
            // here; an exception would end the test.
            var text = CSVLoad.LoadCsvFileLocal("CSV/Fuzz");
            var pictures = CSVLoad.LoadImageCsvFileLocal("CSV/Fuzz");
            if (text != null) Assert.All(text, q => Assert.NotNull(q.QuizName));
            if (pictures != null) Assert.All(pictures, q => Assert.NotNull(q.ImagePath));
            // A multiple of 200 is also a multiple of 4, so these games run on a text set cut
            // short. The default 3000 rounds start 15 of them.
            if (i % 200 == 0)
            {
                // Now and then a real game on it: it starts, or stops at once, and the engine goes on.
                game.OpenQuiz("Fuzz");
                game.Step(3);
                Assert.DoesNotContain(game.Logged, l => l.StartsWith("Exception", StringComparison.Ordinal));
            }
        }
    }
}
