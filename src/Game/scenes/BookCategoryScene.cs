/*
 * Builds the set menu of one book: a row per set, in the order of the book's list, stacked between
 * fixed top and bottom edges. The caller's questions function decides whether a row is open. An
 * open row gets a RecordLabel, which writes the best record, and a button that moves to the quiz
 * through a Category; a closed row gets neither.
 */
using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>One book's question sets, its total set last, each with the player's best record.</summary>
public static class BookCategoryScene
{
    /// <param name="questions">Each set's number of questions; 0 for one still being written.</param>
    public static void Build(Scene scene, BookEntry book, Func<string, int> questions)
    {
        var scenes = Ui.MenuScene(scene);
        var root = scene.Root;
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin;
        Ui.Header(scene, book.Korean, b => book.OldTestament ? b.OldTestament : b.NewTestament);

        int n = book.Sets.Count;
        float top = 360, bottom = 1860, gap = 18;
        // Rows keep 150 units until they would run past the bottom edge, then shrink together.
        // Nine sets leave (1500 - 144) / 9 = 150.7 each, so the cap holds; ten leave (1500 - 162)
        // / 10 = 133.8.
        float rowH = Math.Min(150, (bottom - top - gap * (n - 1)) / n);
        for (int i = 0; i < n; i++)
        {
            var set = book.Sets[i];
            var rect = new RectF(m, top + i * (rowH + gap), w, rowH);
            int count = questions(set.Name);
            bool open = count > 0;
            var o = root.AddChild(set.Name, rect);
            var img = o.Add<Image>();
            img.Color = !open ? Theme.Background : set.IsTotal ? Theme.Primary : Theme.Surface;
            img.CornerRadius = Theme.Radius;
            img.BorderColor = Theme.SurfaceBorder;
            img.BorderWidth = 3;
            var ink = set.IsTotal && open ? Theme.PrimaryInk : open ? Theme.Ink : Theme.MutedInk;
            // The text shrinks with the row only once it is lower than about 114 units, where 0.42
            // of its height falls under 48.
            float size = Math.Min(48, rowH * 0.42f);
            var title = Ui.Text(o, "Text", new RectF(36, 6, w * 0.62f, rowH - 12), set.Title, size, ink, HAlign.Left, bold: true);
            var record = Ui.Text(o, "Record", new RectF(w * 0.62f + 36, 6, w * 0.38f - 72, rowH - 12), "", size * 0.8f,
                set.IsTotal && open ? Theme.PrimaryInk : Theme.MutedInk, HAlign.Right);
            if (!open)
            {
                record.Text = "준비 중";
                continue;
            }
            o.Add(new RecordLabel { Set = set.Name, Target = record, Questions = count });
            var button = o.Add<Button>();
            Ui.ClickSound(button);
            var category = o.Add(new Category { SceneName = TextQuizScene.SceneName(set.Name), CheckCSVName = set.Name });
            // The category is declared inside the loop, so each handler keeps its own row's set.
            button.AddHandler(() => scenes.moveScene(category));
            _ = title;
        }
    }
}
