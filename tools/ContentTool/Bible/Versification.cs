using System.Text;

namespace BibleQuiz.ContentTool.Bible;

/// <summary>
/// How many chapters each book has and how many verses each chapter has, in the numbering of the SWORD module
/// the review reads (English numbering). The table is data in the tool, so checking needs no SWORD; the
/// <c>versification</c> command writes it again from the module.
/// </summary>
public sealed class Versification
{
    public const string ResourceName = "versification.txt";

    readonly int[][] verses;

    Versification(int[][] verses) => this.verses = verses;

    /// <summary>The table committed with the tool.</summary>
    public static Versification English { get; } = LoadEmbedded();

    public int Chapters(Book book) => verses[book.Index].Length;

    /// <summary>Verses in a chapter; 0 when the book has no such chapter.</summary>
    public int Verses(Book book, int chapter) =>
        chapter >= 1 && chapter <= verses[book.Index].Length ? verses[book.Index][chapter - 1] : 0;

    static Versification LoadEmbedded()
    {
        using var stream = typeof(Versification).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the tool was built without its {ResourceName}");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the table: one book a line, its OSIS name then each chapter's verse count; '#' starts a comment.</summary>
    public static Versification Parse(string text)
    {
        var verses = new int[Books.All.Count][];
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var book = Books.FromOsis(parts[0]) ?? throw new FormatException($"unknown book '{parts[0]}'");
            if (verses[book.Index] != null) throw new FormatException($"book '{book.Osis}' twice");
            verses[book.Index] = parts.Skip(1).Select(p => int.TryParse(p, out var n) && n > 0 ? n : throw new FormatException($"bad verse count '{p}' in {book.Osis}")).ToArray();
            if (verses[book.Index].Length == 0) throw new FormatException($"book '{book.Osis}' has no chapters");
        }
        var missing = Books.All.FirstOrDefault(b => verses[b.Index] == null);
        if (missing != null) throw new FormatException($"book '{missing.Osis}' is missing");
        return new Versification(verses);
    }

    /// <summary>The table as <see cref="Parse"/> reads it, headed by how it was made.</summary>
    public static string Format(IReadOnlyDictionary<Book, int[]> verses, string module) =>
        $"# Verses in each chapter of each book, as the SWORD module {module} numbers them (every verse slot it has,\n"
        + "# empty ones too). One book a line: its OSIS name, then the verse count of each chapter in order.\n"
        + "# Written by: dotnet run --project tools/ContentTool -- versification tools/ContentTool/Bible/versification.txt\n"
        + string.Concat(Books.All.Select(b => b.Osis + " " + string.Join(' ', verses[b]) + "\n"));
}
