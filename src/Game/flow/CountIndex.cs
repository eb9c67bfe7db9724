using BibleQuiz.Engine;

namespace BibleQuiz.Game.Flow;

/// <summary>
/// How many questions each set has, without reading the sets: the content tool writes every set's count into
/// CSV/counts.txt when the game is built, so start-up reads one small file however large the sets grow. A set
/// found in another content folder than the counts (an author's or a test's folder laid over the built-in one),
/// or missing from them, is counted from its own file.
/// </summary>
public sealed class CountIndex
{
    public const string Path = "CSV/counts";

    readonly ResourceStore resources;
    readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    readonly string? folder;

    CountIndex(ResourceStore resources, string? file)
    {
        this.resources = resources;
        if (file == null) return;
        folder = System.IO.Path.GetDirectoryName(file);
        foreach (var line in (resources.LoadText(Path) ?? "").Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.LastIndexOf(' ');
            if (space > 0 && int.TryParse(line.AsSpan(space + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                counts[line[..space]] = n;
        }
    }

    public static CountIndex Read(ResourceStore resources) => new(resources, resources.Find(Path, [".txt"]));

    /// <summary>The set's questions: its lines after the header; 0 when it has no file.</summary>
    public int QuestionCount(string set)
    {
        var file = resources.Find("CSV/" + set, [".csv"]);
        if (file == null) return 0;
        if (folder != null && System.IO.Path.GetDirectoryName(file) == folder && counts.TryGetValue(set, out int n)) return n;
        var text = resources.LoadText("CSV/" + set);
        return text == null ? 0 : text.AsSpan().Count('\n');
    }
}
