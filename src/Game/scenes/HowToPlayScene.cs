using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>How the game is played, in a few short sections with the quiz's own marks; the account's buttons below.</summary>
public static class HowToPlayScene
{
    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;
        Ui.Header(scene, "게임 방법", b => b.BackToFirstCategory);

        var page = Ui.Column(root, "Page", new Per<float>(24, 18));
        page.Pinned(new Per<Insets>(new Insets(Theme.Margin, 340, Theme.Margin, 30), new Insets(Theme.Margin, 180, Theme.Margin, 20)));
        // One column of sections on the tall canvas, two on the wide one.
        var sections = Ui.Grid(page, "Sections", new Per<int>(1, 2), 18).Weighted(1);
        Section(sections, 0, "1", "책과 세트 고르기", "구약이나 신약에서 책을 고르고 세트를 고르세요. ‘전체’ 세트는 그 책의 모든 문제가 섞여서 나와요.");
        Section(sections, 1, "2", "답 고르기", "글 문제는 59초, 그림 문제와 서바이벌은 10초 안에 답하세요. 마우스나 숫자 1–4로, 또는 화살표로 고르고 Enter를 누르세요.");
        var marks = Section(sections, 2, "3", "결과와 오답 노트", "맞히면 ○, 틀리면 ×와 정답이, 시간이 다 되면 시계가 나와요. 틀린 문제는 오답 노트에서 다시 풀 수 있어요.");
        Mark(marks, 0, "○", Theme.Right);
        Mark(marks, 1, "×", Theme.Wrong);
        var clock = Ui.Panel(marks, "Mark2", Theme.TimeOut, 38).Pinned(new Insets(0, 24, 42, 0), 76, 76, Align.End, Align.Start).Object;
        TextQuizScene.Clock(clock, 56);
        Section(sections, 3, "4", "그림 퀴즈", "연달아 5문제를 맞히면 점수가 2배, 10문제면 3배, 15문제면 4배, 20문제부터 5배예요. BONUS 문제는 점수가 더 커요. P나 스페이스로 잠시 멈춰요.");
        Section(sections, 4, "5", "서바이벌", "한 번이라도 틀리면 끝나요. 하루 첫 도전은 무료, 그다음부터는 100코인씩 더 들어요. 광고를 보면 300코인을 받아요.");

        // The account: what these buttons do is shown by the game-services client's own screens.
        var account = root.AddChild("Account");
        var google = account.Add<GoogleManager>();
        var manager = account.Add(new HowToPlayManager { google = google });
        var buttons = Ui.Row(page, "AccountButtons", 24).Sized(new Per<float>(150, 130));
        Ui.Button(buttons, "Leaderboard", "랭킹 보기", Theme.Accent, Theme.Ink, 44).AddHandler(manager.ShowLeaderBoard);
        Ui.Button(buttons, "CloudSave", "클라우드 저장", size: 44).AddHandler(manager.SaveData);
        Ui.Button(buttons, "CloudLoad", "클라우드 불러오기", size: 40).AddHandler(manager.LoadData);
        Ui.Text(page, "Version", "버전 " + GameSetup.Version, 28, Theme.MutedInk).Sized(50);
        if (GameState.Of(scene.Engine).GameServices.Client is IPlayerAccount player) AccountRow.Build(root, player);
    }

    static SceneObject Section(SceneObject grid, int i, string number, string heading, string body)
    {
        var card = Ui.Panel(grid, $"Section{i}", Theme.Surface, border: Theme.SurfaceBorder).Object;
        var badge = Ui.Panel(card, "Badge", Theme.Primary, 38).Pinned(new Insets(30, 24, 0, 0), 76, 76, Align.Start, Align.Start);
        Ui.Text(badge.Object, "Number", number, 42, Theme.PrimaryInk, bold: true).Pinned();
        Ui.Text(card, "Heading", heading, 46, Theme.Ink, HAlign.Left, bold: true).Pinned(new Insets(126, 24, 34, 0), 0, 76, Align.Start, Align.Start);
        var text = Ui.Text(card, "Body", body, 34, Theme.MutedInk, HAlign.Left, valign: VAlign.Top).Pinned(new Insets(36, 108, 36, 8));
        text.MinFontSize = Theme.SmallestText;
        return card;
    }

    static void Mark(SceneObject card, int i, string glyph, Rgba color)
    {
        var dot = Ui.Panel(card, $"Mark{i}", color, 38).Pinned(new Insets(0, 24, 222 - i * 90, 0), 76, 76, Align.End, Align.Start);
        Ui.Text(dot.Object, "Glyph", glyph, 44, Theme.PrimaryInk, bold: true).Pinned();
    }
}

/// <summary>
/// Who is signed in ("다윗 님") beside the 뒤로 button, with 로그아웃, and 계정 where the client has an account screen;
/// 로그인 while no one is. It follows the client, whose sign-in finishes in its own time.
/// </summary>
sealed class AccountRow : Component, IUpdatable
{
    IPlayerAccount player = null!;
    Label name = null!;
    SceneObject signOut = null!, signIn = null!, account = null!;
    string? shown = "";
    const float H = 110, W = 200, Left = 320;
    // Beside the 뒤로 button at the top, on either canvas.
    static readonly Per<float> Top = new(60, 40);

    static Per<Insets> Margin(float right) => new(new Insets(Left, Top.Portrait, right, 0), new Insets(Left, Top.Landscape, right, 0));

    public static void Build(SceneObject root, IPlayerAccount player)
    {
        var o = root.AddChild("AccountRow");
        var row = o.Add(new AccountRow { player = player });
        row.name = Ui.Text(root, "PlayerName", "", Theme.CaptionSize, Theme.Ink, HAlign.Right, bold: true)
            .Pinned(Margin(Theme.Margin + W + 20), 0, H, Align.Start, Align.Start);
        row.signOut = Button(root, "SignOut", Theme.Margin, "로그아웃", player.SignOut);
        row.signIn = Button(root, "SignIn", Theme.Margin, "로그인", GoogleManager.Login);
        row.account = Button(root, "AccountCare", Theme.Margin + W + 20, "계정", player.ShowAccountUI);
        row.Show();
    }

    /// <summary>A button at the top right, <paramref name="right"/> in from the canvas's right edge.</summary>
    static SceneObject Button(SceneObject root, string name, float right, string text, Action act)
    {
        var b = Ui.Button(root, name, text, Theme.SurfaceBorder, Theme.Ink, 36);
        b.Object.Pinned(new Per<Insets>(new Insets(0, Top.Portrait, right, 0), new Insets(0, Top.Landscape, right, 0)), W, H, Align.End, Align.Start);
        b.AddHandler(act);
        return b.Object;
    }

    public void Update() => Show();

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
        name.Object.Get<Pin>()!.Margin = Margin(Theme.Margin + (accountShown ? 2 * W + 40 : W + 20));
    }
}
