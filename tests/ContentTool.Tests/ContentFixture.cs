/*
 * Builds a throwaway content tree on disk so that tests run the checker and the generator against
 * files. The constructor lays out the CSV folder, the manifest and the header-only sets. A test
 * then overwrites sets through the chained writers and calls Generate, so that the total and the
 * counts follow the sources, before it calls Check. The object holds no state but Root: manifest
 * and sets are read from disk at each call.
 */
using System.Text;
using BibleQuiz.ContentTool;

namespace BibleQuiz.ContentTool.Tests;

/// <summary>
/// A content folder in a temporary directory: a manifest with one book "Book" (the given sets, then the
/// total "BookTotal") and the survival set "Surv", every set header-only until a test writes it.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string TextHeader = "question,answer0,answer1,answer2,answer3,right,score,ref";
    public const string PictureHeader = "question,answer0,answer1,answer2,answer3,right,score,image,ref";

    public ContentFixture(params (string name, string kind)[] sets)
    {
        // Creates Root as well, so it has to come before the first file is written.
        Directory.CreateDirectory(Path.Combine(Root, "CSV"));
        // Names and kinds go into the JSON unescaped, so a test must not pass quotes or
        // backslashes.
        var entries = sets.Select(s => $"{{\"name\":\"{s.name}\",\"title\":\"t\",\"kind\":\"{s.kind}\"}}")
            .Append("{\"name\":\"BookTotal\",\"title\":\"t\",\"kind\":\"text\",\"total\":true}");
        File.WriteAllText(Path.Combine(Root, Manifest.FileName),
            $"{{\"survival\":{{\"name\":\"Surv\",\"title\":\"t\",\"kind\":\"text\"}},\"books\":[{{\"name\":\"Book\",\"korean\":\"책\",\"testament\":\"Old\",\"scene\":\"BookCategoryScene\",\"operation\":\"BackToBook\",\"sets\":[{string.Join(',', entries)}]}}]}}");
        foreach (var (name, kind) in sets) Set(name, kind == "picture" ? PictureHeader : TextHeader);
        Set("Surv", TextHeader);
        Set("BookTotal", TextHeader);
    }

    /// <summary>
    /// A new GUID for each instance keeps tests that run in parallel out of each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "bq-content-tool-tests", Guid.NewGuid().ToString("N"));

    public ContentFixture Set(string name, string text) => Write("CSV/" + name, text, ".csv");

    /// <summary>
    /// Replaces the whole file, without a byte order mark. The path is relative to Root, has no
    /// extension, and its folder must exist already.
    /// </summary>
    public ContentFixture Write(string path, string text, string extension)
    {
        File.WriteAllText(Path.Combine(Root, path + extension), text, new UTF8Encoding(false));
        return this;
    }

    public ContentFixture Picture(string resource)
    {
        var file = Path.Combine(Root, resource + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        return this;
    }

    public string Read(string name) => File.ReadAllText(Path.Combine(Root, "CSV", name + ".csv"));

    public string FilePath(string name) => Path.Combine(Root, "CSV", name + ".csv");

    public Manifest Manifest => Manifest.LoadFile(Root);

    public List<Finding> Check() => Checker.Check(Root);

    public IReadOnlyList<string> Generate() => TotalGenerator.Generate(Root, Manifest);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed; exceptions other than
        // IOException still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
