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
    public const int Rows = 9;

    public static void Build(Scene scene, Manifest manifest)
    {
        Ui.MenuScene(scene);
        var root = scene.Root;
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * m;
        Ui.Header(scene, "오답 노트", b => b.BackToFirstCategory);
        Ui.Text(root, "Subtitle", new RectF(m, 340, w, 70), "틀린 문제를 다시 풀어 보세요. 맞히면 노트에서 빠져요.", 38, Theme.MutedInk);

        var prefs = scene.Engine.Prefs;
        var noted = MissNotebook.Sets(prefs).ToHashSet(StringComparer.Ordinal);
        var rows = manifest.Books.SelectMany(b => b.Sets.Select(s => (book: b.Korean, set: s)))
            .Append((book: "서바이벌", set: manifest.Survival))
            .Where(x => noted.Contains(x.set.Name)).ToList();
        if (rows.Count == 0)
        {
            Ui.Text(root, "Empty", new RectF(m, 800, w, 200), "아직 틀린 문제가 없어요", Theme.HeadingSize, Theme.MutedInk);
            return;
        }
        const float top = 440, rowH = 140, gap = 20;
        int shown = Math.Min(Rows, rows.Count);
        var lists = new SceneObject[shown];
        for (int i = 0; i < shown; i++)
        {
            var (book, set) = rows[i];
            int count = MissNotebook.Of(prefs, set.Name).Count;
            var rect = new RectF(m, top + i * (rowH + gap), w - 220, rowH);
            var label = $"{book} · {set.Title} ({count.ToString(CultureInfo.InvariantCulture)}문제)";
            var practice = Ui.Button(root, $"Practice{i}", rect, label, Theme.Surface, Theme.Ink, 40);
            practice.AddHandler(() =>
            {
                GameState.Of(scene.Engine).PracticeSet = set.Name;
                scene.Engine.LoadScene(SceneNames.MissPracticeScene);
            });
            var face = practice.Object.Require<Image>();
            face.BorderColor = Theme.SurfaceBorder;
            face.BorderWidth = 3;
            int at = i;
            Ui.Button(root, $"Show{i}", new RectF(m + w - 200, rect.Y, 200, rowH), "보기", Theme.Primary, size: 40).AddHandler(() => lists[at].SetActive(true));
        }
        if (rows.Count > Rows)
            Ui.Text(root, "More", new RectF(m, top + Rows * (rowH + gap), w, 60), $"그 밖에 {rows.Count - Rows}개 세트", 36, Theme.MutedInk);
        // Made after the rows, so each list lies above all of them.
        for (int i = 0; i < shown; i++)
            lists[i] = MissList.Build(root, $"List{i}", $"{rows[i].book} · {rows[i].set.Title}", MissNotebook.Of(prefs, rows[i].set.Name), onClose: null);
    }

    /// <summary>The practice game: the noted misses of one set, then back to the notebook.</summary>
    public static void BuildPractice(Scene scene)
    {
        var set = GameState.Of(scene.Engine).PracticeSet ?? "";
        TextQuizScene.Build(scene, set, Name, practice: true);
    }
}
