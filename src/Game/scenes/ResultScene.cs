using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The result screen: the set played (its Korean title, the set's name in small print), its score, best
/// combo and coins, how many were right and wrong, a 신기록 badge when a record was beaten, and the misses
/// of the game with their right answers and references: beside the figures on the wide canvas, behind
/// 틀린 문제 보기 on the tall one.
/// </summary>
public static class ResultScene
{
    public const string Name = ResultManager.SceneName;

    /// <summary>
    /// Without a title lookup the large caption stays empty and the set's name is left as the only
    /// heading.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, _ => null);

    /// <param name="titleOf">The set's Korean title for the caption above its name, if it has one.</param>
    public static void Build(Scene scene, Func<string, string?> titleOf)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;

        var page = Ui.Split(root, "Page", new Per<float>(0, 60), new Per<Insets>(new Insets(Theme.Margin, 130, Theme.Margin, 100), new Insets(100, 50, 100, 50)));
        page.Pinned();
        var summary = Ui.Column(page, "Summary", new Per<float>(10, 6)).Weighted(1);
        Ui.Text(summary, "Title", "결과", Theme.TitleSize, Theme.Primary, bold: true).Sized(new Per<float>(150, 120));
        var title = Ui.Text(summary, "SetTitle", "", Theme.HeadingSize, Theme.Ink, bold: true).Sized(new Per<float>(110, 90));
        var name = Ui.Text(summary, "Name", "", 28, Theme.MutedInk).Sized(50);
        var record = Ui.Text(summary, "Record", "", 48, Theme.Wrong, bold: true).Sized(new Per<float>(80, 70));

        var card = Ui.Panel(summary, "Card", Theme.Surface, border: Theme.SurfaceBorder).Weighted(1).Object;
        card.Add(new Engine.Stack { Padding = Insets.Of(60, 20) });
        var score = Row(card, "Score", "점수");
        var combo = Row(card, "Combo", "최대 콤보");
        var coin = Row(card, "Coin", "획득 코인");
        var right = Row(card, "Right", "맞은 수");
        var wrong = Row(card, "Wrong", "틀린 수");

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

        var buttons = Ui.Row(summary, "Buttons", 30).Sized(new Per<float>(170, 150));
        var home = Ui.Button(buttons, "HomeButton", "돌아가기", keys: [Key.Enter, Key.Escape]);
        home.AddHandler(manager.Back);
        MissList.Beside(page, buttons, report?.Misses ?? []);
        if (d is { } data) title.Text = titleOf(data.name) ?? "";
    }

    /// <summary>One figure of the card: its caption on the left, its value on the right.</summary>
    internal static Label Row(SceneObject card, string name, string caption)
    {
        var row = Ui.Row(card, name + "Row").Weighted(1);
        Ui.Text(row, $"{name}Caption", caption, Theme.BodySize, Theme.MutedInk, HAlign.Left);
        return Ui.Text(row, $"{name}Value", "", Theme.HeadingSize, Theme.Ink, HAlign.Right, bold: true);
    }
}

/// <summary>
/// The missed questions of a game or a set: each with the player's pick, the right answer and its reference,
/// in a list that scrolls, on a card over the screen.
/// </summary>
public static class MissList
{
    const float RowHeight = 260;

    /// <summary>
    /// A result's misses: on the wide canvas a list beside the figures in <paramref name="page"/>; on the tall one a
    /// 틀린 문제 보기 button in <paramref name="buttons"/> that shows them on a card (not pressable when there are none).
    /// </summary>
    public static void Beside(SceneObject page, SceneObject buttons, IReadOnlyList<Miss> misses)
    {
        var review = Ui.Button(buttons, "MissesButton", "틀린 문제 보기", Theme.Wrong);
        review.Object.Only(Orientation.Portrait);
        var pane = Ui.Column(page, "MissPane", 16).Weighted(1.2f).Only(Orientation.Landscape);
        Ui.Text(pane, "Heading", misses.Count > 0 ? $"틀린 문제 {misses.Count.ToString(CultureInfo.InvariantCulture)}개" : "틀린 문제가 없어요",
            Theme.HeadingSize, misses.Count > 0 ? Theme.Ink : Theme.MutedInk, HAlign.Left, bold: true).Sized(100);
        var inline = ScrollView.Create(pane, "List", new Engine.Stack { Gap = 14, Padding = new Insets(0, 0, 28, 0) }, Theme.Primary);
        inline.Object.Weighted(1);
        Rows(inline.Content, misses);

        if (misses.Count == 0) review.Interactable = false;
        else
        {
            var list = Build(page.Scene.Root, "Misses", "틀린 문제", misses, onClose: null);
            review.AddHandler(() => list.SetActive(true));
        }
    }

    public static SceneObject Build(SceneObject parent, string name, string heading, IReadOnlyList<Miss> misses, Action? onClose)
    {
        var root = Dialog.Dim(parent, name, 200);
        var card = Ui.Panel(root, "Card", Theme.Surface, 44, Theme.SurfaceBorder)
            .Pinned(new Per<Insets>(new Insets(40, 80, 40, 80), new Insets(200, 50, 200, 50))).Object;
        Ui.Text(card, "Title", heading, Theme.HeadingSize, Theme.Ink, bold: true).Pinned(new Insets(40, 30, 40, 0), 0, 100, Align.Center, Align.Start);
        var list = ScrollView.Create(card, "List", new Engine.Stack { Gap = 10, Padding = new Insets(0, 0, 28, 0) }, Theme.Primary);
        list.Object.Pinned(new Insets(30, 150, 30, 200));
        Rows(list.Content, misses);
        Ui.Button(card, "Close", "닫기", Theme.Primary, keys: [Key.Escape, Key.Enter])
            .Pinned(new Insets(40, 0, 40, 40), 0, 140, Align.Center, Align.End)
            .AddHandler(() => { root.SetActive(false); onClose?.Invoke(); });
        root.SetActive(false);
        return root;
    }

    /// <summary>One row per miss under a list's content.</summary>
    public static void Rows(SceneObject content, IReadOnlyList<Miss> misses)
    {
        for (int i = 0; i < misses.Count; i++)
        {
            var miss = misses[i];
            var row = Ui.Panel(content, $"Miss{i}", Theme.Background, 24).Sized(RowHeight).Object;
            var q = Ui.Text(row, "Question", miss.Question, 36, Theme.Ink, HAlign.Left, bold: true, valign: VAlign.Top).Pinned(new Insets(24, 10, 24, 0), 0, 100, Align.Start, Align.Start);
            q.MinFontSize = Theme.SmallestText;
            Ui.Text(row, "Picked", "내 답: " + (miss.Picked < 0 ? "시간 초과" : miss.PickedAnswer), 34, Theme.Wrong, HAlign.Left).Pinned(new Insets(24, 112, 24, 0), 0, 46, Align.Start, Align.Start);
            Ui.Text(row, "Right", "정답: " + miss.RightAnswer, 34, Theme.Right, HAlign.Left, bold: true).Pinned(new Insets(24, 158, 24, 0), 0, 46, Align.Start, Align.Start);
            Ui.Text(row, "Reference", miss.Reference, 30, Theme.MutedInk, HAlign.Left).Pinned(new Insets(24, 206, 24, 0), 0, 44, Align.Start, Align.Start);
        }
    }
}
