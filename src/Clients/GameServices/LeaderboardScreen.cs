using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The leaderboard over the game: the top rows with rank, name and score, and the signed-in player's own
/// rank and score below them, even when outside the top. 닫기 (or Escape) takes it away.
/// </summary>
public static class LeaderboardScreen
{
    public const int Rows = 20;

    public static SceneObject Present(Engine.Engine engine, IReadOnlyList<Standing> top, Standing? mine)
    {
        engine.Overlay.Find("Leaderboard")?.Destroy();
        var root = engine.Overlay.Add("Leaderboard");
        root.Pinned();
        var dim = root.Add<Image>();
        dim.Color = new Rgba(15, 22, 38, 235);
        dim.BlocksInput = true;
        // As tall as its rows (at least five), centred.
        const float top0 = 220, rowH = 60;
        int shown = Math.Min(top.Count, Rows);
        float height = top0 + Math.Max(shown, 5) * rowH + 20 + 24 + rowH + 60 + 130 + 40;
        var card = Ui.Panel(root, "Card", Theme.Surface, 44, Theme.SurfaceBorder).Pinned(default, 960, height).Object;
        Ui.Text(card, "Title", new RectF(40, 30, 880, 110), "랭킹", Theme.TitleSize, Theme.Ink, bold: true);
        Ui.Text(card, "Caption", new RectF(40, 140, 880, 60), "서바이벌 최고 점수", 38, Theme.MutedInk);

        if (top.Count == 0) Ui.Text(card, "Empty", new RectF(40, top0, 880, 80), "아직 기록이 없어요", 44, Theme.MutedInk);
        for (int i = 0; i < shown; i++)
            Row(card, $"Row{i}", top0 + i * rowH, top[i], highlight: mine != null && top[i].Rank == mine.Rank && top[i].Name == mine.Name);

        float y = top0 + Math.Max(shown, 5) * rowH + 20;
        Ui.Panel(card, "Divider", new RectF(40, y, 880, 4), Theme.SurfaceBorder, 2);
        if (mine != null) Row(card, "Mine", y + 20, mine, highlight: true);
        else Ui.Text(card, "Mine", new RectF(40, y + 20, 880, rowH), "내 기록이 아직 없어요", 38, Theme.MutedInk);

        Ui.Button(card, "Close", new RectF(40, height - 40 - 130, 880, 130), "닫기", Theme.Primary, Theme.PrimaryInk, 48, Key.Escape, Key.Enter)
            .AddHandler(root.Destroy);
        return root;
    }

    static void Row(SceneObject card, string name, float y, Standing s, bool highlight)
    {
        var row = Ui.Panel(card, name, new RectF(40, y, 880, 56), highlight ? Theme.Accent.WithAlpha(70) : Rgba.Transparent, 14).Object;
        Ui.Text(row, "Rank", new RectF(10, 0, 130, 56), s.Rank.ToString(CultureInfo.InvariantCulture) + "위", 36, Theme.Primary, HAlign.Left, bold: true);
        Ui.Text(row, "Name", new RectF(150, 0, 480, 56), s.Name, 36, Theme.Ink, HAlign.Left);
        Ui.Text(row, "Score", new RectF(640, 0, 230, 56), s.Score.ToString("N0", CultureInfo.InvariantCulture), 36, Theme.Ink, HAlign.Right, bold: true);
    }
}
