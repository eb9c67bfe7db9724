using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Scenes;

/// <summary>What a text quiz scene plays: a set, a set's noted misses (practice), the review's due questions, or 오늘의 문제.</summary>
public enum TextQuizMode { Set, Practice, Review, Daily }

/// <summary>
/// The scene every text question set plays on; only its <c>CSVFileName</c> differs. On the tall canvas the
/// question stands above the four answers; on the wide one the question and the progress are on the left and
/// the answers on the right.
/// </summary>
public static class TextQuizScene
{
    public static string SceneName(string set) => SceneNames.QuizScene(set);

    static readonly Key[][] AnswerKeys =
    {
        new[] { Key.D1, Key.NumPad1 },
        new[] { Key.D2, Key.NumPad2 },
        new[] { Key.D3, Key.NumPad3 },
        new[] { Key.D4, Key.NumPad4 },
    };

    /// <summary>Where a quiz's body (under the top row of buttons) lies on each canvas.</summary>
    internal static readonly Per<Insets> BodyArea = new(new Insets(Theme.Margin, 196, Theme.Margin, 68), new Insets(Theme.Margin, 180, Theme.Margin, 50));

    /// <param name="practice">Play the set's noted misses again, with no coins and no records, instead of the set.</param>
    public static void Build(Scene scene, string csvFileName, string backScene = MainMenuScene.Name, bool practice = false) =>
        Build(scene, practice ? TextQuizMode.Practice : TextQuizMode.Set, csvFileName, backScene);

    /// <summary>The quiz scene for a set, or for questions gathered from many (<paramref name="mode"/>), leaving for <paramref name="backScene"/>.</summary>
    public static void Build(Scene scene, TextQuizMode mode, string csvFileName, string backScene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.QuizMusic);
        var root = scene.Root;

        var score = Ui.Text(root, "Score", "Score: 0", Theme.HeadingSize, Theme.Primary, HAlign.Right, bold: true)
            .Pinned(Theme.TopBar(new Per<float>(420, 1100), Theme.Margin), 0, Theme.TopBarHeight, Align.End, Align.Start);

        var body = Ui.Split(root, "Body", new Per<float>(34, 60));
        body.Pinned(BodyArea);
        var info = Ui.Column(body, "Info", new Per<float>(20, 20)).Sized(new Per<float>(830, 0)).Weighted(new Per<float>(1, 1.15f));
        var (counter, time, bar) = Progress(info);
        var counts = Ui.Row(info, "Counts").Sized(70);
        var right = Ui.Text(counts, "RightCount", "맞은 수: 0", Theme.BodySize, Theme.Right, HAlign.Left);
        var wrong = Ui.Text(counts, "WrongCount", "틀린 수: 0", Theme.BodySize, Theme.Wrong, HAlign.Right);
        // Between the two counts; the text quiz keeps it hidden.
        var combo = Ui.Text(counts, "Combo", "COMBO: 0", Theme.CaptionSize, Theme.Accent, bold: true).Pinned(default, 300, 0);
        combo.Object.SetActive(false);

        var panel = Ui.Panel(info, "QuestionPanel", Theme.Surface, border: Theme.SurfaceBorder).Weighted(1);
        var question = Ui.Text(panel.Object, "Question", "", 60, Theme.Ink).Pinned(Insets.Of(40, 30));
        question.MinFontSize = 28;

        var answers = Ui.Column(body, "Answers", 24).Weighted(1);
        var buttons = new QuizBtn[4];
        for (int i = 0; i < 4; i++) buttons[i] = AnswerButton(answers, i);

        // Over the question, so the answers stay in sight; each reads by its shape and word, not only its colour.
        var correct = Feedback(panel.Object, "CorrectImage", Theme.Right, "○", "정답");
        var wrongImage = Feedback(panel.Object, "WrongImage", Theme.Wrong, "×", "오답", withAnswer: true);
        var timeOut = Feedback(panel.Object, "TimeOutImage", Theme.TimeOut, null, "시간 초과", withAnswer: true);
        // Showing a panel sounds its effect.
        Sounds.AddEffect(correct.Object, Sounds.Correct);
        Sounds.AddEffect(wrongImage.Object, Sounds.Wrong);
        Sounds.AddEffect(timeOut.Object, Sounds.TimeOut);

        var holder = root.AddChild("QuizManager");
        if (mode is TextQuizMode.Practice or TextQuizMode.Review)
        {
            bool practice = mode == TextQuizMode.Practice;
            var summary = Ui.Panel(panel.Object, "Summary", Theme.Primary, 48, Theme.Surface).Pinned(-10).Object;
            Ui.Text(summary, "Title", practice ? "연습 끝" : "복습 끝", Theme.TitleSize, Theme.PrimaryInk, bold: true).Pinned(new Insets(0, 40, 0, 0), 0, 140, Align.Center, Align.Start);
            var text = Ui.Text(summary, "Text", "", 46, Theme.PrimaryInk).Pinned(new Insets(40, 190, 40, 190));
            Ui.Button(summary, "Back", practice ? "오답 노트로" : "처음 화면으로", Theme.Surface, Theme.Ink, keys: [Key.Enter])
                .Pinned(new Insets(100, 0, 100, 40), 0, 140, Align.Center, Align.End)
                .AddHandler(() => scene.Engine.LoadScene(backScene));
            summary.Get<Image>()!.BlocksInput = true;
            SessionQuiz game = practice ? new PracticeQuiz { Set = csvFileName } : new ReviewQuiz();
            (game.correctCountText, game.wrongCountText, game.summary, game.summaryText) = (right, wrong, summary, text);
            Wire(holder.Add(game));
        }
        else
        {
            var game = mode == TextQuizMode.Daily ? new DailyQuiz() : new QuizManager();
            (game.CSVFileName, game.correctCountText, game.wrongCountText) = (csvFileName, right, wrong);
            Wire(holder.Add(game));
        }
        TopBar(root, scene.Engine, backScene);

        // The scene's widgets, the same for a set and for practice; the component is created with its scene.
        void Wire<T>(QuizGame<T> game) where T : QuizRecord
        {
            game.quizQuestionText = question;
            game.scoreText = score;
            game.lastTimeText = time;
            game.combotext = combo;
            (game.btn_00, game.btn_01, game.btn_02, game.btn_03) = (buttons[0], buttons[1], buttons[2], buttons[3]);
            (game.correctImage, game.wrongImage, game.timeOutImage) = (correct, wrongImage, timeOut);
            game.questionCounterText = counter;
            game.timeBarFill = bar;
            game.wrongRightAnswerText = AnswerLine(wrongImage);
            game.timeOutRightAnswerText = AnswerLine(timeOut);
        }
    }

    /// <summary>The top-left 그만하기 button (at once) and Escape (asking first), made last so they stay reachable.</summary>
    internal static void TopBar(SceneObject root, Engine.Engine engine, string backScene)
    {
        QuitConfirm.Add(root, () => engine.LoadScene(backScene));
        var button = Ui.Button(root, "BackButton", "그만하기", Theme.SurfaceBorder, Theme.Ink, Theme.CaptionSize);
        button.Object.Pinned(Theme.TopBar(Theme.Margin), 300, Theme.TopBarHeight, Align.Start, Align.Start);
        button.AddHandler(() => engine.LoadScene(backScene));
        button.SkipsFirstFocus = true;
    }

    /// <summary>The question counter and the time on one line (with anything <paramref name="between"/> adds in the middle), a bar that empties with the countdown below.</summary>
    internal static (Label counter, Label time, SceneObject bar) Progress(SceneObject column, Action<SceneObject>? between = null)
    {
        var line = Ui.Row(column, "ProgressLine").Sized(80);
        var counter = Ui.Text(line, "Counter", "", Theme.BodySize, Theme.MutedInk, HAlign.Left, bold: true);
        between?.Invoke(line);
        var time = Ui.Text(line, "Time", "", Theme.BodySize, Theme.Ink, HAlign.Right, bold: true).Weighted(between == null ? 2 : 1);
        var track = Ui.Panel(column, "TimeBar", Theme.SurfaceBorder, 11).Sized(22).Object;
        var fill = Ui.Panel(track, "Fill", Theme.Primary, 11).Object;
        return (counter, time, fill);
    }

    internal static Label AnswerLine(Image card) => card.Object.Find("Marks/Answer")!.Require<Label>();

    /// <summary>An answer button: the number key that clicks it, and room for two lines of answer.</summary>
    internal static QuizBtn AnswerButton(SceneObject parent, int i)
    {
        var o = parent.AddChild($"Answer{i + 1}");
        var img = o.Add<Image>();
        img.Color = Theme.Primary;
        img.CornerRadius = Theme.Radius;
        var button = o.Add<Button>();
        o.Add(new KeyBinding(AnswerKeys[i]));
        // Marked during the feedback: the right answer green, a wrong pick red.

        var badge = Ui.Panel(o, "Key", Theme.PrimaryInk.WithAlpha(40), 50).Pinned(new Insets(24, 10, 0, 10), 100, 100, Align.Start, Align.Center);
        badge.Object.Get<Pin>()!.Aspect = 1f;
        Ui.Text(badge.Object, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.BodySize, Theme.PrimaryInk, bold: true).Pinned();

        var text = Ui.Text(o, "Text", "", Theme.BodySize, Theme.PrimaryInk, HAlign.Left, bold: true).Pinned(new Insets(148, 10, 32, 10));
        text.MinFontSize = 26;
        return o.Add(new QuizBtn { btn = button, text = text, face = img, normalColor = Theme.Primary, rightColor = Theme.Right, wrongColor = Theme.Wrong });
    }

    /// <summary>A large hidden card over what it is pinned to: a glyph (or a drawn clock) above a word, and for a miss the right answer.</summary>
    internal static Image Feedback(SceneObject parent, string name, Rgba color, string? glyph, string word, bool withAnswer = false)
    {
        var panel = Ui.Panel(parent, name, color, 48, Theme.Surface).Pinned(-10);
        panel.BorderWidth = 8;
        var o = panel.Object;
        var column = Ui.Column(o, "Marks", 0, Insets.Of(40, 20));
        column.Pinned();
        // The mark takes what the word (and on a miss card the right answer under it) leave.
        float markSize = withAnswer ? 230f : 320f;
        if (glyph != null)
        {
            var mark = Ui.Text(column, "Mark", glyph, markSize, Theme.PrimaryInk, bold: true).Weighted(1);
            mark.MinFontSize = markSize * 0.5f;
        }
        else Clock(column.AddChild("ClockRoom").Weighted(1), withAnswer ? 200 : 260);
        Ui.Text(column, "Word", word, Theme.TitleSize, Theme.PrimaryInk, bold: true).Sized(140);
        if (withAnswer)
        {
            var answer = Ui.Text(column, "Answer", "", 54, Theme.PrimaryInk, bold: true).Sized(140);
            answer.MinFontSize = 30;
        }
        o.SetActive(false);
        return panel;
    }

    // No font is needed for the time-out mark: a ring with two hands, drawn for a 280-pixel face and scaled.
    internal static void Clock(SceneObject parent, float size)
    {
        float s = size / 280f;
        var face = Ui.Panel(parent, "Clock", Rgba.Transparent, size / 2, Theme.PrimaryInk).Pinned(default, size, size);
        face.BorderWidth = 20 * s;
        float c = size / 2;
        Ui.Panel(face.Object, "HourHand", new RectF(c - 10 * s, c - 95 * s, 20 * s, 105 * s), Theme.PrimaryInk, 10 * s);
        Ui.Panel(face.Object, "MinuteHand", new RectF(c - 10 * s, c - 10 * s, 85 * s, 20 * s), Theme.PrimaryInk, 10 * s);
    }
}
