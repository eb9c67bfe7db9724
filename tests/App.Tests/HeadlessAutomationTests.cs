/*
 * Runs the built app as a separate process and judges it from outside, by its replies, exit code,
 * standard error and saved files. A driven run takes one JSON command per line: `Ok` is used where
 * the command must succeed, `Send` where a refusal is itself the expected reply. Runs that should
 * stop at startup get no commands and are judged by how they exit. Each test starts its own
 * processes, so no game state passes between tests, but within a run each command builds on the
 * ones before it.
 */
namespace BibleQuiz.App.Tests;

/// <summary>The app without a window, driven end to end through standard input.</summary>
public sealed class HeadlessAutomationTests
{
    [Fact]
    public void Drives_the_start_scene_through_standard_input()
    {
        using var app = new AppProcess(["--headless", "--automation"]);
        Assert.Equal("FirstCategoryScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());

        Assert.Equal("0", app.FindObject("Stats/Coin")!["text"]!.GetValue<string>());
        var click = app.Ok("""{"cmd":"click","text":"신약 성경"}""");
        // Only the last segment of the path is compared, so the button may move to another
        // container without breaking this.
        Assert.Equal("NewTestament", click["path"]!.GetValue<string>().Split('/')[^1]);
        // The scene is read after exactly one stepped frame, so a change that took longer would
        // fail here.
        app.Ok("""{"cmd":"step","frames":1}""");
        Assert.Equal("NewQuizScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());

        // Keys go through the same click path; Escape is bound to the back button.
        Assert.True(app.Ok("""{"cmd":"key","key":"Escape"}""")["taken"]!.GetValue<bool>());
        app.Ok("""{"cmd":"step","frames":1}""");
        Assert.Equal("FirstCategoryScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());

        // A bad line is answered and the channel carries on.
        Assert.False(app.Send("{not json")["ok"]!.GetValue<bool>());
        // Well-formed commands that cannot be carried out are refused the same way: an unknown
        // scene, and a screenshot in this headless run.
        Assert.False(app.Send("""{"cmd":"load","scene":"NoSuchScene"}""")["ok"]!.GetValue<bool>());
        Assert.False(app.Send("""{"cmd":"screenshot","path":"/tmp/x.png"}""")["ok"]!.GetValue<bool>());

        // Stepping zero frames reads the counter without moving it; the difference then leaves out
        // frames stepped earlier.
        long before = app.Ok("""{"cmd":"step","frames":0}""")["frame"]!.GetValue<long>();
        long after = app.Ok("""{"cmd":"step","frames":600,"dt":0.0166666}""")["frame"]!.GetValue<long>();
        Assert.Equal(600, after - before);
        // One second before midnight plus two gives 00:00:01 on the next day; the prefix checked
        // below accepts seconds 00 to 09.
        app.Ok("""{"cmd":"clock","now":"2026-12-22T23:59:59"}""");
        app.Ok("""{"cmd":"advance","seconds":2}""");
        Assert.StartsWith("2026-12-23T00:00:0", app.Ok("""{"cmd":"clock"}""")["now"]!.GetValue<string>());

        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());
        // Quitting saves the preference store: here only the sound switches, written "true" by their first reads.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(app.DataDir, "prefs.json")))!.AsObject();
        // Both sides are compared in sorted order, so the file's key order is free, but an extra
        // key would fail.
        Assert.Equal(new[] { ("BGM", "true"), ("SFX", "true") }, saved.Select(kv => (kv.Key, kv.Value!.GetValue<string>())).Order());
    }

    [Fact]
    public void Without_a_display_the_window_build_says_so_and_exits_with_code_2()
    {
        // Both variables are blanked so that a desktop session on the test machine cannot lend the
        // app a window.
        using var unset = new AppProcess([], environment: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(2, unset.WaitForExit());
        Assert.Contains("DISPLAY is not set", unset.Stderr);
        using var wrong = new AppProcess([], display: ":987");
        Assert.Equal(2, wrong.WaitForExit());
        Assert.Contains("':987' cannot be opened", wrong.Stderr);
    }

    /// <summary>
    /// Each row breaks one thing: no survival entry, a book without its testament (named by its
    /// index, 0), an unknown kind, and text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("{\"books\":[]}", "\"survival\" is missing")]
    [InlineData("{\"survival\":{\"name\":\"S\",\"title\":\"t\",\"kind\":\"text\"},\"books\":[{\"name\":\"B\"}]}", "\"books[0].testament\"")]
    [InlineData("{\"survival\":{\"name\":\"S\",\"title\":\"t\",\"kind\":\"movie\"},\"books\":[]}", "\"survival.kind\"")]
    [InlineData("not json", "not JSON")]
    public void A_content_folder_with_a_broken_manifest_is_named_with_its_field_and_exits_with_code_2(string manifest, string field)
    {
        var content = Directory.CreateTempSubdirectory("bq-manifest-").FullName;
        File.WriteAllText(Path.Combine(content, "manifest.json"), manifest);
        using var app = new AppProcess(["--headless", "--content-dir", content]);
        Assert.Equal(2, app.WaitForExit());
        Assert.Contains("manifest.json", app.Stderr);
        Assert.Contains(field, app.Stderr);
    }

    [Fact]
    public void The_builds_version_is_printed_by_the_version_switch_and_shown_on_how_to_play()
    {
        var props = File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "Directory.Build.props"));
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A pattern that did not match would yield an empty string, so this stops the comparisons
        // below from running against no version.
        Assert.NotEmpty(version);
        using (var printed = new AppProcess(["--version"]))
        {
            Assert.Equal(0, printed.WaitForExit());
            Assert.Equal(["BibleQuiz " + version], printed.Output);
        }
        using var app = new AppProcess(["--headless", "--automation", "--scene", "HowToPlayScene"]);
        Assert.Equal("버전 " + version, app.FindObject("Version")!["text"]!.GetValue<string>());
        app.Ok("""{"cmd":"quit"}""");
    }

    [Fact]
    public void Refuses_unknown_arguments_with_usage()
    {
        using var app = new AppProcess(["--headless", "stray"]);
        // 64 sets a usage error apart from the 2 given for a missing display or a broken manifest.
        Assert.Equal(64, app.WaitForExit());
        Assert.Contains("Usage", app.Stderr);
    }
}
