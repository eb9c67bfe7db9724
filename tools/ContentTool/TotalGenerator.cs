using System.Text;

namespace BibleQuiz.ContentTool;

/// <summary>
/// Builds each book's total set from the book's other text sets, so a total never drifts from its sources.
/// </summary>
public static class TotalGenerator
{
    public const string TextHeader = "question,answer0,answer1,answer2,answer3,right,score,ref";
    public const string PictureHeader = "question,answer0,answer1,answer2,answer3,right,score,image,ref";

    /// <summary>Where a book's emblem lies among the resources; every survival question carries its book's.</summary>
    public static string EmblemPath(string book) => "Images/Emblems/" + book;

    static readonly UTF8Encoding Utf8 = new(false);

    public static string SetPath(string setName) => "CSV/" + setName + ".csv";

    /// <summary>The generated sets a content folder should hold: relative path and content.</summary>
    public static IEnumerable<(string Path, string Text)> Expected(string contentDir, Manifest manifest)
    {
        foreach (var book in manifest.Books)
        {
            var total = book.Totals.FirstOrDefault();
            // The survival set is written by hand; never overwrite it even if a book claims it.
            if (total == null || total.Name == manifest.Survival.Name) continue;
            yield return (SetPath(total.Name), Build(contentDir, book));
        }
        // A picture survival set is every book's questions, each with its book's emblem; a text one is written by hand.
        if (manifest.Survival.Kind == SetKind.Picture)
            yield return (SetPath(manifest.Survival.Name), BuildSurvival(contentDir, manifest));
    }

    public static string BuildSurvival(string contentDir, Manifest manifest)
    {
        var sb = new StringBuilder(PictureHeader);
        foreach (var book in manifest.Books)
        {
            var questions = Build(contentDir, book).Split('\n').Skip(1);
            foreach (var q in questions)
            {
                var fields = q.Split(',').ToList();
                // The picture goes in after the points, before the reference.
                fields.Insert(Math.Min(7, fields.Count), EmblemPath(book.Name));
                sb.Append('\n').Append(string.Join(',', fields));
            }
        }
        return sb.ToString();
    }

    /// <summary>The header of the first source that has one, then every source's questions in manifest order.</summary>
    public static string Build(string contentDir, BookEntry book)
    {
        string? header = null;
        var sb = new StringBuilder();
        foreach (var set in book.Sets.Where(s => !s.IsTotal && s.Kind == SetKind.Text))
        {
            var file = Path.Combine(contentDir, SetPath(set.Name));
            if (!File.Exists(file)) continue;
            var lines = File.ReadAllText(file, Utf8).Split('\n');
            if (header == null && lines[0].Length > 0) header = lines[0];
            // A trailing line feed in a source is the checker's to report, not a blank question to copy.
            int end = lines.Length;
            while (end > 1 && lines[end - 1].Length == 0) end--;
            for (int i = 1; i < end; i++) sb.Append('\n').Append(lines[i]);
        }
        return (header ?? TextHeader) + sb;
    }

    /// <summary>Where the question counts of every set are written for the game.</summary>
    public const string CountsPath = "CSV/counts.txt";

    /// <summary>
    /// The question count of every set of the manifest that has a file, one "name count" line each in manifest
    /// order, counted as the game counts them (the lines after the header), the generated sets as generated.
    /// The game reads this at start instead of every set.
    /// </summary>
    public static string Counts(string contentDir, Manifest manifest, IReadOnlyList<(string Path, string Text)> generated)
    {
        var sb = new StringBuilder("# Questions in each set, written by the content tool's generate; the game reads this instead of every set.\n");
        foreach (var set in manifest.AllSets.DistinctBy(s => s.Name))
        {
            var path = SetPath(set.Name);
            var text = generated.FirstOrDefault(g => g.Path == path).Text;
            if (text == null)
            {
                var file = Path.Combine(contentDir, path);
                if (!File.Exists(file)) continue;
                text = File.ReadAllText(file, Utf8);
            }
            sb.Append(set.Name).Append(' ').Append(text.AsSpan().Count('\n')).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Every generated file: the totals, the survival set when it is generated, and the counts.</summary>
    public static List<(string Path, string Text)> AllExpected(string contentDir, Manifest manifest)
    {
        var files = Expected(contentDir, manifest).ToList();
        files.Add((CountsPath, Counts(contentDir, manifest, files)));
        return files;
    }

    /// <summary>Writes every generated file whose content changed; returns the relative paths written.</summary>
    public static IReadOnlyList<string> Generate(string contentDir, Manifest manifest)
    {
        var written = new List<string>();
        foreach (var (path, text) in AllExpected(contentDir, manifest))
        {
            var file = Path.Combine(contentDir, path);
            var bytes = Utf8.GetBytes(text);
            // Unchanged files keep their timestamps, so the copy to the output stays incremental.
            if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            written.Add(path);
        }
        return written;
    }
}
