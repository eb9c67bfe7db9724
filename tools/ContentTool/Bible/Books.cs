/*
 * Pairs two name tables by position into one book list, then indexes it by either name, so Korean
 * references and OSIS-named versification lines reach the same Book.
 */
namespace BibleQuiz.ContentTool.Bible;

/// <summary>A book of the 66: its Korean abbreviation (as the question sets write it) and its SWORD/OSIS name (as diatheke reads it).</summary>
public sealed record Book(int Index, string Korean, string Osis);

/// <summary>
/// Static fields initialise in textual order, so the name tables must stay above All, and All above
/// the dictionaries.
/// </summary>
public static class Books
{
    /// <summary>
    /// The space after 말 matters: without it the split yields 65 names and All throws.
    /// </summary>
    static readonly string[] KoreanNames =
        ("창 출 레 민 신 수 삿 룻 삼상 삼하 왕상 왕하 대상 대하 스 느 에 욥 시 잠 전 아 사 렘 애 겔 단 호 욜 암 옵 욘 미 나 합 습 학 슥 말 "
        + "마 막 눅 요 행 롬 고전 고후 갈 엡 빌 골 살전 살후 딤전 딤후 딛 몬 히 약 벧전 벧후 요일 요이 요삼 유 계")
        .Split(' ');

    /// <summary>
    /// Same order as KoreanNames: index 8 is 삼상 there, 1Sam here. The length check misses a swap.
    /// </summary>
    static readonly string[] OsisNames =
        ("Gen Exod Lev Num Deut Josh Judg Ruth 1Sam 2Sam 1Kgs 2Kgs 1Chr 2Chr Ezra Neh Esth Job Ps Prov Eccl Song Isa Jer Lam Ezek "
        + "Dan Hos Joel Amos Obad Jonah Mic Nah Hab Zeph Hag Zech Mal "
        + "Matt Mark Luke John Acts Rom 1Cor 2Cor Gal Eph Phil Col 1Thess 2Thess 1Tim 2Tim Titus Phlm Heb Jas 1Pet 2Pet 1John 2John 3John Jude Rev")
        .Split(' ');

    /// <summary>The 66 books in canonical order.</summary>
    public static readonly IReadOnlyList<Book> All =
        KoreanNames.Length == 66 && OsisNames.Length == 66
            ? KoreanNames.Select((k, i) => new Book(i, k, OsisNames[i])).ToArray()
            : throw new InvalidOperationException("the book tables must both hold 66 books");

    /// <summary>
    /// A duplicate name would throw here.
    /// </summary>
    static readonly Dictionary<string, Book> ByKorean = All.ToDictionary(b => b.Korean, StringComparer.Ordinal);
    static readonly Dictionary<string, Book> ByOsis = All.ToDictionary(b => b.Osis, StringComparer.Ordinal);

    /// <summary>
    /// Case-sensitive; null when unknown, which BibleReference.Parse reports.
    /// </summary>
    public static Book? FromKorean(string abbreviation) => ByKorean.GetValueOrDefault(abbreviation);

    public static Book? FromOsis(string name) => ByOsis.GetValueOrDefault(name);
}
