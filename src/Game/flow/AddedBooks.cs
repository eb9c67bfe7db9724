namespace BibleQuiz.Game.Flow;

/// <summary>
/// The books the content manifest adds beyond the fixed table of 21: where each of their sets leads back to,
/// and which of their sets are totals (played shuffled, as the table's totals are). Names compared whole and
/// case-sensitively, as the table's are.
/// </summary>
public sealed class AddedBooks
{
    public static readonly AddedBooks None = new(Array.Empty<BookEntry>());

    readonly Dictionary<string, string> sceneOf = new(StringComparer.Ordinal);
    readonly HashSet<string> totals = new(StringComparer.Ordinal);

    public AddedBooks(IEnumerable<BookEntry> books)
    {
        foreach (var book in books)
        {
            // A name the fixed table already knows keeps the table's answer.
            if (BackButtonScript.Books.Any(b => b.Name == book.Name)) continue;
            foreach (var set in book.Sets)
            {
                if (BackButtonScript.IsListed(set.Name)) continue;
                sceneOf.TryAdd(set.Name, book.Scene);
                if (set.IsTotal) totals.Add(set.Name);
            }
        }
    }

    /// <summary>The category scene of the added book that holds the set, or null.</summary>
    public string? SceneOf(string setName) => sceneOf.GetValueOrDefault(setName);

    public bool IsTotal(string setName) => totals.Contains(setName);
}
