/*
 * Checks QuizManager.Shuffle and which sets use it. The first tests replace the static
 * QuizManager.rng with scripted draws, so each swap can be predicted; the later ones play whole
 * sets in a TestGame and compare the order shown with the order in the file. Sets named in the
 * shuffled list get a new order each game, and other names keep the file's order, also after
 * RestartQuiz.
 */
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Tests;

public class ShuffleTests : IDisposable
{
    // The generators belong to the engine running the test.
    readonly HeadlessHost host = new();

    /// <summary>
    /// The host is made by the field initializer, which runs before this body, so an engine is
    /// there when the generator is set. The fixed seed makes its draws repeatable.
    /// </summary>
    public ShuffleTests() => QuizManager.rng = new Random(20240309);

    public void Dispose() => host.Dispose();

    /// <summary>Hands out chosen draws and records each bound asked for.</summary>
    sealed class ScriptedRandom(params int[] draws) : Random
    {
        readonly Queue<int> queue = new(draws);
        public List<int> Bounds { get; } = new();
        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return queue.Dequeue();
        }
    }

    /// <summary>
    /// With draws 0, 0, 0 "abcd" has its last letter swapped with index 0 (dbca), then index 2 with
    /// 0 (cbda), then index 1 with 0 (bcda). Draws 3, 2, 1 swap each letter with itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, "bcda")]
    [InlineData(new[] { 3, 2, 1 }, "abcd")]
    [InlineData(new[] { 1, 0, 1 }, "cdab")]
    public void Shuffle_swaps_from_the_end_with_draws_below_the_shrinking_length(int[] draws, string expected)
    {
        var scripted = new ScriptedRandom(draws);
        QuizManager.rng = scripted;
        var list = "abcd".ToList();

        QuizManager.Shuffle(list);

        Assert.Equal(expected, new string(list.ToArray()));
        Assert.Equal(new[] { 4, 3, 2 }, scripted.Bounds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    public void Short_lists_are_left_alone_without_a_draw(string items)
    {
        var scripted = new ScriptedRandom();
        QuizManager.rng = scripted;
        var list = items.ToList();
        QuizManager.Shuffle(list);
        Assert.Equal(items, new string(list.ToArray()));
        Assert.Empty(scripted.Bounds);
    }

    /// <summary>
    /// Twelve questions whose right slots run 0, 1, 2, 3 and repeat. With 12! = 479,001,600 orders,
    /// a shuffle that lands on the file's order by chance is no practical concern.
    /// </summary>
    static readonly (int, int)[] Twelve = Enumerable.Range(0, 12).Select(i => (i % 4, 10)).ToArray();

    [Theory]
    [InlineData("GenesisTotal"), InlineData("MatthewTotal"), InlineData("ActsTotal"), InlineData("RomansTotal")]
    [InlineData("Corinthians1_Total"), InlineData("Corinthians2_Total"), InlineData("Revelation_Total")]
    [InlineData("GalatiansTotal"), InlineData("EphesusTotal"), InlineData("PhilippiansTotal"), InlineData("ColossiansTotal")]
    [InlineData("Thessalonians1Total"), InlineData("Thessalonians02Total"), InlineData("ExodusTotal"), InlineData("LeviticusTotal")]
    [InlineData("NumbersTotal"), InlineData("DeuteronomyTotal"), InlineData("JoshuaTotal"), InlineData("JudgesTotal")]
    [InlineData("RuthTotal"), InlineData("Samuel01Total")]
    public void Every_total_set_is_shuffled(string set)
    {
        var content = new Content().Questions(set, Twelve);
        using var game = new TestGame(content.Root);
        var fileOrder = Enumerable.Range(1, 12).Select(i => $"{set} Q{i}").ToArray();

        var order = game.OpenQuiz(set).quizDatas.Select(q => q.QuizName).ToArray();

        Assert.NotEqual(fileOrder, order);
        // Both sides are sorted the same way, so this holds only if no question was lost or
        // doubled.
        Assert.Equal(fileOrder.Order(StringComparer.Ordinal), order.Order(StringComparer.Ordinal));
        Assert.Equal(order[0], game.Text("QuestionPanel/Question"));
    }

    [Fact]
    public void A_total_set_plays_each_question_once_in_a_new_order_each_game()
    {
        var content = new Content().Questions("GenesisTotal", Twelve);
        using var game = new TestGame(content.Root);
        var quiz = game.OpenQuiz("GenesisTotal", 0.5);

        var games = new List<string[]>();
        for (int g = 0; g < 3; g++)
        {
            // Opening the set already started the first game.
            if (g > 0) quiz.RestartQuiz();
            var shown = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                shown.Add(game.Text("QuestionPanel/Question"));
                game.Click(0, 0.5);
                // Two half-second frames cover the second of feedback. Slot 0 is right for some
                // questions only, but the quiz moves on either way.
                game.Step(2, 0.5);
            }
            Assert.Equal(12, shown.Distinct().Count());
            Assert.All(shown, s => Assert.StartsWith("GenesisTotal Q", s));
            games.Add(shown.ToArray());
        }
        // Joined into strings because Distinct would compare arrays by reference.
        Assert.Equal(3, games.Select(o => string.Join(",", o)).Distinct().Count());
    }

    /// <summary>
    /// The list of shuffled sets is matched exactly: another case, an extra "2" or merely ending in
    /// "Total" does not count.
    /// </summary>
    [Theory]
    [InlineData("genesisTotal")]
    [InlineData("GENESISTOTAL")]
    [InlineData("MatthewTotal2")]
    [InlineData("OvrelTotal")]
    [InlineData("Matthew01")]
    public void Other_sets_play_in_file_order_every_game(string set)
    {
        var content = new Content().Questions(set, Twelve);
        using var game = new TestGame(content.Root);
        var fileOrder = Enumerable.Range(1, 12).Select(i => $"{set} Q{i}").ToArray();
        var quiz = game.OpenQuiz(set);
        for (int g = 0; g < 3; g++)
        {
            if (g > 0) quiz.RestartQuiz();
            Assert.Equal(fileOrder, quiz.quizDatas.Select(q => q.QuizName));
        }
    }
}
