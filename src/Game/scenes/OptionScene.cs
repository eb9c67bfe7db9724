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
        var look = root.AddChild("SwitchLook").Add<SwitchLook>();
        // The two switches one above the other on the tall canvas, side by side on the wide one.
        var cards = Ui.Split(root, "Cards", 50);
        cards.Pinned(new Per<Insets>(new Insets(Theme.Margin, 420, Theme.Margin, 580), new Insets(Theme.Margin, 260, Theme.Margin, 260)));
        look.Music = Row(cards, "BGM", "배경음", "배경음 켜기", options.BGMOn, "배경음 끄기", options.BGMOff, look);
        look.Effects = Row(cards, "SFX", "효과음", "효과음 켜기", options.SFXOn, "효과음 끄기", options.SFXOff, look);
    }

    static SwitchLook.Pair Row(SceneObject cards, string name, string caption, string onText, Action on, string offText, Action off, SwitchLook look)
    {
        var card = Ui.Panel(cards, $"{name}Card", Theme.Surface, border: Theme.SurfaceBorder).Object;
        Ui.Text(card, "Caption", caption, Theme.HeadingSize, Theme.Ink, HAlign.Left, bold: true).Pinned(new Insets(50, 40, 50, 0), 0, 90, Align.Start, Align.Start);
        var status = Ui.Text(card, "Status", "", Theme.BodySize, Theme.MutedInk, HAlign.Right).Pinned(new Insets(50, 40, 50, 0), 0, 90, Align.End, Align.Start);
        var buttons = Ui.Row(card, "Buttons", 30, new Insets(50, 190, 50, 50));
        buttons.Pinned();
        var onButton = Ui.Button(buttons, $"{name}On", onText, size: Theme.ButtonTextSize);
        var offButton = Ui.Button(buttons, $"{name}Off", offText, size: Theme.ButtonTextSize);
        onButton.AddHandler(on);
        offButton.AddHandler(off);
        // After the switch has been written, so the look follows the stored state.
        onButton.AddHandler(look.Refresh);
        offButton.AddHandler(look.Refresh);
        return new SwitchLook.Pair(onButton, offButton, status);
    }
}
