/*
 * Drives the host's big-screen display of a live quiz room and sends the host's commands to the
 * room's session. Update compares the session's version with the last one drawn; when it differs,
 * Refresh works out the step from the room's phase and Show redraws every pane from the session's
 * state. MoveOn goes the other way: it either changes the step on this screen alone or sends a
 * command and waits for the state to answer. The session lives in the shared game state, where the
 * setup screen must put it before this scene loads, and Close takes it out again.
 */
using System.Diagnostics;
using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Together;

/// <summary>
/// Runs the big screen of a room from its session: which pane shows follows the room's phase, and between a
/// reveal and the next question the standings, and after the final the podium and the full standings. The button
/// at the bottom right (Space, Enter) moves on; the screen redraws when the session's version moves.
/// </summary>
public sealed class RoomScreen : Component, IUpdatable
{
    /// <summary>
    /// Must be set before OnCreate runs, which writes the QR codes, the address and the first pane
    /// through it.
    /// </summary>
    public TogetherScene.Parts Parts = null!;

    /// <summary>
    /// Lobby comes first, so it is also the value Shown starts with. Standings and Full match no
    /// phase of the room: MoveOn alone leads to them.
    /// </summary>
    public enum Step { Lobby, Question, Reveal, Standings, Podium, Full }

    public Step Shown { get; private set; }
    long version = -1;
    string phase = "";
    /// <summary>
    /// The start values of version, phase and question stand for nothing drawn yet, so that the
    /// first Refresh takes its step from the room's phase.
    /// </summary>
    int question = -2;
    string? problem;
    /// <summary>A message is on its way to the server (start, end, finish): the button waits for the new phase.</summary>
    bool waiting;
    /// <summary>
    /// The whole seconds last written to the label; -1, which a countdown cannot reach, makes the
    /// next Tick write it.
    /// </summary>
    int shownSeconds = -1;
    /// <summary>
    /// The seat the open removal question is about; -1 for none.
    /// </summary>
    long removeSeat = -1;

    TogetherState Together => GameState.Of(Engine).Together;
    /// <summary>
    /// Read anew at each use, so once Close has cleared it, Update and MoveOn find null and do
    /// nothing.
    /// </summary>
    IRoomSession? Session => Together.Session;

    protected override void OnCreate()
    {
        if (Session is not { } session)
        {
            // With no room to show, the menu loads instead; the return keeps the rest from reading
            // a missing session.
            Engine.LoadScene(SceneNames.FirstCategoryScene);
            return;
        }
        var modules = QrModules.For(session.JoinUrl, out int size);
        Parts.Qr.SetModules(modules, size);
        Parts.QrTall.SetModules(modules, size);
        // Six characters are split in the middle to be read out more easily, 123456 as 123 456; a
        // code of another length stays whole.
        Parts.Code.Text = session.Code.Length == 6 ? session.Code[..3] + " " + session.Code[3..] : session.Code;
        string address = WithoutScheme(session.JoinUrl);
        Parts.Address.Text = address;
        Parts.LobbyNote.Text = session.Hosting == RoomHosting.ThisComputer
            ? "이 컴퓨터와 같은 와이파이에 연결한 휴대폰으로 QR 코드를 찍거나, 주소를 열어 이름을 넣으세요."
            : "휴대폰으로 QR 코드를 찍거나 주소를 열어 이름을 넣으세요.";
        Parts.Corner.Text = $"함께 풀기 · 방 번호 {session.Code} · {address}";
        // Draws the first pane at once, without waiting for an Update to notice the version.
        Refresh();
    }

    /// <summary>
    /// Cuts 7 or 8 characters, the length of the prefix found; any other address is returned as it
    /// is. The two prefixes differ at their fifth character, so the order of the tests does not
    /// matter.
    /// </summary>
    static string WithoutScheme(string url) => url.StartsWith("http://", StringComparison.Ordinal) ? url[7..] : url.StartsWith("https://", StringComparison.Ordinal) ? url[8..] : url;

    // The window's close button asks first while the room runs.
    protected override void OnEnable() => Engine.CloseGuard = AskBeforeQuitting;

    protected override void OnDisable()
    {
        // Delegates are equal when target and method are, so only this screen's own guard is taken
        // away and one set by another component stays.
        if (Engine.CloseGuard == AskBeforeQuitting) Engine.CloseGuard = null;
    }

    bool AskBeforeQuitting()
    {
        // False lets the window close. True holds it open while the dialog asks, and the dialog's
        // answer then has to do the quitting.
        if (Session == null) return false;
        Parts.QuitConfirm.SetActive(true);
        return true;
    }

    public void Update()
    {
        if (Session is not { } session) return;
        if (session.Version != version) Refresh();
        // Runs at every update, as the time left falls between the server's messages while the
        // version stands still.
        if (Shown == Step.Question) Tick(session.State);
    }

    void Refresh()
    {
        var session = Session!;
        // Noted before drawing, so a version that moves later is seen as new by the next Update.
        version = session.Version;
        var state = session.State;
        ShowLink(session);
        // The step is set again only when the phase or the question changes. Another change, such
        // as a player going offline during Standings, redraws the pane but does not throw the host
        // back to Reveal.
        if (state.Phase != phase || state.Question != question)
        {
            phase = state.Phase;
            question = state.Question;
            waiting = false;
            Shown = phase switch
            {
                RoomPhase.Question => Step.Question,
                RoomPhase.Reveal => Step.Reveal,
                RoomPhase.Final => Step.Podium,
                _ => Step.Lobby,
            };
        }
        // A refusal ends the wait: the button can be pressed again.
        if (session.Problem != problem)
        {
            // Remembered so that one refusal is logged and ends the wait once, not again at every
            // later version.
            problem = session.Problem;
            if (problem != null) { waiting = false; Engine.Log.Write("[together] " + problem); }
        }
        Show(state);
    }

    void ShowLink(IRoomSession session)
    {
        // A connected link falls to the empty text, which hides the banner's whole panel below.
        string text = session.Link switch
        {
            RoomLink.Connecting => "서버에 연결하는 중이에요…",
            RoomLink.Reconnecting => "서버와의 연결이 끊겼어요. 다시 연결하는 중이에요… 방과 점수는 그대로 있어요.",
            RoomLink.Closed => "방이 닫혔어요. " + (session.Problem ?? ""),
            _ => "",
        };
        Parts.Banner.Text = text;
        Parts.Banner.Object.Parent!.SetActive(text.Length > 0);
    }

    void Show(RoomState state)
    {
        Parts.Lobby.SetActive(Shown == Step.Lobby);
        Parts.Question.SetActive(Shown == Step.Question);
        Parts.Answered.Object.SetActive(Shown == Step.Question);
        Parts.Reveal.SetActive(Shown == Step.Reveal);
        Parts.Standings.SetActive(Shown == Step.Standings);
        Parts.Podium.SetActive(Shown == Step.Podium);
        Parts.Full.SetActive(Shown == Step.Full);
        Parts.Corner.Object.SetActive(Shown != Step.Lobby);
        // Question counts from 0: in a room of 10, question 9 is the last, as 9 + 1 >= 10.
        bool last = state.Question + 1 >= state.Of;
        switch (Shown)
        {
            case Step.Lobby: ShowLobby(state); break;
            case Step.Question: ShowQuestion(state); break;
            case Step.Reveal: ShowReveal(state); break;
            case Step.Standings: ShowStandings(state, last); break;
            case Step.Podium: ShowPodium(state); break;
            case Step.Full: ShowFull(state); break;
        }
        // The label and whether the step itself allows moving on; the link and a pending command
        // are weighed afterwards. Only an empty lobby refuses.
        var (text, can) = Shown switch
        {
            Step.Lobby => state.Players.Count == 0 ? ("참가자를 기다려요", false) : ("시작", true),
            Step.Question => ("정답 공개", true),
            Step.Reveal => ("순위 보기", true),
            Step.Standings => (last ? "최종 결과" : "다음 문제", true),
            Step.Podium => ("전체 순위", true),
            _ => ("마치기", true),
        };
        var link = Session!.Link;
        Parts.NextText.Text = link == RoomLink.Closed ? "메뉴로" : text;
        // And binds tighter than or, which leaves three ways to be enabled: a closed room, where
        // the button leads to the menu; a step that may send its command, with nothing pending and
        // the link up; or Reveal, Podium and Full, which MoveOn handles without a command to the
        // server and which therefore work while reconnecting.
        Parts.Next.Interactable = link == RoomLink.Closed || can && !waiting && link == RoomLink.Connected || Shown is Step.Reveal or Step.Podium or Step.Full;
    }

    static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    void ShowLobby(RoomState state)
    {
        var players = state.Players;
        Parts.PlayerCount.Text = $"참가자 {N(players.Count)}명";
        // The latest to join, with a last chip for those that do not fit.
        int room = TogetherScene.LobbyChips, shownCount = players.Count <= room ? players.Count : room - 1;
        for (int i = 0; i < room; i++)
        {
            var chip = Parts.Chips[i];
            // The chips are reused at every redraw. Without this, a press would also ask about the
            // players the chip stood for before; the click sound is then put on again.
            chip.RemoveAllHandlers();
            Ui.ClickSound(chip);
            if (i < shownCount)
            {
                // Counts from the end of the list. With 12 chips and 15 players, shownCount is 11:
                // chips 0 to 10 show players 4 to 14, and chip 11 stands for the other 4.
                var player = players[players.Count - shownCount + i];
                Parts.ChipNames[i].Text = player.Name;
                Parts.ChipNames[i].Color = player.Online ? Theme.Ink : Theme.MutedInk;
                chip.AddHandler(() => AskRemove(player));
                chip.Interactable = true;
                chip.Object.SetActive(true);
            }
            else if (i == shownCount && players.Count > shownCount)
            {
                Parts.ChipNames[i].Text = $"외 {N(players.Count - shownCount)}명";
                Parts.ChipNames[i].Color = Theme.MutedInk;
                // The last chip stands for several players, so there is no single one to remove.
                chip.Interactable = false;
                chip.Object.SetActive(true);
            }
            else chip.Object.SetActive(false);
        }
    }

    void ShowQuestion(RoomState state)
    {
        // Without a current question the pane keeps its earlier contents.
        if (state.Current is not { } q) return;
        Parts.Counter.Text = $"{state.Question + 1} / {state.Of}번 문제";
        Parts.Text.Text = q.Text;
        var picture = q.Picture is { Length: > 0 } path ? Engine.Resources.LoadTexture(path) : null;
        Parts.Picture.Texture = picture;
        // Without a picture its room shrinks to nothing, which leaves the space to the text.
        Collapse(Parts.PictureRoom, picture != null, new Per<float>(560, 760));
        for (int i = 0; i < 4; i++) Parts.AnswerTexts[i].Text = i < q.Answers.Count ? q.Answers[i] : "";
        Parts.Answered.Text = $"답한 사람 {N(q.Answered)} / {N(q.Expected)}";
        // Forces Tick to write the label even if the new question starts at the same second the
        // last one showed.
        shownSeconds = -1;
        Tick(state);
    }

    /// <summary>The countdown, from the time the server said was left when its message came.</summary>
    void Tick(RoomState state)
    {
        if (state.Current is not { } q) return;
        // RemainingMs held at the moment RemainingAt was taken, so the time since then is
        // subtracted. Both ends come from this computer's monotonic clock, so a change of the
        // system time does not disturb it.
        double left = Math.Max(0, q.RemainingMs - Stopwatch.GetElapsedTime(state.RemainingAt).TotalMilliseconds);
        // Rounded up, so 0 shows only when the time is really over: 9,500 ms left reads as 10
        // seconds, 1 ms as 1.
        int seconds = (int)Math.Ceiling(left / 1000);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            Parts.Time.Text = seconds > 0 ? $"{seconds}초" : "시간 끝";
        }
        var track = Parts.BarFill.Parent!.Rect;
        // The bar's share of the question's full time: 9,500 ms of 20 s fills 0.475 of the track.
        // The clamp keeps it inside the track if more is left than the question's own seconds.
        var r = new RectF(0, 0, track.W * (float)Math.Clamp(left / (q.Seconds * 1000.0), 0, 1), track.H);
        if (Parts.BarFill.Rect != r) Parts.BarFill.Rect = r;
        Parts.BarFill.SetActive(left > 0);
        // Further frames are asked for only while time is left. Reaching 0 does not change the
        // step; that waits for the room's phase or the host's button.
        if (left > 0) Engine.KeepAnimating();
    }

    void ShowReveal(RoomState state)
    {
        if (state.Current is not { } q) return;
        Parts.RevealCounter.Text = $"{state.Question + 1} / {state.Of}번 문제 · 정답 공개";
        Parts.RevealText.Text = q.Text;
        var counts = q.Counts ?? [0, 0, 0, 0];
        // At least 1, so that a question nobody answered does not divide by zero.
        int total = Math.Max(1, counts.Sum());
        for (int i = 0; i < 4; i++)
        {
            bool right = q.Right == i;
            var colour = TogetherScene.AnswerLook[i].Colour;
            Parts.RevealRows[i].Find("Tile")!.Require<Image>().Color = right ? colour : colour.Mix(Theme.Background, 0.65f);
            Parts.RevealFills[i].Require<Image>().Color = right ? colour : colour.Mix(Theme.Background, 0.5f);
            Parts.RevealAnswers[i].Text = i < q.Answers.Count ? q.Answers[i] : "";
            int count = i < counts.Count ? counts[i] : 0;
            Parts.RevealCounts[i].Text = $"{N(count)}명";
            Parts.RevealMarks[i].Text = right ? "○ 정답" : "";
            var track = Parts.RevealFills[i].Parent!.Rect;
            // No bar at all for none: the host draws at least a pixel of anything shown.
            Parts.RevealFills[i].SetActive(count > 0);
            // Widths are shares of all answers, not of the largest count: 3, 1, 0 and 0 answers
            // give three quarters, one quarter and two hidden bars. The float width comes first in
            // the product, so nothing is cut to whole numbers.
            Parts.RevealFills[i].Rect = new RectF(0, 0, track.W * count / total, track.H);
        }
        Parts.Reference.Text = q.Reference.Length > 0 ? "말씀: " + q.Reference : "";
    }

    void ShowStandings(RoomState state, bool last)
    {
        Parts.StandingsTitle.Text = last ? "마지막 문제까지 순위" : $"{state.Question + 1}번 문제까지 순위";
        for (int i = 0; i < TogetherScene.StandingRows; i++)
        {
            // The rows are fixed; those beyond the standings are hidden, and players beyond the
            // rows appear only in the full list.
            bool has = i < state.Standings.Count;
            Parts.StandingRowsObjects[i].SetActive(has);
            if (!has) continue;
            var s = state.Standings[i];
            Parts.Ranks[i].Text = $"{s.Rank}위";
            Parts.Names[i].Text = s.Name;
            // After the first question everyone moved from a tie at 0: no movement to show yet.
            int moved = state.Question == 0 ? 0 : s.PreviousRank - s.Rank;
            // A smaller rank is better, so from 5th to 2nd is 5 - 2 = 3, shown as ▲3.
            Parts.Moves[i].Text = state.Question == 0 ? "" : moved > 0 ? $"▲{moved}" : moved < 0 ? $"▼{-moved}" : "–";
            Parts.Moves[i].Color = moved > 0 ? Theme.Right : moved < 0 ? Theme.Wrong : Theme.MutedInk;
            Parts.Gains[i].Text = s.QuestionPoints > 0 ? $"+{N(s.QuestionPoints)}" : "";
            Parts.Totals[i].Text = $"{N(s.Points)}점";
        }
        ShowTeams(state.Teams);
    }

    void ShowTeams(IReadOnlyList<RoomTeam> teams)
    {
        Collapse(Parts.TeamPane, teams.Count > 0, new Per<float>(560, 620));
        for (int i = 0; i < Parts.TeamRows.Length; i++)
        {
            bool has = i < teams.Count;
            Parts.TeamRows[i].SetActive(has);
            if (!has) continue;
            var t = teams[i];
            Parts.TeamChips[i].Color = TeamColour(t.Team);
            Parts.TeamNames[i].Text = $"{t.Rank}위 {t.Name}";
            Parts.TeamPoints[i].Text = $"평균 {N(t.Points)}";
        }
    }

    /// <summary>
    /// A team number outside the table gets the theme's colour instead of an index error.
    /// </summary>
    static Rgba TeamColour(int team) => team >= 0 && team < RoomChoices.TeamLook.Length ? Rgba.Hex(RoomChoices.TeamLook[team].Colour) : Theme.Primary;

    void ShowPodium(RoomState state)
    {
        for (int place = 0; place < 3; place++)
        {
            // Ties share a rank: the podium shows the first three rows as they stand.
            var s = place < state.Standings.Count ? state.Standings[place] : null;
            // With fewer than three players the remaining places are emptied, not left with old
            // text.
            Parts.PodiumNames[place].Text = s?.Name ?? "";
            Parts.PodiumPoints[place].Text = s == null ? "" : $"{N(s.Points)}점 · {s.Right}문제";
        }
        // Takes the first team as the winner, so it relies on the teams arriving in order of rank.
        Parts.PodiumTeam.Text = state.Teams.Count > 0 ? $"우승 팀: {state.Teams[0].Name} · 평균 {N(state.Teams[0].Points)}점" : "";
    }

    void ShowFull(RoomState state)
    {
        var content = Parts.FullList.Content;
        // Rows are built anew at each draw, so the old ones go first. Looping over a copy keeps
        // Destroy from changing the list being walked.
        foreach (var c in content.Children.ToArray()) c.Destroy();
        Parts.FullList.ScrollTo(0);
        for (int i = 0; i < state.Standings.Count; i++)
        {
            var s = state.Standings[i];
            var row = Ui.Panel(content, $"Row{i}", i % 2 == 0 ? Theme.Surface : Theme.Background, 18).Sized(86).Object;
            row.Add(new Engine.Stack { Axis = Axis.Horizontal, Gap = 20, Padding = Insets.Of(24, 4) });
            Ui.Text(row, "Rank", $"{s.Rank}위", 44, Theme.Primary, bold: true).Sized(120);
            Ui.Text(row, "Name", s.Name, 44, Theme.Ink, HAlign.Left, bold: true).Weighted(1);
            if (state.Teams.Count > 0)
                Ui.Text(row, "Team", state.Teams.FirstOrDefault(t => t.Team == s.Team)?.Name ?? "", 38, TeamColour((int)s.Team), bold: true).Sized(160);
            Ui.Text(row, "Right", $"{s.Right}문제", 40, Theme.MutedInk, HAlign.Right).Sized(170);
            Ui.Text(row, "Points", $"{N(s.Points)}점", 44, Theme.Ink, HAlign.Right, bold: true).Sized(220);
        }
        var teams = Parts.FullTeams;
        foreach (var c in teams.Children.ToArray()) c.Destroy();
        Collapse(teams, state.Teams.Count > 0, new Per<float>(560, 620));
        // Everything below belongs to the team column, which has just been collapsed when the room
        // has no teams.
        if (state.Teams.Count == 0) return;
        Ui.Text(teams, "Title", "팀 순위", Theme.HeadingSize, Theme.Primary, HAlign.Left, bold: true).Sized(130);
        foreach (var t in state.Teams)
        {
            var row = Ui.Row(teams, $"Team{t.Team}", 16).Sized(100);
            Ui.Panel(row, "Chip", TeamColour(t.Team), 20).Sized(28);
            Ui.Text(row, "Name", $"{t.Rank}위 {t.Name} ({t.Members}명)", 44, Theme.Ink, HAlign.Left, bold: true).Weighted(1);
            Ui.Text(row, "Points", $"평균 {N(t.Points)}", 44, Theme.Ink, HAlign.Right, bold: true).Sized(240);
        }
    }

    /// <summary>Gives an item of a row or column its length, or none at all: a hidden item of a stack would keep its room.</summary>
    static void Collapse(SceneObject o, bool shown, Per<float> size)
    {
        o.SetActive(shown);
        // The size and the weight both go to zero, as either could still claim space; when shown,
        // the item has its fixed size and takes no share of what is left over.
        o.Sized(shown ? size : 0).Weighted(0);
    }

    // ---- what the leader does ----

    /// <summary>Space, Enter or the button: the next thing the room does.</summary>
    public void MoveOn()
    {
        if (Session is not { } session) return;
        // Tested before the step, as a closed room can only be left, whichever pane it stopped on.
        if (session.Link == RoomLink.Closed) { End(); return; }
        var state = session.State;
        switch (Shown)
        {
            // These steps only change what this screen shows, so they neither wait for the server
            // nor need the link.
            case Step.Reveal: Shown = Step.Standings; Show(state); return;
            case Step.Podium: Shown = Step.Full; Show(state); return;
            case Step.Full: End(); return;
        }
        // Stops a second press from sending the command twice before the phase has changed, and
        // sends nothing while the link is down.
        if (waiting || session.Link != RoomLink.Connected) return;
        switch (Shown)
        {
            case Step.Lobby when state.Players.Count > 0: session.Start(); break;
            case Step.Question: session.EndQuestion(); break;
            // Must stand before the plain Standings case, which starts the next question. After
            // question 9 of 10 the room is finished instead.
            case Step.Standings when state.Question + 1 >= state.Of: session.Finish(); break;
            case Step.Standings: session.Start(); break;
            default: return;
        }
        // Reached only when a command was sent. Set before Show, which then draws the button
        // disabled until Refresh sees a new phase, a new question or a new problem.
        waiting = true;
        Show(state);
    }

    void AskRemove(RoomPlayer player)
    {
        // The seat is kept, not the chip's place, since the chips may be redrawn for other players
        // while the dialog is open.
        removeSeat = player.Seat;
        Parts.RemoveQuestion.Text = $"{player.Name} 님을 내보낼까요?";
        Parts.RemoveConfirm.SetActive(true);
    }

    public void RemoveChosen()
    {
        if (removeSeat >= 0) Session?.Remove(removeSeat);
        // Forgotten after use, so a repeated call removes nobody.
        removeSeat = -1;
    }

    public void AskEnd() => Parts.EndConfirm.SetActive(true);

    /// <summary>The room ends: closed on the server and here, and the menu again.</summary>
    public void End()
    {
        Close();
        Engine.LoadScene(SceneNames.FirstCategoryScene);
    }

    public void QuitGame()
    {
        Close();
        Engine.Quit();
    }

    void Close()
    {
        // The session is told to close while it can still be reached, then forgotten. A second
        // call finds null and does no harm.
        Session?.Close();
        Together.Session = null;
        Engine.CloseGuard = null;
    }
}

/// <summary>Escape on the room's screen asks before ending the room.</summary>
public sealed class RoomKeys : Component, IKeyHandler
{
    /// <summary>
    /// Must be set before the first Escape arrives.
    /// </summary>
    public RoomScreen Screen = null!;

    public bool OnKey(Key key)
    {
        // False leaves any other key to be handled elsewhere.
        if (key != Key.Escape) return false;
        Screen.AskEnd();
        return true;
    }
}
