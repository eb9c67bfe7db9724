using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

public enum AccountAction { SignIn, Register }

/// <summary>
/// The networked game services' sign-in screen: a name and a password, 로그인 for an account that exists,
/// 가입 for a new one, and 취소. Tab (Shift+Tab back) moves over the fields and the buttons, Enter goes on to the
/// password and then signs in. While the server is asked it takes no second press; a refusal is shown on it and it
/// stays; what the screen itself found wrong goes once it is mended.
/// </summary>
public sealed class AccountSignInScreen : Component
{
    public const char PasswordMask = '●';

    Action<AccountAction, string, string> submit = (_, _, _) => { };
    Action cancel = () => { };
    TextField name = null!, password = null!;
    Label problem = null!;
    bool answered;

    /// <summary>True while an answer of the server is awaited.</summary>
    public bool Busy { get; private set; }

    public static AccountSignInScreen Present(Engine.Engine engine, Action<AccountAction, string, string> submit, Action cancel)
    {
        var screen = new AccountSignInScreen { submit = submit, cancel = cancel };
        return ScreenParts.Show(engine, screen, screen.Build);
    }

    TextField Build(SceneObject root)
    {
        const float w = ScreenParts.Inner, half = (w - 20) / 2;
        var card = ScreenParts.Card(root, 1070, "계정의 이름과 비밀번호를 입력하세요");
        Ui.Text(card, "NameCaption", new RectF(40, 250, w, 60), "이름", 40, Theme.Ink, HAlign.Left, bold: true);
        name = ScreenParts.Field(card, "Name", new RectF(40, 315, w, 120), ScreenParts.NamePlaceholder, Limits.MaxName);
        Ui.Text(card, "PasswordCaption", new RectF(40, 460, w, 60), "비밀번호", 40, Theme.Ink, HAlign.Left, bold: true);
        password = ScreenParts.Field(card, "Password", new RectF(40, 525, w, 120), $"비밀번호 ({Limits.MinPassword}자 이상)", Limits.MaxPassword, PasswordMask);
        problem = ScreenParts.Problem(card, 660);
        name.Submitted += _ => password.Focus();
        password.Submitted += _ => Submit(AccountAction.SignIn);
        name.TextChanged += t => Mended(NameProblem, ScreenParts.ProblemWithName(t, out _) == null);
        password.TextChanged += t => Mended(PasswordProblem, PlayerNames.PasswordFits(t));
        Ui.Button(card, "SignIn", new RectF(40, 740, half, 130), "로그인", Theme.Primary, Theme.PrimaryInk, 48).AddHandler(() => Submit(AccountAction.SignIn));
        Ui.Button(card, "Register", new RectF(60 + half, 740, half, 130), "가입", Theme.Accent, Theme.Ink, 48).AddHandler(() => Submit(AccountAction.Register));
        ScreenParts.Cancel(card, 900, Cancel);
        return name;
    }

    void Submit(AccountAction action)
    {
        if (answered || Busy) return;
        if (ScreenParts.ProblemWithName(name.Text, out var typedName) is { } why) { Show(why, NameProblem); name.Focus(); return; }
        if (!PlayerNames.PasswordFits(password.Text))
        {
            Show($"비밀번호는 {Limits.MinPassword}–{Limits.MaxPassword}자로 입력하세요", PasswordProblem);
            password.Focus();
            return;
        }
        Busy = true;
        problem.Text = "확인하는 중…";
        problem.Color = Theme.MutedInk;
        submit(action, typedName, password.Text);
    }

    void Cancel()
    {
        if (answered) return;
        answered = true;
        cancel();
    }

    const int NameProblem = 1, PasswordProblem = 2;
    int shownProblem;

    /// <summary>What went wrong, on the screen; it takes presses again.</summary>
    public void Show(string text) => Show(text, 0);

    void Show(string text, int which)
    {
        Busy = false;
        problem.Text = text;
        problem.Color = Theme.Wrong;
        shownProblem = which;
    }

    /// <summary>A problem the screen found in a field goes once that field is right.</summary>
    void Mended(int which, bool valid)
    {
        if (Busy || shownProblem != which || !valid) return;
        problem.Text = "";
        shownProblem = 0;
    }

    public void Close()
    {
        answered = true;
        Object.Destroy();
    }
}
