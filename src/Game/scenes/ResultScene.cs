using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>The result screen: the set played, its score, best combo and the coins it paid.</summary>
public static class ResultScene
{
    public const string Name = ResultManager.SceneName;

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        var root = scene.Root;
        const float w = Theme.CanvasW - 2 * Theme.Margin;

        Ui.Text(root, "Title", new RectF(Theme.Margin, 200, w, 160), "결과", Theme.TitleSize, Theme.Primary, bold: true);
        var name = Ui.Text(root, "Name", new RectF(Theme.Margin, 380, w, 120), "", Theme.HeadingSize, Theme.Ink, bold: true);

        var card = Ui.Panel(root, "Card", new RectF(Theme.Margin, 560, w, 600), Theme.Surface, border: Theme.SurfaceBorder);
        var score = Row(card.Object, 0, "Score", "점수");
        var combo = Row(card.Object, 1, "Combo", "최대 콤보");
        var coin = Row(card.Object, 2, "Coin", "획득 코인");

        var home = Ui.Button(root, "HomeButton", new RectF(240, 1400, 600, 180), "처음으로", keys: Key.Enter);
        home.AddHandler(() => scene.Engine.LoadScene(MainMenuScene.Name));

        root.AddChild("ResultManager").Add(new ResultManager { NameText = name, ScoreText = score, ComboText = combo, CoinText = coin });
    }

    static Label Row(SceneObject card, int i, string name, string caption)
    {
        float y = 50 + i * 180, w = card.Rect.W;
        Ui.Text(card, $"{name}Caption", new RectF(60, y, w / 2 - 60, 140), caption, Theme.BodySize, Theme.MutedInk, HAlign.Left);
        return Ui.Text(card, $"{name}Value", new RectF(w / 2, y, w / 2 - 60, 140), "", Theme.HeadingSize, Theme.Ink, HAlign.Right, bold: true);
    }
}
