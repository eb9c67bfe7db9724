/*
 * Builds the object tree of the room setup screen once; later changes come through the handlers
 * attached here. Option rows write straight into the choices object held in the game state, while
 * set picking and opening the room go to the TogetherSetup component, whose label, button and
 * picker fields are filled in as the widgets are made. Card and Choice give the two cards and
 * their rows one shape, and BuildPicker adds the dialog last, hidden.
 */
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Together;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// 함께 풀기's setup: the questions (a set, a book's total set or a testament mixed), how many, the seconds each,
/// whether phones show the question, the teams, and where the room is hosted; then 방 열기. Two cards side by side on
/// the wide canvas, one above the other on the tall one.
/// </summary>
public static class TogetherSetupScene
{
    public const string Name = SceneNames.TogetherSetupScene;

    public static void Build(Scene scene, Manifest manifest, Func<string, int> counts)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;
        Ui.Header(scene, "함께 풀기", b => b.BackToFirstCategory);
        var together = GameState.Of(scene.Engine).Together;
        var choices = together.Choices;
        bool hasServer = together.Service?.HasGameServer == true;
        // With no service, or one without a game server, the stored choice is forced back to this
        // computer. This comes before the hosting row reads it, so the row never starts on the
        // button disabled below.
        if (!hasServer) choices.Hosting = RoomHosting.ThisComputer;

        // Created before the widgets because the lines below store references in it and bind its
        // methods as handlers.
        var setup = root.AddChild("Setup").Add(new TogetherSetup { Manifest = manifest, Counts = counts });
        var page = Ui.Column(root, "Page", 24);
        page.Pinned(Ui.BelowHeader);
        var cards = Ui.Split(page, "Cards", new Per<float>(24, 40)).Weighted(1);
        // Per takes the tall canvas's value first, then the wide one's: captions are 300 wide on
        // tall, 250 on wide. Sharing it keeps the rows' captions aligned.
        Per<float> caption = new(300, 250);

        var questions = Card(cards, "Questions", "문제");
        var pick = Ui.Row(questions, "SetRow", 16).Weighted(1.3f);
        Ui.Text(pick, "Caption", "세트", 42, Theme.Ink, HAlign.Left, bold: true).Sized(caption);
        setup.SetLabel = Ui.Text(pick, "SetName", "", 40, Theme.Primary, HAlign.Left, bold: true);
        var change = Ui.Button(pick, "ChooseSet", "고르기", Theme.Accent, Theme.Ink, 40).Sized(210);
        change.AddHandler(setup.ShowPicker);
        Choice(questions, "Count", "문제 수", RoomChoices.QuestionCounts.Select(n => $"{n}문제").ToList(), Array.IndexOf(RoomChoices.QuestionCounts, choices.Count), caption,
            i => choices.Count = RoomChoices.QuestionCounts[i]);
        Choice(questions, "Seconds", "시간", RoomChoices.SecondsChoices.Select(n => $"{n}초").ToList(), Array.IndexOf(RoomChoices.SecondsChoices, choices.Seconds), caption,
            i => choices.Seconds = RoomChoices.SecondsChoices[i]);
        // Option 0 is "show", so the index is the reverse of what a bool-to-int reading suggests.
        Choice(questions, "ShowText", "휴대폰에 문제", ["보이기", "숨기기"], choices.ShowText ? 0 : 1, caption, i => choices.ShowText = i == 0);

        var room = Card(cards, "Room", "진행");
        // Declared ahead of its row because ShowTeams captures it, while the row itself is created
        // after the team choice to sit beneath it. ShowTeams must not run before the assignment.
        SceneObject teamChips = null!;
        void ShowTeams()
        {
            // Iterates over a copy, so destroying a chip cannot disturb the enumeration.
            foreach (var c in teamChips.Children.ToArray()) c.Destroy();
            if (choices.Teams == 0)
            {
                Ui.Text(teamChips, "None", "모두가 각자 겨뤄요", 36, Theme.MutedInk, HAlign.Left);
                return;
            }
            // TeamLook needs an entry for each team, up to index 5 when six are chosen.
            for (int i = 0; i < choices.Teams; i++)
            {
                var chip = Ui.Panel(teamChips, $"Team{i}", Rgba.Hex(RoomChoices.TeamLook[i].Colour), 24);
                Ui.Text(chip.Object, "Name", RoomChoices.TeamLook[i].Name, 36, Theme.PrimaryInk, bold: true).Pinned(Insets.Of(6, 2));
            }
        }
        // One team is not offered, so index and count differ by one after "none": index 1 means 2
        // teams and index 5 means 6; a stored 4 selects index 3.
        var teams = Choice(room, "Teams", "팀", ["없음", "2", "3", "4", "5", "6"], choices.Teams == 0 ? 0 : choices.Teams - 1, caption,
            i => { choices.Teams = i == 0 ? 0 : i + 1; ShowTeams(); });
        teams.Buttons[0].Object.Weighted(2);
        // The teams' names and colours, under the choice.
        teamChips = Ui.Row(room, "TeamNames", 12, new Insets(0, 0, 0, 0)).Weighted(0.8f);
        // Choosing a team count redraws the chips, but the starting selection raises no call to
        // that handler, so the first drawing is done here.
        ShowTeams();
        var hosting = Choice(room, "Hosting", "방 여는 곳", ["이 컴퓨터에서", "게임 서버에서"], choices.Hosting == RoomHosting.ThisComputer ? 0 : 1, caption,
            i => choices.Hosting = i == 0 ? RoomHosting.ThisComputer : RoomHosting.GameServer, textSize: 36);
        hosting.Buttons[1].Interactable = hasServer;
        Ui.Text(room, "HostingNote", hasServer
                ? "이 컴퓨터에서: 인터넷 없이, 같은 와이파이의 휴대폰이 참가해요. 게임 서버에서: 인터넷의 게임 서버에 방을 열어요."
                : "이 컴퓨터에서 방을 열어요: 인터넷 없이, 이 컴퓨터와 같은 와이파이에 있는 휴대폰이 참가해요.",
            32, Theme.MutedInk, HAlign.Left).Weighted(1.2f);

        var bottom = Ui.Row(page, "Bottom", 30).Sized(new Per<float>(150, 140));
        setup.Status = Ui.Text(bottom, "Status", "", 38, Theme.Wrong, HAlign.Left).Weighted(1.5f);
        setup.OpenButton = Ui.Button(bottom, "OpenRoom", "방 열기", Theme.Primary, keys: [Key.Enter]);
        setup.OpenButton.AddHandler(setup.Open);

        BuildPicker(root, setup);
    }

    static SceneObject Card(SceneObject parent, string name, string title)
    {
        var card = Ui.Panel(parent, name, Theme.Surface, border: Theme.SurfaceBorder).Object;
        card.Add(new Engine.Stack { Gap = 18, Padding = Insets.Of(40, 30) });
        Ui.Text(card, "Title", title, Theme.HeadingSize, Theme.Primary, HAlign.Left, bold: true).Sized(90);
        return card;
    }

    static ChoiceGroup Choice(SceneObject card, string name, string caption, IReadOnlyList<string> options, int selected, Per<float> captionWidth,
        Action<int> chosen, float textSize = 40)
    {
        // Array.IndexOf gives -1 for a stored value that is not among the options; the clamp then
        // selects the first option.
        var group = ChoiceGroup.Row(card, name, caption, options, Math.Max(0, selected), captionWidth, textSize);
        group.Object.Weighted(1);
        // Attached after the row is built, so only later choices reach the handler.
        group.Chosen += chosen;
        return group;
    }

    /// <summary>The question picker: the two mixes and every book, then a book's sets.</summary>
    static void BuildPicker(SceneObject root, TogetherSetup setup)
    {
        var dialog = Dialog.Dim(root, "Picker", 200);
        var card = Ui.Panel(dialog, "Card", Theme.Surface, 44, Theme.SurfaceBorder)
            .Pinned(new Per<Insets>(new Insets(40, 80, 40, 80), new Insets(160, 40, 160, 40))).Object;
        // The side insets of 300 clear the book list button, which ends at 40 + 240 = 280.
        setup.PickerTitle = Ui.Text(card, "Title", "문제 고르기", Theme.HeadingSize, Theme.Ink, bold: true).Pinned(new Insets(300, 30, 300, 0), 0, 100, Align.Center, Align.Start);
        setup.PickerBack = Ui.Button(card, "BookList", "책 목록", Theme.SurfaceBorder, Theme.Ink, 38);
        setup.PickerBack.Object.Pinned(new Insets(40, 30, 0, 0), 240, 100, Align.Start, Align.Start);
        setup.PickerBack.AddHandler(setup.PickerUp);
        setup.PickerList = ScrollView.Create(card, "List", new Engine.Stack { Gap = 16, Padding = new Insets(0, 0, 28, 16) }, Theme.Primary);
        // Leaves 20 free on both sides: the title ends at 30 + 100 = 130 from the top, and the
        // close button reaches 40 + 130 = 170 from the bottom.
        setup.PickerList.Object.Pinned(new Insets(40, 150, 40, 190));
        Ui.Button(card, "Close", "닫기", Theme.SurfaceBorder, Theme.Ink, keys: [Key.Escape])
            .Pinned(new Insets(40, 0, 40, 40), 0, 130, Align.Center, Align.End)
            .AddHandler(() => dialog.SetActive(false));
        // Closing only deactivates the dialog, so the same object can be shown again.
        dialog.SetActive(false);
        setup.Picker = dialog;
    }
}
