using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

public class ShippedContentTests
{
    static string[] ShippedSets() =>
        Directory.GetFiles(Path.Combine(Content.ShippedRoot, "CSV"), "*.csv").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Every_shipped_set_loads_has_a_scene_and_fits_its_boxes()
    {
        var sets = ShippedSets();
        Assert.Equal(TextQuizScene.Sets.Order(StringComparer.Ordinal), sets);

        using var game = new TestGame(Content.ShippedRoot);
        foreach (var set in sets)
        {
            var list = CSVLoad.LoadCsvFileLocal("CSV/" + set);
            Assert.True(list is { Count: > 0 }, $"{set} did not load");
            Assert.True(game.Engine.HasScene(set + "QuizScene"), $"{set} has no quiz scene");

            game.Engine.LoadScene(set + "QuizScene");
            game.Step();
            var quiz = game.Quiz;
            Assert.Equal(set, quiz.CSVFileName);
            Assert.Equal(list!.Count, quiz.quizDatas.Count);
            Assert.Equal(list[0].QuizName, game.Text("QuestionPanel/Question"));

            var measurer = game.Engine.TextMeasurer;
            var question = quiz.quizQuestionText;
            var answer = game.Answer(0).text;
            foreach (var q in list)
            {
                question.Text = q.QuizName;
                Assert.True(question.Layout(measurer).Fits, $"{set}: question '{q.QuizName}' does not fit");
                foreach (var a in new[] { q.Answer_0, q.Answer_1, q.Answer_2, q.Answer_3 })
                {
                    answer.Text = a;
                    Assert.True(answer.Layout(measurer).Fits, $"{set}: answer '{a}' does not fit");
                }
            }
        }
    }
}
