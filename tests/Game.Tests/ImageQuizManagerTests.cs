/*
 * Plays the picture quiz in a TestGame, mostly in half-second steps, and checks its scoring, combo
 * label, countdown, pause, coins and picture loading. A test writes a CSV question set with
 * Pictures, Run or content.Set, then calls Open, which registers and loads a scene for that set,
 * and then clicks, presses keys or steps time. The constructor puts a KeepOrder in the static
 * ImageQuizManager.rng, so questions come in file order and a test knows which row it is
 * answering; one test installs a seeded generator instead.
 */
using System.Globalization;
using System.Text;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>Takes the last element at each step, so a shuffle leaves the list as it was, and counts its draws.</summary>
sealed class KeepOrder : Random
{
    /// <summary>
    /// Shuffling n items down to the last pair takes n - 1 draws, so the count shows both that a
    /// shuffle ran and that it used this generator.
    /// </summary>
    public int Draws;
    public override int Next(int maxValue) { Draws++; return maxValue - 1; }
}

public sealed class ImageQuizManagerTests : IDisposable
{
    const double Half = 0.5;
    readonly Content content = new();
    readonly TestGame game;
    readonly KeepOrder order = new();

    /// <summary>
    /// The picture is written before TestGame receives the content root, and question rows name it
    /// without its extension. The generator is static, so each test case, for which xUnit builds a
    /// new instance of this class, installs its own KeepOrder with Draws at 0.
    /// </summary>
    public ImageQuizManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Images"));
        File.WriteAllText(Path.Combine(content.Root, "Images", "Dove.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect width="10" height="10"/></svg>""");
        game = new TestGame(content.Root);
        ImageQuizManager.rng = order;
        game.Engine.Time.Scale = 1;
    }

    /// <summary>
    /// A test that fails while paused would otherwise leave the scale at 0, so it is set back
    /// before the game is disposed.
    /// </summary>
    public void Dispose()
    {
        game.Engine.Time.Scale = 1;
        game.Dispose();
    }

    /// <summary>A picture set: questions "{name} Q1".. with answers A0..A3, right answer, points and picture path.</summary>
    void Pictures(string name, params (int right, int score, string image)[] questions)
    {
        // Each row brings its own leading newline, so the text ends without one and no field
        // carries a line ending. The ref column after the image matters too, as the path test at
        // the end shows. For set X, a first question (1, 5, "Images/Dove") becomes "X
        // Q1,A0,A1,A2,A3,1,5,Images/Dove,ref".
        var sb = new StringBuilder("question,answer0,answer1,answer2,answer3,right,score,image,ref");
        for (int i = 0; i < questions.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $"\n{name} Q{i + 1},A0,A1,A2,A3,{questions[i].right},{questions[i].score},{questions[i].image},ref");
        content.Set(name, sb.ToString());
    }

    /// <summary>
    /// Button 0 is right in every row, so a test scores by clicking 0 and misses by clicking 1, 2
    /// or 3.
    /// </summary>
    void Run(string name, int count, int score = 10) =>
        Pictures(name, Enumerable.Repeat((0, score, "Images/Dove"), count).ToArray());

    /// <summary>
    /// The single step runs the loading frame, which already spends half a second of the first
    /// question's ten. Timing tests must count it.
    /// </summary>
    ImageQuizManager Open(string set)
    {
        var scene = set + "PictureTest";
        game.Engine.Register(scene, s => PictureQuizScene.Build(s, set, MainMenuScene.Name));
        game.Engine.LoadScene(scene);
        game.Step(1, Half);
        return Quiz;
    }

    /// <summary>
    /// Looked up through the current scene at each use, so it works only while a quiz scene is
    /// current. Tests that reach ResultScene read ResultManager.data instead.
    /// </summary>
    ImageQuizManager Quiz => game.Engine.Current.Locate("QuizManager")!.Require<ImageQuizManager>();
    string Score => game.Text("Score");
    bool ComboShown => game.Shown("Combo");
    string ComboText => game.Text("Combo");

    /// <summary>Answers the question on screen with button i and lets its feedback pass.</summary>
    void Answer(int i)
    {
        // Two half-second steps bring up the next question. After the last question they still
        // leave the quiz scene current, so the score can be read; reaching the results takes
        // further steps.
        game.Click(i, Half);
        game.Step(2, Half);
    }

    [Fact]
    public void Ten_right_answers_in_a_row_score_170_with_the_combo_label_from_the_fifth()
    {
        // Answers 1 to 4 earn 10 each (40), answers 5 to 9 earn 20 each (140), and the tenth earns
        // 30, which gives 170.
        Run("Ten", 10);
        Open("Ten");
        Assert.Equal("점수: 0", Score);
        Assert.False(ComboShown);
        var scores = new List<int>();
        for (int i = 1; i <= 10; i++)
        {
            game.Click(0, Half);
            scores.Add(Quiz.score);
            Assert.Equal(i >= 5, ComboShown);
            if (i == 5) Assert.Equal("COMBO: 5", ComboText);
            // The label starts as "점수: 0" but is rewritten with the prefix "Score: " after an
            // answer, so the two assertions expect different text.
            Assert.Equal("Score: " + Quiz.score, Score);
            game.Step(2, Half);
        }
        Assert.Equal(new[] { 10, 20, 30, 40, 60, 80, 100, 120, 140, 170 }, scores);
    }

    [Fact]
    public void From_the_twentieth_right_answer_in_a_row_each_earns_five_times()
    {
        Run("Long", 25);
        Open("Long");
        var gains = new List<int>();
        for (int i = 0; i < 25; i++)
        {
            int before = Quiz.score;
            Answer(0);
            gains.Add(Quiz.score - before);
        }
        // The multiplier rises by one at runs of 5, 10, 15 and 20. That gives 4 answers at 10,
        // then 5 each at 20, 30 and 40, and the remaining 6 of the 25 at 50.
        Assert.Equal(Enumerable.Repeat(10, 4).Concat(Enumerable.Repeat(20, 5)).Concat(Enumerable.Repeat(30, 5))
            .Concat(Enumerable.Repeat(40, 5)).Concat(Enumerable.Repeat(50, 6)), gains);
    }

    [Fact]
    public void A_miss_after_a_run_of_seven_hides_the_label_and_the_next_right_answer_earns_once()
    {
        // Nine questions: seven for the run, the eighth to miss, and the ninth to show that the
        // multiplier is back to one.
        Pictures("Seven", Enumerable.Repeat((0, 10, "Images/Dove"), 7).Append((0, 10, "Images/Dove")).Append((0, 10, "Images/Dove")).ToArray());
        Open("Seven");
        for (int i = 0; i < 7; i++) Answer(0);
        Assert.True(ComboShown);
        // Click is used without Answer's extra steps, so the label is checked while the miss is
        // still on screen.
        game.Click(3, Half);
        Assert.False(ComboShown);
        Assert.Equal(7, Quiz.MaxCombo);
        game.Step(2, Half);
        int before = Quiz.score;
        Answer(0);
        Assert.Equal(10, Quiz.score - before);
        Assert.False(ComboShown);
        // The text is updated even while the label is hidden, so a run of 1 can be read here
        // although ComboShown is false.
        Assert.Equal("COMBO: 1", ComboText);
    }

    [Fact]
    public void A_run_of_twelve_still_going_at_the_end_is_the_results_best_combo()
    {
        // 3 right, 1 wrong and 12 right use up all 16 questions. No miss closes the second run, so
        // the best combo has to be kept as the run grows, not only when it breaks.
        Run("Twelve", 16);
        Open("Twelve");
        for (int i = 0; i < 3; i++) Answer(0);
        Answer(1); // the earlier, shorter run ends here
        for (int i = 0; i < 12; i++) Answer(0);
        game.Step(4, Half);
        Assert.Equal("ResultScene", game.Engine.Current.Name);
        Assert.Equal(12, ResultManager.data!.MaxCombo);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(20, true)]
    public void The_bonus_label_shows_any_points_but_10(int points, bool shown)
    {
        Run("Bonus", 1, points);
        Open("Bonus");
        Assert.Equal(shown, game.Shown("Picture/Bonus"));
        // The text is set for 10 points as well; only the label's visibility depends on the value.
        Assert.Equal("BONUS: " + points, game.Text("Picture/Bonus"));
    }

    [Fact]
    public void An_unanswered_question_times_out_after_10_seconds_with_no_count_label()
    {
        Run("Slow", 2);
        Open("Slow");
        game.Step(19, Half); // the loading frame's half second and 19 more: the label reaches 0.00
        Assert.Equal("남은 시간: " + 0f.ToString("N2", CultureInfo.CurrentCulture), game.Text("Time"));
        Assert.False(game.Shown("TimeOutImage"));
        game.Step(1, Half); // the test after the wait sees it
        Assert.True(game.Shown("TimeOutImage"));
        // Running out of time counts as a wrong answer.
        Assert.Equal(1, Quiz.wrongCount);
        Assert.Null(game.Engine.Current.Locate("WrongCount"));
        game.Step(2, Half);
        Assert.Equal("Slow Q2", game.Text("QuestionPanel/Question"));
    }

    [Theory]
    [InlineData("Anything")]
    [InlineData("OvrelTotal")]
    [InlineData("GenesisTotal")]
    public void Every_set_is_shuffled_with_the_picture_games_own_generator(string set)
    {
        // Six questions need five draws. The set names include the survival set and one ending in
        // Total, so a shuffle skipped for either would leave Draws at 0.
        Run(set, 6);
        var text = QuizManager.rng;
        Open(set);
        Assert.Equal(5, order.Draws);
        Assert.Same(text, QuizManager.rng);
    }

    [Fact]
    public void Two_games_play_the_same_questions_in_new_orders()
    {
        // KeepOrder would give the same order twice. A fixed seed makes the orders differ yet stay
        // repeatable, because the restart goes on drawing from the same generator.
        ImageQuizManager.rng = new Random(7);
        Run("Many", 20);
        var firstOrder = Open("Many").quizDatas.Select(q => q.QuizName).ToList();
        Quiz.RestartQuiz();
        var secondOrder = Quiz.quizDatas.Select(q => q.QuizName).ToList();
        Assert.NotEqual(firstOrder, secondOrder);
        // Sorting both lists removes the order, so equality means the restart neither lost, added
        // nor repeated a question.
        Assert.Equal(firstOrder.Order(), secondOrder.Order());
        Assert.Equal(20, firstOrder.Distinct().Count());
    }

    [Fact]
    public void Pausing_twice_restores_normal_time_and_the_countdown_goes_on_from_its_value()
    {
        Run("Pause", 2);
        var quiz = Open("Pause");
        game.Step(4, Half);
        quiz.pauseGame();
        Assert.Equal(0, game.Engine.Time.Scale);
        game.Step(1, Half); // the frame that began before the pause still counts
        var shown = game.Text("Time");
        game.Step(20, Half);
        Assert.Equal(shown, game.Text("Time"));
        Assert.True(game.Shown("PausedPanel"));
        Assert.Equal("계속", game.Text("PauseButton/Text"));
        quiz.pauseGame();
        Assert.Equal(1, game.Engine.Time.Scale);
        game.Step(1, Half);
        // The number is cut from the label and parsed in the culture that formatted it. One step
        // after resuming must take off exactly half a second: from 7.00, 6.50 is expected.
        Assert.Equal("남은 시간: " + (float.Parse(shown["남은 시간: ".Length..], CultureInfo.CurrentCulture) - 0.5f).ToString("N2", CultureInfo.CurrentCulture), game.Text("Time"));
        Assert.False(game.Shown("PausedPanel"));
    }

    [Fact]
    public void A_click_while_paused_is_judged_at_once_and_its_feedback_waits_for_time()
    {
        Run("Still", 2);
        var quiz = Open("Still");
        quiz.pauseGame();
        // No frame runs between the pause and this click. The pause-key test steps first and
        // expects a click not to answer.
        game.Click(0, Half);
        Assert.Equal(10, quiz.score);
        Assert.True(game.Shown("CorrectImage"));
        // Fifteen seconds' worth of steps pass at scale 0 without ending the feedback; after
        // resuming, two steps are enough.
        game.Step(30, Half);
        Assert.True(game.Shown("CorrectImage"));
        quiz.pauseGame();
        game.Step(2, Half);
        Assert.Equal("Still Q2", game.Text("QuestionPanel/Question"));
    }

    [Fact]
    public void A_game_started_under_a_pause_left_behind_runs_at_normal_speed_and_the_pause_keys_work()
    {
        Run("Keys", 2);
        game.Engine.Time.Scale = 0; // a picture quiz left while paused
        var quiz = Open("Keys");
        Assert.Equal(1, game.Engine.Time.Scale);
        Assert.False(quiz.isPaused);
        Assert.Equal("일시정지", game.Text("PauseButton/Text"));
        game.Engine.Input.KeyDown(Key.P);
        game.Step(1, Half);
        Assert.Equal(0, game.Engine.Time.Scale);
        // The panel covers the answers: neither the number keys nor the pointer answer while it shows.
        game.Engine.Input.KeyDown(Key.D1);
        game.Step(1, Half);
        game.Click(1, Half);
        Assert.False(game.Shown("CorrectImage") || game.Shown("WrongImage"));
        game.Engine.Input.KeyDown(Key.Space);
        game.Step(1, Half);
        Assert.Equal(1, game.Engine.Time.Scale);
    }

    /// <summary>
    /// Names must match whole and by case: "tamsovir" earns nothing although "Tamsovir" earns 50.
    /// No question is answered, so the amount here depends on the set alone.
    /// </summary>
    [Theory]
    [InlineData("Genesis", 0)]
    [InlineData("Tamsovir", 50)]
    [InlineData("Quilvane", 50)]
    [InlineData("Glimtora", 50)]
    [InlineData("Brenvik", 50)]
    [InlineData("GenesisTotal", 0)]
    [InlineData("tamsovir", 0)]
    public void Coins_come_from_the_picture_games_own_list(string set, int coins)
    {
        Run(set, 1);
        var quiz = Open(set);
        Assert.Equal(coins, quiz.GetCoin());
    }

    [Fact]
    public void The_survival_set_ends_at_its_first_miss_with_the_picture_games_score()
    {
        // Only two of the five questions are used, so it is the miss that ends the game and not
        // the end of the set. The one right answer gives score 10 and combo 1.
        Run("OvrelTotal", 5);
        Open("OvrelTotal");
        Answer(0);
        game.Click(2, Half);
        game.Step(5, Half);
        Assert.Equal("ResultScene", game.Engine.Current.Name);
        Assert.Equal(("OvrelTotal", 10, 1), (ResultManager.data!.name, ResultManager.data.Score, ResultManager.data.MaxCombo));
        // The finished game leaves nothing in the preferences under the set's own name.
        Assert.False(game.Engine.Prefs.HasKey("OvrelTotal"));
    }

    [Fact]
    public void A_missing_picture_or_a_path_ending_in_a_carriage_return_leaves_the_picture_empty()
    {
        content.Set("Paths", "question,answer0,answer1,answer2,answer3,right,score,image,ref\r\n" +
            "Q1,A0,A1,A2,A3,0,10,Images/Dove\r\nQ2,A0,A1,A2,A3,0,10,Images/None\r\nQ3,A0,A1,A2,A3,0,10,Images/Dove\r\nQ4,A0,A1,A2,A3,0,10,Images/Dove");
        Open("Paths");
        RawImage picture = game.Engine.Current.Locate("Picture/Image")!.Require<RawImage>();
        // Field 8 is the picture path only when a reference follows it; here it is last, so lines 1–3 keep a "\r".
        Assert.Null(picture.Texture);
        Answer(0);
        Assert.Null(picture.Texture);
        Answer(0);
        Assert.Null(picture.Texture);
        Answer(0);
        // Only the fourth row has no line ending after its path, so the same picture object now
        // finds Dove.svg. Three empty pictures before it did not stop the quiz.
        Assert.NotNull(picture.Texture);
    }
}
