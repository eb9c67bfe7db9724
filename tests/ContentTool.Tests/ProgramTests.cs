namespace BibleQuiz.ContentTool.Tests;

public class ProgramTests
{
    const string H = ContentFixture.TextHeader;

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
        content.Set("S", $"{H}\nQ,a,b,c,d,9,10,r").Set("Surv", $"{H}\nQ,a,b,c,d,0,10,r");
        var generated = Run("generate", content.Root);
        Assert.Equal(0, generated.code);
        Assert.Equal(new[] { "wrote CSV/BookTotal.csv" }, generated.output);

        var (code, output) = Run("check", content.Root);
        Assert.Equal(1, code);
        Assert.Equal(new[]
        {
            "ERROR CSV/S.csv line 2, field 6: right answer 9 is outside 0-3: no answer would be judged right",
            "ERROR CSV/BookTotal.csv line 2, field 6: right answer 9 is outside 0-3: no answer would be judged right",
            "2 errors, 0 warnings",
        }, output);

        content.Set("S", H);
        content.Set("BookTotal", H);
        (code, output) = Run("check", content.Root);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "WARNING CSV/S.csv: header only: no questions yet", "WARNING CSV/BookTotal.csv: header only: no questions yet", "0 errors, 2 warnings" }, output);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(2, "check")]
    [InlineData(2, "verify", ".")]
    [InlineData(1, "check", "/no/such/folder")]
    public void Bad_usage_fails(int expected, params string[] args) => Assert.Equal(expected, Run(args).code);
}
