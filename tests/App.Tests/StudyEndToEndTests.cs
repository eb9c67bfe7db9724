/*
 * Checks that the date alone settles which questions are drawn and in what order. Draw plays one
 * day's quiz through in a fresh process and returns the question texts as asked. The test runs it
 * three times at once, twice for one date and once for the next, and compares the lists.
 */
namespace BibleQuiz.App.Tests;

/// <summary>오늘의 문제 in the real app, headless, in processes of their own.</summary>
public sealed class StudyEndToEndTests
{
    /// <summary>The questions one process asks as 오늘의 문제 on the date given, to the result.</summary>
    static List<string> Draw(string date)
    {
        using var app = new AppProcess(["--headless", "--automation"]);
        // Set before the scene loads, so that the draw is made for this date.
        app.Ok($$"""{"cmd":"clock","now":"{{date}}T08:00:00"}""");
        app.Ok("""{"cmd":"load","scene":"DailyQuizScene"}""");
        app.Ok("""{"cmd":"step","frames":2}""");
        var asked = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            asked.Add(app.FindObject("QuestionPanel/Question")!["text"]!.GetValue<string>());
            // Any answer will do, as only the questions matter; the text is read before the key
            // moves the quiz on.
            app.Ok("""{"cmd":"key","key":"D1"}""");
            app.Ok("""{"cmd":"advance","seconds":1.1}""");
        }
        app.Ok("""{"cmd":"advance","seconds":2}""");
        Assert.Equal("DailyResultScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        var daily = app.Ok("""{"cmd":"prefs","store":"study"}""")["prefs"]!["Daily"]!.GetValue<string>();
        // The stored key is the date without dashes: 2027-01-04 is looked for as "20270104",
        // quotes included.
        Assert.Contains($"\"{date.Replace("-", "", StringComparison.Ordinal)}\"", daily);
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
        Assert.True(File.Exists(Path.Combine(app.DataDir, "study.json")));
        return asked;
    }

    [Fact]
    public void The_daily_draw_is_the_same_in_two_processes_on_a_date_and_another_on_the_next()
    {
        var first = Task.Run(() => Draw("2027-01-04"));
        var second = Task.Run(() => Draw("2027-01-04"));
        var next = Task.Run(() => Draw("2027-01-05"));
        Task.WaitAll(first, second, next);
        Assert.Equal(10, first.Result.Distinct().Count());
        // Lists compare item by item, so the order must match too.
        Assert.Equal(first.Result, second.Result);
        Assert.NotEqual(first.Result, next.Result);
        Assert.Equal(10, next.Result.Distinct().Count());
    }
}
