using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using BibleQuiz.Engine.Desktop;

namespace BibleQuiz.App.Tests;

/// <summary>
/// scripts/release.sh run once into a temporary folder, for the release tests to unpack. It is bounded at ten
/// minutes; BIBLEQUIZ_RELEASE_TESTS=0 leaves it out, and the release tests then report themselves skipped, and
/// BIBLEQUIZ_RELEASE_DIR=DIR tries the archives a run of the script left in DIR.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    readonly List<string> folders = [];
    public string Version { get; }
    public string Folder { get; }
    public string? SkipReason { get; }
    public string Zip => Path.Combine(Folder, $"BibleQuiz-{Version}-win-x64.zip");
    public string TarGz => Path.Combine(Folder, $"BibleQuiz-{Version}-linux-x64.tar.gz");

    public ReleaseBuild()
    {
        var props = File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "Directory.Build.props"));
        Version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        if (Environment.GetEnvironmentVariable("BIBLEQUIZ_RELEASE_TESTS") == "0")
        {
            Folder = "";
            SkipReason = "SKIPPED: release smoke tests — BIBLEQUIZ_RELEASE_TESTS=0";
            return;
        }
        // BIBLEQUIZ_RELEASE_DIR tries the archives already in that folder instead of building them.
        if (Environment.GetEnvironmentVariable("BIBLEQUIZ_RELEASE_DIR") is { Length: > 0 } built)
        {
            Folder = built;
            return;
        }
        Folder = TempFolder("bq-release-");
        var (exit, output) = Shell.Run("bash", [Path.Combine(AppProcess.RepoRoot, "scripts", "release.sh"), Version, Folder], TimeSpan.FromMinutes(10));
        if (exit != 0) throw new InvalidOperationException($"scripts/release.sh {Version} failed ({exit}):\n{output}");
    }

    public string TempFolder(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        lock (folders) folders.Add(dir);
        return dir;
    }

    /// <summary>The Linux archive unpacked into a fresh folder, with its file modes; the game's folder.</summary>
    public string UnpackLinux()
    {
        var dir = TempFolder("bq-linux-");
        using (var gz = new GZipStream(File.OpenRead(TarGz), CompressionMode.Decompress)) TarFile.ExtractToDirectory(gz, dir, overwriteFiles: false);
        return Path.Combine(dir, $"BibleQuiz-{Version}-linux-x64");
    }

    public string UnpackWindows()
    {
        var dir = TempFolder("bq-win-");
        ZipFile.ExtractToDirectory(Zip, dir);
        return Path.Combine(dir, $"BibleQuiz-{Version}-win-x64");
    }

    public void Dispose()
    {
        foreach (var dir in folders)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The release tests run alone, after the others: the build and Wine would otherwise slow the window tests' clocks.</summary>
[CollectionDefinition("Release", DisableParallelization = true)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>;

/// <summary>Runs a program to its end within a time, its output and errors together.</summary>
static class Shell
{
    public static (int exit, string output) Run(string file, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host's build settings would steer a nested dotnet to its own SDK paths.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var output = new StringBuilder();
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10000);
            lock (output) return (-1, $"{file} took longer than {timeout.TotalSeconds:0} s\n{output}");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}

/// <summary>What a player does first in a released build: from the main menu into a quiz and one question answered.</summary>
static class ReleaseRoad
{
    public static string Scene(AppProcess app) => app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>();

    public static void Go(AppProcess app, string clickText, string scene)
    {
        app.Ok($$"""{"cmd":"click","text":"{{clickText}}"}""");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal(scene, Scene(app));
    }

    /// <summary>Main menu, 신약 성경, 마태복음, 십자가와 부활: the quiz scene is open.</summary>
    public static void IntoAQuiz(AppProcess app)
    {
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("FirstCategoryScene", Scene(app));
        Go(app, "신약 성경", "NewQuizScene");
        Go(app, "마태복음", "MatthewCategoryScene");
        Go(app, "십자가와 부활", "Matthew06QuizScene");
    }

    /// <summary>The first question answered right by its number key, with the answer read from the build's own content.</summary>
    public static void AnswerTheFirstQuestion(AppProcess app, string game)
    {
        var first = File.ReadAllText(Path.Combine(game, "Content", "CSV", "Matthew06.csv")).Split('\n')[1].Split(',');
        Assert.Equal(first[0], app.FindObject("QuestionPanel/Question")!["text"]!.GetValue<string>());
        int right = int.Parse(first[5], CultureInfo.InvariantCulture);
        app.Ok($$"""{"cmd":"key","key":"D{{right + 1}}"}""");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        Assert.Equal("맞은 수: 1", app.FindObject("RightCount")!["text"]!.GetValue<string>());
    }

    public static void QuitWith0(AppProcess app)
    {
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit(60000));
    }

    public static void PrintsItsVersion(IReadOnlyList<string> command, string version, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var printed = new AppProcess(["--version"], environment: environment, command: command);
        Assert.Equal(0, printed.WaitForExit(60000));
        Assert.Equal(["BibleQuiz " + version], printed.Output);
    }

    public static (int w, int h) PngSize(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
}

[Collection("Release")]
public sealed class ReleaseArchiveTests(ReleaseBuild release)
{
    static readonly int[] IcoSizes = [16, 32, 48, 256];
    static readonly int[] MenuSizes = [16, 24, 32, 48, 64, 128, 256];

    [SkippableFact]
    public void The_release_holds_both_archives_with_their_sums_natives_content_and_the_games_icon_in_the_exe()
    {
        Skip.If(release.SkipReason != null, release.SkipReason);
        var sums = File.ReadAllLines(Path.Combine(release.Folder, "SHA256SUMS"));
        Assert.Equal(
            new[] { release.Zip, release.TarGz }.Select(f => $"{Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f)))}  {Path.GetFileName(f)}"),
            sums);

        var win = release.UnpackWindows();
        var linux = release.UnpackLinux();
        foreach (var f in new[] { "BibleQuiz.exe", "SDL2.dll", "openal.dll", "libSkiaSharp.dll", "e_sqlite3.dll", "Content/manifest.json", "Content/Images/Icon.svg", "CHANGELOG.md" })
            Assert.True(File.Exists(Path.Combine(win, f)), $"the Windows zip has no {f}");
        foreach (var f in new[] { "BibleQuiz", "libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libe_sqlite3.so", "Content/manifest.json", "biblequiz.desktop", "install.sh", "uninstall.sh", "CHANGELOG.md" })
            Assert.True(File.Exists(Path.Combine(linux, f)), $"the Linux archive has no {f}");
        foreach (var f in new[] { "BibleQuiz", "install.sh", "uninstall.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(linux, f)).HasFlag(UnixFileMode.UserExecute), $"{f} is not executable");
        Assert.Empty(Directory.EnumerateFiles(win, "*.pdb", SearchOption.AllDirectories).Concat(Directory.EnumerateFiles(linux, "*.pdb", SearchOption.AllDirectories)));

        // A window program (no console beside the game): the PE header's subsystem is 2.
        var exe = File.ReadAllBytes(Path.Combine(win, "BibleQuiz.exe"));
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
        // The menu's icons at their sizes, and the same pictures inside the executable's icon.
        foreach (var size in MenuSizes)
        {
            var png = File.ReadAllBytes(Path.Combine(linux, "icons", "hicolor", $"{size}x{size}", "apps", "biblequiz.png"));
            Assert.Equal((size, size), ReleaseRoad.PngSize(png));
            if (IcoSizes.Contains(size)) Assert.True(exe.AsSpan().IndexOf(png) >= 0, $"BibleQuiz.exe does not hold the {size}-pixel icon");
        }
    }

    [SkippableFact]
    public void The_Linux_archive_unpacked_plays_a_quiz_headless_and_quits_with_0()
    {
        Skip.If(release.SkipReason != null, release.SkipReason);
        var game = release.UnpackLinux();
        var exe = Path.Combine(game, "BibleQuiz");
        ReleaseRoad.PrintsItsVersion([exe], release.Version);
        using var app = new AppProcess(["--headless", "--automation"], dataDir: release.TempFolder("bq-data-"), command: [exe]);
        ReleaseRoad.IntoAQuiz(app);
        ReleaseRoad.AnswerTheFirstQuestion(app, game);
        ReleaseRoad.QuitWith0(app);
    }

    [SkippableFact]
    public void Install_sh_installs_for_the_user_updates_in_place_and_uninstall_sh_removes_it_keeping_the_progress()
    {
        Skip.If(release.SkipReason != null, release.SkipReason);
        var game = release.UnpackLinux();
        // A home with a space and a quote, which the menu entry's Exec line must carry intact.
        var home = Path.Combine(release.TempFolder("bq-home-"), "my \"home\"");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        string lib = Path.Combine(home, ".local", "lib", "BibleQuiz"), share = Path.Combine(home, ".local", "share");
        string command = Path.Combine(home, ".local", "bin", "BibleQuiz"), entry = Path.Combine(share, "applications", "biblequiz.desktop");

        var (exit, output) = Shell.Run("sh", [Path.Combine(game, "install.sh")], TimeSpan.FromMinutes(1), env);
        Assert.True(exit == 0, output);
        Assert.Contains($"BibleQuiz {release.Version} is installed", output);
        Assert.Equal(Path.Combine(lib, "BibleQuiz"), new FileInfo(command).LinkTarget);
        var desktop = File.ReadAllLines(entry);
        Assert.Contains("Exec=\"" + Path.Combine(lib, "BibleQuiz").Replace("\"", "\\\\\"") + "\"", desktop);
        Assert.Contains("Icon=biblequiz", desktop);
        Assert.Contains("Name[ko]=성경 퀴즈", desktop);
        foreach (var size in MenuSizes)
            Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "biblequiz.png")), $"no {size}-pixel icon");

        // The command on the path finds the game's content through its link and keeps progress where a player's goes.
        var playerEnv = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" };
        using (var app = new AppProcess(["--headless", "--automation"], environment: playerEnv, command: [command]))
        {
            ReleaseRoad.IntoAQuiz(app);
            ReleaseRoad.QuitWith0(app);
        }
        var progress = Path.Combine(share, "BibleQuiz", "prefs.json");
        Assert.True(File.Exists(progress), "no progress in ~/.local/share/BibleQuiz");

        // Installing again replaces the old game whole: nothing of the old copy is left behind.
        File.WriteAllText(Path.Combine(lib, "left-over.dll"), "");
        (exit, output) = Shell.Run("sh", [Path.Combine(game, "install.sh")], TimeSpan.FromMinutes(1), env);
        Assert.True(exit == 0, output);
        Assert.False(File.Exists(Path.Combine(lib, "left-over.dll")));

        (exit, output) = Shell.Run("sh", [Path.Combine(lib, "uninstall.sh")], TimeSpan.FromMinutes(1), env);
        Assert.True(exit == 0, output);
        Assert.False(Directory.Exists(lib));
        Assert.False(File.Exists(command) || new FileInfo(command).LinkTarget != null, "the command is left");
        Assert.False(File.Exists(entry));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(share, "icons"), "biblequiz.png", SearchOption.AllDirectories));
        Assert.True(File.Exists(progress), "uninstalling removed the progress");
    }
}

/// <summary>
/// A Wine prefix made for the Windows tests in a temporary folder. When Wine is missing or cannot start, it says why
/// and the tests report themselves skipped with that line.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    public string Prefix { get; } = Directory.CreateTempSubdirectory("bq-wine-").FullName;
    public string Loader { get; } = "";
    public string? Problem { get; }
    /// <summary>
    /// The prefix, Wine quiet, and the runtime's write-xor-execute code memory off: under Wine 8 freeing a dynamic
    /// method's code with it on brings the runtime down now and then ("Internal CLR error" in the finalizer), on
    /// Windows it is the default and sound.
    /// </summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["WINEPREFIX"] = Prefix, ["WINEDEBUG"] = "-all", ["DOTNET_EnableWriteXorExecute"] = "0",
    };

    public WinePrefix()
    {
        // BIBLEQUIZ_WINE names another Wine to use.
        var chosen = System.Environment.GetEnvironmentVariable("BIBLEQUIZ_WINE");
        var found = string.IsNullOrEmpty(chosen) ? new[] { "/usr/lib/wine/wine64", "wine64", "wine" }.FirstOrDefault(OnPath) : chosen;
        if (found == null || !OnPath(found)) { Problem = found == null ? "it is not installed (apt-get install wine64)" : $"there is no {found}"; return; }
        Loader = found;
        var env = Environment.ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
        env["DISPLAY"] = null;
        // A prefix made while the machine is busy (the other test suites run beside this one) now and then comes out
        // without its system files ("could not load kernel32.dll"): it is made again, from nothing, twice at most.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var (exit, output) = Shell.Run(Loader, ["wineboot", "-i"], TimeSpan.FromMinutes(2), env);
            Problem = exit != 0 ? $"wineboot -i ended with {exit}: {string.Join(" / ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3))}"
                : !File.Exists(Path.Combine(Prefix, "drive_c", "windows", "system32", "kernel32.dll")) ? "wineboot -i made no drive_c/windows/system32/kernel32.dll"
                : null;
            if (Problem == null) return;
            StopServer();
            foreach (var entry in new DirectoryInfo(Prefix).EnumerateFileSystemInfos())
                if (entry is DirectoryInfo d) d.Delete(recursive: true); else entry.Delete();
        }
    }

    void StopServer()
    {
        var server = new[] { "/usr/lib/wine/wineserver64", "/usr/lib/wine/wineserver", "wineserver" }.FirstOrDefault(OnPath);
        if (server != null) Shell.Run(server, ["-k"], TimeSpan.FromSeconds(20), Environment.ToDictionary(kv => kv.Key, kv => (string?)kv.Value));
    }

    static bool OnPath(string file) => file.StartsWith('/')
        ? File.Exists(file)
        : (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, file)));

    /// <summary>A Unix path as the Windows program sees it, through Wine's Z: drive.</summary>
    public static string WindowsPath(string unix) => "Z:" + unix.Replace('/', '\\');

    public void Dispose()
    {
        if (Loader.Length > 0) StopServer();
        try { Directory.Delete(Prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[Collection("Release")]
public sealed class WindowsReleaseTests(ReleaseBuild release, WinePrefix wine) : IClassFixture<WinePrefix>
{
    void SkipUnlessReady()
    {
        Skip.If(release.SkipReason != null, release.SkipReason);
        Skip.If(wine.Problem != null, $"SKIPPED: wine smoke test — wine64 could not start: {wine.Problem}");
    }

    [SkippableFact]
    public void The_Windows_zip_under_Wine_plays_a_quiz_headless_keeps_progress_in_LOCALAPPDATA_and_quits_with_0()
    {
        SkipUnlessReady();
        var game = release.UnpackWindows();
        string[] command = [wine.Loader, Path.Combine(game, "BibleQuiz.exe")];
        ReleaseRoad.PrintsItsVersion(command, release.Version, wine.Environment);
        using (var app = new AppProcess(["--headless", "--automation"], environment: wine.Environment, command: command))
        {
            ReleaseRoad.IntoAQuiz(app);
            ReleaseRoad.AnswerTheFirstQuestion(app, game);
            ReleaseRoad.QuitWith0(app);
        }
        var progress = Assert.Single(Directory.GetFiles(Path.Combine(wine.Prefix, "drive_c", "users"), "prefs.json", SearchOption.AllDirectories));
        Assert.EndsWith(Path.Combine("AppData", "Local", "BibleQuiz", "prefs.json"), progress);
    }

    [SkippableFact]
    public void The_Windows_zip_under_Wine_in_a_window_finds_a_Korean_font_draws_without_overflow_turns_landscape_when_wide_and_fills_the_screen()
    {
        SkipUnlessReady();
        var game = release.UnpackWindows();
        string[] command = [wine.Loader, Path.Combine(game, "BibleQuiz.exe")];
        using var x = new Xvfb(1920, 1080);
        var fonts = Path.Combine(wine.Prefix, "drive_c", "windows", "Fonts");

        // Where Windows keeps no Korean font the game names the one to install and stops.
        using (var none = new AppProcess(["--automation", "--windowed"], x.Display, release.TempFolder("bq-data-"), wine.Environment, command: command))
        {
            Assert.Equal(2, none.WaitForExit(60000));
            Assert.Contains("malgun.ttf", none.Stderr);
        }

        var korean = FontLocator.Find(null, "/nonexistent") ?? throw new InvalidOperationException("the tests need a Korean font (fonts-nanum)");
        File.Copy(korean, Path.Combine(fonts, Path.GetFileName(korean)), overwrite: true);
        if (FontLocator.BoldBeside(korean) is { } bold) File.Copy(bold, Path.Combine(fonts, Path.GetFileName(bold)), overwrite: true);

        using var app = new AppProcess(["--automation", "--windowed", "--WindowWidth=540", "--WindowHeight=960"], x.Display,
            release.TempFolder("bq-data-"), wine.Environment, command: command);
        app.Ok("""{"cmd":"advance","seconds":1}""");
        var log = app.Ok("""{"cmd":"log"}""")["lines"]!.AsArray().Select(l => l!.GetValue<string>()).ToList();
        Assert.Contains(log, l => l.Equals($@"Font: C:\windows\Fonts\{Path.GetFileName(korean)}", StringComparison.OrdinalIgnoreCase));

        NothingOverflows(app, "FirstCategoryScene");
        Screenshot(app, "wine-menu.png", window: false);
        ReleaseRoad.IntoAQuiz(app);
        NothingOverflows(app, "Matthew06QuizScene");
        Screenshot(app, "wine-quiz.png", window: false);
        ReleaseRoad.AnswerTheFirstQuestion(app, game);

        // The window follows a resize to a wide shape and turns to the landscape canvas, the menu with it; F11
        // fills the screen, as on Linux.
        var window = x.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        x.Run("xdotool", "windowsize", "--sync", window, "1600", "900");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        Assert.Equal((1600, 900), ReleaseRoad.PngSize(Screenshot(app, "wine-resized.png", window: true)));
        Assert.Equal("landscape", app.Ok("""{"cmd":"canvas"}""")["orientation"]!.GetValue<string>());
        NothingOverflows(app, "Matthew06QuizScene");
        app.Ok("""{"cmd":"load","scene":"FirstCategoryScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        NothingOverflows(app, "FirstCategoryScene");
        Assert.Equal((1920, 1080), ReleaseRoad.PngSize(Screenshot(app, "wine-menu-landscape.png", window: false)));
        x.Run("xdotool", "windowfocus", "--sync", window);
        x.Run("xdotool", "key", "--window", window, "F11");
        app.Ok("""{"cmd":"advance","seconds":1}""");
        Assert.Equal((1920, 1080), ReleaseRoad.PngSize(Screenshot(app, "wine-fullscreen.png", window: true)));
        ReleaseRoad.QuitWith0(app);
    }

    static void NothingOverflows(AppProcess app, string scene)
    {
        var overflowing = app.Ok("""{"cmd":"tree"}""")["objects"]!.AsArray()
            .Where(o => o!["overflow"] is not null && o["active"]!.GetValue<bool>())
            .Select(o => $"{scene}: {o!["path"]} \"{o["text"]}\"");
        Assert.Empty(overflowing);
    }

    /// <summary>The canvas (or the window) as PNG, kept in BIBLEQUIZ_SCREENSHOTS when that is set.</summary>
    byte[] Screenshot(AppProcess app, string name, bool window)
    {
        var path = Path.Combine(release.TempFolder("bq-shot-"), name);
        app.Ok($$"""{"cmd":"screenshot","path":{{System.Text.Json.JsonSerializer.Serialize(WinePrefix.WindowsPath(path))}},"window":{{(window ? "true" : "false")}}}""");
        var keep = System.Environment.GetEnvironmentVariable("BIBLEQUIZ_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(path, Path.Combine(keep, name), true); }
        return File.ReadAllBytes(path);
    }
}

public sealed class ReleaseScriptTests
{
    [Theory]
    [InlineData(new string[0], 64, "usage: scripts/release.sh VERSION")]
    [InlineData(new[] { "9.9.9" }, 1, "not 9.9.9: set it there first")]
    public void The_release_script_refuses_a_missing_version_or_one_the_build_does_not_set(string[] args, int exit, string said)
    {
        var (code, output) = Shell.Run("bash", [Path.Combine(AppProcess.RepoRoot, "scripts", "release.sh"), .. args], TimeSpan.FromMinutes(1));
        Assert.Equal(exit, code);
        Assert.Contains(said, output);
    }
}
