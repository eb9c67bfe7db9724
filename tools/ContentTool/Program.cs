/*
 * Runs a command-line tool over a folder of quiz content: the arguments are matched against list
 * patterns, and the chosen command's return value becomes the process exit code. Commands that
 * take a content folder go through WithFolder, which holds the work back until the folder is known
 * to exist. Generate and Shuffle then load the manifest and stop with 1 if it cannot be read.
 * Shuffle rewrites the set files in place but not the totals generated from them, so a generate
 * run has to follow it.
 */
using System.Text;
using BibleQuiz.ContentTool;
using BibleQuiz.ContentTool.Bible;

// Exit code 1 on any error, 2 on bad usage (and for review, when there is no Bible text to read).
const string Usage = """
    usage: ContentTool check [--text] <ContentDir>       (--text: every reference's verses read in the English text)
           ContentTool generate <ContentDir>
           ContentTool review <ContentDir> <Set>...
           ContentTool read <Book> <Chapter>[-<Chapter>]      (a Korean abbreviation: read 삼하 11-12)
           ContentTool shuffle [--seed N] <ContentDir> <Set>...
           ContentTool versification <OutputFile>
    """;

int? seed = null;
var rest = args.ToList();
// The option counts only directly after the command. Removing it leaves the shape the switch
// expects: shuffle --seed 7 dir A becomes shuffle dir A.
if (rest.Count >= 3 && rest[0] == "shuffle" && rest[1] == "--seed")
{
    if (!int.TryParse(rest[2], out var s)) return Fail();
    seed = s;
    rest.RemoveRange(1, 2);
}

switch (rest)
{
    // Without the guard, "check --text" with its folder forgotten would take --text as the folder;
    // with it, the usage is printed.
    case ["check", var dir] when !dir.StartsWith("--"): return WithFolder(dir, () => Check(dir, null));
    case ["check", "--text", var dir]: return WithFolder(dir, () => Check(dir, new Diatheke()));
    case ["generate", var dir]: return WithFolder(dir, () => Generate(dir));
    case ["review", var dir, .. var sets] when sets.Count > 0:
        return WithFolder(dir, () => Review.Run(dir, sets, new Diatheke(), Console.Out, Console.Error));
    case ["read", var book, var chapters]: return Reader.Run(book, chapters, new Diatheke(), Console.Out, Console.Error);
    case ["shuffle", var dir, .. var sets] when sets.Count > 0: return WithFolder(dir, () => Shuffle(dir, sets, seed));
    case ["versification", var file]: return WriteVersification(file);
    default: return Fail();
}

int Fail()
{
    Console.Error.WriteLine(Usage);
    return 2;
}

static int WithFolder(string dir, Func<int> run)
{
    if (Directory.Exists(dir)) return run();
    Console.Error.WriteLine($"ERROR {dir}: no such folder");
    return 1;
}

// Null means the error is already printed, so callers just return 1. Only a FormatException is
// handled; other exceptions pass through.
static Manifest? LoadManifest(string dir)
{
    try { return Manifest.LoadFile(dir); }
    catch (FormatException e)
    {
        Console.WriteLine($"ERROR {Manifest.FileName}: unreadable: {e.Message}");
        return null;
    }
}

static int Generate(string dir)
{
    if (LoadManifest(dir) is not { } manifest) return 1;
    foreach (var path in TotalGenerator.Generate(dir, manifest)) Console.WriteLine($"wrote {path}");
    return 0;
}

static int Check(string dir, Diatheke? bible)
{
    if (bible?.Unavailable() is { } missing)
    {
        Console.Error.WriteLine($"check --text needs the Bible text: {missing}");
        return 2;
    }
    var report = Checker.Run(dir, bible == null ? null : book => bible.Read(book));
    // OrderBy is stable, so findings of equal severity keep the order the checker reported them
    // in.
    foreach (var f in report.Findings.OrderBy(f => f.Severity)) Console.WriteLine(f);
    if (report.Bank is { } bank) Console.WriteLine(bank);
    int errors = report.Findings.Count(f => f.Severity == Severity.Error);
    Console.WriteLine($"{errors} errors, {report.Findings.Count - errors} warnings");
    return errors > 0 ? 1 : 0;
}

static int Shuffle(string dir, IReadOnlyList<string> names, int? seed)
{
    if (LoadManifest(dir) is not { } manifest) return 1;
    // One generator serves all the named sets in turn, so repeating a seeded result takes the same
    // names in the same order, with unchanged files.
    var random = seed is int s ? new Random(s) : new Random();
    var utf8 = new UTF8Encoding(false);
    int code = 0;
    foreach (var name in names)
    {
        var set = manifest.AllSets.FirstOrDefault(x => x.Name == name);
        var path = TotalGenerator.SetPath(name);
        var file = Path.Combine(dir, path);
        // The null test must come first, since IsGenerated needs a set. A problem skips only this
        // name; the others are still placed.
        string? problem = set == null ? "no set of the manifest has this name"
            : manifest.IsGenerated(set) ? "is generated from other sets; shuffle those"
            : !File.Exists(file) ? "not found" : null;
        if (problem != null)
        {
            Console.WriteLine($"ERROR {path}: {problem}");
            code = 1;
            continue;
        }
        try
        {
            // Place finishes before the file is written, so a FormatException leaves this file as
            // it was.
            var (text, series) = Shuffler.Place(File.ReadAllText(file, utf8), random);
            File.WriteAllText(file, text, utf8);
            Console.WriteLine($"placed {path}" + (series.Count > 0 ? $" (answers in number order on line{(series.Count == 1 ? "" : "s")} {string.Join(", ", series)})" : ""));
        }
        catch (FormatException e)
        {
            Console.WriteLine($"ERROR {path}: {e.Message}");
            code = 1;
        }
    }
    if (code == 0) Console.WriteLine("run 'generate' to bring the totals along");
    return code;
}

static int WriteVersification(string file)
{
    var bible = new Diatheke();
    if (bible.Unavailable() is { } missing)
    {
        Console.Error.WriteLine(missing);
        return 2;
    }
    var table = bible.ReadVersification();
    File.WriteAllText(file, Versification.Format(table, bible.ModuleName), new UTF8Encoding(false));
    // Each book's value holds one verse count per chapter: a book of [3, 5] adds 2 chapters and 8
    // verses.
    Console.WriteLine($"wrote {file}: {table.Count} books, {table.Values.Sum(c => c.Length)} chapters, {table.Values.Sum(c => c.Sum())} verses");
    return 0;
}
