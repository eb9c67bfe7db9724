/*
 * Checks the shipped content folder against the game's own readers and scenes. One test counts the
 * questions in each set's CSV file and compares them with what CountIndex reports, then lays an
 * author's folder in front and counts again. The other takes the sets picked by ShippedSets, loads
 * each list, opens its quiz scene in a TestGame and lays out its texts in the scene's own labels.
 * Both read real files under Content.ShippedRoot, so a failure can come from the content as well
 * as from the code.
 */
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Tests;

public class ShippedContentTests
{
    /// <summary>The manifest's text sets that hold questions; header-only ones are shown as coming and have no quiz scene.</summary>
    static string[] ShippedSets() =>
        Manifest.Parse(File.ReadAllText(Path.Combine(Content.ShippedRoot, "manifest.json"))).AllSets
            .Where(s => s.Kind == SetKind.Text && File.ReadAllText(Path.Combine(Content.ShippedRoot, "CSV", s.Name + ".csv")).Contains('\n'))
            .Select(s => s.Name).ToArray();

    [Fact]
    public void The_built_counts_are_the_sets_own_and_a_set_laid_over_them_is_counted_from_its_file()
    {
        var manifest = Manifest.Parse(File.ReadAllText(Path.Combine(Content.ShippedRoot, "manifest.json")));
        var shipped = new Engine.ResourceStore([Content.ShippedRoot], Engine.DebugLog.InMemory());
        var index = CountIndex.Read(shipped);
        int sets = 0;
        foreach (var set in manifest.AllSets.DistinctBy(s => s.Name))
        {
            var file = Path.Combine(Content.ShippedRoot, "CSV", set.Name + ".csv");
            // Newlines are counted, not lines: "header\nq1\nq2" holds two newlines and two
            // questions. A newline at the end of a file would count as one question more, and a
            // set without a CSV file counts as zero.
            int own = File.Exists(file) ? File.ReadAllText(file).Count(c => c == '\n') : 0;
            Assert.True(own == index.QuestionCount(set.Name), $"{set.Name}: {own} questions, the counts say {index.QuestionCount(set.Name)}");
            sets++;
        }
        Assert.True(sets > 100);
        // The comparison above would also hold for an index that counted the files by itself, so
        // the built list is checked separately.
        Assert.True(File.ReadAllLines(Path.Combine(Content.ShippedRoot, "CSV", "counts.txt")).Length > sets / 2, "the counts were written");

        // An author's folder in front: its Genesis has two questions, whatever the built counts say.
        var author = Directory.CreateTempSubdirectory("bq-counts-").FullName;
        Directory.CreateDirectory(Path.Combine(author, "CSV"));
        File.WriteAllText(Path.Combine(author, "CSV", "Genesis.csv"), "header\nq1\nq2");
        // The author's folder comes first among the roots, so its Genesis.csv is the one found,
        // while counts.txt is still found in the shipped folder behind it.
        var laid = CountIndex.Read(new Engine.ResourceStore([author, Content.ShippedRoot], Engine.DebugLog.InMemory()));
        Assert.Equal(2, laid.QuestionCount("Genesis"));
        Assert.Equal(12, laid.QuestionCount("Priest-Aaron")); // the others still from the counts
        Assert.Equal(0, laid.QuestionCount("NoSuchSet"));
        Directory.Delete(author, recursive: true);
    }

    [Fact]
    public void Every_shipped_set_loads_has_a_scene_and_fits_its_boxes()
    {
        var sets = ShippedSets();
        // Guards the loop below, which would pass without checking anything if the filter returned
        // no sets.
        Assert.Contains("MatthewTotal", sets);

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
            // A total set starts from a shuffled question.
            if (Array.IndexOf(QuizManager.TotalSets, set) >= 0 || GameState.Of(game.Engine).AddedBooks.IsTotal(set))
                Assert.Contains(game.Text("QuestionPanel/Question"), list.Select(q => q.QuizName));
            else Assert.Equal(list[0].QuizName, game.Text("QuestionPanel/Question"));

            var measurer = game.Engine.TextMeasurer;
            // The scene's live labels are reused and only their text changes, so the box and font
            // measured are those on screen. The first answer's box stands for all four.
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
