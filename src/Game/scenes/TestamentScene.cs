using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>The books of one testament, each leading to its category scene.</summary>
public static class TestamentScene
{
    /// <param name="questions">Each set's number of questions; 0 for one still being written.</param>
    public static void Build(Scene scene, Manifest manifest, bool old, Func<string, int> questions)
    {
        var scenes = Ui.MenuScene(scene);
        var root = scene.Root;
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin;
        Ui.Header(scene, old ? "구약 성경" : "신약 성경", b => b.BackToFirstCategory);
        Ui.Text(root, "Subtitle", new RectF(m, 350, w, 70), "책을 고르세요", 42, Theme.MutedInk);

        var prefs = scene.Engine.Prefs;
        var books = manifest.Books.Where(b => b.OldTestament == old).ToList();
        float colW = (w - 30) / 2, rowH = 180, gap = 28;
        for (int i = 0; i < books.Count; i++)
        {
            var b = books[i];
            var rect = new RectF(m + (i % 2) * (colW + 30), 470 + (i / 2) * (rowH + gap), colW, rowH);
            // The book's emblem, its name, and how many of its sets the player has finished.
            var button = Ui.Button(root, b.Name, rect, "", Theme.Surface, Theme.Ink, 52);
            var o = button.Object;
            var face = o.Require<Image>();
            face.BorderColor = Theme.SurfaceBorder;
            face.BorderWidth = 3;
            o.AddChild("Emblem", new RectF(20, 25, 130, 130)).Add(new Image { Sprite = scene.Engine.Resources.LoadTexture("Images/Emblems/" + b.Name) });
            var name = o.Find("Text")!;
            name.Rect = new RectF(166, 18, colW - 186, 96);
            var label = name.Require<Label>();
            (label.Text, label.HAlign) = (b.Korean, HAlign.Left);
            var open = b.Sets.Where(s => questions(s.Name) > 0).ToList();
            int played = open.Count(s => FinishedSets.IsFinished(prefs, s.Name));
            Ui.Text(o, "Progress", new RectF(166, 112, colW - 186, 50),
                $"{played.ToString(CultureInfo.InvariantCulture)} / {open.Count.ToString(CultureInfo.InvariantCulture)} 세트", 32, Theme.MutedInk, HAlign.Left);
            var category = o.Add(new Category { SceneName = b.Scene });
            button.AddHandler(() => scenes.moveScene(category));
        }
    }
}
