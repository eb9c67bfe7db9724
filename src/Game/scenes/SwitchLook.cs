using BibleQuiz.Engine;
using BibleQuiz.Game.Sound;

namespace BibleQuiz.Game.Scenes;

/// <summary>Fills the button of the state in force and outlines the other; refreshed when shown and after each press.</summary>
public sealed class SwitchLook : Component
{
    public sealed record Pair(Button On, Button Off, Label Status);

    public Pair? Music, Effects;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        // A pair left null is skipped. Reading a switch that was never stored also writes it as
        // on.
        if (Music != null) Show(Music, BGMManager.GetFlagBGM());
        if (Effects != null) Show(Effects, SFXManager.GetFlagSFX());
    }

    static void Show(Pair pair, bool on)
    {
        ChoiceGroup.Style(pair.On, on);
        ChoiceGroup.Style(pair.Off, !on);
        pair.Status.Text = on ? "켜져 있어요" : "꺼져 있어요";
    }
}
