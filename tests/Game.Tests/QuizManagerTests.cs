/*
 * Plays whole quiz games on a test engine and checks the screen, the stored preferences and the
 * result handed on. Tests open a set, then click answers or let frames of a chosen length pass, so
 * each deadline is checked by counting frames. A question has a 59-second countdown, an answer or
 * timeout gives one second of feedback, and the ending waits 1.5 seconds before the result scene
 * loads. ResultManager.data is static and outlives a test, while the games and their content are
 * built anew for each. Later classes cover miss marking, records, and a store whose disk refuses
 * writes.
 */
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Tests;

public class QuizManagerTests : IDisposable
{
    // Half-second frames keep the sums of time exact: 1.0 s is 2 frames, 1.5 s is 3, 59 s is 118.
    const double Half = 0.5;

    /// <summary>
    /// Each pair is the zero-based slot of the right answer and its points, so Four is answered
    /// right by 1, 2, 0, 3 and is worth 42 in all. Empty has a header and no questions, while Bad
    /// carries a word where the right slot's number belongs.
    /// </summary>
    readonly Content content = new Content()
        .Questions("Four", (1, 10), (2, 20), (0, 5), (3, 7))
        .Questions("Single", (2, 10))
        .Questions("Genesis", (2, 10))
        .Questions("OvrelTotal", (0, 10), (1, 10), (2, 10))
        .Set("Empty", "question,a0,a1,a2,a3,right,score")
        .Set("Bad", "question,a0,a1,a2,a3,right,score\nQ,a,b,c,d,two,10");

    readonly TestGame game;

    public QuizManagerTests()
    {
        game = new TestGame(content.Root);
        // The slot is static, so a result left by an earlier test would otherwise upset the checks
        // for null.
        ResultManager.data = null;
    }

    public void Dispose() => game.Dispose();

    QuizManager Quiz => game.Quiz;
    string Question => game.Text("QuestionPanel/Question");
    string Right => game.Text("RightCount");
    string Wrong => game.Text("WrongCount");
    string Score => game.Text("Score");
    string Time => game.Text("Time");
    /// <summary>
    /// Exactly one handler per button: a question that subscribed twice would count one click
    /// double, and this check would fail. Armed and Disarmed are both false when the buttons
    /// differ.
    /// </summary>
    bool Armed => Enumerable.Range(0, 4).All(i => game.Answer(i).btn.HandlerCount == 1);
    bool Disarmed => Enumerable.Range(0, 4).All(i => game.Answer(i).btn.HandlerCount == 0);

    [Fact]
    public void Opening_sets_the_resolution_and_shows_the_first_question_in_file_order()
    {
        game.OpenQuiz("Four");

        Assert.Equal((1080, 1920, true), (game.Engine.Screen.RequestedWidth, game.Engine.Screen.RequestedHeight, game.Engine.Screen.FullScreenRequested));
        Assert.Equal("Four Q1", Question);
        Assert.Equal(new[] { "A0", "A1", "A2", "A3" }, Enumerable.Range(0, 4).Select(i => game.Answer(i).text.Text));
        Assert.True(Armed);
        Assert.Equal(("맞은 수: 0", "틀린 수: 0", "Score: 0"), (Right, Wrong, Score));
        Assert.Equal("남은 시간: 58.98", Time); // the first step took the loading frame's 1/60 s
        Assert.False(game.Shown("CorrectImage") || game.Shown("WrongImage") || game.Shown("TimeOutImage") || game.Shown("Combo"));
        Assert.Equal(new[] { "Four Q1", "Four Q2", "Four Q3", "Four Q4" }, Quiz.quizDatas.Select(q => q.QuizName));
        Assert.Equal(1, game.Engine.Current.RoutineCount);
    }

    [Fact]
    public void A_text_quiz_opened_while_time_stands_still_runs_at_normal_speed()
    {
        game.Engine.Time.Scale = 0; // as a picture quiz left while paused leaves it
        game.OpenQuiz("Four");
        Assert.Equal(1, game.Engine.Time.Scale);
        game.Step(2, Half);
        Assert.Equal("남은 시간: 58.00", Time); // the loading frame passed under the old scale
    }

    [Fact]
    public void A_game_adds_each_right_answers_points_counts_misses_and_hands_on_its_result()
    {
        game.OpenQuiz("Four", Half);

        // The click's own frame does not count towards the feedback second, so two more
        // half-second frames are needed before the next question.
        game.Click(1, Half);
        Assert.True(game.Shown("CorrectImage"));
        Assert.True(Disarmed);
        Assert.Equal(("맞은 수: 1", "Score: 10"), (Right, Score));
        game.Step(2, Half);

        game.Click(2, Half);
        game.Step(2, Half);
        Assert.Equal("Score: 30", Score);

        game.Click(1, Half); // Q3's right answer is 0
        Assert.True(game.Shown("WrongImage"));
        Assert.Equal(("맞은 수: 2", "틀린 수: 1", "Score: 30"), (Right, Wrong, Score));
        game.Step(2, Half);
        Assert.False(game.Shown("WrongImage"));

        game.Click(3, Half);
        game.Step(2, Half);
        Assert.Equal(1, game.Engine.Prefs.GetInt("Four", -1)); // stored as the questions run out
        // With no fifth question the last one stays on show through the ending, and the result
        // slot stays empty until the 1.5 s have passed.
        Assert.Equal("Four Q4", Question);
        Assert.Null(ResultManager.data);

        game.Step(3, Half);
        Assert.Equal(ResultManager.SceneName, game.Engine.Current.Name);
        // 10 + 20 + 7 = 37 points, as the missed third question adds none. The longest run is 2,
        // from the first two answers, because the miss cut it before the fourth.
        Assert.Equal(new ResultData("Four", 37, 2, 0), ResultManager.data);
        Assert.Equal(37, game.Engine.Prefs.GetInt("SurvivalScore"));
    }

    [Theory]
    [InlineData("CorrectImage")]
    [InlineData("WrongImage")]
    [InlineData("TimeOutImage")]
    public void Each_feedback_stays_one_second_then_the_next_question_follows(string image)
    {
        game.OpenQuiz("Four", Half);
        if (image == "CorrectImage") game.Click(1, Half);
        else if (image == "WrongImage") game.Click(0, Half);
        else game.Step(118, Half);

        Assert.True(game.Shown(image));
        game.Step(1, Half);
        Assert.True(game.Shown(image));
        Assert.Equal("Four Q1", Question);

        game.Step(1, Half);
        Assert.False(game.Shown(image));
        Assert.Equal("Four Q2", Question);
        Assert.True(Armed);
        // The frame that ends the feedback also starts the next countdown and takes its own half
        // second from it, so 59 is never seen here.
        Assert.Equal("남은 시간: 58.50", Time);
    }

    [Fact]
    public void The_countdown_runs_59_seconds_in_the_current_culture_then_counts_a_miss()
    {
        // German numbers use a decimal comma, so a label formatted with a fixed culture would fail
        // the checks below.
        using var culture = new CultureScope("de-DE");
        game.OpenQuiz("Four", Half);
        game.Click(1, Half);
        game.Step(2, Half);
        Assert.Equal("남은 시간: 58,50", Time);
        // Switched on by hand, so the later check passes only if the timeout itself hides it.
        game.Engine.Current.Locate("Combo")!.SetActive(true);

        // 58.50 less 116 half seconds is 0.50. Zero then stays up for a frame with the answers
        // still armed, and only the frame after it counts the miss.
        game.Step(116, Half);
        Assert.Equal("남은 시간: 0,50", Time);
        game.Step(1, Half);
        Assert.Equal("남은 시간: 0,00", Time);
        Assert.False(game.Shown("TimeOutImage"));
        Assert.True(Armed);

        game.Step(1, Half);
        Assert.True(game.Shown("TimeOutImage"));
        Assert.False(game.Shown("Combo"));
        Assert.True(Disarmed);
        Assert.Equal(("맞은 수: 1", "틀린 수: 1", "남은 시간: 0,00"), (Right, Wrong, Time));
        // The timeout breaks the current run but keeps the longest one, here the single right
        // answer at the start.
        Assert.Equal((0, 1), (Quiz.combo, Quiz.MaxCombo));
    }

    /// <summary>
    /// For this set a miss, by pick or by timeout, leads from the feedback to the ending and not to
    /// the next question, so the first question stays up and its buttons stay without handlers.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_survival_set_ends_at_its_first_miss_without_storing_a_wrong_count(bool timeOut)
    {
        game.OpenQuiz("OvrelTotal", Half);
        if (timeOut) game.Step(118, Half);
        else game.Click(3, Half);

        game.Step(2, Half);
        Assert.False(game.Shown(timeOut ? "TimeOutImage" : "WrongImage"));
        Assert.Equal("OvrelTotal Q1", Question);
        Assert.True(Disarmed);

        game.Step(2, Half);
        Assert.Null(ResultManager.data);
        game.Step(1, Half);
        Assert.Equal(ResultManager.SceneName, game.Engine.Current.Name);
        Assert.Equal(new ResultData("OvrelTotal", 0, 0, 0), ResultManager.data);
        // HasKey is asked because a stored 0 and a missing key could read alike. The best score is
        // written even when it is 0, which the default of -1 tells apart from no entry.
        Assert.False(game.Engine.Prefs.HasKey("OvrelTotal"));
        Assert.Equal(0, game.Engine.Prefs.GetInt("SurvivalScore", -1));
    }

    [Fact]
    public void The_survival_set_answered_through_stores_its_wrong_count()
    {
        game.OpenQuiz("OvrelTotal", Half);
        foreach (var right in new[] { 0, 1, 2 })
        {
            game.Click(right, Half);
            game.Step(2, Half);
        }
        // The loop's last two frames end the third feedback, and that is when the count is stored.
        // The default of -1 proves that the 0 was written.
        Assert.Equal(0, game.Engine.Prefs.GetInt("OvrelTotal", -1));
        game.Step(3, Half);
        Assert.Equal(new ResultData("OvrelTotal", 30, 3, 0), ResultManager.data);
    }

    [Fact]
    public void An_empty_set_stores_no_misses_and_ends_after_one_and_a_half_seconds()
    {
        // With nothing to ask, the wrong count is stored and the ending starts on opening, so
        // three half-second frames lead to the result.
        game.OpenQuiz("Empty", Half);
        Assert.Equal(("맞은 수: 0", "틀린 수: 0", "Score: 0", ""), (Right, Wrong, Score, Question));
        Assert.True(Disarmed);
        Assert.Equal(0, game.Engine.Prefs.GetInt("Empty", -1));

        game.Step(2, Half);
        Assert.Equal("EmptyQuizScene", game.Engine.Current.Name);
        game.Step(1, Half);
        Assert.Equal(new ResultData("Empty", 0, 0, 0), ResultManager.data);
        Assert.Equal(ResultManager.SceneName, game.Engine.Current.Name);
    }

    /// <summary>
    /// Both sets hold the same question, so the gold can differ only through the set's name.
    /// </summary>
    [Theory]
    [InlineData("Single", 0)]
    [InlineData("Genesis", 50)]
    public void A_single_right_answer_reaches_the_result_screen_two_and_a_half_seconds_after_the_click(string set, int gold)
    {
        const double quarter = 0.25;
        game.OpenQuiz(set, quarter);
        game.Click(2, quarter);

        // One second of feedback and 1.5 s of ending make ten quarter-second frames: after nine
        // the quiz is still open, and the tenth brings the result.
        game.Step(9, quarter);
        Assert.Equal(set + "QuizScene", game.Engine.Current.Name);
        game.Step(1, quarter);
        Assert.Equal(ResultManager.SceneName, game.Engine.Current.Name);
        Assert.Equal(new ResultData(set, 10, 1, gold), ResultManager.data);
        Assert.Equal(gold, game.Engine.Prefs.GetInt("Coin", -1)); // paid by the result screen
        Assert.Equal(10, game.Engine.Prefs.GetInt("SurvivalScore"));
    }

    [Fact]
    public void Clicks_and_keys_during_feedback_and_the_ending_do_nothing()
    {
        game.OpenQuiz("Single", Half);
        game.Click(2, Half);
        // Slot 2, the right one, is among them, so a second accepted click would raise the count
        // to 2. A length of 0 uses up none of the feedback second.
        foreach (var i in new[] { 0, 1, 2, 3 }) game.Click(i, 0);
        foreach (var k in new[] { Key.D1, Key.D3, Key.NumPad4 }) Assert.False(game.Engine.Input.SendKey(k));
        Assert.Equal(("맞은 수: 1", "틀린 수: 0"), (Right, Wrong));

        game.Step(2, Half); // ending
        foreach (var i in new[] { 0, 1, 2, 3 }) game.Click(i, 0);
        Assert.Equal(("맞은 수: 1", "틀린 수: 0", 1), (Right, Wrong, Quiz.quizIndex));
        game.Step(3, Half);
        Assert.Equal(new ResultData("Single", 10, 1, 0), ResultManager.data);
    }

    /// <summary>
    /// Keys count from 1 and slots from 0: key 2 on either pad picks slot 1, the right one, while
    /// keys 1, 3 and 4 pick slots 0, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(Key.D2, true)]
    [InlineData(Key.NumPad2, true)]
    [InlineData(Key.D1, false)]
    [InlineData(Key.NumPad3, false)]
    [InlineData(Key.D4, false)]
    public void Number_keys_click_the_answers(Key key, bool right)
    {
        game.OpenQuiz("Four"); // Q1's right answer is the second
        game.Engine.Input.KeyDown(key);
        game.Step();
        Assert.True(game.Shown(right ? "CorrectImage" : "WrongImage"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_right_answer_outside_the_slots_makes_every_answer_wrong(int right)
    {
        // The set can be added after the game was built because it is read when the quiz opens.
        content.Questions("Odd", (right, 10));
        game.OpenQuiz("Odd");
        for (int i = 0; i < 4; i++)
        {
            // Opening has already armed the question for slot 0. Later slots need a restart, since
            // an answered question takes no second click.
            if (i > 0) Quiz.RestartQuiz();
            game.Click(i);
            Assert.True(game.Shown("WrongImage"));
            Assert.Equal("맞은 수: 0", Right);
        }
    }

    [Fact]
    public void Time_scale_zero_stands_the_countdown_feedback_and_ending_still()
    {
        game.OpenQuiz("Single");
        var time = Time;
        game.Engine.Time.Scale = 0;
        // 6000 default frames of 1/60 s are 100 s, well past the 59-second limit, so a countdown
        // on unscaled time would show up.
        game.Step(6000);
        Assert.Equal(time, Time);
        Assert.False(game.Shown("TimeOutImage"));

        // The click is taken even at scale zero; only the wait that follows it stands still.
        game.Click(2);
        game.Step(6000);
        Assert.True(game.Shown("CorrectImage"));

        game.Engine.Time.Scale = 1;
        game.Step(60);
        Assert.False(game.Shown("CorrectImage"));
        game.Engine.Time.Scale = 0;
        game.Step(6000);
        Assert.Equal("SingleQuizScene", game.Engine.Current.Name);
        Assert.Equal(0, game.Engine.Time.Scale);

        game.Engine.Time.Scale = 1;
        // 90 frames are the whole 1.5 s of the ending, so none of the time at scale zero was
        // counted towards it.
        game.Step(90);
        Assert.Equal(ResultManager.SceneName, game.Engine.Current.Name);
        Assert.Equal(1, game.Engine.Time.Scale);
    }

    [Fact]
    public void A_failed_load_resets_only_the_count_labels_and_arms_nothing()
    {
        game.OpenQuiz("Bad");
        // The two counts are reset whether or not the set loads, while the question and the time
        // are filled only after a good load.
        Assert.Equal(("맞은 수: 0", "틀린 수: 0", "", ""), (Right, Wrong, Question, Time));
        Assert.True(Disarmed);
        Assert.Empty(Quiz.quizDatas);
        Assert.Equal(0, game.Engine.Current.RoutineCount);
        Assert.Contains(game.Logged, e => e.Contains("CSV/Bad") && e.Contains("line 2"));

        // 60 s is longer than a full countdown, so any routine started by the failed load would
        // have led somewhere by now.
        game.Step(120, Half);
        Assert.Equal("BadQuizScene", game.Engine.Current.Name);
        // Only the music switch, written "true" by its first read.
        Assert.Equal(["BGM"], game.Engine.Prefs.Snapshot().Keys);
    }

    [Fact]
    public void A_failed_restart_keeps_the_score_label_and_the_old_questions()
    {
        game.OpenQuiz("Four", Half);
        game.Click(1, Half);
        game.Step(2, Half);
        game.Click(2, Half);
        var old = Quiz.quizDatas;
        // The restart reads the set again, so replacing it now makes that read fail while the
        // second answer's feedback is on show.
        content.Set("Four", "question\nbroken");

        Quiz.RestartQuiz();

        Assert.Equal(("맞은 수: 0", "틀린 수: 0", "Score: 30"), (Right, Wrong, Score));
        // The list is replaced only when a load succeeds, so the very same object must still be
        // there.
        Assert.Same(old, Quiz.quizDatas);
        Assert.True(Disarmed);
        Assert.False(game.Shown("CorrectImage"));
        Assert.Equal(0, game.Engine.Current.RoutineCount);
        // 65 s outlasts the feedback and a countdown: had the old feedback lived on, the third
        // question would have appeared.
        game.Step(130, Half);
        Assert.Equal("Four Q2", Question);
        Assert.False(game.Engine.Prefs.HasKey("Four"));
    }

    /// <summary>
    /// The cases interrupt the earlier game in its different waits: 30 s into a countdown, during
    /// either feedback, and in the ending after four right answers.
    /// </summary>
    [Theory]
    [InlineData("question")]
    [InlineData("right feedback")]
    [InlineData("wrong feedback")]
    [InlineData("ending")]
    public void A_restart_leaves_no_routine_of_the_earlier_game_acting(string when)
    {
        game.OpenQuiz("Four", Half);
        switch (when)
        {
            case "question": game.Step(60, Half); break;
            case "right feedback": game.Click(1, Half); break;
            case "wrong feedback": game.Click(0, Half); break;
            case "ending":
                foreach (var right in new[] { 1, 2, 0, 3 }) { game.Click(right, Half); game.Step(2, Half); }
                break;
        }

        Quiz.RestartQuiz();
        // The one routine is the new countdown, so the earlier wait was stopped and not left to
        // finish unseen.
        Assert.Equal(1, game.Engine.Current.RoutineCount);
        Assert.Equal("Score: 0", Score);
        Assert.False(game.Shown("CorrectImage") || game.Shown("WrongImage"));

        // Past every deadline of the earlier game, well inside the new countdown.
        game.Step(70, Half);
        Assert.Equal("FourQuizScene", game.Engine.Current.Name);
        Assert.Equal(("Four Q1", 1), (Question, Quiz.quizIndex));
        Assert.Equal(("맞은 수: 0", "틀린 수: 0"), (Right, Wrong));
        Assert.True(Armed);
        // The restart at once takes the last frame's half second from 59, and 70 more half seconds
        // leave 23.50. In the question case the earlier countdown had 28.50 left, so it would have
        // run out during these 35 s.
        Assert.Equal("남은 시간: 23.50", Time);
        Assert.Null(ResultManager.data);
    }
}

/// <summary>
/// Covers what a miss leaves on the screen and what a finished game leaves in the store. The right
/// slots of the set are 2, 1 and 0 in turn.
/// </summary>
public sealed class QuizFeedbackTests : IDisposable
{
    readonly TestGame game = new(new Content().Questions("Three", (2, 10), (1, 10), (0, 10)).Root);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Slots count from 0 but the scene's objects from 1, so slot 0 is Answer1.
    /// </summary>
    Rgba Face(int i) => game.Engine.Current.Locate($"Answer{i + 1}")!.Require<Image>().Color;

    [Fact]
    public void A_miss_names_the_right_answer_marks_both_buttons_and_is_noted_with_the_pick()
    {
        var quiz = game.OpenQuiz("Three");
        Assert.Equal("1 / 3", game.Text("Counter"));
        game.Click(0); // wrong: the right one is A2
        Assert.True(game.Shown("WrongImage"));
        Assert.Equal("정답: A2", game.Text("WrongImage/Answer"));
        Assert.Equal((Scenes.Theme.Wrong, Scenes.Theme.Right, Scenes.Theme.Primary), (Face(0), Face(2), Face(1)));

        game.Step(61); // the feedback second: the next question, the buttons as they were
        Assert.Equal("2 / 3", game.Text("Counter"));
        Assert.Equal(Scenes.Theme.Primary, Face(0));

        // Running out of time is a miss too, with the right answer named; the bar has emptied.
        game.Step((int)(QuizManager.limitTime * 60) + 2);
        // The two frames beyond the limit get past the one that shows zero, and are few enough
        // that the one-second feedback is still up.
        Assert.True(game.Shown("TimeOutImage"));
        Assert.Equal("정답: A1", game.Text("TimeOutImage/Answer"));
        Assert.Equal(0, game.Engine.Current.Locate("TimeBar/Fill")!.Rect.W);

        var misses = quiz.Misses;
        // A timeout is noted with -1 as its pick because no slot was chosen.
        Assert.Equal([("Three Q1", 0, 2, "ref"), ("Three Q2", -1, 1, "ref")], misses.Select(m => (m.Question, m.Picked, m.Right, m.Reference)));
    }

    [Fact]
    public void The_game_leaves_its_report_and_notes_its_misses_in_the_notebook()
    {
        // A record is beating the set's own best, whatever the best score of all sets.
        game.Engine.Prefs.SetInt("SurvivalScore", 1000);
        game.Engine.Prefs.SetInt("Best.Three", 5);
        game.OpenQuiz("Three");
        game.Click(2);
        game.Step(61);
        game.Click(3);
        game.Step(61);
        game.Click(0);
        // 61 frames cover the last feedback and 91 the 1.5 s ending, each with one frame to spare.
        game.Step(61 + 91);
        var report = GameState.Of(game.Engine).LastGame!;
        // Picks 2, 3 and 0 against right slots 2, 1 and 0 give 20 points, more than the stored 5.
        // The set had no wrong count before, and a first count is not a new fewest.
        Assert.Equal(("Three", 3, 2, 1, true, false), (report.Set, report.Questions, report.Correct, report.Wrong, report.NewBestScore, report.NewFewestWrong));
        Assert.Equal(report.Correct * 10, game.Engine.Prefs.GetInt("Best.Three"));
        var noted = Progress.MissNotebook.Of(game.Engine.Prefs, "Three");
        Assert.Equal(("Three Q2", "A3", "A1"), (noted.Single().Question, noted.Single().PickedAnswer, noted.Single().RightAnswer));
    }

    /// <summary>
    /// The rows are a first score, an equal one, a higher one and a lower one. A first score is
    /// kept without being a record, and a lower one leaves the stored 30 alone.
    /// </summary>
    [Theory]
    [InlineData(null, 20, false, 20)]
    [InlineData(20, 20, false, 20)]
    [InlineData(10, 20, true, 20)]
    [InlineData(30, 20, false, 30)]
    public void A_sets_best_score_is_kept_and_only_beating_one_is_a_record(int? before, int score, bool record, int after)
    {
        var prefs = game.Engine.Prefs;
        if (before is { } b) prefs.SetInt("Best.S", b);
        Assert.Equal(record, Progress.SetBest.Offer(prefs, "S", score));
        Assert.Equal(after, Progress.SetBest.Of(prefs, "S"));
    }
}

public sealed class FailingDiskTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-disk-").FullName;

    public void Dispose()
    {
        // The test's own game is already disposed by its using declaration. A delete that fails
        // with an IOException must not turn a passed test into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A disk on which every write fails, as a read-only or full one does.</summary>
    sealed class ReadOnlyDisk : IStoreFileSystem
    {
        public bool Exists(string path) => File.Exists(path);
        public byte[] ReadAll(string path) => File.ReadAllBytes(path);
        /// <summary>
        /// UnauthorizedAccessException does not derive from IOException, so a store that caught
        /// only the latter would let this reach the game.
        /// </summary>
        public void WriteDurably(string path, byte[] data) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        public void Replace(string source, string target) => throw new UnauthorizedAccessException("denied");
        public void Move(string source, string target) => throw new UnauthorizedAccessException("denied");
        public void Delete(string path) { }
    }

    [Fact]
    public void A_game_on_a_disk_that_refuses_every_save_still_reaches_its_result_and_pays()
    {
        var log = DebugLog.InMemory();
        var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), log, new ReadOnlyDisk());
        using var game = new TestGame(new Content().Questions("Genesis", (0, 10), (1, 10)).Root, prefs: prefs);
        game.OpenQuiz("Genesis");
        game.Click(0);
        game.Step(61);
        game.Click(1);
        game.Step(61 + 91 + 2);
        Assert.Equal(Scenes.ResultScene.Name, game.Engine.Current.Name);
        // No write reached the disk, so these values come from the store's memory: 50 coins for
        // Genesis and 10 + 10 points.
        Assert.Equal((50, 20, 0), (prefs.GetInt("Coin"), prefs.GetInt("SurvivalScore"), prefs.GetInt("Genesis")));
        Assert.DoesNotContain(game.Logged, l => l.StartsWith("Exception", StringComparison.Ordinal));
        // Looked up on the engine's overlay, since the current scene has changed from the quiz to
        // the result by now.
        Assert.True(game.Engine.Overlay.Find("StoreWarning/Strip")!.ActiveInScene);
    }

    [Fact]
    public void Coins_stored_as_text_by_another_writer_are_read_as_the_number_and_not_lost()
    {
        // The quotes make the stored value a JSON string. If it were taken for missing, adding 50
        // would give 50 and not 550.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"Coin":"500"}""");
        var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), DebugLog.InMemory());
        using var game = new TestGame(new Content().Root, prefs: prefs);
        // PlayerData is given no store, so the game above must exist first: it ties these calls to
        // its preferences.
        Progress.PlayerData.Pluscoin(50);
        Assert.Equal(550, Progress.PlayerData.GetCoin());
    }
}
