namespace BibleQuiz.ContentTool.Tests;

public class ProgramTests
{
    const string H = ContentFixture.TextHeader;

    /// <summary>
    /// Console.Out belongs to the whole process, so it is put back even when the program throws.
    /// The arguments are wrapped in an object array because Invoke would otherwise take each string
    /// as a parameter of its own. The entry point must return an int for the cast to hold.
    /// </summary>
    static (int code, string[] output) Run(params string[] args)
    {
        var before = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            var code = (int)typeof(Checker).Assembly.EntryPoint!.Invoke(null, new object[] { args })!;
            return (code, sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray());
        }
        finally { Console.SetOut(before); }
    }

    [Fact]
    public void Check_prints_each_finding_then_the_count_and_fails_only_on_errors()
    {
        using var content = new ContentFixture(("S", "text"));
        // Surv gets a question so that no header-only warning joins the expected output.
        content.Set("S", $"{H}\nQ,a,b,c,d,9,10,창 1:1").Set("Surv", $"{H}\nQ,a,b,c,d,0,10,창 1:1");
        var generated = Run("generate", content.Root);
        Assert.Equal(0, generated.code);
        Assert.Equal(new[] { "wrote CSV/BookTotal.csv", "wrote CSV/counts.txt" }, generated.output);

        // The total copies the bad line, so one mistake in S is reported twice.
        var (code, output) = Run("check", content.Root);
        Assert.Equal(1, code);
        Assert.Equal(new[]
        {
            "ERROR CSV/S.csv line 2, field 6: right answer 9 is outside 0-3: no answer would be judged right",
            "ERROR CSV/BookTotal.csv line 2, field 6: right answer 9 is outside 0-3: no answer would be judged right",
            "2 errors, 0 warnings",
        }, output);

        content.Set("S", H);
        // The total has to be generated again to follow the emptied set before it is checked.
        Run("generate", content.Root);
        (code, output) = Run("check", content.Root);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "WARNING CSV/S.csv: header only: no questions yet", "WARNING CSV/BookTotal.csv: header only: no questions yet", "0 errors, 2 warnings" }, output);
    }

    [Fact]
    public void Shuffle_places_written_sets_leaves_generated_ones_and_check_shows_the_bank_figures()
    {
        using var content = new ContentFixture(("S", "text"));
        content.Set("S", $"{H}\nQ,a,b,c,d,0,10,창 1:1\nR,e,f,g,h,0,10,창 1:2").Set("Surv", $"{H}\nQ,a,b,c,d,0,10,창 1:1").Generate();

        var (code, output) = Run("shuffle", "--seed", "3", content.Root, "S", "BookTotal");
        // Refusing the generated set gives code 1, but S, named before it, has been placed and
        // written.
        Assert.Equal(1, code);
        Assert.Equal(new[] { "placed CSV/S.csv", "ERROR CSV/BookTotal.csv: is generated from other sets; shuffle those" }, output);
        var placed = content.Read("S").Split('\n');
        Assert.Equal(3, placed.Length);
        // The right answer is a for Q and e for R. The test follows the slot in the sixth field to
        // the answer, so it holds whatever the seed draws.
        Assert.All(placed.Skip(1), l => Assert.Contains(l.Split(',')[0] == "Q" ? "a" : "e", l.Split(',')[1 + int.Parse(l.Split(',')[5])]));

        Run("generate", content.Root);
        (code, output) = Run("check", content.Root);
        Assert.Equal(0, code);
        // Surv and the total hold questions too, but only those of S are counted.
        Assert.StartsWith("guessing rules over 2 questions in 1 sets (a blind guess wins 25%): slot 0 ", output[^2]);
        Assert.Equal("0 errors, 0 warnings", output[^1]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(2, "check")]
    [InlineData(2, "check", "--text")]
    [InlineData(2, "verify", ".")]
    [InlineData(1, "check", "/no/such/folder")]
    [InlineData(2, "review", ".")]
    [InlineData(2, "shuffle", ".")]
    [InlineData(2, "shuffle", "--seed", "x", ".", "S")]
    [InlineData(2, "versification")]
    public void Bad_usage_fails(int expected, params string[] args) => Assert.Equal(expected, Run(args).code);
}
