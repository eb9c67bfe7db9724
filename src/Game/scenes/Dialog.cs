using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>A question over a dimmed screen, with a confirming and a cancelling button; hidden until shown.</summary>
public static class Dialog
{
    public static SceneObject Confirm(SceneObject parent, string name, string question, string detail,
        string yes, Rgba yesColor, Action onYes, string no = "취소", Action? onNo = null)
    {
        var root = parent.AddChild(name, new RectF(0, 0, Theme.CanvasW, Theme.CanvasH));
        var dim = root.Add<Image>();
        dim.Color = new Rgba(20, 24, 36, 170);
        dim.BlocksInput = true;
        root.Add<Modal>();
        var card = Ui.Panel(root, "Card", new RectF(100, 640, 880, 600), Theme.Surface, 44, Theme.SurfaceBorder).Object;
        Ui.Text(card, "Question", new RectF(40, 60, 800, 140), question, Theme.HeadingSize, Theme.Ink, bold: true);
        Ui.Text(card, "Detail", new RectF(40, 210, 800, 150), detail, 40, Theme.MutedInk);
        var cancel = Ui.Button(card, "No", new RectF(40, 410, 390, 140), no, Theme.SurfaceBorder, Theme.Ink, keys: Key.Escape);
        cancel.AddHandler(() => { root.SetActive(false); onNo?.Invoke(); });
        var ok = Ui.Button(card, "Yes", new RectF(450, 410, 390, 140), yes, yesColor);
        ok.AddHandler(() => { root.SetActive(false); onYes(); });
        root.SetActive(false);
        return root;
    }
}
