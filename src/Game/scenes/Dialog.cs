/*
 * Builds modal yes/no questions from scene objects. Confirm lays a card on the layer made by Dim,
 * wires its two buttons and returns the layer switched off; the caller keeps that object and
 * activates it to ask. Either answer hides the layer without destroying it, so one dialog can be
 * shown repeatedly.
 */
using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>A question over a dimmed screen, with a confirming and a cancelling button; hidden until shown.</summary>
public static class Dialog
{
    /// <summary>
    /// The width fits both buttons on one line: 880 less two 40 margins and two 390 buttons leaves
    /// a 20 gap.
    /// </summary>
    public const float CardWidth = 880, CardHeight = 600;

    public static SceneObject Confirm(SceneObject parent, string name, string question, string detail,
        string yes, Rgba yesColor, Action onYes, string no = "취소", Action? onNo = null)
    {
        var root = Dim(parent, name);
        var card = Ui.Panel(root, "Card", Theme.Surface, 44, Theme.SurfaceBorder).Pinned(default, CardWidth, CardHeight).Object;
        Ui.Text(card, "Question", question, Theme.HeadingSize, Theme.Ink, bold: true).Pinned(new Insets(40, 60, 40, 0), 0, 140, Align.Center, Align.Start);
        Ui.Text(card, "Detail", detail, 40, Theme.MutedInk).Pinned(new Insets(40, 210, 40, 0), 0, 150, Align.Center, Align.Start);
        var cancel = Ui.Button(card, "No", no, Theme.SurfaceBorder, Theme.Ink, keys: Key.Escape);
        cancel.Object.Pinned(new Insets(40, 0, 0, 50), 390, 140, Align.Start, Align.End);
        // Hiding comes before the callback, so a callback that shows this dialog again is not
        // undone.
        cancel.AddHandler(() => { root.SetActive(false); onNo?.Invoke(); });
        var ok = Ui.Button(card, "Yes", yes, yesColor);
        ok.Object.Pinned(new Insets(0, 0, 40, 50), 390, 140, Align.End, Align.End);
        ok.AddHandler(() => { root.SetActive(false); onYes(); });
        // Dim does not switch its layer off, so this call keeps the question from showing at once.
        root.SetActive(false);
        return root;
    }

    /// <summary>A hidden full-canvas modal layer that dims what lies under it; the dialog's card goes inside.</summary>
    public static SceneObject Dim(SceneObject parent, string name, byte alpha = 170)
    {
        var root = parent.AddChild(name);
        root.Pinned();
        var dim = root.Add<Image>();
        dim.Color = new Rgba(20, 24, 36, alpha);
        dim.BlocksInput = true;
        root.Add<Modal>();
        return root;
    }
}
