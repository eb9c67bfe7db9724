/*
 * Tests daily questions, review schedule, streaks and the stored study records, mostly by playing
 * the game over many simulated days. StudyPlayer wraps a TestGame and an AutomationChannel: it
 * sets the clock, loads scenes, presses answer keys and reads the result from the screens and from
 * Records. The schedule, streak and review tests work through it, so each day needs its clock set
 * before anything is played. DailyDrawTests checks the draw's numbers and picks, and
 * StudyStoreTests checks saving, decoding and merging on records built directly, without a game.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;
using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>
/// A player over many days, driven as the app is from outside: the automation channel's clock sets the local
/// date and time, scenes are loaded and answers keyed; what the game shows is read back from its screens.
/// </summary>
sealed class StudyPlayer : IDisposable
{
    public const string Set = "Sched";
    /// <summary>
    /// Day 0 of the simulated calendar; day numbers in the tests count from this date.
    /// </summary>
    public static readonly DateTime Start = new(2027, 1, 4, 9, 0, 0);

    readonly StringWriter output = new();
    readonly AutomationChannel channel;
    public TestGame Game { get; }

    /// <summary>
    /// Lets the automation channel run without a window; a request for a screenshot is answered
    /// with an error text.
    /// </summary>
    sealed class Headless : IAutomationHost
    {
        public bool IsHeadless => true;
        public void Screenshot(string path, bool window, Action<string?> done) => done("no window");
    }

    /// <param name="content">Sets of the test's own, each played on the text quiz; by default <see cref="Set"/>: three questions, the first answer right in each.</param>
    public StudyPlayer(Content? content = null)
    {
        content ??= new Content().Questions(Set, (0, 10), (0, 10), (0, 10));
        Game = new TestGame(content.Root);
        // Gives each CSV file a quiz scene under its set's name, so Play can load it. The list is
        // taken once, here: a file deleted later leaves its scene registered.
        foreach (var file in Directory.GetFiles(Path.Combine(content.Root, "CSV"), "*.csv"))
        {
            var set = Path.GetFileNameWithoutExtension(file);
            Game.Engine.Register(TextQuizScene.SceneName(set), s => TextQuizScene.Build(s, set));
        }
        channel = new AutomationChannel(Game.Engine, new Headless(), output);
    }

    public void Dispose() => Game.Dispose();

    public JsonObject Send(string json)
    {
        // The channel appends to one growing output. Remembering its length lets this call parse
        // only what its own command wrote.
        int at = output.GetStringBuilder().Length;
        channel.Run(json);
        // The last line written is taken as the command's answer; lines before it can be other
        // output. An answer that is not ok fails the test here, so callers need not check.
        var answer = JsonNode.Parse(output.ToString()[at..].Trim().Split('\n')[^1])!.AsObject();
        Assert.True(answer["ok"]!.GetValue<bool>(), $"{json} → {answer.ToJsonString()}");
        return answer;
    }

    /// <summary>
    /// The time is sent without a zone, in a fixed format that does not depend on the machine's
    /// culture.
    /// </summary>
    public void At(DateTime time) => Send($$"""{"cmd":"clock","now":"{{time.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture)}}"}""");
    /// <summary>
    /// OnDay(3, 10) sets 10:00 on 7 January 2027.
    /// </summary>
    public void OnDay(int day, int hour = 9) => At(Start.Date.AddDays(day).AddHours(hour));

    public void Load(string scene)
    {
        Send($$"""{"cmd":"load","scene":"{{scene}}"}""");
        Send("""{"cmd":"step","frames":2}""");
    }

    public StudyRecords Records => Study.Of(Game.Engine).Records;
    /// <summary>
    /// Null when the question has no card. Two cards with the same id would throw, so this also
    /// checks that a question has at most one.
    /// </summary>
    public ReviewCard? Card(string question) => Records.Cards.SingleOrDefault(c => c.Id == StudyRecords.IdOf(question));

    /// <summary>The questions of the game on screen, text or picture, and how many it has shown.</summary>
    (IReadOnlyList<QuizRecord> All, int Shown) Quiz => Game.Engine.Current.Locate("QuizManager")!.Components.Single() switch
    {
        QuizGame<QuizData> t => (t.quizDatas, t.quizIndex),
        QuizGame<ImageQuizData> p => (p.quizDatas, p.quizIndex),
        var c => throw new InvalidOperationException(c.GetType().Name),
    };

    /// <summary>Answers the question on screen, right or not, with its number key, and waits out the feedback.</summary>
    public string Answer(Func<string, bool> right)
    {
        // Shown counts the questions put up so far, so it is 1 at the first question and its index
        // is 0.
        var q = Quiz.All[Quiz.Shown - 1];
        int slot = (int)q.rightAnswerIndex;
        // A wrong answer is the slot after the right one, going round from 3 to 0.
        if (!right(q.QuizName)) slot = (slot + 1) % 4;
        // Slots count from 0 and keys from 1: slot 0 is pressed as D1.
        Send($$"""{"cmd":"key","key":"D{{slot + 1}}"}""");
        // Feedback lasts a second; the extra tenth makes sure the next question is up before the
        // next key.
        Send("""{"cmd":"advance","seconds":1.1}""");
        return q.QuizName;
    }

    /// <summary>Plays a game on the scene to its end, answering as told; the questions asked, in order.</summary>
    public List<string> Play(string scene, Func<string, bool> right, int? questions = null)
    {
        Load(scene);
        var asked = new List<string>();
        // A game that ends early, such as survival at its first miss, needs its number of
        // questions given. Otherwise the whole list is played.
        int count = questions ?? Quiz.All.Count;
        for (int i = 0; i < count; i++) asked.Add(Answer(right));
        // Leaves time for the game to end and its result to be shown.
        Send("""{"cmd":"advance","seconds":2}""");
        return asked;
    }

    /// <summary>What the main menu's review entry reads now.</summary>
    public string ReviewEntry()
    {
        // Loads the menu anew, so the entry is read for the clock's present day. The player is
        // left on the menu.
        Load(MainMenuScene.Name);
        return Game.Text("Study/Review/Text");
    }
}

public sealed class StudyScheduleTests : IDisposable
{
    readonly StudyPlayer player = new();
    public void Dispose() => player.Dispose();

    /// <summary>
    /// The test content names its questions after the set and their number, counted from 1.
    /// </summary>
    const string Q1 = StudyPlayer.Set + " Q1";

    /// <summary>
    /// One question, missed in its set on day 0, through 32 days: each day's steps in order ("M": missed again in its
    /// set, "S": its set played all right, "R"/"W": answered right or wrong in 복습). The mornings the main menu shows
    /// it due ("복습 1"), where it ends, and how often it was missed.
    /// </summary>
    [Theory]
    [InlineData("right every time: 1, 2, 4, 8, 16 days, then learned", "1:R 3:R 7:R 15:R 31:R", "1 3 7 15 31", "learned", 1)]
    [InlineData("wrong in a review: back to one day", "1:W 2:R 4:R 8:R 16:R", "1 2 4 8 16", "box 5 due 32", 2)]
    [InlineData("a late review: the interval counts from the day answered", "5:R 7:R 11:R 19:R", "1 2 3 4 5 7 11 19", "box 5 due 35", 1)]
    [InlineData("answered twice in a day: right in 복습, then missed in its set", "1:RM 2:R 4:R 8:R 16:R", "1 2 4 8 16", "box 5 due 32", 2)]
    [InlineData("missed twice in a day: due the next day, once", "0:M 1:R 3:R 7:R 15:R", "1 3 7 15 31", "box 5 due 31", 2)]
    [InlineData("right in its set does not move it: only 복습 does", "1:S 2:R 4:R 8:R 16:R", "1 2 4 8 16", "box 5 due 32", 1)]
    public void Thirty_days_move_a_missed_question_through_the_boxes(string name, string plan, string dueMornings, string end, int misses)
    {
        _ = name;
        // Turns "1:RM 2:R" into day 1 with "RM" and day 2 with "R". A day listed twice would
        // throw.
        var steps = plan.Split(' ').Select(s => s.Split(':')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => p[1]);
        var set = TextQuizScene.SceneName(StudyPlayer.Set);
        var due = new List<int>();
        player.OnDay(0);
        // Misses Q1 alone. The other two questions are answered right and so get no card.
        player.Play(set, q => q != Q1);
        for (int day = 0; day <= 31; day++)
        {
            player.OnDay(day);
            // Read at nine, before that day's play at ten, so it shows what is due in the morning.
            // Each visit sets the clock again because playing moves it on.
            var entry = player.ReviewEntry();
            if (entry == "복습 1") due.Add(day);
            else Assert.Equal("복습", entry);
            player.OnDay(day, hour: 10);
            // Each letter is one game, played in the order written; a day without a plan gives an
            // empty string and no game.
            foreach (var step in steps.GetValueOrDefault(day, ""))
            {
                if (step is 'M' or 'S') player.Play(set, q => step == 'S' || q != Q1);
                else Assert.Equal([Q1], player.Play(SceneNames.ReviewScene, _ => step == 'R'));
            }
        }
        Assert.Equal(dueMornings, string.Join(' ', due));
        var card = player.Card(Q1)!;
        var start = DateOnly.FromDateTime(StudyPlayer.Start);
        // Due dates are compared as days since the start. In the second case the miss on day 1
        // puts the card in box 1, due on day 2. Right answers on days 2, 4, 8 and 16 then move it
        // through boxes 2 to 5 with waits of 2, 4, 8 and 16 days, so it ends in box 5, due on day
        // 32, with two misses.
        Assert.Equal((end, misses), (card.Learned ? "learned" : $"box {card.Box} due {card.Due.DayNumber - start.DayNumber}", card.Misses));
        // Only the one question ever missed is in the schedule.
        Assert.Single(player.Records.Cards);
    }
}

public sealed class DailyStreakTests : IDisposable
{
    readonly StudyPlayer player = new();
    public void Dispose() => player.Dispose();

    /// <summary>
    /// 오늘의 문제 finished on the days given ("1@23:59:50": started then, so it ends past midnight): the main menu's
    /// note before each, the streak each result shows, and the best streak at the end. The first play of a day is
    /// answered all right, a replay all wrong: the day keeps the first's score.
    /// </summary>
    [Theory]
    [InlineData("every day", "0 1 2 3", "하루 10문제|연속 1일|연속 2일|연속 3일", "1 2 3 4", 4)]
    [InlineData("a day skipped breaks the streak", "0 1 3 4", "하루 10문제|연속 1일|하루 10문제|연속 1일", "1 2 1 2", 2)]
    [InlineData("a replay does not count twice", "0 0 1 1 2", "하루 10문제|오늘 완료|연속 1일|오늘 완료|연속 2일", "1 1 2 2 3", 3)]
    [InlineData("midnight during the quiz counts the day it started", "0 1@23:59:50 2", "하루 10문제|연속 1일|연속 2일", "1 2 3", 3)]
    public void The_streak_counts_each_local_day_once(string name, string plays, string notes, string shown, int best)
    {
        _ = name;
        var start = DateOnly.FromDateTime(StudyPlayer.Start);
        var seenNotes = new List<string>();
        var streaks = new List<string>();
        var firstScore = new Dictionary<DateOnly, int>();
        foreach (var play in plays.Split(' '))
        {
            var parts = play.Split('@');
            int d = int.Parse(parts[0], CultureInfo.InvariantCulture);
            // A play without a time starts at nine. "1@23:59:50" starts ten seconds before the end
            // of day 1.
            var at = start.ToDateTime(parts.Length > 1 ? TimeOnly.Parse(parts[1], CultureInfo.InvariantCulture) : new TimeOnly(9, 0)).AddDays(d);
            player.At(at);
            player.Load(MainMenuScene.Name);
            seenNotes.Add(player.Game.Text("Study/Daily/Note"));
            var day = start.AddDays(d);
            // A second play on the same day; it is answered all wrong, so that a score overwritten
            // by it would show.
            bool replay = firstScore.ContainsKey(day);
            // Loading the menu let the clock run, and the play near midnight has no seconds to
            // spare, so the time is set again.
            player.At(at);
            var asked = player.Play(SceneNames.DailyQuizScene, _ => !replay);
            Assert.Equal(DailyDraw.Questions, asked.Count);
            Assert.Equal(DailyResultScene.Name, player.Game.Engine.Current.Name);
            streaks.Add(player.Game.Text("StreakValue").TrimEnd('일'));
            Assert.Equal(player.Records.BestStreak + "일", player.Game.Text("BestStreakValue"));
            // The day the quiz started is the one counted, even when it ended past midnight.
            Assert.Equal(day.ToString("yyyy년 M월 d일 dddd", CultureInfo.GetCultureInfo("ko-KR")), player.Game.Text("Date"));
            Assert.True(player.Records.Daily.ContainsKey(day));
            if (parts.Length > 1)
            {
                // Makes sure the clock did pass midnight, without which the case would prove
                // nothing: ten answers of 1.1 s take 11 s, and only ten were left.
                Assert.Equal(day.AddDays(1), Study.Of(player.Game.Engine).Today);
                // The new day has not been marked as done, so it can still be played.
                Assert.False(player.Records.Daily.ContainsKey(day.AddDays(1)));
            }
            int score = int.Parse(player.Game.Text("ScoreValue"), CultureInfo.InvariantCulture);
            if (replay)
            {
                Assert.StartsWith("다시 푼 결과예요", player.Game.Text("First"));
                // The result screen shows the replay's own score of 0, while the records keep the
                // first one, compared below.
                Assert.Equal(0, score);
            }
            else firstScore[day] = score;
            Assert.Equal(firstScore[day], player.Records.Daily[day].Score);
        }
        Assert.Equal(notes, string.Join('|', seenNotes));
        Assert.Equal(shown, string.Join(' ', streaks));
        Assert.Equal(best, player.Records.BestStreak);
        // A first score of 0 would equal a replay's and hide an overwrite.
        Assert.All(firstScore.Values, s => Assert.True(s > 0));
    }
}

public sealed class DailyDrawTests
{
    [Fact]
    public void The_generator_and_the_hash_give_their_published_values()
    {
        var rng = new DailyDraw.SplitMix64(0);
        Assert.Equal([0xE220A8397B1DCDAFUL, 0x6E789E6AA1B965F4UL, 0x06C45D188009454FUL], new[] { rng.Next(), rng.Next(), rng.Next() });
        // With no bytes to work in, the hash gives back its starting value.
        Assert.Equal(0xcbf29ce484222325UL, StudyRecords.Fnv1a64([]));
        Assert.Equal(0xaf63dc4c8601ec8cUL, StudyRecords.Fnv1a64("a"u8));
        Assert.Equal(0x85944171f73967e8UL, StudyRecords.Fnv1a64("foobar"u8));
        // The README's worked example, reckoned apart from this code.
        Assert.Equal(0x35571b91411381d7UL, DailyDraw.Seed(new DateOnly(2027, 1, 4)));
        var day = new DailyDraw.SplitMix64(DailyDraw.Seed(new DateOnly(2027, 1, 4)));
        Assert.Equal([0x51035eb4cf3c9240UL, 0xba160ae1929bfcd5UL], new[] { day.Next(), day.Next() });
    }

    [Fact]
    public void Ten_distinct_text_questions_of_the_books_the_same_all_day_and_others_the_next()
    {
        using var game = new TestGame(Content.ShippedRoot);
        var study = Study.Of(game.Engine);
        var manifest = study.Manifest!;
        var pool = DailyDraw.Pool(manifest, study.QuestionCount);
        var textSets = manifest.Books.SelectMany(b => b.Sets).Where(s => s.Kind == BibleQuiz.Game.Flow.SetKind.Text && !s.IsTotal).Select(s => s.Name).ToHashSet();
        // Only text sets that belong to a book and are not totals may feed the draw.
        Assert.All(pool, p => Assert.Contains(p.Set, textSets));
        Assert.DoesNotContain(pool, p => p.Set == manifest.Survival.Name || p.Set.EndsWith("Total", StringComparison.Ordinal));

        var day = new DateOnly(2027, 1, 4);
        var picks = DailyDraw.Pick(pool, day);
        // A pick is a set and an index, so distinct picks mean that no question comes twice.
        Assert.Equal(DailyDraw.Questions, picks.Distinct().Count());
        // Indexes count from 0 within their set. Single also requires that each picked set stands
        // in the pool just once.
        Assert.All(picks, p => Assert.InRange(p.Index, 0, pool.Single(x => x.Set == p.Set).Count - 1));
        // Drawing is repeatable: the same pool and date give an equal list, order included.
        Assert.Equal(picks, DailyDraw.Pick(pool, day));
        Assert.NotEqual(picks, DailyDraw.Pick(pool, day.AddDays(1)));

        // The quiz plays those very questions, in that order.
        var questions = study.DailyQuestions(day);
        Assert.Equal(picks.Select(p => p.Set), questions.Select(q => q.Set));
        // The index of a pick points into the list as the CSV loader returns it, so both must
        // count the questions alike.
        var first = CSVLoad.LoadCsvFileLocal("CSV/" + picks[0].Set)![picks[0].Index];
        Assert.Equal(first.QuizName, questions[0].Question.QuizName);
    }

    [Theory]
    [InlineData(new[] { 3, 4 }, 7)]
    [InlineData(new[] { 0, 1 }, 1)]
    [InlineData(new int[0], 0)]
    public void A_bank_of_fewer_than_ten_gives_every_question_once(int[] counts, int expected)
    {
        // Counts of 3 and 4 become sets S0 and S1 with seven questions between them. A set with 0
        // is in the pool but can give no pick, and an empty pool gives an empty list.
        var pool = counts.Select((n, i) => ($"S{i}", n)).ToList();
        var picks = DailyDraw.Pick(pool, new DateOnly(2027, 1, 4));
        Assert.Equal(expected, picks.Distinct().Count());
        // Compared along with the distinct count, so a short bank is not filled up to ten by
        // repeating questions.
        Assert.Equal(expected, picks.Count);
    }
}

public sealed class ReviewSessionTests : IDisposable
{
    readonly StudyPlayer player = new();
    public void Dispose() => player.Dispose();

    [Fact]
    public void A_question_its_set_no_longer_holds_and_a_set_that_is_gone_drop_out_quietly()
    {
        // The question in Gone and the two in Changing are all missed, which makes three cards.
        var content = new Content().Questions("Gone", (0, 10)).Questions("Changing", (0, 10), (0, 10));
        using var game = new StudyPlayer(content);
        game.OnDay(0);
        game.Play(TextQuizScene.SceneName("Gone"), _ => false);
        game.Play(TextQuizScene.SceneName("Changing"), _ => false);
        Assert.Equal(3, game.Records.Cards.Count);

        // The book's author rewrote one question and removed a set.
        File.Delete(Path.Combine(content.Root, "CSV", "Gone.csv"));
        // A card's id is made from the question's text, so rewording Q2 leaves its card without a
        // question, while Q1 still matches.
        content.Set("Changing", "question,answer0,answer1,answer2,answer3,right,score,ref\nChanging Q1,A0,A1,A2,A3,0,10,ref\nChanging Q2 (고침),A0,A1,A2,A3,0,10,ref");
        game.OnDay(1);
        // The menu counts due cards without checking that their questions still exist, so it says
        // 3 although only one can be played.
        Assert.Equal("복습 3", game.ReviewEntry());
        Assert.Equal(["Changing Q1"], game.Play(SceneNames.ReviewScene, _ => true));
        // Playing the review has removed the two cards that no longer lead to a question.
        Assert.Equal(StudyRecords.IdOf("Changing Q1"), Assert.Single(game.Records.Cards).Id);
        // Q1 was answered right and is now due on day 3, so nothing is left for today.
        Assert.Equal("복습", game.ReviewEntry());
        Assert.Null(game.Game.Engine.Overlay.Find("Notice"));
    }

    [Fact]
    public void Erasing_everything_from_the_main_menu_erases_the_study_records_and_its_dialog_says_so()
    {
        player.OnDay(0);
        // This game and the daily one leave cards, a finished day and answers behind, so that
        // there is something to erase.
        player.Play(TextQuizScene.SceneName(StudyPlayer.Set), _ => false);
        player.Play(SceneNames.DailyQuizScene, _ => true);
        player.Load(MainMenuScene.Name);
        Assert.Contains("오늘의 문제와 복습 기록", player.Game.Text("ResetConfirm/Card/Detail"));
        // The first click opens the confirmation; the second, on its button, does the erasing.
        player.Send("""{"cmd":"click","text":"기록 지우기"}""");
        player.Send("""{"cmd":"click","text":"지우기"}""");
        Assert.Equal((0, 0, 0, 0), (player.Records.Cards.Count, player.Records.Daily.Count, player.Records.Played.Count, player.Records.Tally().Answered));
        // Also reads the stored text, since records emptied only in memory would come back at the
        // next start.
        var stored = player.Send("""{"cmd":"prefs","store":"study"}""")["prefs"]!.AsObject();
        Assert.Equal(("[]", "{}", "[]"), (stored["Review"]!.GetValue<string>(), stored["Daily"]!.GetValue<string>(), stored["Played"]!.GetValue<string>()));
    }

    [Fact]
    public void A_review_plays_twenty_the_longest_overdue_first_and_leaves_the_rest_due()
    {
        var content = new Content()
            .Questions("Early", Enumerable.Repeat((0, 10), 12).ToArray())
            .Questions("Late", Enumerable.Repeat((0, 10), 13).ToArray());
        // The 12 missed on day 0 are due on day 1 and the 13 missed on day 1 are due on day 2, so
        // on day 2 all 25 are due.
        using var game = new StudyPlayer(content);
        game.OnDay(0);
        game.Play(TextQuizScene.SceneName("Early"), _ => false);
        game.OnDay(1);
        game.Play(TextQuizScene.SceneName("Late"), _ => false);
        game.OnDay(2);
        Assert.Equal("복습 25", game.ReviewEntry());
        var asked = game.Play(SceneNames.ReviewScene, _ => true);
        Assert.Equal(Study.SessionSize, asked.Count);
        // Compared as sets: the older cards must come first, but their order among themselves is
        // left open.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => $"Early Q{i}").ToHashSet(), asked.Take(12).ToHashSet());
        // The remaining 8 of the 20 places go to the newer cards.
        Assert.All(asked.Skip(12), q => Assert.StartsWith("Late", q));
        Assert.EndsWith("오늘 복습할 문제가 5개 더 있어요", game.Game.Text("Body/Info/QuestionPanel/Summary/Text"));
        Assert.Equal("복습 5", game.ReviewEntry());
    }

    [Fact]
    public void Misses_of_a_picture_stage_and_of_survival_come_back_and_each_answer_counts_for_its_testament()
    {
        player.OnDay(0);
        // The first picture of the first stage, missed; the rest right.
        int n = 0;
        // The counter makes only the first call false. This relies on Answer asking exactly once
        // for each question.
        var stage = player.Play(TextQuizScene.SceneName("Brenvik"), _ => n++ > 0);
        // Survival: two right, then a miss ends it.
        int m = 0;
        // Answers true, true, false. The count of 3 is needed because the miss ends the game long
        // before the set does.
        var survival = player.Play(TextQuizScene.SceneName("OvrelTotal"), _ => m++ < 2, questions: 3);
        Assert.Equal(stage.Count + 3, player.Records.Tally().Answered);
        // All but one of the stage's pictures were right, and two of the survival questions.
        Assert.Equal(stage.Count - 1 + 2, player.Records.Tally().Right);
        // The two testaments together must give the whole tally, so no answer is left out or
        // counted in both.
        Assert.Equal(player.Records.Tally(), (player.Records.Tally(Testament.Old).Right + player.Records.Tally(Testament.New).Right,
            player.Records.Tally(Testament.Old).Answered + player.Records.Tally(Testament.New).Answered));

        player.OnDay(1);
        var reviewed = player.Play(SceneNames.ReviewScene, _ => true);
        // Sorted on both sides, since the two cards are due on the same day and their order is not
        // what is tested.
        Assert.Equal(new[] { stage[0], survival[2] }.Order(StringComparer.Ordinal), reviewed.Order(StringComparer.Ordinal));
        var dayThree = DateOnly.FromDateTime(StudyPlayer.Start).AddDays(3);
        // A right review on day 1 moves both cards from box 1 to box 2, whose wait of two days
        // ends on day 3.
        Assert.All(player.Records.Cards, c => Assert.Equal((2, dayThree), (c.Box, c.Due)));
        Assert.Contains(player.Records.Cards, c => c.Set == "Brenvik");
        Assert.Contains(player.Records.Cards, c => c.Set == "OvrelTotal");
    }
}

public sealed class StudyStoreTests
{
    static readonly DateOnly Day = new(2027, 1, 4);

    /// <summary>
    /// Covers each kind of record: a card missed once, a card missed and then reviewed right, a
    /// right answer that makes no card, two finished days of which one is posted, and tallies of 0
    /// of 1 for the Old Testament and 2 of 3 for the New.
    /// </summary>
    static StudyRecords Sample()
    {
        var r = new StudyRecords();
        r.Answer("Genesis", "노아의 방주는?", Testament.Old, false, Day, review: false);
        r.Answer("Matthew01", "산상수훈?", Testament.New, true, Day, review: false);
        r.Answer("Matthew01", "팔복?", Testament.New, false, Day.AddDays(1), review: false);
        r.Answer("Matthew01", "팔복?", Testament.New, true, Day.AddDays(2), review: true);
        r.FinishDaily(Day, 70, 7, 10);
        r.FinishDaily(Day.AddDays(1), 90, 9, 10);
        r.MarkPosted(Day);
        return r;
    }

    /// <summary>
    /// Flattens the records to text, so that one comparison covers them all and a failure shows the
    /// difference. Cards are sorted by id; the days keep their own order, which is therefore
    /// compared too.
    /// </summary>
    static string Dump(StudyRecords r) => string.Join('\n',
        r.Cards.OrderBy(c => c.Id, StringComparer.Ordinal).Select(c => c.ToString())
            .Concat(r.Daily.Select(kv => $"{kv.Key:yyyyMMdd} {kv.Value}"))
            .Concat(r.Played.Select(d => d.ToString("yyyyMMdd", CultureInfo.InvariantCulture)))
            .Concat(Enum.GetValues<Testament>().Select(t => $"{t} {r.Tally(t)}")));

    [Fact]
    public void The_records_come_back_whole_from_their_file_and_from_the_cloud()
    {
        var dir = Directory.CreateTempSubdirectory("bq-study-").FullName;
        var path = Path.Combine(dir, "study.json");
        var records = Sample();
        var store = new PreferenceStore(path, DebugLog.InMemory());
        StudyStore.Write(records, store);
        // Write only fills the store; the file is written here. The next line opens a second store
        // on the same path, so the data must come from disk.
        Assert.True(store.Save());
        Assert.Equal(Dump(records), Dump(StudyStore.Read(new PreferenceStore(path, DebugLog.InMemory()), DebugLog.InMemory())));
        Assert.Equal(Dump(records), Dump(StudyStore.Decode(StudyStore.Encode(records))!));
    }

    [Fact]
    public void A_section_that_cannot_be_read_is_kept_under_another_key_and_the_rest_is_read()
    {
        var store = new PreferenceStore(null, DebugLog.InMemory());
        StudyStore.Write(Sample(), store);
        // JSON cut off in the middle, put in one section only.
        store.SetString(StudyStore.ReviewKey, "[{\"s\":");
        var log = DebugLog.InMemory();
        var read = StudyStore.Read(store, log);
        Assert.Empty(read.Cards);
        Assert.Equal(2, read.Daily.Count);
        // The raw text is copied to another key, so a later write of the review section does not
        // destroy it.
        Assert.Equal("[{\"s\":", store.GetString(StudyStore.ReviewKey + ".unreadable"));
        Assert.Contains(log.All, l => l.Contains("kept as 'Review.unreadable'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("random")]
    [InlineData("truncated")]
    [InlineData("one bit flipped")]
    [InlineData("another magic")]
    [InlineData("unpacks past the limit")]
    [InlineData("not the records' JSON")]
    public void Bytes_that_are_not_study_records_decode_as_nothing(string kind)
    {
        var good = StudyStore.Encode(Sample());
        // Builds a well-formed wrapping of magic, version byte and Brotli data around any content,
        // so the cases using it get past the header and fail on what is inside. The compressor is
        // closed before the bytes are taken, or its last block would be missing.
        byte[] Packed(byte[] json)
        {
            using var ms = new MemoryStream();
            ms.Write("BQST"u8);
            ms.WriteByte(StudyStore.CloudVersion);
            using (var b = new System.IO.Compression.BrotliStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) b.Write(json);
            return ms.ToArray();
        }
        // Each case breaks one thing. The random bytes have a fixed seed and are the same in each
        // run, the other magic keeps a good payload behind it, and the oversized one unpacks to a
        // single byte over the limit.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "random" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300),
            "truncated" => good[..^4],
            "one bit flipped" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
            "another magic" => [.. "BQCS"u8, .. good[4..]],
            "unpacks past the limit" => Packed(new byte[StudyStore.MaxUnpacked + 1]),
            _ => Packed("[1,2,3]"u8.ToArray()),
        };
        // Bad input must come back as null; an exception thrown here would fail the test.
        var decoded = StudyStore.Decode(bytes);
        // A flipped bit may still unpack to the records' JSON with a value changed: then only checked values go in.
        if (decoded != null) Assert.True(kind == "one bit flipped" && decoded.Cards.All(c => c.Box is >= 1 and <= Leitner.Learned));
    }

    [Fact]
    public void Entries_that_fail_a_check_are_left_out_and_the_rest_taken()
    {
        // Only the first card is sound. The others each fail one check: a set name with a path in
        // it, an id that is not one, box 9, and a date with dashes. The second day claims 11 right
        // of 10, "yesterday" is not a date, and the new tally has 9 right of 2.
        var json = """
            {"review":[{"s":"Genesis","q":"0123456789abcdef","b":2,"d":"20270106","n":1,"l":"20270104"},
                       {"s":"../prefs","q":"0123456789abcdee","b":2,"d":"20270106","n":1,"l":"20270104"},
                       {"s":"Genesis","q":"not-an-id","b":2,"d":"20270106","n":1,"l":"20270104"},
                       {"s":"Genesis","q":"0123456789abcded","b":9,"d":"20270106","n":1,"l":"20270104"},
                       {"s":"Genesis","q":"0123456789abcdec","b":2,"d":"2027-01-06","n":1,"l":"20270104"}],
             "daily":{"20270104":{"score":70,"right":7,"of":10,"posted":true},"20270105":{"score":70,"right":11,"of":10,"posted":true}},
             "played":["20270104","yesterday"],
             "answers":{"old":[3,5],"new":[9,2]}}
            """u8.ToArray();
        using var ms = new MemoryStream();
        ms.Write("BQST"u8);
        ms.WriteByte(StudyStore.CloudVersion);
        using (var b = new System.IO.Compression.BrotliStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) b.Write(json);
        var r = StudyStore.Decode(ms.ToArray())!;
        Assert.Equal("0123456789abcdef", Assert.Single(r.Cards).Id);
        Assert.Equal([Day], r.Daily.Keys);
        Assert.Equal([Day], r.Played);
        // A pair that fails its check is dropped whole and reads as 0 of 0; the other testament's
        // pair is kept.
        Assert.Equal(((3, 5), (0, 0)), (r.Tally(Testament.Old), r.Tally(Testament.New)));
    }

    [Fact]
    public void Loading_from_the_cloud_merges_so_neither_side_loses_a_day_or_a_later_answer()
    {
        var here = Sample();
        var cloud = new StudyRecords();
        // Elsewhere: 팔복 answered later (so its card wins), another day, and more answers of the Old Testament.
        cloud.Answer("Matthew01", "팔복?", Testament.New, false, Day.AddDays(5), review: false);
        // Four right answers to questions without a card add to the tally and make no cards.
        for (int i = 0; i < 4; i++) cloud.Answer("Genesis", $"Q{i}", Testament.Old, true, Day.AddDays(5), review: false);
        cloud.FinishDaily(Day.AddDays(1), 10, 1, 10);
        cloud.MarkPosted(Day.AddDays(1));
        cloud.FinishDaily(Day.AddDays(5), 50, 5, 10);
        // Changes the records it is called on, which are the ones checked below.
        here.Merge(cloud);

        var card = here.Cards.Single(c => c.Id == StudyRecords.IdOf("팔복?"));
        // The card answered last is taken as a whole: missed on day 5, it is in box 1 and due on
        // day 6. Misses is 1, the cloud card's own, not the 2 that adding both would give.
        Assert.Equal((1, Day.AddDays(6), 1), (card.Box, card.Due, card.Misses));
        Assert.Contains(here.Cards, c => c.Id == StudyRecords.IdOf("노아의 방주는?"));
        Assert.Equal([Day, Day.AddDays(1), Day.AddDays(5)], here.Daily.Keys);
        // A day both finished keeps this device's result, posted if either posted it.
        Assert.Equal(new DailyResult(90, 9, 10, Posted: true), here.Daily[Day.AddDays(1)]);
        // Tallies are not added up; the side with more answers is taken for each testament. The
        // cloud's 4 of 4 beats 0 of 1 here, and below 2 of 3 here beats the cloud's 0 of 1.
        Assert.Equal((4, 4), here.Tally(Testament.Old));
        Assert.Equal((2, 3), here.Tally(Testament.New));
        Assert.Equal(2, here.Streak(Day.AddDays(1)));
        // Day 6 has not been played, but day 5 was, so the streak still stands at 1. It goes no
        // further back because day 4 is missing.
        Assert.Equal(1, here.Streak(Day.AddDays(6)));
    }
}
