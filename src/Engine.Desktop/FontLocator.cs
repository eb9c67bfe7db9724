using System.Diagnostics;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Finds a font that can draw Korean: a configured file, the app's own font folder, the usual
/// system paths, then fontconfig (asked last: starting it costs more than the rest together).
/// </summary>
public static class FontLocator
{
    public static string InstallHint => OperatingSystem.IsWindows()
        ? "No Korean font was found. Install the Malgun Gothic (맑은 고딕) font from Windows' optional features (Korean supplemental fonts), " +
          "or put a .ttf/.otf file with Hangul into the 'fonts' folder beside the game, or set Font=C:\\path\\to\\font.ttf."
        : "No Korean font was found. Install one, e.g. on Debian or Ubuntu: sudo apt-get install fonts-nanum " +
          "(or put a .ttf/.otf file with Hangul into the 'fonts' folder beside the game, or set Font=/path/to/font.ttf).";

    static readonly string[] Preferred = ["NanumGothic", "NanumBarunGothic", "NotoSansCJK", "NotoSansKR", "Noto Sans CJK KR", "UnDotum", "Baekmuk"];

    static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        "/usr/share/fonts/truetype/baekmuk/dotum.ttf",
        @"C:\Windows\Fonts\malgun.ttf",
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
        foreach (var known in KnownPaths.Where(File.Exists)) yield return known;
        foreach (var windows in WindowsFonts()) yield return windows;
        if (FromFontconfig() is { } fc) yield return fc;
    }

    /// <summary>On Windows: 맑은 고딕 first, then the other Korean fonts Windows ships, then any font file in the folder.</summary>
    static IEnumerable<string> WindowsFonts()
    {
        if (!OperatingSystem.IsWindows()) yield break;
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!Directory.Exists(folder)) yield break;
        foreach (var name in new[] { "malgun.ttf", "gulim.ttc", "batang.ttc", "NanumGothic.ttf" })
        {
            var p = Path.Combine(folder, name);
            if (File.Exists(p)) yield return p;
        }
        foreach (var f in Directory.EnumerateFiles(folder, "*.tt?").Order(StringComparer.OrdinalIgnoreCase))
            if (!Path.GetFileNameWithoutExtension(f).EndsWith("bd", StringComparison.OrdinalIgnoreCase)) yield return f;
    }

    /// <summary>A bold face next to the regular one (NanumGothicBold beside NanumGothic), if any.</summary>
    public static string? BoldBeside(string regular)
    {
        var dir = Path.GetDirectoryName(regular)!;
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        foreach (var candidate in new[] { name + "Bold", name.Replace("Regular", "Bold"), name + "-Bold" })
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
                .Where(f => File.Exists(f) && (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)))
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
