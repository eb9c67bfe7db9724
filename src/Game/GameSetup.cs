/*
 * Builds the game's scene table at set-up: one call to Register reads the manifest and the
 * question counts, then gives the engine a name and a build callback for each scene. The loop over
 * the sets fills a dictionary of counts, and the menus, the book scenes, the study records and the
 * record page all read it through the same local function. That loop therefore comes before the
 * code that hands the function out.
 */
using System.Reflection;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;
using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game;

/// <summary>Registers every scene of the game with the engine; the repeating ones come from the content manifest.</summary>
public static class GameSetup
{
    public const string Title = "성경 퀴즈";

    /// <summary>The game's version, as the build's Version property set it.</summary>
    public static string Version { get; } =
        typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
    public static string StartScene => MainMenuScene.Name;

    public static void Register(Engine.Engine engine)
    {
        var state = GameState.Of(engine);
        var manifest = Manifest.Load(engine.Resources);
        state.AddedBooks = new AddedBooks(manifest.Books);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var index = CountIndex.Read(engine.Resources);
        // Each set is paired with the scene its back button leads to: its book's, or the main menu
        // for the survival set, which is appended because it belongs to no book here.
        var sets = manifest.Books.SelectMany(b => b.Sets.Select(s => (set: s, back: b.Scene)))
            .Append((set: manifest.Survival, back: MainMenuScene.Name));
        foreach (var (set, back) in sets)
        {
            // A set with no questions yet is shown as coming, not opened onto an empty game.
            int count = index.QuestionCount(set.Name);
            // Skipping leaves the set without a scene and without an entry in the counts, so
            // CountOf gives 0 for it.
            if (count == 0) continue;
            counts[set.Name] = count;
            // Picture sets take their scene name from the same function as text sets, so a caller
            // can derive it from the set's name without knowing the kind.
            var name = TextQuizScene.SceneName(set.Name);
            if (set.Kind == SetKind.Picture) engine.Register(name, scene => PictureQuizScene.Build(scene, set.Name, back));
            else engine.Register(name, scene => TextQuizScene.Build(scene, set.Name, back));
        }

        engine.Register(MainMenuScene.Name, MainMenuScene.Build);
        // A set counted at 12 gives 12; a skipped or unknown name gives 0 rather than throwing.
        int CountOf(string set) => counts.GetValueOrDefault(set);
        engine.Register(MainUI.OldQuizScene, scene => TestamentScene.Build(scene, manifest, old: true, CountOf));
        engine.Register(MainUI.NewQuizScene, scene => TestamentScene.Build(scene, manifest, old: false, CountOf));
        foreach (var book in manifest.Books)
            engine.Register(book.Scene, scene => BookCategoryScene.Build(scene, book, CountOf));
        // Grouping first lets a set name occur twice: ToDictionary alone would throw on the
        // repeat, while here the first title wins.
        var titles = manifest.AllSets.GroupBy(s => s.Name).ToDictionary(g => g.Key, g => g.First().Title, StringComparer.Ordinal);
        engine.Register(ResultScene.Name, scene => ResultScene.Build(scene, n => titles.GetValueOrDefault(n)));
        engine.Register(SceneController.HowToPlayScene, HowToPlayScene.Build);
        engine.Register(MissNoteScene.Name, scene => MissNoteScene.Build(scene, manifest));
        engine.Register(SceneNames.MissPracticeScene, MissNoteScene.BuildPractice);
        engine.Register(OptionScene.Name, OptionScene.Build);

        Study.Of(engine).Use(manifest, CountOf);
        engine.Register(SceneNames.DailyQuizScene, scene => TextQuizScene.Build(scene, TextQuizMode.Daily, DailyQuiz.Name, MainMenuScene.Name));
        engine.Register(DailyResultScene.Name, DailyResultScene.Build);
        engine.Register(SceneNames.ReviewScene, scene => TextQuizScene.Build(scene, TextQuizMode.Review, ReviewQuiz.Name, MainMenuScene.Name));
        engine.Register(MyRecordScene.Name, scene => MyRecordScene.Build(scene, manifest, CountOf));
    }
}
