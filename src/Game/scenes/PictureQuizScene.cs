using BibleQuiz.Engine;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The scene every picture question set plays on: on the tall canvas the picture above the question and four
/// answers, on the wide one the picture large on the left and the question and answers on the right.
/// </summary>
public static class PictureQuizScene
{
    public static void Build(Scene scene, string csvFileName, string backScene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.QuizMusic);
        var root = scene.Root;

        var body = Ui.Split(root, "Body", new Per<float>(30, 50));
        body.Pinned(new Per<Insets>(new Insets(Theme.Margin, 200, Theme.Margin, 68), new Insets(Theme.Margin, 180, Theme.Margin, 50)));
        var frame = Ui.Panel(body, "Picture", Theme.Surface, border: Theme.SurfaceBorder).Sized(new Per<float>(600, 0)).Weighted(new Per<float>(1, 1.25f)).Object;
        var picture = frame.AddChild("Image").Pinned(24).Add<RawImage>();
        var bonusText = Badge(frame, "Bonus", Theme.Accent, Theme.Ink).Pinned(new Insets(24, 24, 24, 24), 300, 80, Align.Start, Align.Start);
        // Between the top buttons, so the feedback over the picture never hides a growing combo.
        var comboText = Badge(root, "Combo", Theme.Wrong, Theme.PrimaryInk)
            .Pinned(new Per<Insets>(new Insets(0, 70, 0, 0), new Insets(0, 50, 0, 0)), 340, 90, Align.Center, Align.Start);
        comboText.Text = "COMBO: 0";
        comboText.Object.SetActive(false);

        var side = Ui.Column(body, "Side", new Per<float>(20, 24)).Weighted(1);
        Label score = null!;
        var (counter, time, bar) = TextQuizScene.Progress(side, line => score = Ui.Text(line, "Score", "점수: 0", Theme.HeadingSize, Theme.Primary, bold: true));
        var panel = Ui.Panel(side, "QuestionPanel", Theme.Surface, border: Theme.SurfaceBorder).Sized(new Per<float>(200, 0)).Weighted(new Per<float>(1, 0.9f));
        var question = Ui.Text(panel.Object, "Question", "", 52, Theme.Ink).Pinned(Insets.Of(30, 16));
        question.MinFontSize = 26;

        // Four rows on the tall canvas; two by two on the wide one, where the picture takes the left.
        var answers = Ui.Grid(side, "Answers", new Per<int>(1, 2), 20).Sized(new Per<float>(660, 0)).Weighted(new Per<float>(1, 1.6f));
        var buttons = new QuizBtn[4];
        for (int i = 0; i < 4; i++) buttons[i] = TextQuizScene.AnswerButton(answers, i);

        var correct = TextQuizScene.Feedback(frame, "CorrectImage", Theme.Right, "○", "정답");
        var wrong = TextQuizScene.Feedback(frame, "WrongImage", Theme.Wrong, "×", "오답", withAnswer: true);
        var timeOut = TextQuizScene.Feedback(frame, "TimeOutImage", Theme.TimeOut, null, "시간 초과", withAnswer: true);
        Sounds.AddEffect(correct.Object, Sounds.Correct);
        Sounds.AddEffect(wrong.Object, Sounds.Wrong);
        Sounds.AddEffect(timeOut.Object, Sounds.TimeOut);
        // The combo label sounds as it appears; later answers in the run keep it shown and silent.
        Sounds.AddEffect(comboText.Object, Sounds.Combo);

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
        var paused = Ui.Panel(body, "PausedPanel", new Rgba(43, 42, 51), 48).Pinned(-20).Object;
        paused.Get<Image>()!.BlocksInput = true;
        Ui.Text(paused, "Text", "일시정지", Theme.TitleSize, Rgba.White, bold: true).Pinned(new Insets(0, 0, 0, 180), 0, 160);
        Ui.Text(paused, "Hint", "‘계속’을 누르거나 P 또는 스페이스 키를 누르면 이어서 풀어요", 44, new Rgba(230, 230, 236)).Pinned(new Insets(60, 180, 60, 0), 0, 140);
        paused.SetActive(false);

        TextQuizScene.TopBar(root, scene.Engine, backScene);
        var pause = Ui.Button(root, "PauseButton", "일시정지", Theme.Primary, Theme.PrimaryInk, Theme.CaptionSize, Key.P, Key.Space);
        pause.Object.Pinned(Theme.TopBar(0, Theme.Margin), 280, Theme.TopBarHeight, Align.End, Align.Start);
        pause.AddHandler(manager.pauseGame);
        pause.Object.Add(new PauseIndicator { Label = pause.Object.Find("Text")!.Get<Label>()!, Panel = paused });
    }

    /// <summary>A label on its own rounded background, shown and hidden as one object.</summary>
    static Label Badge(SceneObject parent, string name, Rgba fill, Rgba ink)
    {
        var o = parent.AddChild(name);
        var img = o.Add<Image>();
        img.Color = fill;
        img.CornerRadius = 40;
        var label = o.Add<Label>();
        label.FontSize = 40;
        label.MinFontSize = Theme.SmallestText;
        label.Color = ink;
        label.Bold = true;
        return label;
    }
}
