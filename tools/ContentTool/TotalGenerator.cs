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

    /// <summary>Writes every total whose content changed; returns the relative paths written.</summary>
    public static IReadOnlyList<string> Generate(string contentDir, Manifest manifest)
    {
        var written = new List<string>();
        foreach (var (path, text) in Expected(contentDir, manifest).ToList())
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
