using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>How the game is played, in a few short sections with the quiz's own marks.</summary>
public static class HowToPlayScene
{
    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;
        Ui.Header(scene, "게임 방법", b => b.BackToFirstCategory);

        Section(root, 0, "1", "책과 세트 고르기", "구약이나 신약에서 책을 고르고, 문제 세트를 고르세요. ‘전체’ 세트는 그 책의 모든 문제가 섞여서 나와요.");
        Section(root, 1, "2", "답 고르기", "문제마다 59초 안에 네 가지 답 중 하나를 고르세요. 마우스로 누르거나 숫자 1–4를 누르면 돼요.");
        var marks = Section(root, 2, "3", "결과 보기", "맞히면 ○, 틀리면 ×, 시간이 다 되면 시계가 나와요. 끝나면 점수와 코인을 받아요.");
        Mark(marks, 0, "○", Theme.Right);
        Mark(marks, 1, "×", Theme.Wrong);
        var clock = Ui.Panel(marks, "Mark2", new RectF(marks.Rect.W - 130, 36, 84, 84), Theme.TimeOut, 42).Object;
        TextQuizScene.Clock(clock, new RectF(12, 12, 60, 60));
        Section(root, 3, "4", "서바이벌", "한 번이라도 틀리면 끝나요. 하루 첫 도전은 무료, 그다음부터는 100코인씩 더 들어요. 광고를 보면 300코인을 받아요.");

        // The account: what these buttons do is shown by the game-services client's own screens.
        var account = root.AddChild("Account");
        var google = account.Add<GoogleManager>();
        var manager = account.Add(new HowToPlayManager { google = google });
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin, gap = 24, bw = (w - 2 * gap) / 3;
        Ui.Button(root, "Leaderboard", new RectF(m, 1650, bw, 150), "랭킹 보기", Theme.Accent, Theme.Ink, 44).AddHandler(manager.ShowLeaderBoard);
        Ui.Button(root, "CloudSave", new RectF(m + bw + gap, 1650, bw, 150), "클라우드 저장", size: 44).AddHandler(manager.SaveData);
        Ui.Button(root, "CloudLoad", new RectF(m + 2 * (bw + gap), 1650, bw, 150), "클라우드 불러오기", size: 40).AddHandler(manager.LoadData);
    }

    static SceneObject Section(SceneObject root, int i, string number, string heading, string body)
    {
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin;
        // Four sections above, room below them for the account buttons (ranking, save, load).
        var card = Ui.Panel(root, $"Section{i}", new RectF(m, 350 + i * 320, w, 295), Theme.Surface, border: Theme.SurfaceBorder).Object;
        var badge = Ui.Panel(card, "Badge", new RectF(36, 36, 90, 90), Theme.Primary, 45);
        Ui.Text(badge.Object, "Number", new RectF(0, 0, 90, 90), number, 48, Theme.PrimaryInk, bold: true);
        Ui.Text(card, "Heading", new RectF(150, 36, w - 190, 90), heading, 52, Theme.Ink, HAlign.Left, bold: true);
        Ui.Text(card, "Body", new RectF(40, 136, w - 80, 145), body, 38, Theme.MutedInk, HAlign.Left, valign: VAlign.Top);
        return card;
    }

    static void Mark(SceneObject card, int i, string glyph, Rgba color)
    {
        var dot = Ui.Panel(card, $"Mark{i}", new RectF(card.Rect.W - 330 + i * 100, 36, 84, 84), color, 42);
        Ui.Text(dot.Object, "Glyph", new RectF(0, 0, 84, 84), glyph, 50, Theme.PrimaryInk, bold: true);
    }
}
