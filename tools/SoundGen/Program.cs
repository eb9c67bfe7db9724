/*
 * Renders the catalogue's clips one by one, overwrites the WAV files of the same names, and prints
 * each clip's length, peak and size for a check on loudness.
 */
using System.Globalization;
using BibleQuiz.SoundGen;

// Renders every sound of the game into a folder (by default the game's Content/Audio) and lists them.
var dir = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src", "Game", "Content", "Audio");
Directory.CreateDirectory(dir);
foreach (var (file, render) in Catalogue.All)
{
    var clip = render();
    var bytes = clip.ToWav();
    File.WriteAllBytes(Path.Combine(dir, file), bytes);
    // Widened to int because Math.Abs throws on the lowest short. A peak of 13762 prints as -7.5
    // dBFS.
    int peak = clip.Samples.Max(s => Math.Abs((int)s));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{file,-16} {clip.Duration,7:0.000} s  peak {peak,5} ({20 * Math.Log10(peak / 32767.0):0.0} dBFS)  {bytes.Length / 1024.0,8:0.0} KiB"));
}
return 0;

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "BibleQuiz.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
