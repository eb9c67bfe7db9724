using BibleQuiz.ContentTool;

// Usage: ContentTool check <ContentDir> | generate <ContentDir>. Exit code 1 on any error, 2 on bad usage.
if (args.Length != 2 || args[0] is not ("check" or "generate"))
{
    Console.Error.WriteLine("usage: ContentTool check <ContentDir>\n       ContentTool generate <ContentDir>");
    return 2;
}
var dir = args[1];
if (!Directory.Exists(dir))
{
    Console.Error.WriteLine($"ERROR {dir}: no such folder");
    return 1;
}

if (args[0] == "generate")
{
    ContentManifest manifest;
    try { manifest = ContentManifest.Load(dir); }
    catch (FormatException e)
    {
        Console.WriteLine($"ERROR {ContentManifest.FileName}: unreadable: {e.Message}");
        return 1;
    }
    foreach (var path in TotalGenerator.Generate(dir, manifest)) Console.WriteLine($"wrote {path}");
    return 0;
}

var findings = Checker.Check(dir);
foreach (var f in findings.OrderBy(f => f.Severity)) Console.WriteLine(f);
int errors = findings.Count(f => f.Severity == Severity.Error);
Console.WriteLine($"{errors} errors, {findings.Count - errors} warnings");
return errors > 0 ? 1 : 0;
