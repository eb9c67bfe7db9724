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

    public static void Build(Scene scene, string csvFileName, string backScene = MainMenuScene.Name)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.QuizMusic);
        var root = scene.Root;

        var back = Ui.Button(root, "BackButton", new RectF(Theme.Margin, 60, 300, 110), "그만하기", Theme.SurfaceBorder, Theme.Ink, Theme.CaptionSize, Key.Escape);
        back.AddHandler(() => scene.Engine.LoadScene(backScene));

        var score = Ui.Text(root, "Score", new RectF(420, 60, Theme.CanvasW - Theme.Margin - 420, 110), "Score: 0", Theme.HeadingSize, Theme.Primary, HAlign.Right, bold: true);
        var time = Ui.Text(root, "Time", new RectF(Theme.Margin, 200, W, 90), "", Theme.BodySize, Theme.Ink, bold: true);
        var right = Ui.Text(root, "RightCount", new RectF(Theme.Margin, 300, W / 2, 80), "맞은 수: 0", Theme.BodySize, Theme.Right, HAlign.Left);
        var wrong = Ui.Text(root, "WrongCount", new RectF(Theme.Margin + W / 2, 300, W / 2, 80), "틀린 수: 0", Theme.BodySize, Theme.Wrong, HAlign.Right);
        var combo = Ui.Text(root, "Combo", new RectF(Theme.Margin, 380, W, 56), "COMBO: 0", Theme.CaptionSize, Theme.Accent, bold: true);
        combo.Object.SetActive(false);

        var panel = Ui.Panel(root, "QuestionPanel", new RectF(Theme.Margin, 450, W, 570), Theme.Surface, border: Theme.SurfaceBorder);
        var question = Ui.Text(panel.Object, "Question", new RectF(40, 30, W - 80, 510), "", 60, Theme.Ink);
        question.MinFontSize = 28;

        var buttons = new QuizBtn[4];
        for (int i = 0; i < 4; i++)
            buttons[i] = AnswerButton(root, i, new RectF(Theme.Margin, AnswerTop + i * (AnswerH + AnswerGap), W, AnswerH));

        // Drawn last so they lie above the question; each reads by its shape and word, not only its colour.
        var correct = Feedback(root, "CorrectImage", Theme.Right, "○", "정답");
        var wrongImage = Feedback(root, "WrongImage", Theme.Wrong, "×", "오답");
        var timeOut = Feedback(root, "TimeOutImage", Theme.TimeOut, null, "시간 초과");
        // Showing a panel sounds its effect.
        Sounds.AddEffect(correct.Object, Sounds.Correct);
        Sounds.AddEffect(wrongImage.Object, Sounds.Wrong);
        Sounds.AddEffect(timeOut.Object, Sounds.TimeOut);

        root.AddChild("QuizManager").Add(new QuizManager
        {
            CSVFileName = csvFileName,
            quizQuestionText = question,
            scoreText = score,
            lastTimeText = time,
            correctCountText = right,
            wrongCountText = wrong,
            combotext = combo,
            btn_00 = buttons[0],
            btn_01 = buttons[1],
            btn_02 = buttons[2],
            btn_03 = buttons[3],
            correctImage = correct,
            wrongImage = wrongImage,
            timeOutImage = timeOut,
        });
    }

    /// <summary>An answer button: the number key that clicks it, and room for two lines of answer.</summary>
    internal static QuizBtn AnswerButton(SceneObject parent, int i, RectF rect)
    {
        var o = parent.AddChild($"Answer{i + 1}", rect);
        var img = o.Add<Image>();
        img.Color = Theme.Primary;
        img.CornerRadius = Theme.Radius;
        var button = o.Add<Button>();
        o.Add(new KeyBinding(AnswerKeys[i]));

        var badge = Ui.Panel(o, "Key", new RectF(24, (rect.H - 100) / 2, 100, 100), Theme.PrimaryInk.WithAlpha(40), 50);
        Ui.Text(badge.Object, "Number", new RectF(0, 0, 100, 100), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.BodySize, Theme.PrimaryInk, bold: true);

        var text = Ui.Text(o, "Text", new RectF(148, 10, rect.W - 148 - 32, rect.H - 20), "", Theme.BodySize, Theme.PrimaryInk, HAlign.Left, bold: true);
        text.MinFontSize = 26;
        return o.Add(new QuizBtn { btn = button, text = text });
    }

    /// <summary>A large hidden panel covering the question: a glyph (or a drawn clock) above a word.</summary>
    internal static Image Feedback(SceneObject parent, string name, Rgba color, string? glyph, string word, float top = 440, float h = 590)
    {
        const float w = W + 20;
        var panel = Ui.Panel(parent, name, new RectF(Theme.Margin - 10, top, w, h), color, 48, Theme.Surface);
        panel.BorderWidth = 8;
        var o = panel.Object;
        // The mark and the word are laid out for a 590-pixel panel and centred in a taller one.
        float dy = (h - 590) / 2;
        if (glyph != null)
        {
            var mark = Ui.Text(o, "Mark", new RectF(0, 20 + dy, w, 380), glyph, 320, Theme.PrimaryInk, bold: true);
            mark.MinFontSize = 200;
        }
        else Clock(o, new RectF((w - 280) / 2, 70 + dy, 280, 280));
        Ui.Text(o, "Word", new RectF(0, 410 + dy, w, 150), word, Theme.TitleSize, Theme.PrimaryInk, bold: true);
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
