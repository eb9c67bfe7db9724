using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The leaderboard of best scores over the game: the top rows with rank, name and score, and the signed-in player's own
/// rank and score below them, even when outside the top. 닫기 (or Escape) takes it away.
/// </summary>
public static class LeaderboardScreen
{
    /// <summary>
    /// Both clients also ask for this many rows, so it bounds the query as well as the drawing.
    /// </summary>
    public const int Rows = 20;

    public static SceneObject Present(Engine.Engine engine, IReadOnlyList<Standing> top, Standing? mine)
    {
        engine.Overlay.Find("Leaderboard")?.Destroy();
        var root = engine.Overlay.Add("Leaderboard");
        root.Pinned();
        var dim = root.Add<Image>();
        dim.Color = new Rgba(15, 22, 38, 235);
        dim.BlocksInput = true;
        int shown = Math.Min(top.Count, Rows);
        var (tall, wide) = (new Plan(shown, columns: 1, top0: 220, rowH: 60, closeH: 130), new Plan(shown, columns: shown > 10 ? 2 : 1, top0: 190, rowH: 56, closeH: 110));
        var card = Ui.Panel(root, "Card", Theme.Surface, 44, Theme.SurfaceBorder).Object
            .Pinned(default, new Per<float>(tall.Width, wide.Width), new Per<float>(tall.Height, wide.Height));
        // What it ranks: the best final score of any quiz game, which the survival score keeps.
        Ui.Text(card, "Title", "최고 점수", Theme.TitleSize, Theme.Ink, bold: true).Object
            .At(new Per<RectF>(new RectF(40, 30, tall.Inner, 110), new RectF(40, 20, wide.Inner, 100)));
        Ui.Text(card, "Caption", "퀴즈 한 판에서 낸 가장 높은 점수의 순위", 38, Theme.MutedInk).Object
            .At(new Per<RectF>(new RectF(40, 140, tall.Inner, 60), new RectF(40, 120, wide.Inner, 60)));

        if (top.Count == 0)
            Ui.Text(card, "Empty", "아직 기록이 없어요", 44, Theme.MutedInk).Object.At(new Per<RectF>(tall.Slot(0, 80), wide.Slot(0, 80)));
        for (int i = 0; i < shown; i++)
            Row(card, $"Row{i}", new Per<RectF>(tall.Slot(i), wide.Slot(i)), top[i], highlight: mine != null && top[i].Rank == mine.Rank && top[i].Name == mine.Name);

        Ui.Panel(card, "Divider", Theme.SurfaceBorder, 2).Object.At(new Per<RectF>(tall.Divider, wide.Divider));
        var mineRect = new Per<RectF>(tall.Mine, wide.Mine);
        if (mine != null) Row(card, "Mine", mineRect, mine, highlight: true);
        else Ui.Text(card, "Mine", "내 기록이 아직 없어요", 38, Theme.MutedInk).Object.At(mineRect);

        Ui.Button(card, "Close", "닫기", Theme.Primary, Theme.PrimaryInk, 48, Key.Escape, Key.Enter).Object
            .At(new Per<RectF>(tall.Close, wide.Close)).Get<Button>()!.AddHandler(root.Destroy);
        return root;
    }

    /// <summary>
    /// Where the card's parts go on one canvas: rows in one column, or on the wide canvas in two columns of ten
    /// (ranks read down the first, then the second), so twenty rows fit a landscape screen's height.
    /// </summary>
    readonly struct Plan(int shown, int columns, float top0, float rowH, float closeH)
    {
        const float ColumnW = 880, ColumnGap = 40, Margin = 40, RowH = 56;
        int PerColumn => Math.Max((shown + columns - 1) / columns, 5);
        float ListBottom => top0 + PerColumn * rowH;
        float Centred => Margin + (Inner - ColumnW) / 2;
        public float Inner => columns * ColumnW + (columns - 1) * ColumnGap;
        public float Width => Inner + 2 * Margin;
        public RectF Divider => new(Margin, ListBottom + 16, Inner, 4);
        public RectF Mine => new(Centred, ListBottom + 36, ColumnW, RowH);
        public RectF Close => new(Centred, Mine.Bottom + 40, ColumnW, closeH);
        public float Height => Close.Bottom + Margin;
        public RectF Slot(int i, float h = RowH) => new(Margin + i / PerColumn * (ColumnW + ColumnGap), top0 + i % PerColumn * rowH, ColumnW, h);
    }

    static void Row(SceneObject card, string name, Per<RectF> at, Standing s, bool highlight)
    {
        var row = Ui.Panel(card, name, highlight ? Theme.Accent.WithAlpha(70) : Rgba.Transparent, 14).Object.At(at);
        Ui.Text(row, "Rank", new RectF(10, 0, 130, 56), s.Rank.ToString(CultureInfo.InvariantCulture) + "위", 36, Theme.Primary, HAlign.Left, bold: true);
        Ui.Text(row, "Name", new RectF(150, 0, 480, 56), s.Name, 36, Theme.Ink, HAlign.Left);
        Ui.Text(row, "Score", new RectF(640, 0, 230, 56), s.Score.ToString("N0", CultureInfo.InvariantCulture), 36, Theme.Ink, HAlign.Right, bold: true);
    }
}
