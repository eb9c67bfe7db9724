using BibleQuiz.ContentTool.Bible;

namespace BibleQuiz.ContentTool;

/// <summary>
/// Reads every written question's reference in the English text, as <c>review</c> would show it, and warns
/// about each reference with a verse the module lacks or holds empty (the WEB leaves some verses out, Acts 8:37
/// among them): <c>review</c> would show a second reader nothing to check that verse against.
/// </summary>
public static class TextCheck
{
    public static void Check(IReadOnlyList<WrittenSet> sets, Func<string, IReadOnlyList<Verse>> readBook, List<Finding> findings)
    {
        // A book is read whole once: one diatheke run a book, not one a question.
        var books = new Dictionary<Book, Dictionary<(int, int), string>>();
        Dictionary<(int, int), string> Verses(Book book)
        {
            if (!books.TryGetValue(book, out var verses))
                books[book] = verses = readBook(book.Osis).GroupBy(v => (v.Chapter, v.Number)).ToDictionary(g => g.Key, g => g.First().Text);
            return verses;
        }

        foreach (var set in sets)
            foreach (var q in set.Questions)
            {
                // A reference that does not parse is an error of the set already.
                if (BibleReference.Parse(q.Reference, Versification.English, out _) is not { } r) continue;
                var empty = new List<string>();
                foreach (var passage in KoreanNumbering.ToEnglish(r.Book, r.Chapter, r.FirstVerse, r.LastVerse).Passages)
                    for (int v = passage.FirstVerse; v <= passage.LastVerse; v++)
                        if (!Verses(r.Book).TryGetValue((passage.Chapter, v), out var text) || text.Length == 0)
                            empty.Add($"{r.Book.Osis} {passage.Chapter}:{v}");
                if (empty.Count > 0)
                    findings.Add(new(Severity.Warning, set.Path, q.Line, set.Kind == SetKind.Picture ? 9 : 8,
                        $"'{q.Reference}': no English text at {string.Join(", ", empty)}, so review shows nothing to check it against"));
            }
    }
}
