using System.Globalization;
using System.Text;
using BibleQuiz.ContentTool.Bible;

namespace BibleQuiz.ContentTool;

public enum Severity { Error, Warning }

/// <summary>One problem: where it is (file relative to the content folder, 1-based line and field when they apply) and what.</summary>
public sealed record Finding(Severity Severity, string File, int? Line, int? Field, string Message)
{
    public override string ToString()
    {
        var where = File + (Line is int l ? $" line {l}" : "") + (Field is int f ? $", field {f}" : "");
        return $"{(Severity == Severity.Error ? "ERROR" : "WARNING")} {where}: {Message}";
    }
}

/// <summary>What <c>check</c> reports: the findings, and how well simple guessing does across the bank.</summary>
public sealed record CheckReport(List<Finding> Findings, BankFigures? Bank);

/// <summary>
/// Finds everything in a content folder that would make a question set fail to load or play badly.
/// Warnings are for what still plays: an empty or header-only set (books are filled in one at a time) and
/// what makes the written sets unfair (<see cref="Fairness"/>).
/// </summary>
public static class Checker
{
    // Both layouts end in the Bible reference, which the loader does not read.
    const int TextFields = 8, PictureFields = 9;
    const int TextLoaderFields = 7, PictureLoaderFields = 8;

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static List<Finding> Check(string contentDir) => Run(contentDir).Findings;

    /// <summary>
    /// Everything <see cref="Check"/> finds, and the bank-wide guessing figures (null when no set has questions).
    /// With <paramref name="readBook"/> (an OSIS book name in, its verses out), also each written question's
    /// reference against the English text (<see cref="TextCheck"/>).
    /// </summary>
    public static CheckReport Run(string contentDir, Func<string, IReadOnlyList<Verse>>? readBook = null)
    {
        var findings = new List<Finding>();
        Manifest manifest;
        try { manifest = Manifest.LoadFile(contentDir); }
        catch (FormatException e)
        {
            findings.Add(new(Severity.Error, Manifest.FileName, null, null, $"unreadable: {e.Message}"));
            return new(findings, null);
        }

        CheckManifest(manifest, findings);

        var sets = new Dictionary<string, SetEntry>(StringComparer.Ordinal);
        foreach (var set in manifest.AllSets) sets.TryAdd(set.Name, set);

        var written = new List<WrittenSet>();
        var pictures = new Dictionary<string, (string Path, int Line)>(StringComparer.Ordinal);
        foreach (var set in sets.Values)
        {
            var path = TotalGenerator.SetPath(set.Name);
            var file = Path.Combine(contentDir, path);
            if (!File.Exists(file))
            {
                findings.Add(new(Severity.Error, path, null, null, $"set '{set.Name}' of the manifest has no file"));
                continue;
            }
            var questions = CheckSet(contentDir, path, File.ReadAllBytes(file), set.Kind, findings);
            if (!manifest.IsGenerated(set)) written.Add(new WrittenSet(path, set.Kind, questions));
            foreach (var q in questions)
                if (q.Picture is { } picture && PictureFile(contentDir, picture) is { } svg && svg.EndsWith(".svg", StringComparison.Ordinal))
                    pictures.TryAdd(svg, (path, q.Line));
        }

        foreach (var (svg, use) in pictures)
            if (SvgCheck.Problem(Path.Combine(contentDir, svg)) is var (line, message))
                findings.Add(new(Severity.Error, svg, line, null, $"{message} (the picture of {use.Path} line {use.Line})"));

        Fairness.Check(written, findings);
        Repeats.Check(contentDir, written, findings);
        if (readBook != null) TextCheck.Check(written, readBook, findings);
        var bank = Fairness.Bank(written, findings);

        var csvDir = Path.Combine(contentDir, "CSV");
        if (Directory.Exists(csvDir))
            foreach (var file in Directory.EnumerateFiles(csvDir, "*.csv").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!sets.ContainsKey(name))
                    findings.Add(new(Severity.Error, TotalGenerator.SetPath(name), null, null, "no set of the manifest has this name"));
            }

        foreach (var (path, text) in TotalGenerator.AllExpected(contentDir, manifest))
        {
            var file = Path.Combine(contentDir, path);
            bool counts = path == TotalGenerator.CountsPath;
            // The counts are checked only once written: a content folder without them is counted by the game.
            if (File.Exists(file) && File.ReadAllText(file, new UTF8Encoding(false)) != text)
                findings.Add(new(Severity.Error, path, null, null, counts
                    ? "does not hold every set's question count; run 'generate'"
                    : "does not hold its book's other text sets in manifest order; run 'generate'"));
        }
        return new(findings, bank);
    }

    static void CheckManifest(Manifest manifest, List<Finding> findings)
    {
        void Error(string message) => findings.Add(new(Severity.Error, Manifest.FileName, null, null, message));

        foreach (var dup in manifest.AllSets.GroupBy(s => s.Name, StringComparer.Ordinal).Where(g => g.Count() > 1))
            Error($"set '{dup.Key}' is listed {dup.Count()} times");
        foreach (var book in manifest.Books)
        {
            var totals = book.Totals.ToList();
            if (totals.Count != 1) Error($"book '{book.Name}' has {totals.Count} total sets; it needs exactly one");
            foreach (var t in totals.Where(t => t.Kind != SetKind.Text))
                Error($"total set '{t.Name}' is a picture set; a total is played by the text quiz");
        }
    }

    /// <summary>Checks one set file's bytes against the layout of its kind; returns the questions that load.</summary>
    public static List<Question> CheckSet(string contentDir, string path, byte[] bytes, SetKind kind, List<Finding> findings)
    {
        var loaded = new List<Question>();
        void Error(int? line, int? field, string message) => findings.Add(new(Severity.Error, path, line, field, message));

        if (bytes.Length == 0)
        {
            findings.Add(new(Severity.Warning, path, null, null, "empty: no header, no questions"));
            return loaded;
        }
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException e)
        {
            Error(null, null, $"not UTF-8 text (bad byte at offset {e.Index})");
            return loaded;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        var lines = text.Split('\n').ToList();
        if (lines.Count > 1 && lines[^1].Length == 0)
        {
            Error(lines.Count, null, "the file ends with a line feed: the loader reads an empty last question and fails");
            // Reported once; the empty piece is not also a line with too few fields.
            while (lines.Count > 1 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        }

        int crLines = lines.Count(l => l.Contains('\r'));
        if (crLines > 0)
        {
            int first = lines.FindIndex(l => l.Contains('\r'));
            int field = lines[first][..lines[first].IndexOf('\r')].Count(c => c == ',') + 1;
            Error(first + 1, field, $"carriage return (in {crLines} line{(crLines == 1 ? "" : "s")}): lines end in a line feed only");
        }

        var header = lines[0].Split(',');
        if (header.Length >= TextLoaderFields && Whole(header[5], out _) && Whole(header[6], out _))
            Error(1, null, "looks like a question, but the first line is the header and is never played");

        if (lines.Count == 1)
        {
            findings.Add(new(Severity.Warning, path, null, null, "header only: no questions yet"));
            return loaded;
        }

        bool picture = kind == SetKind.Picture;
        int expected = picture ? PictureFields : TextFields, loaderNeeds = picture ? PictureLoaderFields : TextLoaderFields;
        string layout = picture ? "a picture set" : "a text set";
        var questions = new Dictionary<string, int>(StringComparer.Ordinal);

        for (int i = 1; i < lines.Count; i++)
        {
            int n = i + 1;
            var f = lines[i].Split(',');
            if (f.Length < loaderNeeds)
            {
                Error(n, f.Length + 1, $"missing: the line has {f.Length} field{(f.Length == 1 ? "" : "s")}, {layout} has {expected}; the set does not load");
                continue;
            }
            if (f.Length < expected)
                Error(n, expected, $"missing Bible reference: the line has {f.Length} fields, {layout} has {expected}");
            else if (f.Length > expected)
                Error(n, expected + 1, $"extra field: the line has {f.Length} fields, {layout} has {expected} (a comma inside a text?)");

            if (string.IsNullOrWhiteSpace(f[0])) Error(n, 1, "empty question");
            else if (questions.TryGetValue(f[0], out var earlier)) Error(n, 1, $"same question as line {earlier}");
            else questions[f[0]] = n;

            for (int a = 1; a <= 4; a++)
            {
                if (string.IsNullOrWhiteSpace(f[a])) { Error(n, a + 1, "empty answer"); continue; }
                int same = Array.FindIndex(f, 1, a - 1, x => x == f[a]);
                if (same >= 0) Error(n, a + 1, $"same answer as field {same + 1}");
            }

            bool rightIsWhole = Whole(f[5], out var right);
            if (!rightIsWhole) Error(n, 6, $"right answer '{f[5]}' is not a whole 32-bit number; the set does not load");
            else if (right is < 0 or > 3) Error(n, 6, $"right answer {right} is outside 0-3: no answer would be judged right");
            if (!Whole(f[6], out _)) Error(n, 7, $"points '{f[6]}' is not a whole 32-bit number; the set does not load");

            if (picture) CheckPicture(contentDir, f[7], (field, message) => Error(n, field, message));
            if (f.Length >= expected && string.IsNullOrWhiteSpace(f[expected - 1])) Error(n, expected, "empty Bible reference");
            // With a field too many or too few the last field is not the reference, and a carriage return is
            // reported already; one error is enough.
            else if (f.Length == expected && !f[expected - 1].Contains('\r') && BibleReference.Parse(f[expected - 1], Versification.English, out var problem) == null)
                Error(n, expected, problem!);

            if (rightIsWhole && right is >= 0 and <= 3)
                loaded.Add(new Question(n, f[0], f[1..5], right, picture ? f[7] : null, f.Length == expected ? f[expected - 1] : ""));
        }
        return loaded;
    }

    /// <summary>The file the engine would load for a picture (PNG before SVG), relative to the content folder; null when there is none.</summary>
    static string? PictureFile(string contentDir, string resource) =>
        resource.Length == 0 || !InsideContent(resource) ? null
            : new[] { ".png", ".svg" }.Select(e => resource + e).FirstOrDefault(p => File.Exists(Path.Combine(contentDir, p)));

    // The engine finds nothing for a path that is rooted or climbs out of the content folder.
    static bool InsideContent(string resource) =>
        !Path.IsPathRooted(resource) && !resource.Split('/', '\\').Contains("..") && !resource.Contains('\0');

    static void CheckPicture(string contentDir, string resource, Action<int, string> error)
    {
        if (resource.Length == 0) { error(8, "no picture named"); return; }
        if (!InsideContent(resource)) { error(8, $"picture '{resource}' is not a path inside the content folder"); return; }
        if (PictureFile(contentDir, resource) == null)
            error(8, $"picture '{resource}' not found: neither {resource}.png nor {resource}.svg is in the content folder");
    }

    // As the loader reads them: optional sign, white space around.
    static bool Whole(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
