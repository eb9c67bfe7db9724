/*
 * Plays quizzes through the automation channel and checks them against the question files in the
 * repository, so expected answers and points follow the content. One test answers a whole set
 * correctly, the other gives a single wrong answer in the survival set. Both advance the game's
 * time after answering, then check the result scene and the stored preferences.
 */
using System.Globalization;

namespace BibleQuiz.App.Tests;

/// <summary>Whole quiz games played through the automation channel, as a player would.</summary>
public sealed class QuizEndToEndTests
{
    /// <summary>
    /// Columns used here: 0 question, 1 to 4 answers, 5 index of the right answer from 0, 6 points,
    /// 7 picture. The split is plain, so a field cannot contain a comma, and a final line break
    /// would add an empty row.
    /// </summary>
    static string[][] Questions(string set) =>
        File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", set + ".csv"))
            .Split('\n').Skip(1).Select(l => l.Split(',')).ToArray();

    static string Text(AppProcess app, string path) => app.FindObject(path)!["text"]!.GetValue<string>();

    [Fact]
    public void Matthew01_answered_right_throughout_reaches_the_result_with_the_survival_score_stored()
    {
        using var app = new AppProcess(["--headless", "--automation", "--scene", "Matthew01QuizScene"]);
        app.Ok("""{"cmd":"step","frames":1}""");
        var questions = Questions("Matthew01");
        int expected = 0;
        foreach (var q in questions)
        {
            // This set must be asked in file order, and the check also shows that the last advance
            // brought up the next question.
            Assert.Equal(q[0], Text(app, "QuestionPanel/Question"));
            int right = int.Parse(q[5], CultureInfo.InvariantCulture);
            // The right answer's button, found by its label, clicked as the pointer would.
            var answer = app.Ok($$"""{"cmd":"click","text":"{{q[1 + right]}}"}""");
            Assert.Equal(1, answer["handlers"]!.GetValue<int>());
            expected += int.Parse(q[6], CultureInfo.InvariantCulture);
            Assert.Equal("Score: " + expected, Text(app, "Score"));
            app.Ok("""{"cmd":"advance","seconds":1.05}""");
        }
        Assert.Equal("맞은 수: " + questions.Length, Text(app, "RightCount"));
        // With the loop's last 1.05 s this leaves 2.65 s between the final answer and the result
        // scene.
        app.Ok("""{"cmd":"advance","seconds":1.6}""");
        Assert.Equal("ResultScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());

        var prefs = app.Ok("""{"cmd":"prefs"}""")["prefs"]!.AsObject();
        Assert.Equal(expected, prefs["SurvivalScore"]!.GetValue<int>());
        Assert.Equal(0, prefs["Matthew01"]!.GetValue<int>());
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void The_survival_set_ends_at_the_first_wrong_answer()
    {
        using var app = new AppProcess(["--headless", "--automation", "--scene", "OvrelTotalQuizScene"]);
        app.Ok("""{"cmd":"step","frames":1}""");
        // The survival set is a picture set and plays shuffled: find the question on screen in the file.
        var shown = Text(app, "QuestionPanel/Question");
        var first = Questions("OvrelTotal").First(q => q[0] == shown);
        Assert.StartsWith("Images/Emblems/", first[7]);
        // Takes the answer after the right one, wrapping round: right 3 gives 0 and key D1, right
        // 0 gives 1 and key D2.
        int wrong = (int.Parse(first[5], CultureInfo.InvariantCulture) + 1) % 4;
        app.Ok($$"""{"cmd":"key","key":"D{{wrong + 1}}"}""");
        app.Ok("""{"cmd":"advance","seconds":2.55}""");
        Assert.Equal("ResultScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        var prefs = app.Ok("""{"cmd":"prefs"}""")["prefs"]!.AsObject();
        // A game lost at its first question leaves no entry for the set and a survival score of 0.
        Assert.False(prefs.ContainsKey("OvrelTotal"));
        Assert.Equal(0, prefs["SurvivalScore"]!.GetValue<int>());
        app.Ok("""{"cmd":"quit"}""");
    }
}
