/*
 * Builds the notebook of missed questions and starts practice on one set of them. Build matches
 * the set names noted in the prefs against the manifest and makes one row per match, each with a
 * practice button and a button that opens a prebuilt card of its misses. A practice press leaves
 * the set's name in the engine's GameState and loads the practice scene, where BuildPractice picks
 * it up and hands it to TextQuizScene.
 */
using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The 오답 노트: every set with questions the player missed, by book in the catalogue's order; a row plays
/// its misses again as practice, 보기 lists them with their right answers.
/// </summary>
public static class MissNoteScene
{
    public const string Name = SceneNames.MissNoteScene;

    public static void Build(Scene scene, Manifest manifest)
    {
        Ui.MenuScene(scene);
        var root = scene.Root;
        Ui.Header(scene, "오답 노트", b => b.BackToFirstCategory);
        Ui.Text(root, "Subtitle", "틀린 문제를 다시 풀어 보세요. 맞히면 노트에서 빠져요.", 38, Theme.MutedInk)
            .Pinned(new Per<Insets>(new Insets(Theme.Margin, 340, Theme.Margin, 0), new Insets(Theme.Margin, 160, Theme.Margin, 0)), 0, 70, Align.Center, Align.Start);

        var prefs = scene.Engine.Prefs;
        var noted = MissNotebook.Sets(prefs).ToHashSet(StringComparer.Ordinal);
        // Survival is appended after the sorted books, so its row comes last. The filter runs from
        // the manifest's side: a noted name that no manifest set bears, compared case-sensitively,
        // gets no row.
        var rows = BibleOrder.Sort(manifest.Books).SelectMany(b => b.Sets.Select(s => (book: b.Korean, set: s)))
            .Append((book: "서바이벌", set: manifest.Survival))
            .Where(x => noted.Contains(x.set.Name)).ToList();
        if (rows.Count == 0)
        {
            Ui.Text(root, "Empty", "아직 틀린 문제가 없어요", Theme.HeadingSize, Theme.MutedInk).Pinned(Ui.BelowHeader);
            return;
        }
        var list = ScrollView.Create(root, "Sets", new Engine.Grid { Columns = new Per<int>(1, 2), Gap = 20, RowHeight = 140, Padding = new Insets(0, 0, 24, 12) }, Theme.Primary);
        list.Object.Pinned(new Per<Insets>(new Insets(Theme.Margin, 440, Theme.Margin, Theme.Margin), new Insets(Theme.Margin, 250, Theme.Margin, 40)));
        // The slots stay null until the second loop fills them. The 보기 handlers look into the
        // array only when pressed, by which time Build has finished.
        var lists = new SceneObject[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var (book, set) = rows[i];
            int count = MissNotebook.Of(prefs, set.Name).Count;
            var row = Ui.Row(list.Content, $"Row{i}", 20);
            var label = $"{book} · {set.Title} ({count.ToString(CultureInfo.InvariantCulture)}문제)";
            var practice = Ui.Button(row, $"Practice{i}", label, Theme.Surface, Theme.Ink, 40);
            practice.AddHandler(() =>
            {
                // Must be set before the load, as BuildPractice receives only the scene and reads
                // the set from here.
                GameState.Of(scene.Engine).PracticeSet = set.Name;
                scene.Engine.LoadScene(SceneNames.MissPracticeScene);
            });
            var face = practice.Object.Require<Image>();
            face.BorderColor = Theme.SurfaceBorder;
            face.BorderWidth = 3;
            // A for loop's variable is shared by its closures. With three rows, handlers capturing
            // i itself would all read lists[3], past the end.
            int at = i;
            Ui.Button(row, $"Show{i}", "보기", Theme.Primary, size: 40).Sized(200).AddHandler(() => lists[at].SetActive(true));
        }
        // Made after the rows, so each list lies above all of them.
        for (int i = 0; i < rows.Count; i++)
            lists[i] = MissList.Build(root, $"List{i}", $"{rows[i].book} · {rows[i].set.Title}", MissNotebook.Of(prefs, rows[i].set.Name), onClose: null);
    }

    /// <summary>The practice game: the noted misses of one set, then back to the notebook.</summary>
    public static void BuildPractice(Scene scene)
    {
        var set = GameState.Of(scene.Engine).PracticeSet ?? "";
        TextQuizScene.Build(scene, set, Name, practice: true);
    }
}
