using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The books of one testament in the Bible's order, grouped (율법서, 역사서, ... / 복음서, 바울 서신, ...), each
/// leading to its category scene, in a list that scrolls: two tiles a row on the tall canvas, four on the wide one.
/// </summary>
public static class TestamentScene
{
    static readonly Per<int> Columns = new(2, 4);
    const float TileHeight = 180, Gap = 28, HeadingHeight = 90;

    /// <param name="questions">Each set's number of questions; 0 for one still being written.</param>
    public static void Build(Scene scene, Manifest manifest, bool old, Func<string, int> questions)
    {
        var scenes = Ui.MenuScene(scene);
        var root = scene.Root;
        Ui.Header(scene, old ? "구약 성경" : "신약 성경", b => b.BackToFirstCategory);
        Ui.Text(root, "Subtitle", "책을 고르세요", 42, Theme.MutedInk)
            .Pinned(new Per<Insets>(new Insets(Theme.Margin, 340, Theme.Margin, 0), new Insets(Theme.Margin, 160, Theme.Margin, 0)), 0, 70, Align.Center, Align.Start);

        var list = ScrollView.Create(root, "Books", new Engine.Stack { Gap = 12, Padding = new Insets(0, 0, 24, 24) }, Theme.Primary);
        list.Object.Pinned(new Per<Insets>(new Insets(Theme.Margin, 430, Theme.Margin, 30), new Insets(Theme.Margin, 240, Theme.Margin, 30)));

        var prefs = scene.Engine.Prefs;
        var books = BibleOrder.Sort(manifest.Books.Where(b => b.OldTestament == old));
        var groups = books.GroupBy(b => b.Group).ToList();
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g].ToList();
            if (groups[g].Key.Length > 0)
                Ui.Text(list.Content, $"Group{g}Title", groups[g].Key, Theme.HeadingSize, Theme.Primary, HAlign.Left, bold: true).Sized(HeadingHeight);
            var grid = Ui.Grid(list.Content, $"Group{g}", Columns, Gap, TileHeight)
                .Sized(new Per<float>(Height(group.Count, Columns.Portrait), Height(group.Count, Columns.Landscape)));
            foreach (var b in group) Tile(grid, b, scenes, prefs, questions);
        }
    }

    static float Height(int tiles, int columns)
    {
        int rows = (tiles + columns - 1) / columns;
        return rows * TileHeight + Math.Max(0, rows - 1) * Gap;
    }

    /// <summary>The book's emblem, its name, and how many of its sets the player has finished.</summary>
    static void Tile(SceneObject grid, BookEntry b, SceneController scenes, PreferenceStore prefs, Func<string, int> questions)
    {
        var button = Ui.Button(grid, b.Name, "", Theme.Surface, Theme.Ink, 52);
        var o = button.Object;
        var face = o.Require<Image>();
        face.BorderColor = Theme.SurfaceBorder;
        face.BorderWidth = 3;
        o.AddChild("Emblem").Pinned(new Insets(20, 25, 0, 25), 120, 120, Align.Start, Align.Center)
            .Add(new Image { Sprite = grid.Scene.Engine.Resources.LoadTexture("Images/Emblems/" + b.Name) });
        var name = o.Find("Text")!;
        name.Pinned(new Insets(156, 18, 20, 0), 0, 96, Align.Start, Align.Start);
        var label = name.Require<Label>();
        (label.Text, label.HAlign) = (b.Korean, HAlign.Left);
        var open = b.Sets.Where(s => questions(s.Name) > 0).ToList();
        int played = open.Count(s => prefs.HasKey(s.Name));
        Ui.Text(o, "Progress", open.Count == 0 ? "준비 중" : $"{played.ToString(CultureInfo.InvariantCulture)} / {open.Count.ToString(CultureInfo.InvariantCulture)} 세트",
            32, Theme.MutedInk, HAlign.Left).Pinned(new Insets(156, 0, 20, 18), 0, 50, Align.Start, Align.End);
        var category = o.Add(new Category { SceneName = b.Scene });
        button.AddHandler(() => scenes.moveScene(category));
    }
}
