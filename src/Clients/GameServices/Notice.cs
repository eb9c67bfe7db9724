using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.GameServices;

/// <summary>A short message of the game services at the foot of the screen, gone after a few seconds of real time.</summary>
public sealed class Notice : Component
{
    public const double Seconds = 2.5;
    double left = Seconds;

    /// <param name="detail">A second, smaller line: why, when the first says what.</param>
    public static SceneObject Show(Engine.Engine engine, string text, string? detail = null)
    {
        engine.Overlay.Find("Notice")?.Destroy();
        // It takes no input: the game goes on under it.
        // Two lines fit between the screen's lowest buttons and its edge, as one does.
        var rect = detail == null ? new RectF(140, 1808, 800, 96) : new RectF(140, 1802, 800, 112);
        var o = Ui.Panel(engine.Overlay.Root, "Notice", rect, new Rgba(43, 42, 51, 235), 48).Object;
        Ui.Text(o, "Text", detail == null ? new RectF(30, 0, 740, 96) : new RectF(30, 6, 740, 54), text, detail == null ? 38 : 36, Rgba.White, bold: true);
        if (detail != null) Ui.Text(o, "Detail", new RectF(30, 60, 740, 44), detail, 30, new Rgba(220, 218, 226));
        o.Add<Notice>();
        return o;
    }

    protected override void Update()
    {
        left -= Engine.Time.UnscaledDelta;
        if (left <= 0) Object.Destroy();
    }
}
