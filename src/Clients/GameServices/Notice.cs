using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.GameServices;

/// <summary>A short message of the game services at the foot of the screen, gone after a few seconds of real time.</summary>
public sealed class Notice : Component, IUpdatable
{
    public const double Seconds = 2.5;
    double left = Seconds;

    /// <param name="detail">A second, smaller line: why, when the first says what.</param>
    public static SceneObject Show(Engine.Engine engine, string text, string? detail = null)
    {
        engine.Overlay.Find("Notice")?.Destroy();
        // It takes no input: the game goes on under it.
        // Two lines fit between the screen's lowest buttons and its edge, as one does.
        float h = detail == null ? 96 : 112;
        var o = Ui.Panel(engine.Overlay.Root, "Notice", new Rgba(43, 42, 51, 235), 48).Pinned(new Insets(0, 0, 0, detail == null ? 16 : 6), 800, h, Align.Center, Align.End).Object;
        Ui.Text(o, "Text", text, detail == null ? 38 : 36, Rgba.White, bold: true)
            .Pinned(detail == null ? Insets.Of(30, 0) : new Insets(30, 6, 30, 0), 0, detail == null ? 0 : 54, Align.Center, Align.Start);
        if (detail != null) Ui.Text(o, "Detail", detail, 30, new Rgba(220, 218, 226)).Pinned(new Insets(30, 60, 30, 0), 0, 44, Align.Center, Align.Start);
        o.Add<Notice>();
        return o;
    }

    public void Update()
    {
        left -= Engine.Time.UnscaledDelta;
        if (left <= 0) Object.Destroy();
    }
}
