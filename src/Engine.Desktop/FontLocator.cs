using System.Diagnostics;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Finds a font that can draw Korean: a configured file, the app's own font folder, the usual
/// system paths, then fontconfig (asked last: starting it costs more than the rest together).
/// </summary>
public static class FontLocator
{
    public const string InstallHint =
        "No Korean font was found. Install one, e.g. on Debian or Ubuntu: sudo apt-get install fonts-nanum " +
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

    /// <summary>The regular font's path, or null.</summary>
    public static string? Find(string? configured, string appFontFolder)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        if (Directory.Exists(appFontFolder))
        {
            var own = Directory.EnumerateFiles(appFontFolder)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase))
                .ThenBy(f => f, StringComparer.Ordinal)
                .FirstOrDefault();
            if (own != null) return own;
        }
        return KnownPaths.FirstOrDefault(File.Exists) ?? FromFontconfig();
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
            if (candidate != name && File.Exists(p)) return p;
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
                // FontStashSharp reads TrueType and OpenType files; collections (.ttc) only by their first face.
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
