using System.Globalization;
using System.Text.Json;
using BibleQuiz.Server.Rooms;
using Microsoft.Playwright;

namespace BibleQuiz.Server.Tests.Rooms;

/// <summary>
/// The phone page in real browsers: thirty phones (Playwright contexts in Debian's Chromium, each its own
/// browser profile at a phone's size) in one room with a scripted leader, one of them reloaded mid-question,
/// one behind a proxy whose connections are cut, and a second room at the same time.
/// </summary>
public sealed class PhonePageTests(SqliteDatabases databases) : IClassFixture<SqliteDatabases>
{
    const int Phones = 30;
    static readonly string[] Verdicts = ["정답이에요!", "아쉬워요", "답하지 못했어요"];

    /// <summary>Which slot phone <paramref name="i"/> taps in question <paramref name="q"/>: mostly right, some wrong, now and then none.</summary>
    static int? Plan(int i, int q) => ((i * 7 + q * 3) % 10) switch
    {
        0 => null,
        1 or 2 => (Rooms.Right(q) + 1 + i % 3) % 4,
        _ => Rooms.Right(q),
    };

    /// <summary>The phone whose screens are kept: it answers the first question, and rightly.</summary>
    const int Shown = 1;

    static string Name(int i) => $"참가자{i + 1:00}";

    [Fact]
    public async Task Thirty_phones_play_five_questions_and_each_shows_what_the_timing_log_gives()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase(), new Dictionary<string, string?> { ["Rooms:AnswerGraceMs"] = "300" });
        var store = server.Service<RoomStore>();
        var room = await Rooms.CreateAsync(server.Http, seconds: 20, teams: ["<b>사랑</b>", "믿음", "소망"]);
        await using var leader = await Rooms.LeadAsync(server.Url, room);
        await using var proxy = new TcpProxy(server.Url);

        // A second room at the same time, its phones speaking the protocol: it must hear nothing of the first.
        var other = await Rooms.CreateAsync(server.Http, seconds: 10, questions: 1);
        await using var otherLeader = await Rooms.LeadAsync(server.Url, other);
        var (otherPhone, _) = await Rooms.JoinAsync(server.Url, other, "다른방사람");
        await using var _o = otherPhone;

        var (playwright, browser) = await Browser.LaunchAsync();
        using var _p = playwright;
        await using var _b = browser;
        var problems = new List<string>();
        int dialogs = 0;
        var pages = new IPage[Phones];
        await Task.WhenAll(Enumerable.Range(0, Phones).Select(async i =>
        {
            var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 390, Height = 844 }, DeviceScaleFactor = 2, Locale = "ko-KR", IsMobile = true, HasTouch = true });
            var page = pages[i] = await context.NewPageAsync();
            page.Console += (_, m) =>
            {
                // The browser's own word on the tries to reconnect while the proxy refuses is expected.
                if (m.Type == "error" && !(i == Phones - 1 && m.Text.Contains("WebSocket connection to")))
                    lock (problems) problems.Add($"phone {i}: {m.Text}");
            };
            page.PageError += (_, e) => { lock (problems) problems.Add($"phone {i}: {e}"); };
            page.Dialog += (_, d) => { Interlocked.Increment(ref dialogs); _ = d.DismissAsync(); };
            // The last phone reaches the server through the proxy, as through a network that can be lost.
            var via = i == Phones - 1 ? proxy.Url : server.Url;
            var response = await page.GotoAsync(new Uri(via, $"/j/{room.Code}").ToString());
            Assert.Equal(200, response!.Status);
            if (i == 0)
            {
                var csp = (await response.AllHeadersAsync())["content-security-policy"];
                Assert.Contains("script-src 'self'", csp);
                Assert.DoesNotContain("unsafe", csp);
            }
            await page.Locator("#name-input").FillAsync(Name(i));
            await page.Locator("#team-list button").Nth(i % 3).ClickAsync();
            if (i == Shown) await Shot(page, "1-join");
            await page.Locator("#join-button").ClickAsync();
            await Expect(page, "wait");
        }));
        // A phone of the other room comes in by typing its code at /join.
        var otherPage = await (await browser.NewContextAsync(new() { ViewportSize = new() { Width = 390, Height = 844 }, Locale = "ko-KR" })).NewPageAsync();
        await otherPage.GotoAsync(new Uri(server.Url, "/join").ToString());
        await otherPage.Locator("#code-input").FillAsync("12 34");
        await otherPage.Locator("#code-form button").ClickAsync();
        Assert.Equal("방 번호는 숫자 6자리예요.", await otherPage.Locator("#problem").InnerTextAsync());
        await otherPage.Locator("#code-input").FillAsync(other.Code);
        await otherPage.Locator("#code-form button").ClickAsync();
        await otherPage.Locator("#name-input").FillAsync("다른방화면");
        await otherPage.Locator("#join-button").ClickAsync();
        await Expect(otherPage, "wait");
        Assert.EndsWith($"/j/{other.Code}", otherPage.Url);

        // The names as the leader saw them join, and each phone's seat.
        var seats = new Dictionary<string, long>();
        while (seats.Count < Phones)
        {
            var p = await leader.NextAsync("player", m => m.TryGetProperty("name", out _));
            seats[p.GetProperty("name").GetString()!] = p.GetProperty("seat").GetInt64();
        }
        Assert.Equal(Enumerable.Range(0, Phones).Select(Name).Order(), seats.Keys.Order());
        // Markup in a team's name (the leader's text; players' names refuse it) is shown as the text it is.
        Assert.Equal("참가자04 · <b>사랑</b>", await pages[3].Locator("#who").InnerTextAsync());

        for (int q = 0; q < 5; q++)
        {
            await leader.SendAsync(new { t = "start" });
            await Task.WhenAll(pages.Select(p => Expect(p, "question")));
            if (q == 0)
            {
                await CheckSizes(pages[Shown]);
                await Shot(pages[Shown], "2-question");
            }
            // One phone reloads mid-question before answering; one loses its network for two seconds.
            if (q == 1) { await pages[5].ReloadAsync(); await Expect(pages[5], "question"); }
            if (q == 2)
            {
                await proxy.CutAsync(TimeSpan.FromSeconds(2));
                await pages[Phones - 1].Locator("#banner").WaitForAsync(new() { State = WaitForSelectorState.Visible, Timeout = 10_000 });
                Assert.Equal("연결이 끊겼어요. 다시 연결하는 중…", await pages[Phones - 1].Locator("#banner").InnerTextAsync());
                // Back once the network is: the banner goes, and the same question is still there to answer.
                await pages[Phones - 1].Locator("#banner").WaitForAsync(new() { State = WaitForSelectorState.Hidden, Timeout = 15_000 });
                await Expect(pages[Phones - 1], "question");
            }
            await Task.WhenAll(pages.Select(async (p, i) =>
            {
                if (Plan(i, q) is not { } choice) return;
                await Task.Delay(i * 37 % 400);
                await p.Locator($".answer.a{choice}").ClickAsync();
                await Expect(p, "sent");
            }));
            if (q == 0) await Shot(pages[Shown], "3-answered");
            // A phone reloaded after answering comes back to "답을 보냈어요".
            if (q == 3) { await pages[6].ReloadAsync(); await Expect(pages[6], "sent"); }

            // Once the server has every answer given, the leader ends the question (those that gave none would
            // hold it to its deadline).
            int given = Enumerable.Range(0, Phones).Count(i => Plan(i, q) != null);
            await leader.NextAsync("progress", m => m.GetProperty("answered").GetInt64() == given);
            await leader.SendAsync(new { t = "end" });
            await Task.WhenAll(pages.Select(p => Expect(p, "reveal")));
            if (q == 0) await Shot(pages[Shown], "4-reveal");
            var log = (await store.AnswersAsync(room.RoomId)).Where(a => a.Question == q).ToDictionary(a => a.Seat);
            var totals = (await store.AnswersAsync(room.RoomId)).GroupBy(a => a.Seat).ToDictionary(g => g.Key, g => g.Sum(a => a.Points));
            var ranked = totals.Values.Concat(Enumerable.Repeat(0L, Phones - totals.Count)).OrderDescending().ToList();
            for (int i = 0; i < Phones; i++)
            {
                long seat = seats[Name(i)];
                var choice = Plan(i, q);
                Assert.Equal(choice, log.TryGetValue(seat, out var a) ? a.Choice : null);
                var verdict = await pages[i].Locator("#r-verdict").InnerTextAsync();
                Assert.Equal(choice == null ? Verdicts[2] : choice == Rooms.Right(q) ? Verdicts[0] : Verdicts[1], verdict);
                Assert.Equal($"+{(a?.Points ?? 0).ToString("N0", CultureInfo.InvariantCulture)}점", await pages[i].Locator("#r-points").InnerTextAsync());
                long total = totals.GetValueOrDefault(seat);
                int rank = ranked.IndexOf(total) + 1;
                Assert.Equal($"지금 {rank}위 / {Phones}명 · {total.ToString("N0", CultureInfo.InvariantCulture)}점", await pages[i].Locator("#r-rank").InnerTextAsync());
            }
        }

        await leader.SendAsync(new { t = "finish" });
        await Task.WhenAll(pages.Select(p => Expect(p, "final")));
        await Shot(pages[Shown], "5-final");
        var final = await leader.PhaseAsync("final");

        // The standings are the sums of the timing log, and every point in it is what its time earns.
        var answers = await store.AnswersAsync(room.RoomId);
        Assert.All(answers, a => Assert.Equal(RoomRules.Points(a.Correct, a.TimeMs, 20_000), a.Points));
        var sums = answers.GroupBy(a => a.Seat).ToDictionary(g => g.Key, g => g.Sum(a => a.Points));
        var standings = final.GetProperty("standings").EnumerateArray().ToList();
        Assert.Equal(Phones, standings.Count);
        foreach (var s in standings) Assert.Equal(sums.GetValueOrDefault(s.GetProperty("seat").GetInt64()), s.GetProperty("points").GetInt64());
        for (int i = 0; i < Phones; i++)
        {
            var mine = standings.Single(s => s.GetProperty("name").GetString() == Name(i));
            Assert.Equal($"{mine.GetProperty("rank").GetInt32()}위 / {Phones}명", await pages[i].Locator("#f-rank").InnerTextAsync());
        }
        var top = await pages[0].Locator("#f-top li").AllInnerTextsAsync();
        Assert.Equal(standings.Take(5).Select(s => $"{s.GetProperty("rank").GetInt32()}위 {s.GetProperty("name").GetString()}"), top.Select(t => t.Split('\n')[0].Trim()));

        // The leader closes the room: the phones keep their final standings on the screen.
        await leader.SendAsync(new { t = "close" });
        await leader.NextAsync("closed");
        await Task.Delay(500);
        Assert.All(await Task.WhenAll(pages.Select(p => p.EvaluateAsync<string>("() => document.body.dataset.screen"))), screen => Assert.Equal("final", screen));

        Assert.Equal(0, dialogs);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The other room heard nothing of this one: only its own welcome, lobby and pings, that its own leader is
        // there (its arrival may be told after the phone came in), and its own players.
        Assert.Equal("wait", await otherPage.EvaluateAsync<string>("() => document.body.dataset.screen"));
        Assert.All(otherPhone.Log, l => Assert.Contains(l.message.GetProperty("t").GetString(), new[] { "welcome", "lobby", "ping", "leader" }));
        Assert.DoesNotContain(otherPhone.Log, l => l.message.GetProperty("t").GetString() == "leader" && !l.message.GetProperty("online").GetBoolean());
        Assert.All(otherLeader.Log.Where(l => l.message.TryGetProperty("name", out _) && l.message.GetProperty("t").GetString() == "player"),
            l => Assert.Contains(l.message.GetProperty("name").GetString(), new[] { "다른방사람", "다른방화면" }));
        Assert.DoesNotContain(otherLeader.Log, l => l.message.GetProperty("t").GetString() is "progress");
        Assert.All(otherLeader.Log.Where(l => l.message.GetProperty("t").GetString() == "room"), l => Assert.Equal("lobby", l.message.GetProperty("phase").GetString()));

        async Task Shot(IPage page, string name) => await page.ScreenshotAsync(new() { Path = Path.Combine(Browser.ScreenshotFolder("rooms"), $"phone-{name}.png") });
    }

    [Fact]
    public async Task The_page_says_when_the_leaders_screen_is_away_and_clears_it_when_it_is_back()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var room = await Rooms.CreateAsync(server.Http);
        var leader = await Rooms.LeadAsync(server.Url, room);
        var (playwright, browser) = await Browser.LaunchAsync();
        using var _p = playwright;
        await using var _b = browser;
        var page = await (await browser.NewContextAsync(new() { ViewportSize = new() { Width = 390, Height = 844 }, Locale = "ko-KR" })).NewPageAsync();
        await page.GotoAsync(new Uri(server.Url, $"/j/{room.Code}").ToString());
        await page.Locator("#name-input").FillAsync("한나");
        await page.Locator("#join-button").ClickAsync();
        await Expect(page, "wait");
        var banner = page.Locator("#banner");
        Assert.True(await banner.IsHiddenAsync());

        await leader.DisposeAsync();
        await banner.WaitForAsync(new() { State = WaitForSelectorState.Visible, Timeout = 10_000 });
        Assert.Equal("진행자 화면의 연결이 끊겼어요. 다시 연결되기를 기다리는 중이에요…", await banner.InnerTextAsync());
        // Reloaded meanwhile, the page says it again at once.
        await page.ReloadAsync();
        await banner.WaitForAsync(new() { State = WaitForSelectorState.Visible, Timeout = 10_000 });

        await using var back = await Rooms.LeadAsync(server.Url, room);
        await banner.WaitForAsync(new() { State = WaitForSelectorState.Hidden, Timeout = 10_000 });
        await back.SendAsync(new { t = "start" });
        await Expect(page, "question");
    }

    static Task Expect(IPage page, string screen) =>
        page.Locator($"body[data-screen='{screen}']").WaitForAsync(new() { Timeout = 20_000 });

    /// <summary>Text a phone reads at 18 CSS px or more, buttons at least 48 px each way, and each answer named for a screen reader.</summary>
    static async Task CheckSizes(IPage page)
    {
        var small = await page.EvaluateAsync<string[]>("""
            () => [...document.querySelectorAll('body *')].filter(e => e.offsetParent !== null && [...e.childNodes].some(n => n.nodeType === 3 && n.textContent.trim()))
                .filter(e => parseFloat(getComputedStyle(e).fontSize) < 18).map(e => e.tagName + '#' + e.id + ' ' + getComputedStyle(e).fontSize)
            """);
        Assert.Empty(small);
        var buttons = await page.EvaluateAsync<double[][]>("() => [...document.querySelectorAll('button')].filter(b => b.offsetParent !== null).map(b => [b.offsetWidth, b.offsetHeight])");
        Assert.Equal(4, buttons.Length);
        Assert.All(buttons, b => Assert.True(b[0] >= 48 && b[1] >= 48, $"{b[0]} × {b[1]}"));
        var labels = await page.Locator(".answer").EvaluateAllAsync<string[]>("bs => bs.map(b => b.getAttribute('aria-label'))");
        Assert.Equal(["▲ 빨강: 사울0", "◆ 파랑: 요나단0", "● 노랑: 골리앗0", "■ 초록: 압살롬0"], labels);
        Assert.Equal(390, await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth"));
    }
}
