using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>The opening screen until the menus are in: the title and one button.</summary>
public static class StartScene
{
    public const string Name = "FirstCategoryScene";

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        Ui.Text(scene.Root, "Title", new RectF(Theme.Margin, 420, Theme.CanvasW - 2 * Theme.Margin, 200), "성경 퀴즈", Theme.TitleSize, Theme.Primary, bold: true);
        Ui.Text(scene.Root, "Subtitle", new RectF(Theme.Margin, 620, Theme.CanvasW - 2 * Theme.Margin, 120), "말씀을 얼마나 알고 있나요?", Theme.BodySize, Theme.MutedInk);
        var counter = Ui.Text(scene.Root, "Counter", new RectF(Theme.Margin, 1300, Theme.CanvasW - 2 * Theme.Margin, 100), "", Theme.BodySize, Theme.Ink);
        var start = Ui.Button(scene.Root, "StartButton", new RectF(240, 1000, 600, 180), "시작하기", keys: Key.Enter);
        start.Object.Add(new PressCounter { Target = counter });
    }
}

/// <summary>Counts presses of its button on a label, so a click can be seen to arrive.</summary>
public sealed class PressCounter : Component
{
    public Label? Target { get; set; }
    int presses;

    protected override void OnCreate()
    {
        Object.Require<Button>().AddHandler(() =>
        {
            presses++;
            if (Target != null) Target.Text = $"{presses}번 눌렀습니다";
        });
    }
}
