/*
 * Checks how a finished game's result reaches the result screen, what is shown and paid there, and
 * how misses are reviewed and practised. ResultManager keeps one result in a static slot and asks
 * for the scene, which is built on the next step, reads the slot and pays the coins. The first
 * class fills the slot directly and needs no questions, while the second plays whole games to get
 * real misses into the notebook.
 */
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

public class ResultTests : IDisposable
{
    readonly TestGame game = new(new Content().Root);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The labels follow the order of ResultData's arguments, so one array can be compared with a
    /// record.
    /// </summary>
    string[] Shown() => new[] { "Name", "Card/ScoreValue", "Card/ComboValue", "Card/CoinValue" }.Select(game.Text).ToArray();

    [Fact]
    public void ShowResult_fills_the_slot_then_the_screen_shows_and_pays_it_at_each_creation()
    {
        game.Engine.Prefs.SetInt("Coin", 7);
        var record = new ResultData("Matthew01", 120, 3, 50);

        ResultManager.ShowResult(record);
        Assert.Same(record, ResultManager.data);
        // The load is only asked for here. The scene changes in the next step, and the coins are
        // paid then, not by ShowResult.
        Assert.Equal(ResultScene.Name, game.Engine.PendingLoad);
        game.Step();

        Assert.Equal(new[] { "Matthew01", "120", "3", "50" }, Shown());
        Assert.Equal(57, game.Engine.Prefs.GetInt("Coin"));

        // Loading the screen again without a new result pays the same record again.
        game.Engine.LoadScene(ResultScene.Name);
        game.Step();
        Assert.Equal(107, game.Engine.Prefs.GetInt("Coin"));
        Assert.Same(record, ResultManager.data);
    }

    [Fact]
    public void Of_two_results_before_the_screen_opens_only_the_second_is_shown_and_paid()
    {
        ResultManager.ShowResult(new ResultData("Moses", 10, 1, 50));
        // This replaces the waiting result, so the first one's 50 coins are never paid. A negative
        // score is shown as it stands.
        ResultManager.ShowResult(new ResultData("OvrelTotal", -5, 0, 0));
        game.Step();
        Assert.Equal(new[] { "OvrelTotal", "-5", "0", "0" }, Shown());
        // The default of -1 shows that paying 0 coins still writes the key.
        Assert.Equal(0, game.Engine.Prefs.GetInt("Coin", -1));
    }

    [Fact]
    public void An_empty_slot_shows_and_pays_nothing()
    {
        game.Engine.LoadScene(ResultScene.Name);
        game.Step();
        Assert.Equal(new[] { "", "", "", "" }, Shown());
        // Only the music switch, written "true" by its first read.
        Assert.Equal(["BGM"], game.Engine.Prefs.Snapshot().Keys);
    }

    /// <summary>
    /// The last row is a set without a book: it falls back to GenesisCategoryScene and gets an
    /// empty title, though its name is still shown.
    /// </summary>
    [Theory]
    [InlineData("Moses", "ExodusCategoryScene", "모세의 출생과 부르심")]
    [InlineData("OvrelTotal", "FirstCategoryScene", "서바이벌")]
    [InlineData("NotASet", "GenesisCategoryScene", "")]
    public void The_back_button_leads_to_the_sets_book_or_the_main_menu(string set, string scene, string title)
    {
        ResultManager.ShowResult(new ResultData(set, 10, 1, 0));
        game.Step();
        Assert.Equal((title, set), (game.Text("SetTitle"), game.Text("Name")));
        game.Engine.Current.Locate("HomeButton")!.Require<Button>().Click();
        game.Step();
        Assert.Equal(scene, game.Engine.Current.Name);
        // Going back pays nothing more and leaves the slot as it was.
        Assert.Equal(set, ResultManager.data!.name);
    }

    public static TheoryData<string, int> Coins
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var n in new[] { "Genesis", "Quilvane", "Pemberil", "Fenwaldi", "Ostrunda", "Rusmeraq", "Ulvedra", "Brenvik", "Dalmoraq", "Harvelle", "Westrova", "Glimtora" })
                data.Add(n, 50);
            // Near misses that must pay nothing: a longer name, lower case, a trailing space and
            // an empty name show that the match is exact.
            foreach (var n in new[] { "GenesisTotal", "OvrelTotal", "genesis", "Genesis ", "Matthew01", "" }) data.Add(n, 0);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Coins))]
    public void GetCoin_pays_50_only_for_the_award_list(string set, int coins)
    {
        // No scene or engine is needed, because the amount follows from the set's name alone.
        Assert.Equal(coins, new QuizManager { CSVFileName = set }.GetCoin());
    }
}

public sealed class MissReviewTests : IDisposable
{
    /// <summary>
    /// Slot 1 is right in all four questions, so a pick of 1 scores and any other is a miss.
    /// </summary>
    readonly TestGame game = new(new Content().Questions("Moses", (1, 10), (1, 10), (1, 10), (1, 10)).Root);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Throws with the path when no such object exists, so a failure names it. The step afterwards
    /// lets a scene load asked for by the button take place.
    /// </summary>
    void Press(string path)
    {
        (game.Engine.Current.Locate(path) ?? throw new InvalidOperationException(path)).Require<Button>().Click();
        game.Step();
    }

    /// <summary>Plays the set answering the given slots, then waits for the result screen.</summary>
    void Play(params int[] picks)
    {
        game.OpenQuiz("Moses");
        foreach (var p in picks)
        {
            game.Click(p);
            game.Step(61);
        }
        // The 1.5 s ending is 90 frames, and two more leave room for the result scene to open.
        game.Step(92);
        Assert.Equal(ResultScene.Name, game.Engine.Current.Name);
    }

    [Fact]
    public void The_result_shows_the_counts_and_lists_each_miss_with_its_pick_right_answer_and_reference()
    {
        // Questions 2 and 4 are missed, so they become Miss0 and Miss1. A first game has nothing
        // to beat, hence the empty record label.
        Play(1, 0, 1, 3);
        Assert.Equal(("2", "2", ""), (game.Text("Card/RightValue"), game.Text("Card/WrongValue"), game.Text("Record")));
        Assert.False(game.Shown("Misses"));
        Press("MissesButton");
        Assert.Equal(("Moses Q2", "내 답: A0", "정답: A1", "ref"),
            (game.Text("Misses/Card/Miss0/Question"), game.Text("Misses/Card/Miss0/Picked"), game.Text("Misses/Card/Miss0/Right"), game.Text("Misses/Card/Miss0/Reference")));
        Assert.Equal("내 답: A3", game.Text("Misses/Card/Miss1/Picked"));
    }

    [Fact]
    public void Beating_a_record_says_so_and_a_clean_game_has_no_misses_to_show()
    {
        // Four misses and no points set the marks, which the second game beats with 40 points and
        // no misses.
        Play(0, 0, 0, 0);
        Play(1, 1, 1, 1); // fewer wrong answers and a higher score than the first game
        Assert.Equal("신기록! 최고 점수와 최소 오답", game.Text("Record"));
        Assert.False(game.Engine.Current.Locate("MissesButton")!.Require<Button>().Interactable);
    }

    [Fact]
    public void Practice_from_the_notebook_pays_nothing_records_nothing_and_takes_off_what_was_answered_right()
    {
        Play(0, 0, 1, 1);
        var prefs = game.Engine.Prefs;
        // Taken after the real game has paid and stored its values, so any change seen later would
        // come from practice.
        int coins = prefs.GetInt("Coin"), best = prefs.GetInt("SurvivalScore"), wrong = prefs.GetInt("Moses");
        game.Engine.LoadScene(MissNoteScene.Name);
        game.Step();
        Assert.Contains("(2문제)", game.Text("Practice0/Text"));
        // Keyed by question, so the test holds whichever of the two comes first in practice.
        var noted = Progress.MissNotebook.Of(prefs, "Moses").ToDictionary(m => m.Question);
        Press("Practice0");
        Assert.Equal(SceneNames.MissPracticeScene, game.Engine.Current.Name);
        Assert.Equal("1 / 2", game.Text("Counter"));
        // The answers come in their own order each round: a slot is found by its text.
        int SlotOf(Func<string, bool> wanted) => Enumerable.Range(0, 4).First(i => wanted(game.Text($"Answer{i + 1}/Text")));
        var first = noted[game.Text("QuestionPanel/Question")];
        game.Click(SlotOf(t => t == first.RightAnswer)); // right: off the page
        game.Step(61);
        var second = noted[game.Text("QuestionPanel/Question")];
        // The questions share the texts A0 to A3, so the first one's answers serve for the second.
        // Without the right A1 and the earlier pick A0, this gives A2.
        var picked = first.Answers.First(a => a != second.RightAnswer && a != second.PickedAnswer);
        game.Click(SlotOf(t => t == picked)); // wrong again, with another pick: stays, with this pick
        game.Step(61 + 31);
        Assert.True(game.Shown("Summary"));
        Assert.Equal((coins, best, wrong), (prefs.GetInt("Coin"), prefs.GetInt("SurvivalScore"), prefs.GetInt("Moses")));
        var left = Assert.Single(Progress.MissNotebook.Of(prefs, "Moses"));
        Assert.Equal((second.Question, second.RightAnswer, picked), (left.Question, left.RightAnswer, left.PickedAnswer));
        Press("Summary/Back");
        Assert.Equal(MissNoteScene.Name, game.Engine.Current.Name);
    }

    [Fact]
    public void Practice_shows_a_questions_answers_in_a_new_order_round_after_round()
    {
        Play(0, 0, 0, 0);
        Assert.NotEmpty(Progress.MissNotebook.Of(game.Engine.Prefs, "Moses"));
        var orders = new HashSet<string>();
        for (int round = 0; round < 6; round++)
        {
            game.Engine.LoadScene(SceneNames.MissPracticeScene);
            // Set before the step that builds the scene, since that is when practice needs to know
            // its set.
            GameState.Of(game.Engine).PracticeSet = "Moses";
            game.Step();
            // The questions have the same four texts, so this string depends on their order alone
            // and not on which question comes up.
            orders.Add(string.Join("|", Enumerable.Range(1, 4).Select(i => game.Text($"Answer{i}/Text"))));
        }
        // Some rounds may share an order by chance, so it is enough that the six do not all agree.
        Assert.True(orders.Count > 1, string.Join(" / ", orders));
    }
}
