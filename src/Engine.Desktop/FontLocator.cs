using System.Diagnostics;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Finds a font that can draw Korean: a configured file, the app's own font folder, the usual
/// system paths, then fontconfig (asked last: starting it costs more than the rest together).
/// </summary>
public static class FontLocator
{
    public static string InstallHint => OperatingSystem.IsWindows()
        // English first: without a Korean font, Windows may not draw the Korean line either.
        ? "No Korean font was found: neither Malgun Gothic (malgun.ttf) nor another font with Hangul is in the Windows fonts folder. " +
          "Install Malgun Gothic or another Korean font such as NanumGothic (right-click the font file, then Install), " +
          "or put a .ttf/.otf file with Hangul into the 'fonts' folder beside BibleQuiz.exe, or set Font=C:\\path\\to\\font.ttf.\n" +
          "한글 글꼴을 찾지 못했습니다. 맑은 고딕(malgun.ttf)이나 나눔고딕 같은 한글 글꼴을 설치한 뒤 다시 시작하세요."
        : "No Korean font was found. Install one, e.g. on Debian or Ubuntu: sudo apt-get install fonts-nanum " +
          "(or put a .ttf/.otf file with Hangul into the 'fonts' folder beside the game, or set Font=/path/to/font.ttf).";

    static readonly string[] Preferred = ["NanumGothic", "NanumBarunGothic", "NotoSansCJK", "NotoSansKR", "Noto Sans CJK KR", "UnDotum", "Baekmuk"];

    /// <summary>Linux and macOS places. Not looked at on Windows, where "/usr/..." would name a folder of the current drive.</summary>
    static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        "/usr/share/fonts/truetype/baekmuk/dotum.ttf",
        "/System/Library/Fonts/AppleSDGothicNeo.ttc",
        "/Library/Fonts/AppleGothic.ttf",
    ];

    /// <summary>
    /// The regular font's path, or null. Every candidate is looked over first (<see cref="FontCheck"/>): a damaged
    /// file or one without Hangul is passed over. A <c>Font</c> setting that names no usable font is reported through
    /// <paramref name="say"/>, and the usual places are searched instead.
    /// </summary>
    public static string? Find(string? configured, string appFontFolder, Action<string>? say = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var full = Path.GetFullPath(configured);
            if (FontCheck.Problem(full) is not { } problem) return full;
            say?.Invoke($"The Font setting '{configured}' cannot be used: {problem}. Looking for an installed Korean font instead.");
        }
        foreach (var candidate in Candidates(appFontFolder))
        {
            if (FontCheck.Problem(candidate) is not { } problem) return candidate;
            if (candidate.StartsWith(Path.GetFullPath(appFontFolder), StringComparison.Ordinal))
                say?.Invoke($"The font '{candidate}' is passed over: {problem}.");
        }
        return null;
    }

    /// <summary>The places a Korean font is looked for, in order; fontconfig is asked last, as it is the slowest.</summary>
    static IEnumerable<string> Candidates(string appFontFolder)
    {
        if (Directory.Exists(appFontFolder))
            foreach (var own in Directory.EnumerateFiles(appFontFolder)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase))
                .ThenBy(f => f, StringComparer.Ordinal))
                yield return Path.GetFullPath(own);
        if (!OperatingSystem.IsWindows())
        {
            foreach (var known in KnownPaths.Where(File.Exists)) yield return known;
            if (FromFontconfig() is { } fc) yield return fc;
            yield break;
        }
        // The fonts installed for every user, then those a user installed for themself alone (Windows 10 and later).
        var system = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var perUser = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        foreach (var windows in WindowsFonts(system, perUser)) yield return windows;
    }

    /// <summary>Korean fonts Windows ships, 맑은 고딕 first, then the ones players most often add.</summary>
    static readonly string[] WindowsKorean =
    [
        "malgun.ttf", "gulim.ttc", "batang.ttc", "NanumGothic.ttf", "NanumBarunGothic.ttf",
        "NotoSansKR-Regular.ttf", "NotoSansKR-Regular.otf", "NotoSansCJKkr-Regular.otf",
    ];

    /// <summary>
    /// The candidates in Windows' font folders: the Korean fonts by name, folder by folder, then every other
    /// font file there (one of them may have Hangul), bold faces left to <see cref="BoldBeside"/>.
    /// </summary>
    internal static IEnumerable<string> WindowsFonts(params string[] folders)
    {
        var present = folders.Where(f => !string.IsNullOrEmpty(f) && Directory.Exists(f)).ToList();
        foreach (var folder in present)
            foreach (var name in WindowsKorean)
            {
                var p = Path.Combine(folder, name);
                if (File.Exists(p)) yield return p;
            }
        foreach (var folder in present)
            foreach (var f in Directory.EnumerateFiles(folder).Where(IsFontFile).Order(StringComparer.OrdinalIgnoreCase))
            {
                var name = Path.GetFileName(f);
                var stem = Path.GetFileNameWithoutExtension(f);
                if (WindowsKorean.Contains(name, StringComparer.OrdinalIgnoreCase)) continue;
                if (stem.EndsWith("bd", StringComparison.OrdinalIgnoreCase) || stem.Contains("Bold", StringComparison.OrdinalIgnoreCase)) continue;
                yield return f;
            }
    }

    static bool IsFontFile(string f) =>
        f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    /// <summary>A bold face next to the regular one (NanumGothicBold beside NanumGothic), if any.</summary>
    public static string? BoldBeside(string regular)
    {
        var dir = Path.GetDirectoryName(regular)!;
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        // NanumGothicBold, NotoSansKR-Bold, and Windows' short names: malgunbd beside malgun.
        foreach (var candidate in new[] { name + "Bold", name.Replace("Regular", "Bold"), name + "-Bold", name + "bd" })
        {
            var p = Path.Combine(dir, candidate + ext);
            // Looked over like the regular face: the font library would fall over a damaged one just the same.
            if (candidate != name && File.Exists(p) && FontCheck.Problem(p) == null) return p;
        }
        return null;
    }

    static string? FromFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list", ":lang=ko file family style")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var files = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split(':')[0].Trim())
                // The glyph rasteriser reads TrueType and OpenType files; collections (.ttc) only by their first face.
                .Where(f => File.Exists(f) && IsFontFile(f))
                .Where(f => !Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase))
                .ToList();
            foreach (var pref in Preferred)
            {
                var hit = files.FirstOrDefault(f => Path.GetFileName(f).Replace(" ", "").Contains(pref.Replace(" ", ""), StringComparison.OrdinalIgnoreCase));
                if (hit != null) return hit;
            }
            return files.OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
