using Microsoft.Playwright;

namespace BibleQuiz.Server.Tests;

/// <summary>Debian's Chromium, headless, driven by Playwright for .NET (its own browser download is not used).</summary>
public static class Browser
{
    /// <summary>Debian's Chromium, or the one the BIBLEQUIZ_CHROMIUM variable names; an error naming the package otherwise.</summary>
    public static string Chromium()
    {
        if (Environment.GetEnvironmentVariable("BIBLEQUIZ_CHROMIUM") is { Length: > 0 } set) return set;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
            if (File.Exists(Path.Combine(dir, "chromium"))) return Path.Combine(dir, "chromium");
        throw new InvalidOperationException("Chromium is not installed: apt-get install chromium, or run ./test.sh, which does");
    }

    public static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new()
        {
            ExecutablePath = Chromium(),
            Headless = true,
            // Nothing but the page: this machine's network is closed, and a browser that phones home waits on it.
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--disable-quic"],
        });
        return (playwright, browser);
    }

    /// <summary>Where screenshots are kept: BIBLEQUIZ_SCREENSHOTS, or the temporary folder's bq-screenshots.</summary>
    public static string ScreenshotFolder(string? sub = null)
    {
        var root = Environment.GetEnvironmentVariable("BIBLEQUIZ_SCREENSHOTS") is { Length: > 0 } keep ? keep : Path.Combine(Path.GetTempPath(), "bq-screenshots");
        var dir = sub == null ? root : Path.Combine(root, sub);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
