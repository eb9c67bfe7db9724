namespace BibleQuiz.Game.Flow;

/// <summary>
/// The 66 books in the Bible's order, by their names in the content manifest: the catalogues list books this way
/// whatever order the manifest (which keeps the game's first 21 books first) holds them in.
/// </summary>
public static class BibleOrder
{
    static readonly string[] Names =
    [
        "Genesis", "Exodus", "Leviticus", "Numbers", "Deuteronomy", "Joshua", "Judges", "Ruth", "Samuel01", "SecondSamuel",
        "FirstKings", "SecondKings", "FirstChronicles", "SecondChronicles", "Ezra", "Nehemiah", "Esther", "Job", "Psalms",
        "Proverbs", "Ecclesiastes", "SongOfSongs", "Isaiah", "Jeremiah", "Lamentations", "Ezekiel", "Daniel", "Hosea", "Joel",
        "Amos", "Obadiah", "Jonah", "Micah", "Nahum", "Habakkuk", "Zephaniah", "Haggai", "Zechariah", "Malachi",
        "Matthew", "Mark", "Luke", "John", "Acts", "Romans", "Corinthians1", "Corinthians2", "Galatians", "Ephesians",
        "Philippians", "Colossians", "Thessalonians1", "Thessalonians2", "FirstTimothy", "SecondTimothy", "Titus", "Philemon",
        "Hebrews", "James", "FirstPeter", "SecondPeter", "FirstJohn", "SecondJohn", "ThirdJohn", "Jude", "Revelation",
    ];

    static readonly Dictionary<string, int> index = Names.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => x.i, StringComparer.Ordinal);

    /// <summary>Books sorted into the Bible's order; a book the table does not know follows, in the order given.</summary>
    public static List<BookEntry> Sort(IEnumerable<BookEntry> books) =>
        books.Select((b, i) => (b, i)).OrderBy(x => index.GetValueOrDefault(x.b.Name, Names.Length + x.i)).Select(x => x.b).ToList();

    public static int Count => Names.Length;

    public static bool Knows(string book) => index.ContainsKey(book);
}
