using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Platform;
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

        Section(root, 0, "1", "책과 세트 고르기", "구약이나 신약에서 책을 고르고 세트를 고르세요. ‘전체’ 세트는 그 책의 모든 문제가 섞여서 나와요.");
        Section(root, 1, "2", "답 고르기", "글 문제는 59초, 그림 문제와 서바이벌은 10초 안에 답하세요. 마우스나 숫자 1–4로, 또는 화살표로 고르고 Enter를 누르세요.");
        var marks = Section(root, 2, "3", "결과와 오답 노트", "맞히면 ○, 틀리면 ×와 정답이, 시간이 다 되면 시계가 나와요. 틀린 문제는 오답 노트에서 다시 풀 수 있어요.");
        Mark(marks, 0, "○", Theme.Right);
        Mark(marks, 1, "×", Theme.Wrong);
        var clock = Ui.Panel(marks, "Mark2", new RectF(marks.Rect.W - 118, 24, 76, 76), Theme.TimeOut, 38).Object;
        TextQuizScene.Clock(clock, new RectF(10, 10, 56, 56));
        Section(root, 3, "4", "그림 퀴즈", "연달아 5문제를 맞히면 점수가 2배, 10문제면 3배, 15문제면 4배, 20문제부터 5배예요. BONUS 문제는 점수가 더 커요. P나 스페이스로 잠시 멈춰요.");
        Section(root, 4, "5", "서바이벌", "한 번이라도 틀리면 끝나요. 하루 첫 도전은 무료, 그다음부터는 100코인씩 더 들어요. 광고를 보면 300코인을 받아요.");

        // The account: what these buttons do is shown by the game-services client's own screens.
        var account = root.AddChild("Account");
        var google = account.Add<GoogleManager>();
        var manager = account.Add(new HowToPlayManager { google = google });
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin, gap = 24, bw = (w - 2 * gap) / 3;
        Ui.Button(root, "Leaderboard", new RectF(m, 1650, bw, 150), "랭킹 보기", Theme.Accent, Theme.Ink, 44).AddHandler(manager.ShowLeaderBoard);
        Ui.Button(root, "CloudSave", new RectF(m + bw + gap, 1650, bw, 150), "클라우드 저장", size: 44).AddHandler(manager.SaveData);
        Ui.Button(root, "CloudLoad", new RectF(m + 2 * (bw + gap), 1650, bw, 150), "클라우드 불러오기", size: 40).AddHandler(manager.LoadData);
        Ui.Text(root, "Version", new RectF(m, 1830, w, 50), "버전 " + GameSetup.Version, 28, Theme.MutedInk);
        if (GameState.Of(scene.Engine).GameServices.Client is IPlayerAccount player) AccountRow.Build(root, player);
    }

    static SceneObject Section(SceneObject root, int i, string number, string heading, string body)
    {
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin, h = 236;
        // Five sections above, room below them for the account buttons (ranking, save, load).
        var card = Ui.Panel(root, $"Section{i}", new RectF(m, 340 + i * (h + 18), w, h), Theme.Surface, border: Theme.SurfaceBorder).Object;
        var badge = Ui.Panel(card, "Badge", new RectF(30, 24, 76, 76), Theme.Primary, 38);
        Ui.Text(badge.Object, "Number", new RectF(0, 0, 76, 76), number, 42, Theme.PrimaryInk, bold: true);
        Ui.Text(card, "Heading", new RectF(126, 24, w - 160, 76), heading, 46, Theme.Ink, HAlign.Left, bold: true);
        var text = Ui.Text(card, "Body", new RectF(36, 108, w - 72, 120), body, 34, Theme.MutedInk, HAlign.Left, valign: VAlign.Top);
        text.MinFontSize = 26;
        return card;
    }

    static void Mark(SceneObject card, int i, string glyph, Rgba color)
    {
        var dot = Ui.Panel(card, $"Mark{i}", new RectF(card.Rect.W - 298 + i * 90, 24, 76, 76), color, 38);
        Ui.Text(dot.Object, "Glyph", new RectF(0, 0, 76, 76), glyph, 44, Theme.PrimaryInk, bold: true);
    }
}

/// <summary>
/// Who is signed in ("다윗 님") beside the 뒤로 button, with 로그아웃, and 계정 where the client has an account screen;
/// 로그인 while no one is. It follows the client, whose sign-in finishes in its own time.
/// </summary>
sealed class AccountRow : Component
{
    IPlayerAccount player = null!;
    Label name = null!;
    SceneObject signOut = null!, signIn = null!, account = null!;
    string? shown = "";
    const float Y = 60, H = 110, W = 200, Right = Theme.CanvasW - Theme.Margin, Left = 320;

    public static void Build(SceneObject root, IPlayerAccount player)
    {
        var o = root.AddChild("AccountRow");
        var row = o.Add(new AccountRow { player = player });
        row.name = Ui.Text(root, "PlayerName", new RectF(Left, Y, 0, H), "", Theme.CaptionSize, Theme.Ink, HAlign.Right, bold: true);
        row.signOut = Button(root, "SignOut", new RectF(Right - W, Y, W, H), "로그아웃", player.SignOut);
        row.signIn = Button(root, "SignIn", new RectF(Right - W, Y, W, H), "로그인", GoogleManager.Login);
        row.account = Button(root, "AccountCare", new RectF(Right - 2 * W - 20, Y, W, H), "계정", player.ShowAccountUI);
        row.Show();
    }

    static SceneObject Button(SceneObject root, string name, RectF rect, string text, Action act)
    {
        var b = Ui.Button(root, name, rect, text, Theme.SurfaceBorder, Theme.Ink, 36);
        b.AddHandler(act);
        return b.Object;
    }

    protected override void Update() => Show();

    void Show()
    {
        var now = player.PlayerName;
        if (now == shown) return;
        shown = now;
        name.Text = now != null ? now + " 님" : "로그인하지 않았어요";
        bool accountShown = now != null && player.HasAccountScreen;
        signOut.SetActive(now != null);
        signIn.SetActive(now == null);
        account.SetActive(accountShown);
        // The line reaches the first button shown.
        float end = (accountShown ? Right - 2 * W - 20 : Right - W) - 20;
        name.Object.Rect = new RectF(Left, Y, end - Left, H);
    }
}
