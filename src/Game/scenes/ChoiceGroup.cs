using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// A row of buttons of which one is chosen: the chosen one is filled, the others outlined, as the sound switches
/// are. A press chooses its button and tells <see cref="Chosen"/>.
/// </summary>
public sealed class ChoiceGroup : Component
{
    readonly List<Button> buttons = [];
    int selected = -1;

    public event Action<int>? Chosen;
    public int Selected => selected;
    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>A caption on the left and the options' buttons beside it, in a row under <paramref name="parent"/>.</summary>
    public static ChoiceGroup Row(SceneObject parent, string name, string caption, IReadOnlyList<string> options, int selected, Per<float> captionWidth, float textSize = 40)
    {
        var row = Ui.Row(parent, name, 16);
        Ui.Text(row, "Caption", caption, 42, Theme.Ink, HAlign.Left, bold: true).Sized(captionWidth);
        var group = row.Add(new ChoiceGroup());
        for (int i = 0; i < options.Count; i++)
        {
            var b = Ui.Button(row, $"Option{i}", options[i], Theme.Surface, Theme.Ink, textSize);
            b.Object.Find("Text")!.Pinned(Insets.Of(8, 4));
            int index = i;
            b.AddHandler(() => group.Choose(index));
            group.buttons.Add(b);
        }
        group.selected = selected;
        group.Refresh();
        return group;
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= buttons.Count || !buttons[index].Interactable) return;
        selected = index;
        Refresh();
        Chosen?.Invoke(index);
    }

    void Refresh()
    {
        for (int i = 0; i < buttons.Count; i++) Style(buttons[i], i == selected);
    }

    public static void Style(Button button, bool active)
    {
        var img = button.Object.Require<Image>();
        img.Color = active ? Theme.Primary : Theme.Surface;
        img.BorderColor = active ? Theme.Primary : Theme.SurfaceBorder;
        img.BorderWidth = 4;
        button.Object.Find("Text")!.Require<Label>().Color = active ? Theme.PrimaryInk : Theme.MutedInk;
    }
}
