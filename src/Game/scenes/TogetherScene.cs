using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Together;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The big screen of a room of 함께 풀기, for a projector: the lobby (the code in very large type, the QR code of the
/// join address, the players as they join), each question with its countdown and the count of answers, the reveal
/// with each answer's count, the standings after each question, the podium and the full standings. One scene,
/// its panes shown in turn; the wide canvas first, the tall one when the window is tall. Space or Enter moves on
/// (the button at the bottom right), Esc asks before ending.
/// </summary>
public static class TogetherScene
{
    public const string Name = SceneNames.TogetherScene;

    /// <summary>The answers' colours and shapes, as the phones show them.</summary>
    public static readonly (string Shape, Rgba Colour)[] AnswerLook =
    [
        ("▲", Rgba.Hex("#C62828")), ("◆", Rgba.Hex("#1F5FBF")), ("●", Rgba.Hex("#9A6B00")), ("■", Rgba.Hex("#2E7D32")),
    ];

    /// <summary>The lobby's name chips: four rows of four, the latest to join; past that the last chip counts the rest.</summary>
    public const int LobbyChips = 16, StandingRows = 5;

    /// <summary>Every widget the room's screen changes.</summary>
    public sealed class Parts
    {
        public SceneObject Lobby = null!, Question = null!, Reveal = null!, Standings = null!, Podium = null!, Full = null!;
        public Label Banner = null!, Corner = null!;
        public Button Next = null!;
        public Label NextText = null!;
        // lobby
        public Label Code = null!, Address = null!, PlayerCount = null!, LobbyNote = null!;
        public ModuleGrid Qr = null!, QrTall = null!;
        public Button[] Chips = null!;
        public Label[] ChipNames = null!;
        // question
        public Label Counter = null!, Time = null!, Text = null!, Answered = null!;
        public SceneObject BarFill = null!, PictureRoom = null!;
        public RawImage Picture = null!;
        public Label[] AnswerTexts = null!;
        // reveal
        public Label RevealCounter = null!, RevealText = null!, Reference = null!;
        public SceneObject[] RevealRows = null!, RevealFills = null!;
        public Label[] RevealAnswers = null!, RevealCounts = null!, RevealMarks = null!;
        // standings
        public Label StandingsTitle = null!;
        public SceneObject[] StandingRowsObjects = null!;
        public Label[] Ranks = null!, Names = null!, Moves = null!, Gains = null!, Totals = null!;
        public SceneObject TeamPane = null!;
        public SceneObject[] TeamRows = null!;
        public Label[] TeamNames = null!, TeamPoints = null!;
        public Image[] TeamChips = null!;
        // podium and full standings
        public Label[] PodiumNames = null!, PodiumPoints = null!;
        public Label PodiumTeam = null!;
        public ScrollView FullList = null!;
        public SceneObject FullTeams = null!;
        // dialogs
        public SceneObject EndConfirm = null!, QuitConfirm = null!, RemoveConfirm = null!;
        public Label RemoveQuestion = null!;
    }

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;
        var p = new Parts();
        var screen = root.AddChild("Room").Add(new RoomScreen { Parts = p });

        p.Corner = Ui.Text(root, "Corner", "", 34, Theme.MutedInk, HAlign.Left)
            .Pinned(new Per<Insets>(new Insets(Theme.Margin, 24, 500, 0), new Insets(Theme.Margin, 16, 600, 0)), 0, 60, Align.Start, Align.Start);
        Lobby(root, p);
        Question(root, p);
        Reveal(root, p);
        Standings(root, p);
        Podium(root, p);
        Full(root, p);

        p.Next = Ui.Button(root, "Next", "시작", Theme.Primary, keys: [Key.Space, Key.Enter]);
        p.Next.Object.Pinned(new Per<Insets>(new Insets(0, 0, Theme.Margin, 50), new Insets(0, 0, Theme.Margin, 40)), new Per<float>(520, 480), 140, Align.End, Align.End);
        p.NextText = p.Next.Object.Find("Text")!.Require<Label>();
        p.NextText.FontSize = 56;
        p.Next.AddHandler(screen.MoveOn);

        // Over everything but the dialogs: the leader's own connection.
        var banner = Ui.Panel(root, "Banner", Rgba.Hex("#FFF3C4"), 24, Theme.Accent);
        banner.Object.Pinned(new Insets(300, 20, 300, 0), 0, 110, Align.Center, Align.Start);
        p.Banner = Ui.Text(banner.Object, "Text", "", 40, Theme.Ink, bold: true).Pinned(Insets.Of(30, 6));
        banner.Object.SetActive(false);

        root.AddChild("Keys").Add(new RoomKeys { Screen = screen });
        p.RemoveConfirm = Dialog.Confirm(root, "RemoveConfirm", "", "내보낸 사람의 휴대폰은 이 방에 다시 들어올 수 없어요.", "내보내기", Theme.Wrong, screen.RemoveChosen);
        p.RemoveQuestion = p.RemoveConfirm.Find("Card/Question")!.Require<Label>();
        p.EndConfirm = Dialog.Confirm(root, "EndConfirm", "함께 풀기를 끝낼까요?", "방이 닫히고, 참가자들은 더 답할 수 없어요. 점수는 남지 않아요.",
            "끝내기", Theme.Wrong, screen.End, "계속하기");
        p.QuitConfirm = Dialog.Confirm(root, "QuitConfirm", "게임을 끝낼까요?", "진행 중인 함께 풀기 방이 닫히고, 참가자들은 더 답할 수 없어요.",
            "게임 끝내기", Theme.Wrong, screen.QuitGame, "계속하기");
    }

    static readonly Per<Insets> PaneArea = new(new Insets(Theme.Margin, 110, Theme.Margin, 220), new Insets(Theme.Margin, 90, Theme.Margin, 200));

    static SceneObject Pane(SceneObject root, string name, Per<Insets>? area = null)
    {
        var pane = root.AddChild(name);
        pane.Pinned(area ?? PaneArea);
        pane.SetActive(false);
        return pane;
    }

    static void Lobby(SceneObject root, Parts p)
    {
        // The lobby takes the whole canvas but the button's corner: the QR code stands over it on the wide canvas.
        var pane = Pane(root, "Lobby", new Per<Insets>(new Insets(Theme.Margin, 90, Theme.Margin, 220), new Insets(Theme.Margin, 70, Theme.Margin, 40)));
        p.Lobby = pane;
        var split = Ui.Split(pane, "Split", new Per<float>(20, 70));
        split.Pinned();
        var info = Ui.Column(split, "Info", new Per<float>(4, 6)).Weighted(1);
        Ui.Text(info, "Heading", "휴대폰으로 함께 풀어요", Theme.HeadingSize, Theme.Primary, HAlign.Left, bold: true).Sized(new Per<float>(90, 90));
        Ui.Text(info, "CodeCaption", "방 번호", 48, Theme.MutedInk, HAlign.Left, bold: true).Sized(new Per<float>(60, 64));
        p.Code = Ui.Text(info, "Code", "", 200, Theme.Ink, HAlign.Left, bold: true).Sized(new Per<float>(220, 230));
        p.Code.MinFontSize = 120;
        p.Address = Ui.Text(info, "Address", "", 50, Theme.Primary, HAlign.Left, bold: true).Sized(new Per<float>(76, 80));
        p.LobbyNote = Ui.Text(info, "Note", "", 36, Theme.MutedInk, HAlign.Left).Sized(new Per<float>(110, 110));
        // On the tall canvas the QR code stands here, between the address and the players.
        var tallQr = info.AddChild("QrTall").Sized(640).Only(Orientation.Portrait);
        p.PlayerCount = Ui.Text(info, "PlayerCount", "참가자 0명", 60, Theme.Ink, HAlign.Left, bold: true).Sized(new Per<float>(90, 90));
        // The rows share what the column leaves them, so a full lobby stays on the screen.
        var chips = Ui.Grid(info, "Players", 4, 14).Weighted(1);
        p.Chips = new Button[LobbyChips];
        p.ChipNames = new Label[LobbyChips];
        for (int i = 0; i < LobbyChips; i++)
        {
            var chip = Ui.Button(chips, $"Player{i}", "", Theme.Surface, Theme.Ink, 38);
            chip.Object.Require<Image>().BorderColor = Theme.SurfaceBorder;
            chip.Object.Require<Image>().BorderWidth = 3;
            chip.Object.Find("Text")!.Pinned(Insets.Of(12, 2));
            p.Chips[i] = chip;
            p.ChipNames[i] = chip.Object.Find("Text")!.Require<Label>();
            chip.Object.SetActive(false);
        }

        var wideQr = split.AddChild("QrWide").Sized(700).Only(Orientation.Landscape);
        var qrColumn = Ui.Column(wideQr, "Column", 10);
        qrColumn.Pinned(new Insets(0, 0, 0, 180));
        p.Qr = QrCode(qrColumn, "Qr").Weighted(1).Object.Get<ModuleGrid>()!;
        Ui.Text(qrColumn, "QrCaption", "휴대폰 카메라로 찍으세요", 40, Theme.MutedInk).Sized(60);
        // The same modules on the tall canvas.
        var tall = QrCode(tallQr, "Qr");
        tall.Object.Pinned(default, 640, 640);
        p.QrTall = tall.Object.Get<ModuleGrid>()!;
    }

    static Image QrCode(SceneObject parent, string name)
    {
        // The grid draws its own light square with the quiet zone; the panel behind it only frames it.
        var frame = Ui.Panel(parent, name, Rgba.White, 24, Theme.SurfaceBorder);
        frame.Object.Add(new ModuleGrid { Dark = Rgba.Black, Light = Rgba.White });
        return frame;
    }

    static void Question(SceneObject root, Parts p)
    {
        var pane = Pane(root, "Question");
        p.Question = pane;
        var column = Ui.Column(pane, "Column", 20);
        column.Pinned();
        var line = Ui.Row(column, "Line").Sized(100);
        p.Counter = Ui.Text(line, "Counter", "", 60, Theme.MutedInk, HAlign.Left, bold: true);
        p.Time = Ui.Text(line, "Time", "", 84, Theme.Ink, HAlign.Right, bold: true);
        var track = Ui.Panel(column, "TimeBar", Theme.SurfaceBorder, 16).Sized(32).Object;
        p.BarFill = Ui.Panel(track, "Fill", Theme.Primary, 16).Object;
        // The picture, for the back of a hall, stands beside the question and the answers on the wide canvas, above
        // them on the tall one. No gap: a question without a picture takes the whole width.
        var middle = Ui.Split(column, "Middle").Weighted(1);
        p.PictureRoom = middle.AddChild("Picture").Sized(new Per<float>(560, 760));
        p.Picture = p.PictureRoom.AddChild("Image").Pinned(new Per<Insets>(new Insets(0, 0, 0, 24), new Insets(0, 0, 30, 0))).Add(new RawImage());
        var side = Ui.Column(middle, "Side", 20).Weighted(1);
        var panel = Ui.Panel(side, "TextPanel", Theme.Surface, border: Theme.SurfaceBorder).Weighted(1).Object;
        p.Text = Ui.Text(panel, "Text", "", 84, Theme.Ink, bold: true).Pinned(Insets.Of(40, 24));
        p.Text.MinFontSize = 44;
        var answers = Ui.Grid(side, "Answers", new Per<int>(1, 2), 20).Sized(new Per<float>(560, 300));
        p.AnswerTexts = new Label[4];
        for (int i = 0; i < 4; i++) p.AnswerTexts[i] = AnswerTile(answers, i);
        p.Answered = Ui.Text(root, "Answered", "", 72, Theme.Ink, HAlign.Left, bold: true)
            .Pinned(new Per<Insets>(new Insets(Theme.Margin, 0, 620, 50), new Insets(Theme.Margin, 0, 600, 40)), 0, 140, Align.Start, Align.End);
        p.Answered.Object.SetActive(false);
    }

    /// <summary>An answer as the phones show it: its colour, its shape, its text.</summary>
    static Label AnswerTile(SceneObject parent, int i)
    {
        var (shape, colour) = AnswerLook[i];
        var tile = Ui.Panel(parent, $"Answer{i}", colour).Object;
        Ui.Text(tile, "Shape", shape, 64, Theme.PrimaryInk, bold: true).Pinned(new Insets(24, 0, 0, 0), 90, 0, Align.Start, Align.Center);
        var text = Ui.Text(tile, "Text", "", 54, Theme.PrimaryInk, HAlign.Left, bold: true).Pinned(new Insets(130, 8, 30, 8));
        text.MinFontSize = 30;
        return text;
    }

    static void Reveal(SceneObject root, Parts p)
    {
        var pane = Pane(root, "Reveal");
        p.Reveal = pane;
        Sounds.AddEffect(pane, Sounds.Correct);
        var column = Ui.Column(pane, "Column", 18);
        column.Pinned();
        p.RevealCounter = Ui.Text(column, "Counter", "", 48, Theme.MutedInk, HAlign.Left, bold: true).Sized(70);
        p.RevealText = Ui.Text(column, "Text", "", 64, Theme.Ink, HAlign.Left, bold: true).Sized(new Per<float>(260, 170));
        p.RevealText.MinFontSize = 36;
        p.RevealRows = new SceneObject[4];
        p.RevealFills = new SceneObject[4];
        p.RevealAnswers = new Label[4];
        p.RevealCounts = new Label[4];
        p.RevealMarks = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            var (shape, colour) = AnswerLook[i];
            var row = Ui.Row(column, $"Row{i}", 20).Weighted(1);
            p.RevealRows[i] = row;
            var tile = Ui.Panel(row, "Tile", colour).Sized(new Per<float>(520, 720)).Object;
            Ui.Text(tile, "Shape", shape, 52, Theme.PrimaryInk, bold: true).Pinned(new Insets(20, 0, 0, 0), 70, 0, Align.Start, Align.Center);
            p.RevealAnswers[i] = Ui.Text(tile, "Text", "", 46, Theme.PrimaryInk, HAlign.Left, bold: true).Pinned(new Insets(100, 4, 20, 4));
            p.RevealAnswers[i].MinFontSize = 28;
            var track = Ui.Panel(row, "Track", Theme.Surface, 16, Theme.SurfaceBorder).Weighted(1).Object;
            p.RevealFills[i] = Ui.Panel(track, "Fill", colour, 16).Object;
            p.RevealCounts[i] = Ui.Text(row, "Count", "", 56, Theme.Ink, HAlign.Right, bold: true).Sized(170);
            p.RevealMarks[i] = Ui.Text(row, "Mark", "", 48, Theme.Right, bold: true).Sized(new Per<float>(150, 200));
        }
        p.Reference = Ui.Text(column, "Reference", "", 48, Theme.MutedInk, HAlign.Left, bold: true).Sized(70);
    }

    static void Standings(SceneObject root, Parts p)
    {
        var pane = Pane(root, "Standings");
        p.Standings = pane;
        var split = Ui.Split(pane, "Split", 40);
        split.Pinned();
        var column = Ui.Column(split, "Players", 16).Weighted(1);
        p.StandingsTitle = Ui.Text(column, "Title", "", Theme.TitleSize, Theme.Primary, HAlign.Left, bold: true).Sized(130);
        p.StandingRowsObjects = new SceneObject[StandingRows];
        (p.Ranks, p.Names, p.Moves, p.Gains, p.Totals) = (new Label[StandingRows], new Label[StandingRows], new Label[StandingRows], new Label[StandingRows], new Label[StandingRows]);
        for (int i = 0; i < StandingRows; i++)
        {
            var row = Ui.Panel(column, $"Row{i}", i == 0 ? Rgba.Hex("#FFF3C4") : Theme.Surface, border: Theme.SurfaceBorder).Weighted(1).Object;
            row.Add(new Engine.Stack { Axis = Axis.Horizontal, Gap = 20, Padding = Insets.Of(30, 6) });
            p.StandingRowsObjects[i] = row;
            p.Ranks[i] = Ui.Text(row, "Rank", "", 64, Theme.Primary, bold: true).Sized(130);
            p.Names[i] = Ui.Text(row, "Name", "", 64, Theme.Ink, HAlign.Left, bold: true).Weighted(1);
            p.Moves[i] = Ui.Text(row, "Move", "", 44, Theme.MutedInk, bold: true).Sized(new Per<float>(120, 150));
            p.Gains[i] = Ui.Text(row, "Gain", "", 44, Theme.Right, HAlign.Right, bold: true).Sized(new Per<float>(150, 200));
            p.Totals[i] = Ui.Text(row, "Total", "", 60, Theme.Ink, HAlign.Right, bold: true).Sized(new Per<float>(230, 300));
        }
        var teams = Ui.Column(split, "Teams", 14).Sized(new Per<float>(560, 620));
        p.TeamPane = teams;
        Ui.Text(teams, "Title", "팀 순위", Theme.HeadingSize, Theme.Primary, HAlign.Left, bold: true).Sized(110);
        p.TeamRows = new SceneObject[6];
        (p.TeamNames, p.TeamPoints, p.TeamChips) = (new Label[6], new Label[6], new Image[6]);
        for (int i = 0; i < 6; i++)
        {
            var row = Ui.Row(teams, $"Team{i}", 16).Weighted(1);
            p.TeamRows[i] = row;
            p.TeamChips[i] = Ui.Panel(row, "Chip", Theme.Primary, 20).Sized(28);
            p.TeamNames[i] = Ui.Text(row, "Name", "", 50, Theme.Ink, HAlign.Left, bold: true).Weighted(1);
            p.TeamPoints[i] = Ui.Text(row, "Points", "", 50, Theme.Ink, HAlign.Right, bold: true).Sized(260);
        }
    }

    static void Podium(SceneObject root, Parts p)
    {
        var pane = Pane(root, "Podium");
        p.Podium = pane;
        Sounds.AddEffect(pane, Sounds.Combo);
        var column = Ui.Column(pane, "Column", 10);
        column.Pinned();
        Ui.Text(column, "Title", "최종 순위", Theme.TitleSize, Theme.Primary, bold: true).Sized(130);
        p.PodiumTeam = Ui.Text(column, "Team", "", 52, Theme.Ink, bold: true).Sized(80);
        var stands = Ui.Row(column, "Stands", new Per<float>(20, 40)).Weighted(1);
        p.PodiumNames = new Label[3];
        p.PodiumPoints = new Label[3];
        // Second, first, third from the left; the first stands tallest.
        int[] order = [1, 0, 2];
        float[] heights = [380, 270, 190];
        Rgba[] colours = [Theme.Accent, Rgba.Hex("#A7A9B4"), Rgba.Hex("#B07A4A")];
        foreach (int place in order)
        {
            var stand = Ui.Column(stands, $"Place{place + 1}", 8).Weighted(1);
            stand.Require<Engine.Stack>().MainAlign = Align.End;
            p.PodiumNames[place] = Ui.Text(stand, "Name", "", place == 0 ? 80 : 64, Theme.Ink, bold: true).Sized(110);
            p.PodiumPoints[place] = Ui.Text(stand, "Points", "", 50, Theme.MutedInk, bold: true).Sized(70);
            var block = Ui.Panel(stand, "Block", colours[place]).Sized(new Per<float>(heights[place] * 1.3f, heights[place])).Object;
            Ui.Text(block, "Rank", $"{place + 1}", 140, Theme.PrimaryInk, bold: true).Pinned();
        }
    }

    static void Full(SceneObject root, Parts p)
    {
        var pane = Pane(root, "Full");
        p.Full = pane;
        var split = Ui.Split(pane, "Split", 40);
        split.Pinned();
        var column = Ui.Column(split, "Players", 14).Weighted(1);
        Ui.Text(column, "Title", "전체 순위", Theme.TitleSize, Theme.Primary, HAlign.Left, bold: true).Sized(130);
        p.FullList = ScrollView.Create(column, "List", new Engine.Stack { Gap = 10, Padding = new Insets(0, 0, 28, 10) }, Theme.Primary);
        p.FullList.Object.Weighted(1);
        p.FullTeams = Ui.Column(split, "Teams", 12).Sized(new Per<float>(560, 620));
    }
}
