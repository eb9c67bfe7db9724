using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace BibleQuiz.ContentTool.Bible;

public sealed record Verse(int Chapter, int Number, string Text);

/// <summary>
/// Reads the public-domain World English Bible through SWORD's diatheke. Only for reading text: diatheke quietly
/// turns a key that does not exist into another verse, so every key given here has been validated first.
/// </summary>
public sealed partial class Diatheke(string program = "diatheke", string module = Diatheke.Module)
{
    public const string Module = "engWEB2015eb";
    public const string InstallHint = "apt-get install sword-text-web diatheke";

    public string ModuleName => module;

    /// <summary>Null when diatheke runs and has the module; otherwise what is missing and how to install it.</summary>
    public string? Unavailable()
    {
        string list;
        try { list = Run("-b", "system", "-k", "modulelistnames"); }
        catch (Win32Exception) { return $"diatheke is not installed (needed to read the Bible text): {InstallHint}"; }
        catch (InvalidOperationException e) { return $"diatheke does not run: {e.Message}"; }
        return list.Split('\n').Any(l => l.Trim() == module) ? null : $"the SWORD module {module} is not installed: {InstallHint}";
    }

    /// <summary>The verses of a key such as "Gen 1:16-19" or a whole book ("Gen"), as plain text.</summary>
    public IReadOnlyList<Verse> Read(string key) => ParseOutput(Run("-b", module, "-f", "plain", "-k", key), module);

    [GeneratedRegex(@"^\s*(?<book>\S.*?) (?<chapter>[0-9]+):(?<verse>[0-9]+): ?(?<text>.*)$")]
    private static partial Regex VerseLine();

    /// <summary>
    /// Splits diatheke's plain output into verses: each begins "Book C:V: " (after a psalm's title, indented), poetry runs on over further lines,
    /// and the module's name in parentheses ends it. Lines before the first verse (none, normally) are dropped.
    /// </summary>
    public static List<Verse> ParseOutput(string output, string module = Module)
    {
        var verses = new List<Verse>();
        string? book = null;
        StringBuilder? text = null;
        int chapter = 0, number = 0;
        void Close()
        {
            if (text != null) verses.Add(new Verse(chapter, number, Regex.Replace(text.ToString(), @"\s+", " ").Trim()));
            text = null;
        }
        foreach (var line in output.Replace("\r", "").Split('\n'))
        {
            var m = VerseLine().Match(line);
            // A verse's own text could hold "x 1:2:", so a new verse must also name the same book as the first one.
            if (m.Success && (book == null || m.Groups["book"].Value == book))
            {
                Close();
                book = m.Groups["book"].Value;
                chapter = int.Parse(m.Groups["chapter"].Value);
                number = int.Parse(m.Groups["verse"].Value);
                text = new StringBuilder(m.Groups["text"].Value);
            }
            else if (line.StartsWith('(') && line.TrimEnd().EndsWith(')') && line.Contains(module)) Close();
            else text?.Append('\n').Append(line);
        }
        Close();
        return verses;
    }

    /// <summary>Every book's chapters and verse slots as the module numbers them (empty slots count: they are numbers the text has).</summary>
    public Dictionary<Book, int[]> ReadVersification()
    {
        var table = new Dictionary<Book, int[]>();
        foreach (var book in Books.All)
            table[book] = CountVerses(book, Read(book.Osis));
        return table;
    }

    /// <summary>Verse counts of a book read whole; fails unless chapters and verses run 1, 2, 3... without a gap.</summary>
    public static int[] CountVerses(Book book, IReadOnlyList<Verse> verses)
    {
        var chapters = new List<int>();
        foreach (var v in verses)
        {
            if (v.Chapter == chapters.Count + 1 && v.Number == 1) chapters.Add(1);
            else if (chapters.Count > 0 && v.Chapter == chapters.Count && v.Number == chapters[^1] + 1) chapters[^1]++;
            else throw new InvalidDataException($"{book.Osis} {v.Chapter}:{v.Number} is out of order: the module's numbering is not the one expected");
        }
        if (chapters.Count == 0) throw new InvalidDataException($"{book.Osis}: the module gave no verses");
        return chapters.ToArray();
    }

    string Run(params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {process.ExitCode}: {errors.Result.Trim()}");
        return output;
    }
}
