using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

/// <summary>What the account screen asks of the networked client; each request answers the screen once.</summary>
public sealed record AccountActions(
    Action<string, string, Action<ServerGameServicesClient.AccountReply>> ChangePassword,
    Action<Action<ServerGameServicesClient.AccountReply>> SignOutEverywhere,
    Action<string, Action<ServerGameServicesClient.AccountReply>> DeleteAccount,
    Action Closed);

/// <summary>
/// The networked account's own screen, over the game: 비밀번호 바꾸기 (the current password and a new one; every
/// other device is signed out), 모든 기기에서 로그아웃, and 계정 지우기 (after saying what is lost, with the password),
/// and 닫기. Escape goes back a step, and closes it from the first. While the server is asked it takes no second press.
/// </summary>
public sealed class AccountScreen : Component
{
    public const string Name = "Account";

    string player = "";
    AccountActions actions = null!;
    SceneObject root = null!;
    SceneObject? card;
    Label? problem;
    bool busy, closed;

    public static AccountScreen Present(Engine.Engine engine, string player, AccountActions actions)
    {
        engine.Overlay.Find(Name)?.Destroy();
        var screen = new AccountScreen { player = player, actions = actions };
        screen.root = ScreenParts.Overlay(engine, Name);
        screen.root.Add(screen);
        screen.Menu();
        return screen;
    }

    SceneObject NewCard(float height, string subtitle, string title)
    {
        card?.Destroy();
        busy = false;
        card = ScreenParts.Card(root, height, subtitle, title);
        problem = null;
        return card;
    }

    void Menu()
    {
        var c = NewCard(930, $"{player} 님으로 로그인했어요", "계정");
        float y = 240;
        Row(c, "ChangePassword", ref y, "비밀번호 바꾸기", Theme.Primary, Theme.PrimaryInk, PasswordForm);
        Row(c, "SignOutEverywhere", ref y, "모든 기기에서 로그아웃", Theme.Accent, Theme.Ink, () => Ask(actions.SignOutEverywhere));
        Row(c, "DeleteAccount", ref y, "계정 지우기", Theme.Wrong, Theme.PrimaryInk, DeleteForm);
        problem = ScreenParts.Problem(c, y);
        Ui.Button(c, "Close", new RectF(40, y + 70, ScreenParts.Inner, 130), "닫기", Theme.SurfaceBorder, Theme.Ink, 48, Key.Escape).AddHandler(Close);
    }

    static void Row(SceneObject c, string name, ref float y, string text, Rgba fill, Rgba ink, Action act)
    {
        Ui.Button(c, name, new RectF(40, y, ScreenParts.Inner, 130), text, fill, ink, 46).AddHandler(act);
        y += 150;
    }

    void PasswordForm()
    {
        var c = NewCard(FormHeight, "바꾸면 다른 기기는 모두 로그아웃돼요", "비밀번호 바꾸기");
        var current = Field(c, "Current", 240, "지금 비밀번호");
        var next = Field(c, "New", 460, $"새 비밀번호 ({Limits.MinPassword}자 이상)");
        problem = ScreenParts.Problem(c, 680);
        void Submit()
        {
            if (!PlayerNames.PasswordFits(next.Text)) { Say($"새 비밀번호는 {Limits.MinPassword}–{Limits.MaxPassword}자로 입력하세요"); next.Focus(); return; }
            if (current.Text.Length == 0) { Say("지금 비밀번호를 입력하세요"); current.Focus(); return; }
            Ask(done => actions.ChangePassword(current.Text, next.Text, done));
        }
        current.Submitted += _ => next.Focus();
        next.Submitted += _ => Submit();
        next.TextChanged += t => { if (PlayerNames.PasswordFits(t)) Clear(); };
        Buttons(c, 760, "바꾸기", Theme.Primary, Theme.PrimaryInk, Submit);
        current.Focus();
    }

    void DeleteForm()
    {
        var c = NewCard(FormHeight, "지우면 되돌릴 수 없어요", "계정 지우기");
        var what = Ui.Text(c, "Lost", new RectF(40, 240, ScreenParts.Inner, 200),
            $"{player} 계정과 함께 클라우드에 저장한 기록, 랭킹의 점수, 모든 기기의 로그인이 사라져요. 이 기기의 진행 상황은 남아요.",
            38, Theme.Ink, HAlign.Left, valign: VAlign.Top);
        what.MinFontSize = 28;
        var password = Field(c, "Password", 460, "비밀번호를 입력해 확인하세요");
        problem = ScreenParts.Problem(c, 680);
        void Submit()
        {
            if (password.Text.Length == 0) { Say("비밀번호를 입력하세요"); password.Focus(); return; }
            Ask(done => actions.DeleteAccount(password.Text, done));
        }
        password.Submitted += _ => Submit();
        password.TextChanged += t => { if (t.Length > 0) Clear(); };
        Buttons(c, 760, "지우기", Theme.Wrong, Theme.PrimaryInk, Submit);
        password.Focus();
    }

    /// <summary>Both forms: a block at 240, a field at 460, the problem line at 680 and the buttons at 760.</summary>
    const float FormHeight = 760 + 130 + 40;

    static TextField Field(SceneObject c, string name, float y, string caption)
    {
        Ui.Text(c, name + "Caption", new RectF(40, y, ScreenParts.Inner, 60), caption, 40, Theme.Ink, HAlign.Left, bold: true);
        return ScreenParts.Field(c, name, new RectF(40, y + 65, ScreenParts.Inner, 120), "", Limits.MaxPassword, AccountSignInScreen.PasswordMask);
    }

    /// <summary>The form's button, and 취소 back to the first step (Escape too).</summary>
    void Buttons(SceneObject c, float y, string text, Rgba fill, Rgba ink, Action submit)
    {
        const float half = (ScreenParts.Inner - 20) / 2;
        Ui.Button(c, "Back", new RectF(40, y, half, 130), "취소", Theme.SurfaceBorder, Theme.Ink, 48, Key.Escape).AddHandler(() => { if (!busy) Menu(); });
        Ui.Button(c, "Submit", new RectF(60 + half, y, half, 130), text, fill, ink, 48).AddHandler(submit);
    }

    void Say(string text)
    {
        if (problem == null) return;
        problem.Text = text;
        problem.Color = Theme.Wrong;
    }

    void Clear()
    {
        if (problem != null && !busy) problem.Text = "";
    }

    /// <summary>Asks the server once; the screen closes when it is done, or says why not and takes presses again.</summary>
    void Ask(Action<Action<ServerGameServicesClient.AccountReply>> request)
    {
        if (busy || closed) return;
        busy = true;
        var on = card;
        if (problem != null)
        {
            problem.Text = "확인하는 중…";
            problem.Color = Theme.MutedInk;
        }
        request(reply =>
        {
            if (closed || card != on) return;
            busy = false;
            if (reply.Done) Close();
            else Say(reply.Problem ?? "하지 못했어요");
        });
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        root.Destroy();
        actions.Closed();
    }
}
