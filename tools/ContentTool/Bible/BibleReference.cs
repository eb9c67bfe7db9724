using System.Text.RegularExpressions;

namespace BibleQuiz.ContentTool.Bible;

/// <summary>
/// A question's Bible reference, in the Korean numbering: one verse ("창 1:1") or a forward range within one
/// chapter ("창 1:16-19"). Nothing else: no lists, no ranges across chapters, no whole chapters. A question
/// rests on one passage, and a comma could not separate a list inside a field anyway.
/// </summary>
public sealed partial record BibleReference(Book Book, int Chapter, int FirstVerse, int LastVerse)
{
    [GeneratedRegex("^(?<book>[^ 0-9:,-]+) (?<chapter>[0-9]+):(?<first>[0-9]+)(?:-(?<last>[0-9]+))?$")]
    private static partial Regex Shape();

    [GeneratedRegex("^[^ ]+ [0-9]+:[0-9]+-[0-9]+:[0-9]+$")]
    private static partial Regex AcrossChapters();

    public override string ToString() => $"{Book.Korean} {Chapter}:{FirstVerse}" + (LastVerse > FirstVerse ? $"-{LastVerse}" : "");

    /// <summary>Reads and validates a reference; on failure says what is wrong with it.</summary>
    public static BibleReference? Parse(string text, Versification english, out string? error)
    {
        error = null;
        var m = Shape().Match(text);
        if (!m.Success)
        {
            error = AcrossChapters().IsMatch(text)
                ? $"reference '{text}' runs across chapters: a reference stays within one chapter"
                : $"'{text}' is not a reference: write BOOK CHAPTER:VERSE or BOOK CHAPTER:VERSE-VERSE with a Korean abbreviation, e.g. '창 1:16-19' (one verse or one range, no lists)";
            return null;
        }
        var abbreviation = m.Groups["book"].Value;
        var book = Books.FromKorean(abbreviation);
        if (book == null)
        {
            error = $"reference '{text}': unknown book '{abbreviation}' (use a Korean abbreviation such as 창, 삼상, 고전, 요일)";
            return null;
        }
        int chapters = english.Chapters(book);
        int chapter = Number(m.Groups["chapter"].Value);
        if (chapter < 1 || chapter > chapters)
        {
            error = $"reference '{text}': {abbreviation} has {chapters} chapter{(chapters == 1 ? "" : "s")}";
            return null;
        }
        int verses = KoreanNumbering.Verses(book, chapter, english);
        int first = Number(m.Groups["first"].Value);
        int last = m.Groups["last"].Success ? Number(m.Groups["last"].Value) : first;
        foreach (var v in new[] { first, last })
            if (v < 1 || v > verses)
            {
                int inEnglish = english.Verses(book, chapter);
                error = $"reference '{text}': {abbreviation} {chapter} has {verses} verses"
                    + (inEnglish != verses ? $" in the Korean numbering (the English has {inEnglish})" : "");
                return null;
            }
        if (m.Groups["last"].Success && last <= first)
        {
            error = last < first
                ? $"reference '{text}': the range runs backwards"
                : $"reference '{text}': a range ends after it begins (one verse is written '{abbreviation} {chapter}:{first}')";
            return null;
        }
        return new BibleReference(book, chapter, first, last);
    }

    // Too many digits for an int is as missing as verse 0.
    static int Number(string digits) => int.TryParse(digits, out var n) ? n : -1;
}
