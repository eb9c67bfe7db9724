using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The result screen: the set played (its Korean title, the set's name in small print), its score, best
/// combo and coins, how many were right and wrong, a 신기록 badge when a record was beaten, and the misses
/// of the game with their right answers and references.
/// </summary>
public static class ResultScene
{
    public const string Name = ResultManager.SceneName;

    public static void Build(Scene scene) => Build(scene, _ => null);

    /// <param name="titleOf">The set's Korean title for the caption above its name, if it has one.</param>
    public static void Build(Scene scene, Func<string, string?> titleOf)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * m;

        Ui.Text(root, "Title", new RectF(m, 130, w, 150), "결과", Theme.TitleSize, Theme.Primary, bold: true);
        var title = Ui.Text(root, "SetTitle", new RectF(m, 290, w, 110), "", Theme.HeadingSize, Theme.Ink, bold: true);
        var name = Ui.Text(root, "Name", new RectF(m, 400, w, 50), "", 28, Theme.MutedInk);
        var record = Ui.Text(root, "Record", new RectF(m, 460, w, 80), "", 48, Theme.Wrong, bold: true);

        var card = Ui.Panel(root, "Card", new RectF(m, 560, w, 860), Theme.Surface, border: Theme.SurfaceBorder);
        var score = Row(card.Object, 0, "Score", "점수");
        var combo = Row(card.Object, 1, "Combo", "최대 콤보");
        var coin = Row(card.Object, 2, "Coin", "획득 코인");
        var right = Row(card.Object, 3, "Right", "맞은 수");
        var wrong = Row(card.Object, 4, "Wrong", "틀린 수");

        var control = root.AddChild("ResultManager");
        var back = control.Add<BackButtonScript>();
        var manager = control.Add(new ResultManager { NameText = name, ScoreText = score, ComboText = combo, CoinText = coin, back = back });
        var report = GameState.Of(scene.Engine).LastGame;
        var d = ResultManager.data;
        // The report belongs to the game that filled the slot; a result from elsewhere shows without it.
        if (report != null && d != null && report.Set == d.name)
        {
            right.Text = report.Correct.ToString(CultureInfo.InvariantCulture);
            wrong.Text = report.Wrong.ToString(CultureInfo.InvariantCulture);
            record.Text = (report.NewBestScore, report.NewFewestWrong) switch
            {
                (true, true) => "신기록! 최고 점수와 최소 오답",
                (true, false) => "신기록! 최고 점수",
                (false, true) => "신기록! 최소 오답",
                _ => "",
            };
        }
        else report = null;

        var home = Ui.Button(root, "HomeButton", new RectF(m, 1470, w / 2 - 15, 170), "돌아가기", keys: [Key.Enter, Key.Escape]);
        home.AddHandler(manager.Back);
        var review = Ui.Button(root, "MissesButton", new RectF(m + w / 2 + 15, 1470, w / 2 - 15, 170), "틀린 문제 보기", Theme.Wrong);
        if (report is not { Misses.Count: > 0 }) review.Interactable = false;
        else
        {
            var list = MissList.Build(root, "Misses", "틀린 문제", report.Misses, onClose: null);
            review.AddHandler(() => list.SetActive(true));
        }
        if (d is { } data) title.Text = titleOf(data.name) ?? "";
    }

    static Label Row(SceneObject card, int i, string name, string caption)
    {
        float y = 30 + i * 162, w = card.Rect.W;
        Ui.Text(card, $"{name}Caption", new RectF(60, y, w / 2 - 60, 140), caption, Theme.BodySize, Theme.MutedInk, HAlign.Left);
        return Ui.Text(card, $"{name}Value", new RectF(w / 2, y, w / 2 - 60, 140), "", Theme.HeadingSize, Theme.Ink, HAlign.Right, bold: true);
    }
}

/// <summary>A full-screen card listing missed questions: each with the player's pick, the right answer and its reference.</summary>
public static class MissList
{
    public const int Shown = 5;

    public static SceneObject Build(SceneObject parent, string name, string heading, IReadOnlyList<Miss> misses, Action? onClose)
    {
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * m;
        var root = parent.AddChild(name, new RectF(0, 0, Theme.CanvasW, Theme.CanvasH));
        var dim = root.Add<Image>();
        dim.Color = new Rgba(20, 24, 36, 200);
        dim.BlocksInput = true;
        root.Add<Modal>();
        var card = Ui.Panel(root, "Card", new RectF(m - 20, 80, w + 40, 1760), Theme.Surface, 44, Theme.SurfaceBorder).Object;
        Ui.Text(card, "Title", new RectF(40, 30, w - 40, 100), heading, Theme.HeadingSize, Theme.Ink, bold: true);
        const float top = 150, rowH = 260;
        for (int i = 0; i < Math.Min(Shown, misses.Count); i++)
        {
            var miss = misses[i];
            var row = Ui.Panel(card, $"Miss{i}", new RectF(30, top + i * (rowH + 10), w - 20, rowH), Theme.Background, 24).Object;
            var q = Ui.Text(row, "Question", new RectF(24, 10, w - 68, 100), miss.Question, 36, Theme.Ink, HAlign.Left, bold: true, valign: VAlign.Top);
            q.MinFontSize = 24;
            Ui.Text(row, "Picked", new RectF(24, 112, w - 68, 46), "내 답: " + (miss.Picked < 0 ? "시간 초과" : miss.PickedAnswer), 34, Theme.Wrong, HAlign.Left);
            Ui.Text(row, "Right", new RectF(24, 158, w - 68, 46), "정답: " + miss.RightAnswer, 34, Theme.Right, HAlign.Left, bold: true);
            Ui.Text(row, "Reference", new RectF(24, 206, w - 68, 44), miss.Reference, 30, Theme.MutedInk, HAlign.Left);
        }
        if (misses.Count > Shown)
            Ui.Text(card, "More", new RectF(40, top + Shown * (rowH + 10), w - 40, 60), $"그 밖에 {misses.Count - Shown}문제는 오답 노트에서 볼 수 있어요", 34, Theme.MutedInk);
        Ui.Button(card, "Close", new RectF(40, 1760 - 40 - 140, w - 40, 140), "닫기", Theme.Primary, keys: [Key.Escape, Key.Enter])
            .AddHandler(() => { root.SetActive(false); onClose?.Invoke(); });
        root.SetActive(false);
        return root;
    }
}
