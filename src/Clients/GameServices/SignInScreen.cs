using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The embedded game services' sign-in screen, over the game: the profiles on this device as buttons, a
/// new profile by name, and 취소. It answers once, through the callback it was given.
/// </summary>
public sealed class SignInScreen : Component
{
    public const int MaxProfilesShown = 6;
    public const int MinName = 2, MaxName = 20;

    Action<SignInChoice> answer = _ => { };
    TextField field = null!;
    Label problem = null!;
    IReadOnlyList<Profile> profiles = [];
    bool answered;

    public static SignInScreen Present(Engine.Engine engine, IReadOnlyList<Profile> profiles, Action<SignInChoice> answer)
    {
        var root = engine.Overlay.Add("SignIn", new RectF(0, 0, Theme.CanvasW, Theme.CanvasH));
        var dim = root.Add<Image>();
        dim.Color = new Rgba(15, 22, 38, 235);
        dim.BlocksInput = true;
        var screen = new SignInScreen { answer = answer, profiles = profiles };
        screen.Build(root);
        root.Add(screen);
        screen.field.Focus();
        return screen;
    }

    void Build(SceneObject root)
    {
        // The card is as tall as what it holds, centred: a few rows of profiles, then a new one, then 취소.
        const float rowH = 120, gap = 18, top = 250, w = 900;
        int shownProfiles = Math.Min(profiles.Count, MaxProfilesShown);
        float newAt = top + shownProfiles * (rowH + gap) + (shownProfiles > 0 ? 30 : 0);
        float cancelAt = newAt + 290, height = cancelAt + 130 + 40;
        var card = Ui.Panel(root, "Card", new RectF((Theme.CanvasW - w) / 2, (Theme.CanvasH - height) / 2, w, height), Theme.Surface, 44, Theme.SurfaceBorder).Object;
        Ui.Text(card, "Title", new RectF(40, 40, 820, 110), "로그인", Theme.TitleSize, Theme.Ink, bold: true);
        Ui.Text(card, "Subtitle", new RectF(40, 150, 820, 70), profiles.Count > 0 ? "프로필을 고르거나 새로 만드세요" : "새 프로필을 만드세요", 40, Theme.MutedInk);

        for (int i = 0; i < shownProfiles; i++)
        {
            var p = profiles[i];
            Ui.Button(card, $"Profile{i}", new RectF(40, top + i * (rowH + gap), 820, rowH), p.Name, Theme.Primary, Theme.PrimaryInk, 48)
                .AddHandler(() => Answer(new SignInChoice(p, null)));
        }

        Ui.Text(card, "NewCaption", new RectF(40, newAt, 820, 70), "새 프로필", 44, Theme.Ink, HAlign.Left, bold: true);
        var box = Ui.Panel(card, "Name", new RectF(40, newAt + 80, 560, 120), Theme.Background, Theme.Radius, Theme.SurfaceBorder).Object;
        var shown = Ui.Text(box, "Text", new RectF(30, 10, 500, 100), "", 46, Theme.Ink, HAlign.Left);
        shown.MinFontSize = 28;
        field = box.Add(new TextField
        {
            MaxLength = MaxName, Placeholder = $"이름 ({MinName}–{MaxName}자)", Display = shown,
            TextColor = Theme.Ink, PlaceholderColor = Theme.MutedInk,
        });
        field.Submitted += _ => Create();
        // A click on the box gives it the typing.
        box.Add<Button>().AddHandler(field.Focus);
        Ui.Button(card, "Create", new RectF(620, newAt + 80, 240, 120), "만들기", Theme.Accent, Theme.Ink, 44).AddHandler(Create);
        problem = Ui.Text(card, "Problem", new RectF(40, newAt + 210, 820, 60), "", 36, Theme.Wrong, HAlign.Left);

        Ui.Button(card, "Cancel", new RectF(40, cancelAt, 820, 130), "취소", Theme.SurfaceBorder, Theme.Ink, 48, Key.Escape)
            .AddHandler(() => Answer(new SignInChoice(null, null)));
    }

    void Create()
    {
        var name = field.Text.Trim();
        int length = new StringInfo(name).LengthInTextElements;
        if (length < MinName || length > MaxName) { problem.Text = $"이름은 {MinName}–{MaxName}자로 입력하세요"; return; }
        if (name.Any(char.IsControl)) { problem.Text = "쓸 수 없는 글자가 있어요"; return; }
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
