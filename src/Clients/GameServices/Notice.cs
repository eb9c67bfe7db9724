using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.GameServices;

/// <summary>A short message of the game services at the foot of the screen, gone after a few seconds of real time.</summary>
public sealed class Notice : Component
{
    public const double Seconds = 2.5;
    double left = Seconds;

    public static SceneObject Show(Engine.Engine engine, string text)
    {
        engine.Overlay.Find("Notice")?.Destroy();
        // It takes no input: the game goes on under it.
        var o = Ui.Panel(engine.Overlay.Root, "Notice", new Rgba(43, 42, 51, 235), 48).Pinned(new Insets(0, 0, 0, 16), 800, 96, Align.Center, Align.End).Object;
        Ui.Text(o, "Text", text, 38, Rgba.White, bold: true).Pinned(Insets.Of(30, 0));
        o.Add<Notice>();
        return o;
    }

    protected override void Update()
    {
        left -= Engine.Time.UnscaledDelta;
        if (left <= 0) Object.Destroy();
    }
}
