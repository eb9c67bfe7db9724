/*
 * Builds the screen for a picture quiz and hands its parts to an ImageQuizManager, which runs the
 * question set named by csvFileName. Progress line, answer buttons, feedback cards and top bar
 * come from TextQuizScene, so changes there show here too. The order of creation matters: later
 * objects lie above earlier ones, so feedback is made after the picture and the paused panel after
 * the feedback. PauseIndicator then keeps the pause button and that panel in step with the
 * engine's time scale.
 */
using BibleQuiz.Engine;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Scenes;

/// <summary>The scene every picture question set plays on: the picture above, the question and four answers below.</summary>
public static class PictureQuizScene
{
    const float M = Theme.Margin, W = Theme.CanvasW - 2 * Theme.Margin;
    /// <summary>
    /// The heights depend on each other. The picture ends at 330 + 620 = 950, the question panel
    /// runs from 980 to 1200, and the answers start at 1210 in steps of 170, so the fourth ends at
    /// 1870.
    /// </summary>
    const float PictureTop = 330, PictureH = 620, AnswerTop = 1210, AnswerH = 150, AnswerGap = 20;

    public static void Build(Scene scene, string csvFileName, string backScene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.QuizMusic);
        var root = scene.Root;

        var (counter, time, bar) = TextQuizScene.Progress(root, 190);
        var score = Ui.Text(root, "Score", new RectF(M + W / 3, 190, W / 3, 80), "점수: 0", Theme.HeadingSize, Theme.Primary, bold: true);

        var frame = Ui.Panel(root, "Picture", new RectF(M, PictureTop, W, PictureH), Theme.Surface, border: Theme.SurfaceBorder).Object;
        var picture = frame.AddChild("Image", new RectF(24, 24, W - 48, PictureH - 48)).Add<RawImage>();
        var bonusText = Badge(frame, "Bonus", new RectF(24, 24, 300, 80), Theme.Accent, Theme.Ink);
        // Between the top buttons, so the feedback over the picture never hides a growing combo.
        var comboText = Badge(root, "Combo", new RectF((Theme.CanvasW - 340) / 2, 70, 340, 90), Theme.Wrong, Theme.PrimaryInk);
        comboText.Text = "COMBO: 0";
        // Hidden at the start, since no run of right answers exists yet; showing it is also what
        // sets off its sound.
        comboText.Object.SetActive(false);

        var panel = Ui.Panel(root, "QuestionPanel", new RectF(M, PictureTop + PictureH + 30, W, 220), Theme.Surface, border: Theme.SurfaceBorder);
        var question = Ui.Text(panel.Object, "Question", new RectF(30, 16, W - 60, 188), "", 52, Theme.Ink);
        question.MinFontSize = 26;

        var buttons = new QuizBtn[4];
        for (int i = 0; i < 4; i++)
            buttons[i] = TextQuizScene.AnswerButton(root, i, new RectF(M, AnswerTop + i * (AnswerH + AnswerGap), W, AnswerH));

        // The feedback reaches 10 units past the picture's frame above and below, from 320 to 960,
        // and leaves the question and answers visible. Only the wrong and time-out cards are made
        // with an answer line, which the manager receives through AnswerLine.
        var correct = TextQuizScene.Feedback(root, "CorrectImage", Theme.Right, "○", "정답", PictureTop - 10, PictureH + 20);
        var wrong = TextQuizScene.Feedback(root, "WrongImage", Theme.Wrong, "×", "오답", PictureTop - 10, PictureH + 20, withAnswer: true);
        var timeOut = TextQuizScene.Feedback(root, "TimeOutImage", Theme.TimeOut, null, "시간 초과", PictureTop - 10, PictureH + 20, withAnswer: true);
        Sounds.AddEffect(correct.Object, Sounds.Correct);
        Sounds.AddEffect(wrong.Object, Sounds.Wrong);
        Sounds.AddEffect(timeOut.Object, Sounds.TimeOut);
        // The combo label sounds as it appears; later answers in the run keep it shown and silent.
        Sounds.AddEffect(comboText.Object, Sounds.Combo);

        // The manager is filled completely before Add, so its own start-up code never meets a
        // field that is still unset. The four answer buttons go in by index, matching their order
        // from top to bottom.
        var manager = root.AddChild("QuizManager").Add(new ImageQuizManager
        {
            CSVFileName = csvFileName,
            image = picture,
            quizQuestionText = question,
            scoreText = score,
            lastTimeText = time,
            nowScoreText = bonusText,
            combotext = comboText,
            btn_00 = buttons[0],
            btn_01 = buttons[1],
            btn_02 = buttons[2],
            btn_03 = buttons[3],
            correctImage = correct,
            wrongImage = wrong,
            timeOutImage = timeOut,
            questionCounterText = counter,
            timeBarFill = bar,
            wrongRightAnswerText = TextQuizScene.AnswerLine(wrong),
            timeOutRightAnswerText = TextQuizScene.AnswerLine(timeOut),
        });

        // While the time stands still a panel covers the picture, the question and the answers, above any
        // feedback: the game reads as paused, and neither clicks nor the keys 1-4 answer under it.
        const float pausedTop = PictureTop - 20, pausedH = AnswerTop + 4 * AnswerH + 3 * AnswerGap + 20 - pausedTop;
        // With these constants the panel runs from 310 to 1890 and stands out 20 units on every
        // side of what it covers. Moving the answers or changing their height moves it along, as
        // its size is computed from the same constants.
        var paused = Ui.Panel(root, "PausedPanel", new RectF(M - 20, pausedTop, W + 40, pausedH), new Rgba(43, 42, 51), 48).Object;
        paused.Get<Image>()!.BlocksInput = true;
        Ui.Text(paused, "Text", new RectF(0, pausedH / 2 - 160, W + 40, 160), "일시정지", Theme.TitleSize, Rgba.White, bold: true);
        Ui.Text(paused, "Hint", new RectF(60, pausedH / 2 + 20, W - 80, 140), "‘계속’을 누르거나 P 또는 스페이스 키를 누르면 이어서 풀어요", 44, new Rgba(230, 230, 236));
        paused.SetActive(false);

        TextQuizScene.TopBar(root, scene.Engine, backScene);
        // The button sits at 60 to 170, above the paused panel's top edge, so it stays within
        // reach to resume the game.
        var pause = Ui.Button(root, "PauseButton", new RectF(Theme.CanvasW - M - 280, 60, 280, 110), "일시정지", Theme.Primary, Theme.PrimaryInk, Theme.CaptionSize, Key.P, Key.Space);
        pause.AddHandler(manager.pauseGame);
        // The indicator sits on the button and not on the panel, because the panel is switched off
        // while the game runs and the indicator has to keep watching the time scale. It follows
        // that scale whoever changes it, not just this button.
        pause.Object.Add(new PauseIndicator { Label = pause.Object.Find("Text")!.Get<Label>()!, Panel = paused });
    }

    /// <summary>A label on its own rounded background, shown and hidden as one object.</summary>
    static Label Badge(SceneObject parent, string name, RectF rect, Rgba fill, Rgba ink)
    {
        var o = parent.AddChild(name, rect);
        var img = o.Add<Image>();
        img.Color = fill;
        // Half the height as radius gives fully round ends: 40 for the bonus badge, 45 for the
        // combo.
        img.CornerRadius = rect.H / 2;
        var label = o.Add<Label>();
        label.FontSize = 40;
        label.MinFontSize = 24;
        label.Color = ink;
        label.Bold = true;
        return label;
    }
}
