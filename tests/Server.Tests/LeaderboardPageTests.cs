/*
 * Loads the server's public leaderboard page in headless Chromium and checks the text and layout
 * it renders. Each test starts its own server on a new database from the shared SQLite fixture,
 * then launches a browser and opens the server's root URL. The first test fills the board through
 * the server's own services before the page is loaded; the second leaves it empty. Disposal runs
 * in reverse order of declaration, so the browser closes before Playwright and the server goes
 * last.
 */
using BibleQuiz.Server.Api;
using BibleQuiz.Server.Storage;
using Microsoft.Playwright;

namespace BibleQuiz.Server.Tests;

/// <summary>
/// The public page in a real headless Chromium (Debian's, driven by Playwright), at a phone's size and with
/// script turned off: what a player opening the link sees.
/// </summary>
public sealed class LeaderboardPageTests(SqliteDatabases databases) : IClassFixture<SqliteDatabases>
{
    [Fact]
    public async Task The_top_50_read_on_a_phone_without_script_in_Korean_and_names_stay_text()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var board = server.Service<ServerSettings>().PublicLeaderboard;
        var boards = server.Service<Leaderboards>();
        var accounts = server.Service<Accounts>();
        await using var db = server.Service<Database>().Session();
        string[] names = ["다윗", "<i>x</i>", "므두셀라", "아브라함과사라의자손들이여기에", "Ruth"];
        for (int i = 0; i < 55; i++)
        {
            // Registration goes straight to the Accounts service instead of over HTTP, and the
            // test depends on it accepting markup as a name.
            var p = (await accounts.RegisterAsync(db, i < names.Length ? names[i] : $"참가자{i:00}", "password1"))!;
            // Two players share third place; the one there first is listed first.
            server.Clock.Offset = TimeSpan.FromSeconds(i);
            // Scores fall by 100 a player: i = 2 has 8,800, i = 3 is lifted from 8,700 to the same
            // 8,800 but reported one second later, and i = 4 has 8,600.
            await boards.ReportAsync(db, board, p.Id, i == 3 ? 9000 - 2 * 100 : 9000 - i * 100);
        }

        var (playwright, browser) = await Browser.LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        var phone = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 375, Height = 740 }, DeviceScaleFactor = 2, JavaScriptEnabled = false, Locale = "ko-KR" });
        var page = await phone.NewPageAsync();
        var dialogs = 0;
        page.Dialog += (_, _) => dialogs++;
        var response = await page.GotoAsync(server.Url.ToString());
        Assert.Equal(200, response!.Status);

        Assert.Equal("성경 퀴즈 랭킹", await page.TitleAsync());
        Assert.Equal("ko", await page.GetAttributeAsync("html", "lang"));
        var rows = page.Locator("tbody tr");
        Assert.Equal(LeaderboardPage.Rows, await rows.CountAsync());
        Assert.Equal(["1위", "다윗", "9,000점"], await rows.Nth(0).Locator("td").AllInnerTextsAsync());
        Assert.Equal(["3위", "므두셀라", "8,800점"], await rows.Nth(2).Locator("td").AllInnerTextsAsync());
        Assert.Equal(["3위", "아브라함과사라의자손들이여기에", "8,800점"], await rows.Nth(3).Locator("td").AllInnerTextsAsync());
        // Had the browser parsed the name as markup, the inner text would be "x".
        Assert.Equal("<i>x</i>", await rows.Nth(1).Locator("td.name").InnerTextAsync());
        Assert.Equal(0, dialogs);
        // The 51st and later are not on the page.
        Assert.DoesNotContain("참가자50", await page.ContentAsync());

        // A phone reads it without scrolling sideways, at a size meant for reading.
        var width = await page.Locator("html").EvaluateAsync<int>("e => e.scrollWidth");
        // The width is in CSS pixels, like the viewport, so the device scale factor of 2 does not
        // enter into it.
        Assert.True(width <= 375, $"the page is {width} px wide on a 375 px screen");
        var fontSize = await rows.Nth(0).Locator("td.name").EvaluateAsync<string>("e => getComputedStyle(e).fontSize");
        // The computed size is text such as "16px"; trimming leaves "16", and the invariant
        // culture reads a fraction the same way on a machine whose locale writes a decimal comma.
        Assert.True(float.Parse(fontSize.TrimEnd('p', 'x'), System.Globalization.CultureInfo.InvariantCulture) >= 16, fontSize);

        var shots = Browser.ScreenshotFolder();
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "leaderboard-page-phone.png") });
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "leaderboard-page-phone-full.png"), FullPage = true });
    }

    [Fact]
    public async Task An_empty_board_says_so()
    {
        await using var server = await ServerHost.StartAsync(databases.NewDatabase());
        var (playwright, browser) = await Browser.LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync(new() { JavaScriptEnabled = false });
        await page.GotoAsync(server.Url.ToString());
        Assert.Equal("아직 기록이 없어요", await page.Locator(".empty").InnerTextAsync());
        // Counting every row, not just those in the body, means a table header left standing above
        // the message fails too.
        Assert.Equal(0, await page.Locator("tr").CountAsync());
    }
}
