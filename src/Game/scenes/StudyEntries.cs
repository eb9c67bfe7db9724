using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The main menu's 오늘의 문제, 복습 and 내 기록, each with a short note under its name: whether today's questions
/// are done (or the streak), how many questions are due ("복습 N"), the answers right so far. The notes follow the
/// date, so a menu left open past midnight shows the new day.
/// </summary>
public sealed class StudyEntries : Component
{
    Label dailyNote = null!, review = null!, reviewNote = null!, recordNote = null!;
    DateOnly shownFor;
    Study study = null!;

    /// <summary>The three buttons in <paramref name="row"/>.</summary>
    public static void Add(SceneObject row)
    {
        var engine = row.Scene.Engine;
        Label Entry(string name, string text, Rgba fill, Rgba ink, string scene, out Label title)
        {
            var b = Ui.Button(row, name, text, fill, ink, 44);
            b.AddHandler(() => engine.LoadScene(scene));
            var label = b.Object.Find("Text")!;
            label.Pinned(new Insets(24, 8, 24, 0), 0, 72, Align.Center, Align.Start);
            title = label.Require<Label>();
            return Ui.Text(b.Object, "Note", "", 30, ink).Pinned(new Insets(16, 0, 16, 10), 0, 46, Align.Center, Align.End);
        }
        var entries = row.Add(new StudyEntries());
        entries.dailyNote = Entry("Daily", "오늘의 문제", Theme.Primary, Theme.PrimaryInk, SceneNames.DailyQuizScene, out _);
        entries.reviewNote = Entry("Review", "복습", Theme.Surface, Theme.Ink, SceneNames.ReviewScene, out entries.review);
        entries.recordNote = Entry("MyRecord", "내 기록", Theme.Surface, Theme.Ink, SceneNames.MyRecordScene, out _);
        foreach (var name in new[] { "Review", "MyRecord" })
        {
            var face = row.Find(name)!.Require<Image>();
            (face.BorderColor, face.BorderWidth) = (Theme.SurfaceBorder, 3);
        }
    }

    protected override void OnCreate()
    {
        study = Study.Of(Engine);
        Update();
    }

    // Each frame only the date is read; the notes are made again when it changes.
    protected override void Update()
    {
        var today = study.Today;
        if (today == shownFor) return;
        shownFor = today;
        var records = study.Records;
        int streak = records.Streak(today);
        dailyNote.Text = records.Daily.ContainsKey(today) ? "오늘 완료" : streak > 0 ? $"연속 {N(streak)}일" : "하루 10문제";
        int due = records.DueCount(today);
        review.Text = due > 0 ? "복습 " + N(due) : "복습";
        reviewNote.Text = due > 0 ? "오늘 할 문제" : "지금은 없어요";
        var (right, answered) = records.Tally();
        recordNote.Text = answered == 0 ? "아직 기록 없음" : $"정답률 {N((int)Math.Round(100.0 * right / answered))}%";
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
