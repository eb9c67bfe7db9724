using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>The result screen: the set played, its score, best combo and the coins it paid.</summary>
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
        const float w = Theme.CanvasW - 2 * Theme.Margin;

        Ui.Text(root, "Title", new RectF(Theme.Margin, 200, w, 160), "결과", Theme.TitleSize, Theme.Primary, bold: true);
        var title = Ui.Text(root, "SetTitle", new RectF(Theme.Margin, 370, w, 110), "", Theme.HeadingSize, Theme.Ink, bold: true);
        var name = Ui.Text(root, "Name", new RectF(Theme.Margin, 470, w, 70), "", Theme.CaptionSize, Theme.MutedInk);

        var card = Ui.Panel(root, "Card", new RectF(Theme.Margin, 560, w, 600), Theme.Surface, border: Theme.SurfaceBorder);
        var score = Row(card.Object, 0, "Score", "점수");
        var combo = Row(card.Object, 1, "Combo", "최대 콤보");
        var coin = Row(card.Object, 2, "Coin", "획득 코인");

        var control = root.AddChild("ResultManager");
        var back = control.Add<BackButtonScript>();
        var manager = control.Add(new ResultManager { NameText = name, ScoreText = score, ComboText = combo, CoinText = coin, back = back });
        var home = Ui.Button(root, "HomeButton", new RectF(240, 1400, 600, 180), "돌아가기", keys: [Key.Enter, Key.Escape]);
        home.AddHandler(manager.Back);
        if (ResultManager.data is { } d) title.Text = titleOf(d.name) ?? "";
    }

    static Label Row(SceneObject card, int i, string name, string caption)
    {
        float y = 50 + i * 180, w = card.Rect.W;
        Ui.Text(card, $"{name}Caption", new RectF(60, y, w / 2 - 60, 140), caption, Theme.BodySize, Theme.MutedInk, HAlign.Left);
        return Ui.Text(card, $"{name}Value", new RectF(w / 2, y, w / 2 - 60, 140), "", Theme.HeadingSize, Theme.Ink, HAlign.Right, bold: true);
    }
}
