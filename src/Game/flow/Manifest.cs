using System.Text.Json;

namespace BibleQuiz.Game.Flow;

// This file is also compiled into the content tool, so the game and the tool read the manifest one way;
// it needs nothing but the standard library.

public enum SetKind { Text, Picture }

public sealed record SetEntry(string Name, string Title, SetKind Kind, bool IsTotal);

public sealed record BookEntry(string Name, string Korean, bool OldTestament, string Scene, string Operation, IReadOnlyList<SetEntry> Sets)
{
    /// <summary>The part of its testament the book belongs to (율법서, 복음서, ...); empty when the manifest names none.</summary>
    public string Group { get; init; } = "";

    public IEnumerable<SetEntry> Totals => Sets.Where(s => s.IsTotal);
}

/// <summary>A manifest that cannot be used, with the file and the field at fault.</summary>
public sealed class ManifestException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// What the content offers: each book's Korean name, testament and category scene, and each set's
/// Korean title and kind. Read from the content folder's manifest.json.
/// </summary>
public sealed partial class Manifest
{
    public const string FileName = "manifest.json";

    public required IReadOnlyList<BookEntry> Books { get; init; }
    public required SetEntry Survival { get; init; }

    public IEnumerable<SetEntry> AllSets => Books.SelectMany(b => b.Sets).Append(Survival);

    /// <summary>The totals and the survival set repeat other sets' questions by design.</summary>
    public bool IsGenerated(SetEntry set) => set.IsTotal || set.Name == Survival.Name;

    /// <summary>Reads the manifest; throws <see cref="ManifestException"/> naming the field that is missing or wrong.</summary>
    public static Manifest Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ManifestException($"{FileName}: not JSON: {e.Message}", e); }
        using (doc)
        {
            var root = AsObject(doc.RootElement, "the top level");
            var books = new List<BookEntry>();
            int i = 0;
            foreach (var b in AsList(root, "books", "the top level"))
            {
                string at = $"books[{i++}]";
                AsObject(b, at);
                var testament = Text(b, "testament", at);
                if (testament is not ("Old" or "New")) throw Fault(at + ".testament", $"is \"{testament}\"; it must be \"Old\" or \"New\"");
                var sets = new List<SetEntry>();
                int j = 0;
                foreach (var s in AsList(b, "sets", at)) sets.Add(Set(s, $"{at}.sets[{j++}]"));
                books.Add(new BookEntry(Text(b, "name", at), Text(b, "korean", at), testament == "Old",
                    Text(b, "scene", at), Text(b, "operation", at), sets) { Group = OptionalText(b, "group", at) });
            }
            if (!root.TryGetProperty("survival", out var survival)) throw Fault("survival", "is missing");
            return new Manifest { Books = books, Survival = Set(survival, "survival") };
        }
    }

    /// <summary>Reads the manifest of a content folder.</summary>
    public static Manifest LoadFile(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ManifestException($"{FileName}: cannot be read: {e.Message}", e); }
        return Parse(json);
    }

    static SetEntry Set(JsonElement s, string at)
    {
        AsObject(s, at);
        var name = Text(s, "name", at);
        var kind = Text(s, "kind", at) switch
        {
            "text" => SetKind.Text,
            "picture" => SetKind.Picture,
            var other => throw Fault(at + ".kind", $"of set '{name}' is \"{other}\"; it must be \"text\" or \"picture\""),
        };
        bool total = false;
        if (s.TryGetProperty("total", out var t))
        {
            if (t.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault(at + ".total", "must be true or false");
            total = t.GetBoolean();
        }
        return new SetEntry(name, Text(s, "title", at), kind, total);
    }

    static JsonElement AsObject(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Object ? e : throw Fault(at, "must be an object");

    static JsonElement.ArrayEnumerator AsList(JsonElement e, string property, string at) =>
        e.TryGetProperty(property, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray()
            : throw Fault(Join(at, property), "is missing or not a list");

    static string Text(JsonElement e, string property, string at) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s
            : throw Fault(Join(at, property), "is missing, empty or not text");

    static string OptionalText(JsonElement e, string property, string at) =>
        !e.TryGetProperty(property, out var v) ? "" : v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : throw Fault(Join(at, property), "must be text");

    static string Join(string at, string property) => at == "the top level" ? property : at + "." + property;

    static ManifestException Fault(string field, string problem) => new($"{FileName}: \"{field}\" {problem}");
}
