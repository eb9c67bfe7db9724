using BibleQuiz.Game.Flow;
using K = BibleQuiz.Engine.Key;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>
/// The whole catalogue as a player walks it, headless with the shipped content: every book's scene from the main
/// menu with the pointer (scrolling the catalogue with the wheel) and with keys alone, and every set of every book
/// played from its book to its result and back to the book.
/// </summary>
public sealed class WholeBibleTests : IDisposable
{
    readonly TestGame game = new(Content.ShippedRoot);
    static readonly Manifest manifest = Manifest.Parse(File.ReadAllText(Path.Combine(Content.ShippedRoot, "manifest.json")));
    Engine.Engine Engine => game.Engine;

    public void Dispose() => game.Dispose();

    string Scene => Engine.Current.Name;

    /// <summary>Frames enough for a load, an answer's feedback or a scroll to settle.</summary>
    void Frames(int n = 3) => game.Step(n, 0.1);

    void Press(K key)
    {
        Engine.Input.KeyDown(key);
        Frames(1);
    }

    /// <summary>The pointer on an object's centre, after wheeling the list it is in until it is wholly in view.</summary>
    void Tap(SceneObject target)
    {
        if (ScrollView.Holding(target) is { } list)
        {
            var view = list.Object.WorldRect;
            for (int i = 0; i < 200 && !(target.WorldRect.Y >= view.Y && target.WorldRect.Bottom <= view.Bottom); i++)
            {
                Engine.Input.Wheel(view.X + view.W / 2, view.Y + view.H / 2, target.WorldRect.Y < view.Y ? 1 : -1);
                Frames(1);
            }
        }
        var r = target.WorldRect;
        Engine.Input.PointerDown(r.X + r.W / 2, r.Y + r.H / 2);
        Engine.Input.PointerUp(r.X + r.W / 2, r.Y + r.H / 2);
        Frames();
    }

    void Tap(string path) => Tap(Engine.Current.Locate(path) ?? throw new InvalidOperationException($"{Scene} has no {path}"));

    SceneObject ButtonWithText(string text) => Engine.Current.Objects.ToArray().First(o => o.ActiveInScene && o.Get<Button>() != null
        && o.Find("Text")?.Get<Label>()?.Text == text);

    /// <summary>The number key of the first answer until the result comes (a wrong answer is as good as a right one).</summary>
    void PlayToTheResult(string set)
    {
        for (int i = 0; i < 400 && Scene != ResultScene.Name; i++)
        {
            Press(K.D1);
            Frames(15);
        }
        Assert.True(Scene == ResultScene.Name, $"{set} did not reach its result (still on {Scene})");
        // Every question of the set was asked and answered.
        int Count(string path) => int.Parse(game.Text(path), System.Globalization.CultureInfo.InvariantCulture);
        int questions = File.ReadAllLines(Path.Combine(Content.ShippedRoot, "CSV", set + ".csv")).Skip(1).Count(l => l.Length > 0);
        Assert.True(questions == Count("RightValue") + Count("WrongValue"), $"{set}: {questions} questions, the result counts {Count("RightValue")} + {Count("WrongValue")}");
    }

    [Fact]
    public void Every_book_is_reached_by_the_pointer_and_every_set_plays_from_it_to_its_result_and_back()
    {
        Engine.LoadScene(SceneNames.FirstCategoryScene);
        Frames();
        foreach (var book in manifest.Books)
        {
            Tap(ButtonWithText(book.OldTestament ? "구약 성경" : "신약 성경"));
            Tap(book.Name);
            Assert.Equal(book.Scene, Scene);
            foreach (var set in book.Sets)
            {
                Tap($"Sets/{set.Name}");
                Assert.Equal(TextQuizScene.SceneName(set.Name), Scene);
                PlayToTheResult(set.Name);
                Tap("HomeButton");
                Assert.True(book.Scene == Scene, $"{set.Name}'s result led to {Scene}, not {book.Scene}");
            }
            Tap("BackButton");
            Tap("BackButton");
            Assert.Equal(SceneNames.FirstCategoryScene, Scene);
        }
    }

    [Fact]
    public void Every_book_is_reached_with_keys_alone_its_tile_scrolled_into_view()
    {
        foreach (var (testament, old) in new[] { ("구약 성경", true), ("신약 성경", false) })
            foreach (var book in manifest.Books.Where(b => b.OldTestament == old))
            {
                Engine.LoadScene(SceneNames.FirstCategoryScene);
                Frames();
                TabTo(o => o.Find("Text")?.Get<Label>()?.Text == testament, testament);
                Press(K.Enter);
                Frames();
                var tile = TabTo(o => o.Name == book.Name, book.Name);
                var view = ScrollView.Holding(tile)!.Object.WorldRect;
                Assert.True(tile.WorldRect.Y >= view.Y && tile.WorldRect.Bottom <= view.Bottom, $"{book.Name}'s tile is focused out of view");
                Press(K.Enter);
                Frames();
                Assert.Equal(book.Scene, Scene);
            }
    }

    /// <summary>Tab until the focus ring is on the button that matches, giving up after a catalogue's worth.</summary>
    SceneObject TabTo(Func<SceneObject, bool> wanted, string what)
    {
        for (int i = 0; i < 120; i++)
        {
            if (Engine.Input.FocusedButton?.Object is { } focused && wanted(focused)) return focused;
            Press(K.Tab);
        }
        throw new InvalidOperationException($"Tab never reached {what} on {Scene}");
    }
}
