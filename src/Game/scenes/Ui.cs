using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// Small builders the scene descriptions use, so every scene draws its widgets alike. Widgets take their place
/// from the layout (a container's item, a pin); a rectangle given here is only where they start.
/// </summary>
public static class Ui
{
    public static Label Text(SceneObject parent, string name, string text, float size = Theme.BodySize,
        Rgba? color = null, HAlign align = HAlign.Center, bool bold = false, VAlign valign = VAlign.Middle) =>
        Text(parent, name, default, text, size, color, align, bold, valign);

    public static Label Text(SceneObject parent, string name, RectF rect, string text, float size = Theme.BodySize,
        Rgba? color = null, HAlign align = HAlign.Center, bool bold = false, VAlign valign = VAlign.Middle)
    {
        var o = parent.AddChild(name, rect);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = size;
        l.MinFontSize = MathF.Min(size, Theme.SmallestText);
        l.Color = color ?? Theme.Ink;
        l.HAlign = align;
        l.VAlign = valign;
        l.Bold = bold;
        return l;
    }

    public static Image Panel(SceneObject parent, string name, Rgba color, float radius = Theme.Radius, Rgba? border = null) =>
        Panel(parent, name, default, color, radius, border);

    public static Image Panel(SceneObject parent, string name, RectF rect, Rgba color, float radius = Theme.Radius, Rgba? border = null)
    {
        var o = parent.AddChild(name, rect);
        var img = o.Add<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        if (border is { } b) { img.BorderColor = b; img.BorderWidth = 3; }
        return img;
    }

    public static Button Button(SceneObject parent, string name, string text, Rgba? fill = null, Rgba? ink = null,
        float size = Theme.ButtonTextSize, params Key[] keys) => Button(parent, name, default, text, fill, ink, size, keys);

    /// <summary>A rounded button with a centred label in a child object named "Text".</summary>
    public static Button Button(SceneObject parent, string name, RectF rect, string text, Rgba? fill = null, Rgba? ink = null,
        float size = Theme.ButtonTextSize, params Key[] keys)
    {
        var o = parent.AddChild(name, rect);
        var img = o.Add<Image>();
        img.Color = fill ?? Theme.Primary;
        img.CornerRadius = Theme.Radius;
        var b = o.Add<Button>();
        Text(o, "Text", text, size, ink ?? Theme.PrimaryInk, bold: true).Pinned(Insets.Of(24, 8));
        if (keys.Length > 0) o.Add(new KeyBinding(keys));
        ClickSound(b);
        return b;
    }

    /// <summary>A column of items, one under another.</summary>
    public static SceneObject Column(SceneObject parent, string name, Per<float> gap = default, Per<Insets> padding = default) =>
        Stack(parent, name, Axis.Vertical, gap, padding);

    /// <summary>A row of items, side by side.</summary>
    public static SceneObject Row(SceneObject parent, string name, Per<float> gap = default, Per<Insets> padding = default) =>
        Stack(parent, name, Axis.Horizontal, gap, padding);

    /// <summary>A column on the tall canvas, a row on the wide one: how a screen's two halves sit.</summary>
    public static SceneObject Split(SceneObject parent, string name, Per<float> gap = default, Per<Insets> padding = default) =>
        Stack(parent, name, new Per<Axis>(Axis.Vertical, Axis.Horizontal), gap, padding);

    static SceneObject Stack(SceneObject parent, string name, Per<Axis> axis, Per<float> gap, Per<Insets> padding)
    {
        var o = parent.AddChild(name);
        o.Add(new Engine.Stack { Axis = axis, Gap = gap, Padding = padding });
        return o;
    }

    /// <summary>Rows of equal cells; rows share the height unless each has <paramref name="rowHeight"/>.</summary>
    public static SceneObject Grid(SceneObject parent, string name, Per<int> columns, Per<float> gap, Per<float> rowHeight = default, Per<Insets> padding = default)
    {
        var o = parent.AddChild(name);
        o.Add(new Engine.Grid { Columns = columns, Gap = gap, RowHeight = rowHeight, Padding = padding });
        return o;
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

    /// <summary>The room under a screen's header (its 뒤로 and title) and above the canvas's bottom margin.</summary>
    public static readonly Per<Insets> BelowHeader = new(new Insets(Theme.Margin, 340, Theme.Margin, Theme.Margin), new Insets(Theme.Margin, 190, Theme.Margin, 50));

    /// <summary>
    /// The top of a menu scene: a 뒤로 button (also Escape) that calls one of the catalogue's operations,
    /// one level up, and the scene's title (under it on the tall canvas, beside it on the wide one).
    /// </summary>
    public static Label Header(Scene scene, string title, Func<BackButtonScript, Action> back)
    {
        var root = scene.Root;
        var script = root.AddChild("Back").Add<BackButtonScript>();
        var button = Button(root, "BackButton", "뒤로", Theme.SurfaceBorder, Theme.Ink, Theme.CaptionSize, Key.Escape);
        button.Object.Pinned(Theme.TopBar(Theme.Margin), 240, Theme.TopBarHeight, Align.Start, Align.Start);
        button.AddHandler(back(script));
        button.SkipsFirstFocus = true;
        return Text(root, "Title", title, Theme.TitleSize, Theme.Primary, bold: true)
            .Pinned(new Per<Insets>(new Insets(Theme.Margin, 190, Theme.Margin, 0), new Insets(340, 30, 340, 0)), 0, new Per<float>(140, 130), Align.Center, Align.Start);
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
    public static void Background(Scene scene) => Panel(scene.Root, "Background", Theme.Background, 0).Pinned();
}
