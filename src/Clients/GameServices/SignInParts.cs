using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

/// <summary>What both sign-in screens are made of: the dimmed overlay, the card, text fields, the problem line and 취소.</summary>
internal static class SignInParts
{
    public const float CardWidth = 900, Inner = 820;

    /// <summary>Puts a screen up over the game: its overlay built, the screen on it, the typing in its first field.</summary>
    public static T Show<T>(Engine.Engine engine, T screen, Func<SceneObject, TextField> build) where T : Component
    {
        var root = Overlay(engine);
        var first = build(root);
        root.Add(screen);
        first.Focus();
        return screen;
    }

    static SceneObject Overlay(Engine.Engine engine)
    {
        var root = engine.Overlay.Add("SignIn");
        root.Pinned();
        var dim = root.Add<Image>();
        dim.Color = new Rgba(15, 22, 38, 235);
        dim.BlocksInput = true;
        return root;
    }

    /// <summary>The card, as tall as what it holds and centred, with 로그인 and a line under it.</summary>
    public static SceneObject Card(SceneObject root, float height, string subtitle)
    {
        var card = Ui.Panel(root, "Card", Theme.Surface, 44, Theme.SurfaceBorder).Pinned(default, CardWidth, height).Object;
        Ui.Text(card, "Title", new RectF(40, 40, Inner, 110), "로그인", Theme.TitleSize, Theme.Ink, bold: true);
        Ui.Text(card, "Subtitle", new RectF(40, 150, Inner, 70), subtitle, 40, Theme.MutedInk);
        return card;
    }

    /// <summary>A box that shows a text field; a click on it gives it the typing.</summary>
    public static TextField Field(SceneObject card, string name, RectF rect, string placeholder, int maxLength, char? mask = null)
    {
        var box = Ui.Panel(card, name, rect, Theme.Background, Theme.Radius, Theme.SurfaceBorder).Object;
        var shown = Ui.Text(box, "Text", new RectF(30, 10, rect.W - 60, rect.H - 20), "", 46, Theme.Ink, HAlign.Left);
        shown.MinFontSize = 28;
        var field = box.Add(new TextField
        {
            MaxLength = maxLength, Placeholder = placeholder, Display = shown, Mask = mask,
            TextColor = Theme.Ink, PlaceholderColor = Theme.MutedInk,
        });
        box.Add<Button>().AddHandler(field.Focus);
        return field;
    }

    public static Label Problem(SceneObject card, float y) =>
        Ui.Text(card, "Problem", new RectF(40, y, Inner, 60), "", 36, Theme.Wrong, HAlign.Left);

    public static Button Cancel(SceneObject card, float y, Action cancel)
    {
        var b = Ui.Button(card, "Cancel", new RectF(40, y, Inner, 130), "취소", Theme.SurfaceBorder, Theme.Ink, 48, Key.Escape);
        b.AddHandler(cancel);
        return b;
    }

    public static string NamePlaceholder => $"이름 ({Limits.MinName}–{Limits.MaxName}자)";

    /// <summary>What is wrong with a typed name, in the player's words, or null; the name as it will be kept.</summary>
    public static string? ProblemWithName(string typed, out string name) => PlayerNames.Check(typed, out name) switch
    {
        NameProblem.Length => $"이름은 {Limits.MinName}–{Limits.MaxName}자로 입력하세요",
        NameProblem.Characters => "쓸 수 없는 글자가 있어요",
        _ => null,
    };
}
