/*
 * Lets the host pick a quiz source and turns the current choices into an open room. The picker
 * goes from books to the sets of one book, and each pick writes to the choices in the shared game
 * state, refreshes the label and hides the dialog. Open draws the questions, hands a plan to the
 * room service and returns; the service's callback later stores the session in the same shared
 * state and loads the room's scene, or shows why it failed.
 */
using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Together;

/// <summary>
/// The setup screen of 함께 풀기: keeps the choices, fills the question picker and opens the room, which the room
/// screen then runs. A room that opens after the player left the screen is closed again.
/// </summary>
public sealed class TogetherSetup : Component
{
    public Manifest Manifest = null!;
    /// <summary>
    /// The number of questions in a set, by its name. The picker leaves out sets with 0, so with
    /// this default it lists no books.
    /// </summary>
    public Func<string, int> Counts = _ => 0;
    public Label SetLabel = null!, Status = null!;
    public Button OpenButton = null!;
    /// <summary>The picker's dialog, its list and its heading.</summary>
    public SceneObject Picker = null!;
    public ScrollView PickerList = null!;
    public Label PickerTitle = null!;
    public Button PickerBack = null!;

    /// <summary>
    /// Kept in the game state and not in this component, so the choices outlive the scene.
    /// </summary>
    RoomChoices Choices => GameState.Of(Engine).Together.Choices;
    /// <summary>
    /// True from the request until the service answers, so a second Open cannot ask for another
    /// room meanwhile.
    /// </summary>
    bool opening;

    protected override void OnCreate() => ShowChoice();

    void ShowChoice() => SetLabel.Text = Choices.Describe(Manifest);

    public void Open()
    {
        var together = GameState.Of(Engine).Together;
        if (opening || together.Service is not { } service) return;
        var questions = Choices.Draw(Manifest, Counts, GameState.Of(Engine).TextRng);
        // Also happens when every question was left out as unfit for a room. Returning before
        // opening is set leaves the button usable for another choice.
        if (questions.Count == 0)
        {
            Status.Text = "이 세트에는 아직 문제가 없어요. 다른 세트를 골라 주세요.";
            return;
        }
        opening = true;
        OpenButton.Interactable = false;
        Status.Text = Choices.Hosting == Platform.RoomHosting.ThisComputer ? "이 컴퓨터에서 방을 여는 중이에요…" : "게임 서버에 방을 여는 중이에요…";
        Engine.Log.Write($"[together] opening a room of {questions.Count} questions, {Choices.Seconds} s each, {Choices.Teams} teams, {Choices.Hosting}");
        // Captured now, so the callback tests the scene that asked, whatever is on screen by then.
        var scene = Scene;
        service.Open(Choices.Plan(questions), (session, why) =>
        {
            // The player has left the screen meanwhile: the room is not wanted.
            if (scene.Unloaded)
            {
                // Closes a room that opened too late; a failed opening has no session. Nothing
                // after this may run, as it would touch the unloaded scene's labels and pull the
                // player into the room.
                session?.Close();
                return;
            }
            // Reset before the result is looked at, so a failure can be tried again.
            opening = false;
            OpenButton.Interactable = true;
            if (session == null)
            {
                Status.Text = why ?? "방을 열지 못했어요.";
                return;
            }
            // Stored before the scene loads, because the room screen reads it in OnCreate and
            // returns to the menu when it is null.
            together.Session = session;
            Engine.LoadScene(SceneNames.TogetherScene);
        });
    }

    // ---- the question picker ----

    public void ShowPicker()
    {
        Picker.SetActive(true);
        ShowBooks();
    }

    void Clear()
    {
        // A copy is walked, as Destroy takes children out of the list.
        foreach (var c in PickerList.Content.Children.ToArray()) c.Destroy();
        PickerList.ScrollTo(0);
    }

    void ShowBooks()
    {
        Clear();
        PickerTitle.Text = "문제 고르기";
        PickerBack.Object.SetActive(false);
        var content = PickerList.Content;
        var mixes = Ui.Row(content, "Mixes", 20).Sized(130);
        // A null Set is what makes the draw mix a whole testament, and MixOld then says which one.
        Choice(mixes, "MixOld", "구약 전체에서 섞기", () => { Choices.Set = null; Choices.MixOld = true; }, Theme.Primary);
        Choice(mixes, "MixNew", "신약 전체에서 섞기", () => { Choices.Set = null; Choices.MixOld = false; }, Theme.Primary);
        foreach (var old in new[] { true, false })
        {
            // Only books with at least one set that has questions, so no button leads to an empty
            // list.
            var books = BibleOrder.Sort(Manifest.Books.Where(b => b.OldTestament == old && b.Sets.Any(s => Counts(s.Name) > 0))).ToList();
            Ui.Text(content, old ? "OldHeading" : "NewHeading", old ? "구약 성경" : "신약 성경", Theme.HeadingSize, Theme.Primary, HAlign.Left, bold: true).Sized(100);
            // Rows needed at four and at two columns, rounded up: 39 books take (39 + 3) / 4 = 10
            // rows or (39 + 1) / 2 = 20. A row is 126 high, a cell of 110 and a gap of 16, and the
            // last gap is taken off: 10 rows make 1,244.
            int rows = (books.Count + 3) / 4, tall = (books.Count + 1) / 2;
            var grid = Ui.Grid(content, old ? "OldBooks" : "NewBooks", new Per<int>(2, 4), 16, 110)
                .Sized(new Per<float>(tall * 126 - 16, rows * 126 - 16));
            foreach (var book in books)
            {
                var b = Ui.Button(grid, book.Name, book.Korean, Theme.Surface, Theme.Ink, 40);
                b.Object.Require<Image>().BorderColor = Theme.SurfaceBorder;
                b.Object.Require<Image>().BorderWidth = 3;
                b.AddHandler(() => ShowSets(book));
            }
        }
    }

    void ShowSets(BookEntry book)
    {
        Clear();
        PickerTitle.Text = book.Korean;
        PickerBack.Object.SetActive(true);
        // False sorts before true, so the total set comes last, and the stable sort keeps the
        // others in the book's order.
        foreach (var set in book.Sets.Where(s => Counts(s.Name) > 0).OrderBy(s => s.IsTotal))
        {
            string title = (set.IsTotal ? "전체" : set.Title) + $"  ({Counts(set.Name).ToString(CultureInfo.InvariantCulture)}문제)";
            var row = Ui.Row(PickerList.Content, set.Name).Sized(120);
            // MixOld is left alone, as it counts only while Set is null.
            Choice(row, "Pick", title, () => Choices.Set = set.Name, set.IsTotal ? Theme.Primary : Theme.Surface, set.IsTotal ? Theme.PrimaryInk : Theme.Ink);
        }
    }

    public void PickerUp() => ShowBooks();

    void Choice(SceneObject parent, string name, string text, Action choose, Rgba fill, Rgba? ink = null)
    {
        var b = Ui.Button(parent, name, text, fill, ink ?? Theme.PrimaryInk, 42);
        var face = b.Object.Require<Image>();
        (face.BorderColor, face.BorderWidth) = (Theme.SurfaceBorder, 3);
        b.AddHandler(() =>
        {
            // The choice must be stored first, since ShowChoice builds its label from the stored
            // choices.
            choose();
            ShowChoice();
            Picker.SetActive(false);
        });
    }
}
