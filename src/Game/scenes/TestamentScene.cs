using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>The books of one testament, each leading to its category scene.</summary>
public static class TestamentScene
{
    public static void Build(Scene scene, Manifest manifest, bool old)
    {
        var scenes = Ui.MenuScene(scene);
        var root = scene.Root;
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin;
        Ui.Header(scene, old ? "구약 성경" : "신약 성경", b => b.BackToFirstCategory);
        Ui.Text(root, "Subtitle", new RectF(m, 350, w, 70), "책을 고르세요", 42, Theme.MutedInk);

        var books = manifest.Books.Where(b => b.OldTestament == old).ToList();
        float colW = (w - 30) / 2, rowH = 180, gap = 28;
        for (int i = 0; i < books.Count; i++)
        {
            var b = books[i];
            var rect = new RectF(m + (i % 2) * (colW + 30), 470 + (i / 2) * (rowH + gap), colW, rowH);
            var button = Ui.Button(root, b.Name, rect, b.Korean, Theme.Surface, Theme.Ink, 56);
            var img = button.Object.Get<Image>()!;
            img.BorderColor = Theme.SurfaceBorder;
            img.BorderWidth = 3;
            var category = button.Object.Add(new Category { SceneName = b.Scene });
            button.AddHandler(() => scenes.moveScene(category));
        }
    }
}
