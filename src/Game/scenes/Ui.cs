using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>Small builders the scene descriptions use, so every scene draws its widgets alike.</summary>
public static class Ui
{
    public static Label Text(SceneObject parent, string name, RectF rect, string text, float size = Theme.BodySize,
        Rgba? color = null, HAlign align = HAlign.Center, bool bold = false, VAlign valign = VAlign.Middle)
    {
        var o = parent.AddChild(name, rect);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = size;
        l.MinFontSize = MathF.Min(size, 24);
        l.Color = color ?? Theme.Ink;
        l.HAlign = align;
        l.VAlign = valign;
        l.Bold = bold;
        return l;
    }

    public static Image Panel(SceneObject parent, string name, RectF rect, Rgba color, float radius = Theme.Radius, Rgba? border = null)
    {
        var o = parent.AddChild(name, rect);
        var img = o.Add<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        if (border is { } b) { img.BorderColor = b; img.BorderWidth = 3; }
        return img;
    }

    /// <summary>A rounded button with a centred label in a child object named "Text".</summary>
    public static Button Button(SceneObject parent, string name, RectF rect, string text, Rgba? fill = null, Rgba? ink = null,
        float size = Theme.ButtonTextSize, params Key[] keys)
    {
        var o = parent.AddChild(name, rect);
        var img = o.Add<Image>();
        img.Color = fill ?? Theme.Primary;
        img.CornerRadius = Theme.Radius;
        var b = o.Add<Button>();
        Text(o, "Text", new RectF(24, 8, rect.W - 48, rect.H - 16), text, size, ink ?? Theme.PrimaryInk, bold: true);
        if (keys.Length > 0) o.Add(new KeyBinding(keys));
        ClickSound(b);
        return b;
    }

    /// <summary>
    /// A hidden effect object under the button, shown afresh by a first handler on every click. It plays
    /// to its end, so the click is heard even when the button loads another scene.
    /// </summary>
    public static void ClickSound(Button button)
    {
        var effect = Sounds.AddEffect(button.Object, Sounds.Click, "ClickSound", playToEnd: true);
        effect.SetActive(false);
        button.AddHandler(() =>
        {
            effect.SetActive(false);
            effect.SetActive(true);
        });
    }

    /// <summary>
    /// The top of a menu scene: a 뒤로 button (also Escape) that calls one of the catalogue's operations,
    /// one level up, and the scene's title.
    /// </summary>
    public static Label Header(Scene scene, string title, Func<BackButtonScript, Action> back)
    {
        var root = scene.Root;
        var script = root.AddChild("Back").Add<BackButtonScript>();
        var button = Button(root, "BackButton", new RectF(Theme.Margin, 60, 240, 110), "뒤로", Theme.SurfaceBorder, Theme.Ink, Theme.CaptionSize, Key.Escape);
        button.AddHandler(back(script));
        button.SkipsFirstFocus = true;
        return Text(root, "Title", new RectF(Theme.Margin, 190, Theme.CanvasW - 2 * Theme.Margin, 140), title, Theme.TitleSize, Theme.Primary, bold: true);
    }

    /// <summary>
    /// The start of a menu scene on the way to a quiz (a testament, a book, the 오답 노트): the background, the menu
    /// music and the scene-switching operations. The quiz sounds start loading here.
    /// </summary>
    public static SceneController MenuScene(Scene scene)
    {
        Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        Sounds.PrefetchQuizSounds(scene.Engine);
        return scene.Root.AddChild("Menu").Add<SceneController>();
    }

    /// <summary>Full-canvas background.</summary>
    public static void Background(Scene scene) => Panel(scene.Root, "Background", new RectF(0, 0, Theme.CanvasW, Theme.CanvasH), Theme.Background, 0);
}
