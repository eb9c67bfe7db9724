/*
 * Reads a content folder's manifest into records that hold the sets of each book and the survival
 * set. Load parses the JSON and sends each set element through Set, which takes its strings
 * through Text, so a book's set and the survival set obey the same rules. JSON that is malformed
 * or has the wrong shape reaches the caller as a FormatException.
 */
using System.Text.Json;

namespace BibleQuiz.ContentTool;

public enum SetKind { Text, Picture }

public sealed record ManifestSet(string Name, SetKind Kind, bool IsTotal);

public sealed record ManifestBook(string Name, IReadOnlyList<ManifestSet> Sets)
{
    public IEnumerable<ManifestSet> Totals => Sets.Where(s => s.IsTotal);
}

/// <summary>The part of Content/manifest.json the tools need: each book's sets, their kinds, and the survival set.</summary>
public sealed class ContentManifest
{
    public const string FileName = "manifest.json";

    public required IReadOnlyList<ManifestBook> Books { get; init; }
    public required ManifestSet Survival { get; init; }

    public IEnumerable<ManifestSet> AllSets => Books.SelectMany(b => b.Sets).Append(Survival);

    /// <summary>The totals and the survival set repeat other sets' questions by design.</summary>
    public bool IsGenerated(ManifestSet set) => set.IsTotal || set.Name == Survival.Name;

    /// <summary>Reads the manifest of a content folder; throws <see cref="FormatException"/> saying what is wrong with it.</summary>
    public static ContentManifest Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        if (!File.Exists(path)) throw new FormatException("not found");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            // The ToList calls make the lazy queries run here, while the document is still open
            // and inside the try that translates their exceptions.
            var books = root.GetProperty("books").EnumerateArray()
                .Select(b => new ManifestBook(Text(b, "name"), b.GetProperty("sets").EnumerateArray().Select(Set).ToList()))
                .ToList();
            return new ContentManifest { Books = books, Survival = Set(root.GetProperty("survival")) };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing property, a wrong JSON type and broken syntax arrive here; a
            // FormatException from Set or Text is outside the filter and passes with its own
            // message.
            throw new FormatException(e.Message, e);
        }
    }

    static ManifestSet Set(JsonElement s)
    {
        var name = Text(s, "name");
        var kind = Text(s, "kind") switch
        {
            "text" => SetKind.Text,
            "picture" => SetKind.Picture,
            var other => throw new FormatException($"set '{name}' has kind '{other}'; it must be \"text\" or \"picture\""),
        };
        // An absent "total" means false, while one that is not a boolean makes GetBoolean throw.
        return new ManifestSet(name, kind, s.TryGetProperty("total", out var t) && t.GetBoolean());
    }

    static string Text(JsonElement e, string property) =>
        e.GetProperty(property).GetString() is { Length: > 0 } s ? s : throw new FormatException($"an empty \"{property}\"");
}
