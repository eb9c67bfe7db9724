using System.Text.Json;

namespace BibleQuiz.Game.Flow;

public enum SetKind { Text, Picture }

public sealed record SetEntry(string Name, string Title, SetKind Kind, bool IsTotal);

public sealed record BookEntry(string Name, string Korean, bool OldTestament, string Scene, string Operation, IReadOnlyList<SetEntry> Sets);

/// <summary>
/// What the content offers: each book's Korean name, testament and category scene, and each set's
/// Korean title and kind. Read from "manifest" among the resources.
/// </summary>
public sealed class Manifest
{
    public required IReadOnlyList<BookEntry> Books { get; init; }
    public required SetEntry Survival { get; init; }

    public static Manifest Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        static SetEntry Set(JsonElement s) => new(
            s.GetProperty("name").GetString()!, s.GetProperty("title").GetString()!,
            s.GetProperty("kind").GetString() == "picture" ? SetKind.Picture : SetKind.Text,
            s.TryGetProperty("total", out var t) && t.GetBoolean());
        var books = root.GetProperty("books").EnumerateArray().Select(b => new BookEntry(
            b.GetProperty("name").GetString()!, b.GetProperty("korean").GetString()!,
            b.GetProperty("testament").GetString() == "Old", b.GetProperty("scene").GetString()!,
            b.GetProperty("operation").GetString()!, b.GetProperty("sets").EnumerateArray().Select(Set).ToList())).ToList();
        return new Manifest { Books = books, Survival = Set(root.GetProperty("survival")) };
    }

    public static Manifest Load(BibleQuiz.Engine.ResourceStore resources) =>
        Parse(resources.LoadText("manifest") ?? throw new InvalidOperationException("the content manifest is missing"));

    public IEnumerable<SetEntry> AllSets => Books.SelectMany(b => b.Sets).Append(Survival);
}
