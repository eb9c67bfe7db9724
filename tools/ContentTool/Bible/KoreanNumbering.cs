namespace BibleQuiz.ContentTool.Bible;

/// <summary>Korean verses FirstVerse-LastVerse of a chapter, whose text the English module holds at EnglishChapter:EnglishFirst-EnglishLast.</summary>
public sealed record VerseDifference(string Book, int Chapter, int FirstVerse, int LastVerse, int EnglishChapter, int EnglishFirst, int EnglishLast, string Why);

/// <summary>English verses to read for a Korean reference: one chapter, a run of verses.</summary>
public sealed record EnglishPassage(Book Book, int Chapter, int FirstVerse, int LastVerse)
{
    /// <summary>The key diatheke reads, e.g. "2Cor 13:14" or "Gen 1:16-19".</summary>
    public string Key => $"{Book.Osis} {Chapter}:{FirstVerse}" + (LastVerse > FirstVerse ? $"-{LastVerse}" : "");
}

/// <summary>
/// The Korean 개역개정 numbers verses as the English (KJV-style) numbering does, except in the places below.
/// Only differences the module's own text shows are listed; everywhere else a Korean verse is the English verse.
/// </summary>
public static class KoreanNumbering
{
    public static readonly IReadOnlyList<VerseDifference> Differences =
    [
        // The English 13:12 (the holy kiss) and 13:13 (all the saints greet you) are one Korean verse;
        // the blessing, English 13:14, is the Korean 13:13, so the Korean chapter has 13 verses.
        new("2Cor", 13, 12, 12, 13, 12, 13, "the Korean 13:12 holds the English 13:12-13"),
        new("2Cor", 13, 13, 13, 13, 14, 14, "the Korean 13:13 is the English 13:14"),
        // The WEB prints the closing doxology at the end of Rom 14:23 and leaves 16:25-27 empty;
        // the Korean has it at 16:25-27.
        new("Rom", 16, 25, 27, 14, 23, 23, "the WEB has the doxology of 16:25-27 at the end of 14:23"),
        // The WEB joins "Peace be to you. The friends greet you..." to 3 John 14 and leaves verse 15 empty.
        new("3John", 1, 15, 15, 1, 14, 14, "the WEB has verse 15 at the end of verse 14"),
    ];

    /// <summary>Korean chapters with fewer verses than the English.</summary>
    static readonly Dictionary<(string Book, int Chapter), int> ShorterChapters = new() { [("2Cor", 13)] = 13 };

    public static int Verses(Book book, int chapter, Versification english) =>
        ShorterChapters.TryGetValue((book.Osis, chapter), out var n) && english.Verses(book, chapter) > 0 ? n : english.Verses(book, chapter);

    /// <summary>The English passages that hold Korean verses first-last of a chapter, in order, with the differences that applied.</summary>
    public static (List<EnglishPassage> Passages, List<VerseDifference> Applied) ToEnglish(Book book, int chapter, int first, int last)
    {
        var verses = new List<(int Chapter, int Verse)>();
        var applied = new List<VerseDifference>();
        for (int v = first; v <= last; v++)
        {
            var d = Differences.FirstOrDefault(d => d.Book == book.Osis && d.Chapter == chapter && v >= d.FirstVerse && v <= d.LastVerse);
            if (d == null) { verses.Add((chapter, v)); continue; }
            if (!applied.Contains(d)) applied.Add(d);
            for (int e = d.EnglishFirst; e <= d.EnglishLast; e++) verses.Add((d.EnglishChapter, e));
        }

        // Runs of consecutive verses of one chapter become one passage; a verse already read is not read again.
        var passages = new List<EnglishPassage>();
        foreach (var (c, v) in verses.Distinct())
        {
            if (passages.Count > 0 && passages[^1] is var p && p.Chapter == c && p.LastVerse + 1 == v)
                passages[^1] = p with { LastVerse = v };
            else
                passages.Add(new EnglishPassage(book, c, v, v));
        }
        return (passages, applied);
    }
}
