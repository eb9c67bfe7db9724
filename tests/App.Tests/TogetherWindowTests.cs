using System.Text.RegularExpressions;
using Microsoft.Playwright;
using BibleQuiz.Server.Tests;
using static BibleQuiz.App.Tests.Together;

namespace BibleQuiz.App.Tests;

/// <summary>
/// 함께 풀기 as a church plays it: the game in a window under Xvfb hosts a room, the lobby's QR code is read from a
/// screenshot and opened by ten phone pages in Chromium, the leader moves the room on with real key presses, and
/// the big screen's reveal counts and standings are checked against what the phones answered and show.
/// </summary>
[Collection(TogetherCollection.Name)]
public sealed class TogetherWindowTests : IDisposable
{
    const int Phones = 10;
    readonly Xvfb x = new(1920, 1080);
    readonly string content = ContentFolder();

    public void Dispose()
    {
        x.Dispose();
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
    }

    /// <summary>What phone <paramref name="i"/> taps in the <paramref name="q"/>th question, right in slot <paramref name="right"/>: mostly right, two wrong, one none.</summary>
    static int? Plan(int i, int q, int right) => ((i + q * 3) % 10) switch
    {
        0 => null,
        1 or 2 => (right + 1 + i % 3) % 4,
        _ => right,
    };

    static string Name(int i) => $"참가자{i + 1:00}";

    [Fact]
    public Task Hosted_on_this_computer_ten_phones_play_three_questions_driven_by_real_keys() =>
        PlayAsync(["--Together:HostAddress=127.0.0.1", "--Together:Port=0"], gameServer: false, proxy: null);

    [Fact]
    public async Task On_the_game_server_the_same_room_survives_a_cut_in_the_leaders_connection()
    {
        // Phones reach the server straight; the game reaches it through a proxy whose connections are cut mid-question.
        int port = FreePort();
        using var server = new ServerProcess("--urls", $"http://127.0.0.1:{port}", "--Rooms:PublicUrl", $"http://127.0.0.1:{port}");
        await using var proxy = new TcpProxy(server.Url);
        await PlayAsync([$"--GameServicesUrl={proxy.Url}"], gameServer: true, proxy);
    }

    async Task PlayAsync(string[] settings, bool gameServer, TcpProxy? proxy)
    {
        using var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=1920", "--WindowHeight=1080", "--content-dir", content, .. settings], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowfocus", "--sync", window);
        string shots = Browser.ScreenshotFolder("leader");
        string kind = gameServer ? "server" : "local";

        // Into the setup with a real click, two teams, 게임 서버에서 when asked, and the room opened.
        x.Click(x.ScreenPoint(window, app, "Page/Entries/Together"));
        Until(app, t => Active(t, "Page/Cards/Room/Teams/Option1"), "the setup screen");
        app.Ok("""{"cmd":"click","path":"Page/Cards/Room/Teams/Option1"}""");
        if (gameServer) app.Ok("""{"cmd":"click","path":"Page/Cards/Room/Hosting/Option1"}""");
        x.Click(x.ScreenPoint(window, app, "Page/Bottom/OpenRoom"));
        var lobby = Until(app, t => Text(t, "Lobby/Split/Info/Code") is { Length: > 0 }, "the lobby", 60);
        string code = Text(lobby, "Lobby/Split/Info/Code")!.Replace(" ", "");
        Assert.Matches("^[0-9]{6}$", code);

        // The QR code, as a phone's camera reads it off the screen, opens the room; the address beside it says the same.
        var lobbyShot = Path.Combine(app.DataDir, "lobby.png");
        app.Ok($$"""{"cmd":"screenshot","path":"{{lobbyShot}}"}""");
        var joinUrl = ReadQr(lobbyShot);
        Assert.NotNull(joinUrl);
        Assert.Matches($"^http://127\\.0\\.0\\.1:[0-9]+/j/{code}$", joinUrl);
        Assert.Equal(joinUrl[7..], Text(lobby, "Lobby/Split/Info/Address"));
        // Hosted here, the server listens on the address the setting gave; on the game server, phones go to it straight.
        if (gameServer) Assert.DoesNotContain($":{proxy!.Port}/", joinUrl);

        var (playwright, browser) = await Browser.LaunchAsync();
        using var _p = playwright;
        await using var _b = browser;
        var pages = new IPage[Phones];
        var problems = new List<string>();
        await Task.WhenAll(Enumerable.Range(0, Phones).Select(async i =>
        {
            var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 390, Height = 844 }, DeviceScaleFactor = 2, Locale = "ko-KR", IsMobile = true, HasTouch = true });
            var page = pages[i] = await context.NewPageAsync();
            page.PageError += (_, e) => { lock (problems) problems.Add($"phone {i}: {e}"); };
            Assert.Equal(200, (await page.GotoAsync(joinUrl))!.Status);
            await page.Locator("#name-input").FillAsync(Name(i));
            await page.Locator("#team-list button").Nth(i % 2).ClickAsync();
            await page.Locator("#join-button").ClickAsync();
            await Screen(page, "wait");
        }));
        lobby = Until(app, t => Text(t, "Lobby/Split/Info/PlayerCount") == $"참가자 {Phones}명", "ten players");
        var chips = Enumerable.Range(0, Phones).Select(i => Text(lobby, $"Lobby/Split/Info/Players/Player{i}/Text")).ToList();
        Assert.Equal(Enumerable.Range(0, Phones).Select(Name).Order(), chips.Order());
        Keep(app, pages[1], shots, $"{kind}-1-lobby");

        var totals = new long[Phones];
        for (int q = 0; q < Questions.Length; q++)
        {
            Key("space");
            Until(app, t => Active(t, "Question") && Text(t, "Question/Column/Line/Counter") == $"{q + 1} / 3번 문제", $"question {q + 1}");
            await Task.WhenAll(pages.Select(p => Screen(p, "question")));
            var shown = Tree(app);
            // The room draws its questions in an order of its own.
            int asked = Array.FindIndex(Questions, x => x.Text == Text(shown, "Question/Column/Middle/Side/TextPanel/Text"));
            Assert.True(asked >= 0, Text(shown, "Question/Column/Middle/Side/TextPanel/Text"));
            int right = Questions[asked].Right;
            Assert.Equal(Questions[asked].Answers, Enumerable.Range(0, 4).Select(a => Text(shown, $"Question/Column/Middle/Side/Answers/Answer{a}/Text")));
            Assert.Equal($"답한 사람 0 / {Phones}", Text(shown, "Answered"));

            if (proxy != null && q == 1)
            {
                // The leader's network is lost for three seconds: the screen says so, reconnects, and the room is as it was.
                var cut = proxy.CutAsync(TimeSpan.FromSeconds(3));
                Until(app, t => Active(t, "Banner") && Text(t, "Banner/Text")!.Contains("다시 연결하는 중"), "the reconnecting banner", 15);
                await cut;
                var back = Until(app, t => !Active(t, "Banner"), "the connection back", 20);
                Assert.Equal($"{q + 1} / 3번 문제", Text(back, "Question/Column/Line/Counter"));
                Assert.Equal($"참가자 {Phones}명", Text(back, "Lobby/Split/Info/PlayerCount"));
            }

            await Task.WhenAll(pages.Select(async (p, i) =>
            {
                if (Plan(i, q, right) is not { } choice) return;
                await Task.Delay(i * 97 % 700);
                await p.Locator($".answer.a{choice}").ClickAsync();
                await Screen(p, "sent");
            }));
            int given = Enumerable.Range(0, Phones).Count(i => Plan(i, q, right) != null);
            Until(app, t => Text(t, "Answered") == $"답한 사람 {given} / {Phones}", $"{given} answers counted");
            if (q == 0) Keep(app, pages[1], shots, $"{kind}-2-question");

            // The leader ends the question (one phone never answers): the reveal's counts are the phones' taps.
            Key("space");
            var reveal = Until(app, t => Active(t, "Reveal"), "the reveal");
            await Task.WhenAll(pages.Select(p => Screen(p, "reveal")));
            for (int a = 0; a < 4; a++)
            {
                int count = Enumerable.Range(0, Phones).Count(i => Plan(i, q, right) == a);
                Assert.Equal($"{count}명", Text(reveal, $"Reveal/Column/Row{a}/Count"));
                Assert.Equal(a == right ? "○ 정답" : "", Text(reveal, $"Reveal/Column/Row{a}/Mark"));
            }
            Assert.Equal($"말씀: 삼상 17:{50 + asked}", Text(reveal, "Reveal/Column/Reference"));
            if (q == 0) Keep(app, pages[1], shots, $"{kind}-3-reveal");

            // What each phone says of itself: right or not, its total and its rank.
            var ranks = new int[Phones];
            for (int i = 0; i < Phones; i++)
            {
                var choice = Plan(i, q, right);
                Assert.Equal(choice == null ? "답하지 못했어요" : choice == right ? "정답이에요!" : "아쉬워요", await pages[i].Locator("#r-verdict").InnerTextAsync());
                var line = Regex.Match(await pages[i].Locator("#r-rank").InnerTextAsync(), @"^지금 (\d+)위 / 10명 · ([\d,]+)점$");
                Assert.True(line.Success, await pages[i].Locator("#r-rank").InnerTextAsync());
                ranks[i] = int.Parse(line.Groups[1].Value);
                totals[i] = long.Parse(line.Groups[2].Value.Replace(",", ""));
            }

            // The standings: the top five as the phones have them, and the teams' means of their members.
            Key("space");
            var standings = Until(app, t => Active(t, "Standings"), "the standings");
            for (int row = 0; row < 5; row++)
            {
                var name = Text(standings, $"Standings/Split/Players/Row{row}/Name")!;
                int i = Array.IndexOf(Enumerable.Range(0, Phones).Select(Name).ToArray(), name);
                Assert.True(i >= 0, $"row {row} names '{name}'");
                Assert.Equal($"{ranks[i]}위", Text(standings, $"Standings/Split/Players/Row{row}/Rank"));
                Assert.Equal($"{N(totals[i])}점", Text(standings, $"Standings/Split/Players/Row{row}/Total"));
            }
            Assert.Equal(totals.OrderDescending().Take(5).Select(t => $"{N(t)}점"),
                Enumerable.Range(0, 5).Select(r => Text(standings, $"Standings/Split/Players/Row{r}/Total")));
            var means = Enumerable.Range(0, 2).Select(team => (long)Math.Round(Enumerable.Range(0, Phones).Where(i => i % 2 == team).Average(i => (double)totals[i]), MidpointRounding.AwayFromZero)).ToArray();
            var teamRows = Enumerable.Range(0, 2).Select(r => (Text(standings, $"Standings/Split/Teams/Team{r}/Name")!, Text(standings, $"Standings/Split/Teams/Team{r}/Points")!)).ToList();
            foreach (var (teamName, points) in teamRows)
            {
                int team = teamName.EndsWith("사랑") ? 0 : 1;
                Assert.Equal($"평균 {N(means[team])}", points);
            }
            if (q == 0) Keep(app, pages[1], shots, $"{kind}-4-standings");
        }

        // After the last standings: the podium, then everyone.
        Key("space");
        var podium = Until(app, t => Active(t, "Podium"), "the podium");
        await Task.WhenAll(pages.Select(p => Screen(p, "final")));
        var byPoints = Enumerable.Range(0, Phones).OrderByDescending(i => totals[i]).ToList();
        for (int place = 0; place < 3; place++)
            Assert.Equal($"{N(totals[byPoints[place]])}점", Text(podium, $"Podium/Column/Stands/Place{place + 1}/Points")!.Split(" · ")[0]);
        Assert.Contains(Text(podium, "Podium/Column/Stands/Place1/Name"), byPoints.Where(i => totals[i] == totals[byPoints[0]]).Select(Name));
        Assert.StartsWith("우승 팀: ", Text(podium, "Podium/Column/Team"));
        Keep(app, pages[byPoints[0]], shots, $"{kind}-5-podium");

        Key("space");
        var full = Until(app, t => Active(t, "Full"), "the full standings");
        var rows = Enumerable.Range(0, Phones).Select(r => (Text(full, $"Full/Split/Players/List/Content/Row{r}/Name")!, Text(full, $"Full/Split/Players/List/Content/Row{r}/Points")!)).ToList();
        Assert.Equal(Enumerable.Range(0, Phones).Select(Name).Order(), rows.Select(r => r.Item1).Order());
        foreach (var (name, points) in rows) Assert.Equal($"{N(totals[int.Parse(name[3..]) - 1])}점", points);
        for (int i = 0; i < Phones; i++)
            Assert.Matches(@"^\d+위 / 10명$", await pages[i].Locator("#f-rank").InnerTextAsync());

        // 마치기 ends the room: the menu again, and the phones keep their final standings.
        Key("Return");
        Until(app, t => Active(t, "Page/Entries/Together"), "the main menu");
        await Task.Delay(500);
        Assert.All(await Task.WhenAll(pages.Select(p => p.EvaluateAsync<string>("() => document.body.dataset.screen"))), s => Assert.Equal("final", s));
        Assert.Empty(problems);
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());

        void Key(string key) => x.Run("xdotool", "key", "--window", window, key);
    }

    /// <summary>The big screen's canvas beside one phone's page, kept in the screenshot folder.</summary>
    static void Keep(AppProcess app, IPage phone, string folder, string name)
    {
        var screen = Path.Combine(folder, $"{name}-screen.png");
        var page = Path.Combine(folder, $"{name}-phone.png");
        app.Ok($$"""{"cmd":"screenshot","path":"{{screen}}"}""");
        phone.ScreenshotAsync(new() { Path = page }).GetAwaiter().GetResult();
        Beside(screen, page, Path.Combine(folder, $"{name}.png"));
    }
}

/// <summary>The window's own close (Alt+F4 to a window manager) while a room runs.</summary>
public sealed class TogetherCloseWindowTests : IDisposable
{
    readonly Xvfb x = new(1600, 900, windowManager: true);

    public void Dispose() => x.Dispose();

    [Fact]
    public void Closing_the_window_during_a_room_asks_first_and_the_game_ends_only_when_told()
    {
        using var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=1600", "--WindowHeight=900", "--Together:HostAddress=127.0.0.1", "--Together:Port=0"], x.Display);
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        app.Ok("""{"cmd":"load","scene":"TogetherSetupScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.6}""");
        app.Ok("""{"cmd":"click","text":"방 열기"}""");
        Until(app, t => Active(t, "Lobby") && Text(t, "Lobby/Split/Info/Code") is { Length: > 0 }, "the lobby", 60);
        var window = x.WindowOf(app);
        x.Run("xdotool", "windowactivate", "--sync", window);
        x.Run("xdotool", "key", "--window", window, "alt+F4");
        var asked = Until(app, t => Active(t, "QuitConfirm"), "the question before quitting");
        Assert.Equal("게임을 끝낼까요?", Text(asked, "QuitConfirm/Card/Question"));
        // The window manager takes a press with Alt still held as the start of a move: the hand leaves the keys first.
        Thread.Sleep(1000);
        x.Click(x.ScreenPoint(window, app, "QuitConfirm/Card/Yes"));
        Assert.Equal(0, app.WaitForExit());
    }
}

/// <summary>
/// Ten browsers and a server beside the game load the machine more than any other window test: they run alone, after
/// the others, so the timing of those (a texture's keep time, a frame's pacing) is not theirs to suffer.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TogetherCollection
{
    public const string Name = "Together";
}
