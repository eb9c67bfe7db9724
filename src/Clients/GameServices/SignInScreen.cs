using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The embedded game services' sign-in screen, over the game: the profiles on this device as buttons, a
/// new profile by name, and 취소. The typing starts in the name's field; Tab and Shift+Tab (or the arrows) move
/// over the profiles and buttons, and Enter chooses the one the ring is on. It answers once, through the
/// callback it was given; a name found wrong is said until it is mended.
/// </summary>
public sealed class SignInScreen : Component
{
    public const int MaxProfilesShown = 6;
    public const int MinName = Limits.MinName, MaxName = Limits.MaxName;

    Action<SignInChoice> answer = _ => { };
    TextField field = null!;
    Label problem = null!;
    IReadOnlyList<Profile> profiles = [];
    bool answered;

    public static SignInScreen Present(Engine.Engine engine, IReadOnlyList<Profile> profiles, Action<SignInChoice> answer)
    {
        var screen = new SignInScreen { answer = answer, profiles = profiles };
        return ScreenParts.Show(engine, screen, screen.Build);
    }

    TextField Build(SceneObject root)
    {
        // A few rows of profiles, then a new one, then 취소.
        const float rowH = 120, gap = 18, top = 250;
        int shownProfiles = Math.Min(profiles.Count, MaxProfilesShown);
        float newAt = top + shownProfiles * (rowH + gap) + (shownProfiles > 0 ? 30 : 0);
        float cancelAt = newAt + 290, height = cancelAt + 130 + 40;
        var card = ScreenParts.Card(root, height, profiles.Count > 0 ? "프로필을 고르거나 새로 만드세요" : "새 프로필을 만드세요");

        for (int i = 0; i < shownProfiles; i++)
        {
            var p = profiles[i];
            Ui.Button(card, $"Profile{i}", new RectF(40, top + i * (rowH + gap), ScreenParts.Inner, rowH), p.Name, Theme.Primary, Theme.PrimaryInk, 48)
                .AddHandler(() => Answer(new SignInChoice(p, null)));
        }

        Ui.Text(card, "NewCaption", new RectF(40, newAt, ScreenParts.Inner, 70), "새 프로필", 44, Theme.Ink, HAlign.Left, bold: true);
        field = ScreenParts.Field(card, "Name", new RectF(40, newAt + 80, 560, 120), ScreenParts.NamePlaceholder, MaxName);
        field.Submitted += _ => Create();
        field.TextChanged += t => { if (ScreenParts.ProblemWithName(t, out _) == null) problem.Text = ""; };
        Ui.Button(card, "Create", new RectF(620, newAt + 80, 240, 120), "만들기", Theme.Accent, Theme.Ink, 44).AddHandler(Create);
        problem = ScreenParts.Problem(card, newAt + 210);
        ScreenParts.Cancel(card, cancelAt, () => Answer(new SignInChoice(null, null)));
        return field;
    }

    void Create()
    {
        if (ScreenParts.ProblemWithName(field.Text, out var name) is { } why) { problem.Text = why; return; }
        // An existing name signs that profile in, as picking it would.
        var existing = profiles.FirstOrDefault(p => p.Name == name);
        Answer(existing != null ? new SignInChoice(existing, null) : new SignInChoice(null, name));
    }

    void Answer(SignInChoice choice)
    {
        if (answered) return;
        answered = true;
        answer(choice);
    }

    /// <summary>Takes the screen away.</summary>
    public void Close() => Object.Destroy();
}
