using System.Text;
using BibleQuiz.ContentTool.Bible;

namespace BibleQuiz.ContentTool;

/// <summary>
/// Prints a set for a second reader: each question, its four answers with the right one marked, and the
/// English text of the verses it rests on, so every fact can be checked against the text.
/// </summary>
public static class Review
{
    /// <summary>Exit code: 0 done, 1 a set is unknown or unreadable, 2 no Bible text to read.</summary>
    public static int Run(string contentDir, IReadOnlyList<string> setNames, Diatheke bible, TextWriter output, TextWriter errors)
    {
        if (bible.Unavailable() is { } missing)
        {
            errors.WriteLine($"review needs the Bible text: {missing}");
            return 2;
        }
        Manifest manifest;
        try { manifest = Manifest.LoadFile(contentDir); }
        catch (FormatException e)
        {
            errors.WriteLine($"ERROR {Manifest.FileName}: unreadable: {e.Message}");
            return 1;
        }

        int code = 0;
        foreach (var name in setNames)
        {
            var set = manifest.AllSets.FirstOrDefault(s => s.Name == name);
            var path = TotalGenerator.SetPath(name);
            var file = Path.Combine(contentDir, path);
            if (set == null || !File.Exists(file))
            {
                errors.WriteLine(set == null ? $"ERROR {name}: no set of the manifest has this name" : $"ERROR {path}: not found");
                code = 1;
                continue;
            }
            Print(path, set.Kind, File.ReadAllText(file, new UTF8Encoding(false)), key => bible.Read(key), bible.ModuleName, output);
        }
        return code;
    }

    /// <summary>One set's review, reading each passage through <paramref name="read"/> (a diatheke key in, its verses out).</summary>
    public static void Print(string path, SetKind kind, string text, Func<string, IReadOnlyList<Verse>> read, string module, TextWriter output)
    {
        var lines = text.Replace("\r", "").Split('\n').Skip(1).Where(l => l.Length > 0).ToList();
        output.WriteLine($"{path}: {lines.Count} question{(lines.Count == 1 ? "" : "s")}, English text from {module}");
        for (int i = 0; i < lines.Count; i++)
        {
            var f = lines[i].Split(',');
            output.WriteLine();
            int referenceField = kind == SetKind.Picture ? 8 : 7;
            string reference = f.Length > referenceField ? f[referenceField] : "";
            output.WriteLine($"{i + 1}. (line {i + 2}) {f[0]}  [{reference}]");
            if (f.Length < 6) { output.WriteLine("   (the line has too few fields to show)"); continue; }
            int right = int.TryParse(f[5], out var r) ? r : -1; // no answer marked: check reports the field
            for (int a = 0; a < 4; a++)
                output.WriteLine($"   {(a == right ? '*' : ' ')} {a} {f[a + 1]}");
            if (kind == SetKind.Picture && f.Length > 7) output.WriteLine($"     picture: {f[7]}");

            var parsed = BibleReference.Parse(reference, Versification.English, out var problem);
            if (parsed == null) { output.WriteLine($"   ! {problem}"); continue; }
            var (passages, applied) = KoreanNumbering.ToEnglish(parsed.Book, parsed.Chapter, parsed.FirstVerse, parsed.LastVerse);
            foreach (var d in applied) output.WriteLine($"   (Korean and English numbering differ here: {d.Why})");
            foreach (var passage in passages)
                foreach (var verse in read(passage.Key))
                    output.WriteLine($"   {passage.Book.Osis} {verse.Chapter}:{verse.Number}  {(verse.Text.Length > 0 ? verse.Text : "(no text at this verse in this translation)")}");
        }
    }
}
