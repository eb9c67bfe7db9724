/*
 * Builds the sound settings as two cards, one for music and one for effects, through the same Row
 * method. The buttons write the setting through SoundOptions and then have SwitchLook redraw, for
 * which each Row returns its two buttons and status label as a Pair.
 */
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Sound;

namespace BibleQuiz.Game.Scenes;

/// <summary>The sound settings: music and effects, each with an on and an off button; the one in force is filled.</summary>
public static class OptionScene
{
    public const string Name = SceneController.OptionScene;

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;
        Ui.Header(scene, "소리 설정", b => b.BackToFirstCategory);

        var options = root.AddChild("SoundOptions").Add<SoundOptions>();
        // The look is created before the rows because each row hooks its buttons to look.Refresh.
        // Its pairs are set only as the rows return, so Refresh has both of them by the time a
        // button can be clicked.
        var look = root.AddChild("SwitchLook").Add<SwitchLook>();
        look.Music = Row(root, 0, "BGM", "배경음", "배경음 켜기", options.BGMOn, "배경음 끄기", options.BGMOff, look);
        look.Effects = Row(root, 1, "SFX", "효과음", "효과음 켜기", options.SFXOn, "효과음 끄기", options.SFXOff, look);
    }

    static SwitchLook.Pair Row(SceneObject root, int i, string name, string caption, string onText, Action on, string offText, Action off, SwitchLook look)
    {
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin;
        var card = Ui.Panel(root, $"{name}Card", new RectF(m, 420 + i * 470, w, 420), Theme.Surface, border: Theme.SurfaceBorder).Object;
        Ui.Text(card, "Caption", new RectF(50, 40, w / 2 - 50, 90), caption, Theme.HeadingSize, Theme.Ink, HAlign.Left, bold: true);
        var status = Ui.Text(card, "Status", new RectF(w / 2, 40, w / 2 - 50, 90), "", Theme.BodySize, Theme.MutedInk, HAlign.Right);
        // The width left after 50 units at each side and 30 between the buttons is split in two,
        // which is why the second button starts at 50 + bw + 30 = 80 + bw.
        float bw = (w - 100 - 30) / 2;
        var onButton = Ui.Button(card, $"{name}On", new RectF(50, 190, bw, 180), onText, size: Theme.ButtonTextSize);
        var offButton = Ui.Button(card, $"{name}Off", new RectF(80 + bw, 190, bw, 180), offText, size: Theme.ButtonTextSize);
        onButton.AddHandler(on);
        offButton.AddHandler(off);
        // After the switch has been written, so the look follows the stored state.
        onButton.AddHandler(look.Refresh);
        offButton.AddHandler(look.Refresh);
        return new SwitchLook.Pair(onButton, offButton, status);
    }
}
