using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.GameServices;

/// <summary>What the player is told of a saved version before it replaces something: when, from which device, how much play.</summary>
public sealed record SaveFacts(SaveStamp? Stamp, TimeSpan Played);

/// <summary>
/// The client's questions before it replaces something: a cloud save about to replace this device's progress
/// (불러오기), and this device's progress about to replace a version another device saved (덮어쓰기). 취소 (or
/// Escape) answers no; the focus ring reaches both buttons, and neither is pressed by Enter alone, since both
/// replace something. It answers once.
/// </summary>
public static class ConfirmScreen
{
    public const string Name = "Confirm";

    public static SceneObject Load(Engine.Engine engine, ThisDevice here, SaveFacts cloud, Action yes, Action no) =>
        Present(engine, "클라우드 불러오기", "이 기기의 진행 상황이 이 기록으로 바뀌어요",
            [("Cloud", "클라우드에 있는 기록", Lines(cloud, here))], "불러오기", yes, no);

    public static SceneObject Overwrite(Engine.Engine engine, ThisDevice here, SaveFacts cloud, Action yes, Action no) =>
        Present(engine, "클라우드 저장", "다른 기기에서 저장한 기록을 덮어쓸까요?",
            [("Cloud", "클라우드에 있는 기록", Lines(cloud, here)), ("Here", "이 기기", [here.Shown])], "덮어쓰기", yes, no);

    static string[] Lines(SaveFacts f, ThisDevice here) =>
    [
        "저장한 때: " + (f.Stamp is { } s ? s.SavedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "알 수 없음"),
        "저장한 기기: " + (f.Stamp?.DeviceShown(here) ?? "알 수 없음"),
        "플레이 시간: " + Played(f.Played),
    ];

    /// <summary>Hours and minutes, or minutes, or seconds for a short game.</summary>
    public static string Played(TimeSpan t)
    {
        static string N(double n) => ((long)n).ToString(CultureInfo.InvariantCulture);
        return t.TotalHours >= 1 ? $"{N(t.TotalHours)}시간 {N(t.Minutes)}분"
            : t.TotalMinutes >= 1 ? $"{N(t.TotalMinutes)}분"
            : $"{N(t.TotalSeconds)}초";
    }

    /// <summary>The question up now, so a second one answers it 취소 rather than leave its call unfinished.</summary>
    sealed class Asking : Component
    {
        public Action Cancel = () => { };
    }

    static SceneObject Present(Engine.Engine engine, string title, string question, (string name, string heading, string[] lines)[] blocks,
        string yesText, Action yes, Action no)
    {
        // Two presses are two calls: the earlier question is answered 취소 and the later one asked.
        engine.Overlay.Find(Name)?.Get<Asking>()?.Cancel();
        // A notice left from before would sit dimmed under the question.
        engine.Overlay.Find("Notice")?.Destroy();
        const float lineH = 62, headH = 70, gap = 30, w = ScreenParts.Inner;
        float y = 240;
        float height = y + blocks.Sum(b => headH + b.lines.Length * lineH + gap) + 20 + 130 + 40;
        var root = ScreenParts.Overlay(engine, Name);
        var card = ScreenParts.Card(root, height, question, title);
        card.Find("Subtitle")!.Require<Label>().MinFontSize = 28;
        foreach (var (name, heading, lines) in blocks)
        {
            Ui.Text(card, name + "Heading", new RectF(40, y, w, headH), heading, 42, Theme.Primary, HAlign.Left, bold: true);
            y += headH;
            for (int i = 0; i < lines.Length; i++, y += lineH)
                Ui.Text(card, $"{name}{i}", new RectF(60, y, w - 20, lineH), lines[i], 36, Theme.Ink, HAlign.Left).MinFontSize = 26;
            y += gap;
        }
        bool answered = false;
        void Answer(Action then)
        {
            if (answered) return;
            answered = true;
            root.Destroy();
            then();
        }
        root.Add(new Asking { Cancel = () => Answer(no) });
        const float half = (w - 20) / 2;
        y += 20;
        Ui.Button(card, "No", new RectF(40, y, half, 130), "취소", Theme.SurfaceBorder, Theme.Ink, 48, Key.Escape).AddHandler(() => Answer(no));
        Ui.Button(card, "Yes", new RectF(60 + half, y, half, 130), yesText, Theme.Primary, Theme.PrimaryInk, 48).AddHandler(() => Answer(yes));
        return root;
    }
}
