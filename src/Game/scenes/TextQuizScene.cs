using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Scenes;

/// <summary>The scene every text question set plays on; only its <c>CSVFileName</c> differs.</summary>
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

    const float W = Theme.CanvasW - 2 * Theme.Margin;
    const float AnswerTop = 1060, AnswerH = 180, AnswerGap = 24;

    /// <param name="practice">Play the set's noted misses again, with no coins and no records, instead of the set.</param>
    public static void Build(Scene scene, string csvFileName, string backScene = MainMenuScene.Name, bool practice = false)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.QuizMusic);
        var root = scene.Root;
        const float m = Theme.Margin;

        var score = Ui.Text(root, "Score", new RectF(420, 60, Theme.CanvasW - m - 420, 110), "Score: 0", Theme.HeadingSize, Theme.Primary, HAlign.Right, bold: true);
        var (counter, time, bar) = Progress(root, 196);
        var right = Ui.Text(root, "RightCount", new RectF(m, 322, W / 2, 70), "맞은 수: 0", Theme.BodySize, Theme.Right, HAlign.Left);
        var wrong = Ui.Text(root, "WrongCount", new RectF(m + W / 2, 322, W / 2, 70), "틀린 수: 0", Theme.BodySize, Theme.Wrong, HAlign.Right);
        var combo = Ui.Text(root, "Combo", new RectF(m, 392, W, 56), "COMBO: 0", Theme.CaptionSize, Theme.Accent, bold: true);
        combo.Object.SetActive(false);

        var panel = Ui.Panel(root, "QuestionPanel", new RectF(m, 456, W, 570), Theme.Surface, border: Theme.SurfaceBorder);
        var question = Ui.Text(panel.Object, "Question", new RectF(40, 30, W - 80, 510), "", 60, Theme.Ink);
        question.MinFontSize = 28;

        var buttons = new QuizBtn[4];
        for (int i = 0; i < 4; i++)
            buttons[i] = AnswerButton(root, i, new RectF(m, AnswerTop + i * (AnswerH + AnswerGap), W, AnswerH));

        // Drawn last so they lie above the question; each reads by its shape and word, not only its colour.
        var correct = Feedback(root, "CorrectImage", Theme.Right, "○", "정답");
        var wrongImage = Feedback(root, "WrongImage", Theme.Wrong, "×", "오답", withAnswer: true);
        var timeOut = Feedback(root, "TimeOutImage", Theme.TimeOut, null, "시간 초과", withAnswer: true);
        // Showing a panel sounds its effect.
        Sounds.AddEffect(correct.Object, Sounds.Correct);
        Sounds.AddEffect(wrongImage.Object, Sounds.Wrong);
        Sounds.AddEffect(timeOut.Object, Sounds.TimeOut);

        var holder = root.AddChild("QuizManager");
        if (practice)
        {
            var summary = Ui.Panel(root, "Summary", new RectF(m - 10, 446, W + 20, 590), Theme.Primary, 48, Theme.Surface).Object;
            Ui.Text(summary, "Title", new RectF(0, 60, W + 20, 140), "연습 끝", Theme.TitleSize, Theme.PrimaryInk, bold: true);
            var text = Ui.Text(summary, "Text", new RectF(40, 220, W - 60, 160), "", 46, Theme.PrimaryInk);
            Ui.Button(summary, "Back", new RectF(140, 410, W - 260, 140), "오답 노트로", Theme.Surface, Theme.Ink, keys: [Key.Enter])
                .AddHandler(() => scene.Engine.LoadScene(backScene));
            summary.Get<Image>()!.BlocksInput = true;
            Wire(holder.Add(new PracticeQuiz { Set = csvFileName, correctCountText = right, wrongCountText = wrong, summary = summary, summaryText = text }));
        }
        else Wire(holder.Add(new QuizManager { CSVFileName = csvFileName, correctCountText = right, wrongCountText = wrong }));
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
        var button = Ui.Button(root, "BackButton", new RectF(Theme.Margin, 60, 300, 110), "그만하기", Theme.SurfaceBorder, Theme.Ink, Theme.CaptionSize);
        button.AddHandler(() => engine.LoadScene(backScene));
        button.SkipsFirstFocus = true;
    }

    /// <summary>The question counter and the time on one line at <paramref name="y"/>, a bar that empties with the countdown below.</summary>
    internal static (Label counter, Label time, SceneObject bar) Progress(SceneObject root, float y)
    {
        const float m = Theme.Margin;
        var counter = Ui.Text(root, "Counter", new RectF(m, y, W / 3, 80), "", Theme.BodySize, Theme.MutedInk, HAlign.Left, bold: true);
        var time = Ui.Text(root, "Time", new RectF(m + W / 3, y, W * 2 / 3, 80), "", Theme.BodySize, Theme.Ink, HAlign.Right, bold: true);
        var track = Ui.Panel(root, "TimeBar", new RectF(m, y + 88, W, 22), Theme.SurfaceBorder, 11).Object;
        var fill = Ui.Panel(track, "Fill", new RectF(0, 0, W, 22), Theme.Primary, 11).Object;
        return (counter, time, fill);
    }

    internal static Label AnswerLine(Image card) => card.Object.Find("Answer")!.Require<Label>();

    /// <summary>An answer button: the number key that clicks it, and room for two lines of answer.</summary>
    internal static QuizBtn AnswerButton(SceneObject parent, int i, RectF rect)
    {
        var o = parent.AddChild($"Answer{i + 1}", rect);
        var img = o.Add<Image>();
        img.Color = Theme.Primary;
        img.CornerRadius = Theme.Radius;
        var button = o.Add<Button>();
        o.Add(new KeyBinding(AnswerKeys[i]));
        // Marked during the feedback: the right answer green, a wrong pick red.

        var badge = Ui.Panel(o, "Key", new RectF(24, (rect.H - 100) / 2, 100, 100), Theme.PrimaryInk.WithAlpha(40), 50);
        Ui.Text(badge.Object, "Number", new RectF(0, 0, 100, 100), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.BodySize, Theme.PrimaryInk, bold: true);

        var text = Ui.Text(o, "Text", new RectF(148, 10, rect.W - 148 - 32, rect.H - 20), "", Theme.BodySize, Theme.PrimaryInk, HAlign.Left, bold: true);
        text.MinFontSize = 26;
        return o.Add(new QuizBtn { btn = button, text = text, face = img, normalColor = Theme.Primary, rightColor = Theme.Right, wrongColor = Theme.Wrong });
    }

    /// <summary>A large hidden panel covering the question: a glyph (or a drawn clock) above a word.</summary>
    internal static Image Feedback(SceneObject parent, string name, Rgba color, string? glyph, string word, float top = 446, float h = 590,
        bool withAnswer = false)
    {
        const float w = W + 20;
        var panel = Ui.Panel(parent, name, new RectF(Theme.Margin - 10, top, w, h), color, 48, Theme.Surface);
        panel.BorderWidth = 8;
        var o = panel.Object;
        // The mark and the word are laid out for a 590-pixel panel and centred in a taller one; a miss card
        // gives the mark less room and names the right answer under the word.
        float dy = (h - 590) / 2;
        var (markY, markH, markSize, wordY) = withAnswer ? (16f, 280f, 230f, 296f) : (20f, 380f, 320f, 410f);
        if (glyph != null)
        {
            var mark = Ui.Text(o, "Mark", new RectF(0, markY + dy, w, markH), glyph, markSize, Theme.PrimaryInk, bold: true);
            mark.MinFontSize = markSize * 0.7f;
        }
        else
        {
            float face = withAnswer ? 220 : 280;
            Clock(o, new RectF((w - face) / 2, markY + dy + (markH - face) / 2, face, face));
        }
        Ui.Text(o, "Word", new RectF(0, wordY + dy, w, 140), word, Theme.TitleSize, Theme.PrimaryInk, bold: true);
        if (withAnswer)
        {
            var answer = Ui.Text(o, "Answer", new RectF(40, 440 + dy, w - 80, 140), "", 54, Theme.PrimaryInk, bold: true);
            answer.MinFontSize = 30;
        }
        o.SetActive(false);
        return panel;
    }

    // No font is needed for the time-out mark: a ring with two hands.
    internal static void Clock(SceneObject parent, RectF rect)
    {
        // Drawn for a 280-pixel face and scaled to the rectangle.
        float s = rect.W / 280f;
        var face = Ui.Panel(parent, "Clock", rect, Rgba.Transparent, rect.W / 2, Theme.PrimaryInk);
        face.BorderWidth = 20 * s;
        float cx = rect.W / 2, cy = rect.H / 2;
        Ui.Panel(face.Object, "HourHand", new RectF(cx - 10 * s, cy - 95 * s, 20 * s, 105 * s), Theme.PrimaryInk, 10 * s);
        Ui.Panel(face.Object, "MinuteHand", new RectF(cx - 10 * s, cy - 10 * s, 85 * s, 20 * s), Theme.PrimaryInk, 10 * s);
    }
}
