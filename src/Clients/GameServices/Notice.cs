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
        float h = detail == null ? 96 : 150;
        var o = Ui.Panel(engine.Overlay.Root, "Notice", new RectF(140, 1904 - h, 800, h), new Rgba(43, 42, 51, 235), 48).Object;
        Ui.Text(o, "Text", new RectF(30, detail == null ? 0 : 14, 740, detail == null ? 96 : 70), text, 38, Rgba.White, bold: true);
        if (detail != null) Ui.Text(o, "Detail", new RectF(30, 80, 740, 56), detail, 32, new Rgba(220, 218, 226));
        o.Add<Notice>();
        return o;
    }

    protected override void Update()
    {
        left -= Engine.Time.UnscaledDelta;
        if (left <= 0) Object.Destroy();
    }
}
