using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// One book's question sets, its total set last, each with the player's best record: one column on the tall
/// canvas, two on the wide one, in a list that scrolls when a book has more sets than fit.
/// </summary>
public static class BookCategoryScene
{
    static readonly Per<int> Columns = new(1, 2);
    const float RowHeight = 150, Gap = 18;
    static readonly Per<float> RecordWidth = new(360, 280);

    /// <param name="questions">Each set's number of questions; 0 for one still being written.</param>
    public static void Build(Scene scene, BookEntry book, Func<string, int> questions)
    {
        var scenes = Ui.MenuScene(scene);
        var root = scene.Root;
        Ui.Header(scene, book.Korean, b => book.OldTestament ? b.OldTestament : b.NewTestament);

        var list = ScrollView.Create(root, "Sets", new Engine.Grid { Columns = Columns, Gap = Gap, RowHeight = RowHeight, Padding = new Insets(0, 0, 24, 12) }, Theme.Primary);
        list.Object.Pinned(Ui.BelowHeader);
        foreach (var set in book.Sets)
        {
            int count = questions(set.Name);
            bool open = count > 0;
            var o = list.Content.AddChild(set.Name);
            var img = o.Add<Image>();
            img.Color = !open ? Theme.Background : set.IsTotal ? Theme.Primary : Theme.Surface;
            img.CornerRadius = Theme.Radius;
            img.BorderColor = Theme.SurfaceBorder;
            img.BorderWidth = 3;
            var ink = set.IsTotal && open ? Theme.PrimaryInk : open ? Theme.Ink : Theme.MutedInk;
            // The record takes the right of the row, the title the rest.
            Ui.Text(o, "Text", set.Title, 44, ink, HAlign.Left, bold: true).Pinned(new Per<Insets>(new Insets(36, 6, 36 + RecordWidth.Portrait, 6), new Insets(36, 6, 36 + RecordWidth.Landscape, 6)));
            var record = Ui.Text(o, "Record", "", 36, set.IsTotal && open ? Theme.PrimaryInk : Theme.MutedInk, HAlign.Right)
                .Pinned(new Insets(0, 6, 30, 6), RecordWidth, 0, Align.End, Align.Center);
            if (!open)
            {
                record.Text = "준비 중";
                continue;
            }
            o.Add(new RecordLabel { Set = set.Name, Target = record, Questions = count });
            var button = o.Add<Button>();
            Ui.ClickSound(button);
            var category = o.Add(new Category { SceneName = TextQuizScene.SceneName(set.Name), CheckCSVName = set.Name });
            button.AddHandler(() => scenes.moveScene(category));
        }
    }
}
