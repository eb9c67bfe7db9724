using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// 내 기록: answers right of answered (overall and per testament), the days played and the streaks of 오늘의 문제,
/// the review queue by when it falls due, and each book's sets finished of its sets, as bars. On the tall canvas the
/// figures stand above the books' list; on the wide one beside it. The books' list scrolls.
/// </summary>
public static class MyRecordScene
{
    public const string Name = SceneNames.MyRecordScene;
    const float BookRow = 84;

    static string N(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <param name="questions">Each set's number of questions; 0 for one still being written.</param>
    public static void Build(Scene scene, Manifest manifest, Func<string, int> questions)
    {
        Ui.MenuScene(scene);
        var root = scene.Root;
        Ui.Header(scene, "내 기록", b => b.BackToFirstCategory);
        var study = Study.Of(scene.Engine);
        var records = study.Records;
        var today = study.Today;

        var page = Ui.Split(root, "Page", new Per<float>(24, 50));
        page.Pinned(Ui.BelowHeader);
        var figures = Ui.Column(page, "Figures", new Per<float>(20, 20)).Sized(new Per<float>(800, 0)).Weighted(new Per<float>(1, 0.9f));

        var accuracy = Card(figures, "Accuracy", "정답률", new Per<float>(280, 0), new Per<float>(1, 1.05f));
        AccuracyRow(accuracy, "All", "전체", records.Tally());
        AccuracyRow(accuracy, "Old", "구약", records.Tally(Testament.Old));
        AccuracyRow(accuracy, "New", "신약", records.Tally(Testament.New));

        var days = Ui.Panel(figures, "Days", Theme.Surface, border: Theme.SurfaceBorder).Sized(new Per<float>(170, 0)).Weighted(new Per<float>(1, 0.7f)).Object;
        days.Add(new Engine.Stack { Axis = Axis.Horizontal, Padding = Insets.Of(16, 20) });
        Figure(days, "Played", "게임한 날", N(records.Played.Count) + "일");
        Figure(days, "Streak", "오늘의 문제 연속", N(records.Streak(today)) + "일");
        Figure(days, "BestStreak", "최고 연속", N(records.BestStreak) + "일");

        var queue = Card(figures, "Queue", $"복습 예정 · 익힌 문제 {N(records.LearnedCount)}개", new Per<float>(310, 0), new Per<float>(1, 1.25f));
        queue.Require<Engine.Stack>().Axis = Axis.Horizontal;
        queue.Require<Engine.Stack>().Gap = 16;
        var groups = records.DueByGroup(today);
        string[] captions = ["오늘", "내일", "2–3일", "4–7일", "8–14일", "15일 뒤"];
        int most = Math.Max(1, groups.Max());
        for (int g = 0; g < groups.Length; g++) Column(queue, $"Due{g}", captions[g], groups[g], most, g == 0 ? Theme.Wrong : Theme.Primary);

        var pane = Ui.Column(page, "BooksPane", 12).Weighted(1);
        Ui.Text(pane, "Heading", "책별 진행 (끝낸 세트)", 44, Theme.Ink, HAlign.Left, bold: true).Sized(70);
        var list = ScrollView.Create(pane, "Books", new Engine.Stack { Gap = 8, Padding = new Insets(0, 0, 28, 12) }, Theme.Primary);
        list.Object.Weighted(1);
        var prefs = scene.Engine.Prefs;
        foreach (var old in new[] { true, false })
        {
            Ui.Text(list.Content, old ? "OldTitle" : "NewTitle", old ? "구약 성경" : "신약 성경", 40, Theme.Primary, HAlign.Left, bold: true).Sized(70);
            foreach (var b in BibleOrder.Sort(manifest.Books.Where(b => b.OldTestament == old)))
            {
                // As the book's tile counts them: its sets that have questions, and of those the ones finished.
                var open = b.Sets.Where(s => questions(s.Name) > 0).ToList();
                int done = open.Count(s => prefs.HasKey(s.Name));
                var row = Ui.Row(list.Content, b.Name, 20).Sized(BookRow);
                Ui.Text(row, "Name", b.Korean, 36, Theme.Ink, HAlign.Left).Sized(new Per<float>(230, 230));
                Bar(row, "Bar", open.Count == 0 ? 0 : (float)done / open.Count, Theme.Right).Weighted(1);
                Ui.Text(row, "Count", open.Count == 0 ? "준비 중" : $"{N(done)} / {N(open.Count)}", 34, Theme.MutedInk, HAlign.Right).Sized(150);
            }
        }
    }

    /// <summary>A white card with a heading; its body (returned) lays out what is put in it.</summary>
    static SceneObject Card(SceneObject parent, string name, string heading, Per<float> size, Per<float> weight)
    {
        var card = Ui.Panel(parent, name, Theme.Surface, border: Theme.SurfaceBorder).Sized(size).Weighted(weight).Object;
        Ui.Text(card, "Heading", heading, 40, Theme.Ink, HAlign.Left, bold: true).Pinned(new Insets(36, 16, 36, 0), 0, 64, Align.Start, Align.Start);
        var body = card.AddChild("Body").Pinned(new Insets(36, 86, 36, 20));
        body.Add(new Engine.Stack { Gap = 10 });
        return body;
    }

    static void AccuracyRow(SceneObject body, string name, string caption, (int Right, int Answered) tally)
    {
        var row = Ui.Row(body, name, 20).Weighted(1);
        Ui.Text(row, "Caption", caption, 36, Theme.MutedInk, HAlign.Left).Sized(110);
        Bar(row, "Bar", tally.Answered == 0 ? 0 : (float)tally.Right / tally.Answered, Theme.Primary).Weighted(1);
        var percent = tally.Answered == 0 ? "" : $" · {(int)Math.Round(100.0 * tally.Right / tally.Answered)}%";
        Ui.Text(row, "Value", $"{N(tally.Right)} / {N(tally.Answered)}{percent}", 34, Theme.Ink, HAlign.Right, bold: true).Sized(300);
    }

    static void Figure(SceneObject card, string name, string caption, string value)
    {
        var cell = Ui.Column(card, name).Weighted(1);
        Ui.Text(cell, "Caption", caption, 34, Theme.MutedInk).Sized(56);
        Ui.Text(cell, "Value", value, 60, Theme.Ink, bold: true).Weighted(1);
    }

    /// <summary>A bar across, 28 pixels thick and centred in its room: a track, and over it a fill as wide as <paramref name="share"/> of it.</summary>
    static SceneObject Bar(SceneObject parent, string name, float share, Rgba color)
    {
        share = Math.Clamp(share, 0, 1);
        var bar = parent.AddChild(name);
        Ui.Panel(bar, "Track", Theme.SurfaceBorder, 14).Pinned(default, 0, 28, Align.Center, Align.Center);
        var fill = Ui.Row(bar, "Fill");
        fill.Pinned(default, 0, 28, Align.Center, Align.Center);
        // The fill's width is its weight's share of the track: no pixel sizes to keep per canvas.
        if (share > 0) Ui.Panel(fill, "Done", color, 14).Weighted(share);
        if (share < 1) fill.AddChild("Rest").Weighted(1 - share);
        return bar;
    }

    /// <summary>A column of the queue chart: its count above a bar as tall as its share of the largest group, its caption below.</summary>
    static void Column(SceneObject chart, string name, string caption, int count, int most, Rgba color)
    {
        var cell = Ui.Column(chart, name, 6).Weighted(1);
        Ui.Text(cell, "Count", N(count), 36, Theme.Ink, bold: true).Sized(48);
        var room = Ui.Column(cell, "Room").Weighted(1);
        // A group of one among hundreds still shows a bar.
        float share = count == 0 ? 0 : MathF.Max(0.06f, (float)count / most);
        if (share < 1) room.AddChild("Rest").Weighted(1 - share);
        if (share > 0) Ui.Panel(room, "Bar", color, 10).Weighted(share);
        // The chart's base line, under an empty column too.
        Ui.Panel(room, "Base", Theme.SurfaceBorder, 2).Sized(4);
        Ui.Text(cell, "Caption", caption, 30, Theme.MutedInk).Sized(44);
    }
}
