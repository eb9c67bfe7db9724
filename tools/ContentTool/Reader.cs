using BibleQuiz.ContentTool.Bible;

namespace BibleQuiz.ContentTool;

/// <summary>
/// Prints chapters of the English text, a verse a line, for a writer choosing what to ask: `read 삼하 11-12`.
/// The chapters and verses are the English numbering (where the Korean differs, `review` shows the mapping).
/// </summary>
public static class Reader
{
    /// <summary>Exit code: 0 done, 1 a book or chapter that does not exist, 2 no Bible text to read.</summary>
    public static int Run(string abbreviation, string chapters, Diatheke bible, TextWriter output, TextWriter errors)
    {
        if (bible.Unavailable() is { } missing)
        {
            errors.WriteLine($"read needs the Bible text: {missing}");
            return 2;
        }
        return Print(abbreviation, chapters, key => bible.Read(key), output, errors);
    }

    public static int Print(string abbreviation, string chapters, Func<string, IReadOnlyList<Verse>> read, TextWriter output, TextWriter errors)
    {
        var book = Books.FromKorean(abbreviation);
        if (book == null)
        {
            errors.WriteLine($"ERROR no book is abbreviated '{abbreviation}'");
            return 1;
        }
        var parts = chapters.Split('-');
        int count = Versification.English.Chapters(book);
        if (parts.Length > 2 || !int.TryParse(parts[0], out int first) || !int.TryParse(parts[^1], out int last)
            || first < 1 || last < first || last > count)
        {
            errors.WriteLine($"ERROR {abbreviation} has chapters 1-{count}; '{chapters}' is not a chapter or a forward range of them");
            return 1;
        }
        for (int c = first; c <= last; c++)
        {
            output.WriteLine($"== {abbreviation} {c} ({book.Osis} {c})");
            foreach (var v in read($"{book.Osis} {c}"))
                output.WriteLine($"{v.Chapter}:{v.Number} {v.Text}");
        }
        return 0;
    }
}
