using BibleQuiz.Engine;

namespace BibleQuiz.Game.Flow;

/// <summary>One book: its category scene, the operation that loads it, and every set name that leads back to it.</summary>
public sealed class CatalogueBook
{
    internal CatalogueBook(string name, string scene, string operation, Action<BackButtonScript> call, string[] sets, string total)
    {
        Name = name;
        Scene = scene;
        Operation = operation;
        Call = call;
        Sets = sets;
        Total = total;
    }

    public string Name { get; }
    public string Scene { get; }
    /// <summary>The name of the <see cref="BackButtonScript"/> operation that loads <see cref="Scene"/>.</summary>
    public string Operation { get; }
    public Action<BackButtonScript> Call { get; }
    /// <summary>The book's question sets, its total set not among them.</summary>
    public IReadOnlyList<string> Sets { get; }
    public string Total { get; }

    internal bool Lists(string setName) =>
        string.Equals(setName, Total, StringComparison.Ordinal) || Sets.Contains(setName, StringComparer.Ordinal);
}

/// <summary>Where a set leads back to: an operation of <see cref="BackButtonScript"/> and the scene it loads.</summary>
public readonly record struct BackTarget(string Operation, string Scene, Action<BackButtonScript> Call);

/// <summary>
/// The back buttons of the menus and quiz scenes, one operation per scene they lead to, and the
/// catalogue that maps a finished set's name to the book category scene it leads back to.
/// </summary>
public sealed class BackButtonScript : Component
{
    public const string FirstCategoryScene = SceneNames.FirstCategoryScene;
    public const string OldQuizScene = SceneNames.OldQuizScene;
    public const string NewQuizScene = SceneNames.NewQuizScene;
    public const string SurvivalSet = SceneNames.SurvivalSet;

    public const string GenesisCategoryScene = "GenesisCategoryScene";
    public const string ExodusCategoryScene = "ExodusCategoryScene";
    public const string LeviticusCategoryScene = "LeviticusCategoryScene";
    public const string NumbersCategoryScene = "NumbersCategoryScene";
    public const string DeuteronomyCategoryScene = "DeuteronomyCategoryScene";
    public const string JoshuaCategoryScene = "JoshuaCategoryScene";
    public const string JudgesCategoryScene = "JudgesCategoryScene";
    public const string RuthCategoryScene = "RuthCategoryScene";
    public const string Samuel01CategoryScene = "Samuel01CategoryScene";
    public const string MatthewCategoryScene = "MatthewCategoryScene";
    public const string ActsCategoryScene = "ActsCategoryScene";
    public const string RomansCategoryScene = "RomansCategoryScene";
    public const string Corinthians01CategoryScene = "Corinthians01CategoryScene";
    public const string Corinthians02CategoryScene = "Corinthians02CategoryScene";
    public const string RevelationCategoryScene = "RevelationCategoryScene";
    public const string GalatiansCategoryScene = "GalatiansCategoryScene";
    public const string EphesusCategoryScene = "EphesusCategoryScene";
    public const string PhilippiansCategoryScene = "PhilippiansCategoryScene";
    public const string ColossiansCategoryScene = "ColossiansCategoryScene";
    public const string Thessalonians1CategoryScene = "Thessalonians1CategoryScene";
    public const string Thessalonians02CategoryScene = "Thessalonians02CategoryScene";

    public void OldTestament() => Engine.LoadScene(OldQuizScene);
    public void NewTestament() => Engine.LoadScene(NewQuizScene);
    public void BackToFirstCategory() => Engine.LoadScene(FirstCategoryScene);

    public void BackToCategory() => Engine.LoadScene(GenesisCategoryScene);
    public void BackToExodusCategory() => Engine.LoadScene(ExodusCategoryScene);
    public void BackToLeviticusCategory() => Engine.LoadScene(LeviticusCategoryScene);
    public void BackToNumbersCategory() => Engine.LoadScene(NumbersCategoryScene);
    public void BackToDeuteronomyCategory() => Engine.LoadScene(DeuteronomyCategoryScene);
    public void BackToJoshuaCategory() => Engine.LoadScene(JoshuaCategoryScene);
    public void BackToJudgesCategory() => Engine.LoadScene(JudgesCategoryScene);
    public void BackToRuthCategory() => Engine.LoadScene(RuthCategoryScene);
    public void BackToSamuel01Category() => Engine.LoadScene(Samuel01CategoryScene);
    public void BackToMatthewCategory() => Engine.LoadScene(MatthewCategoryScene);
    public void BackToActsCategory() => Engine.LoadScene(ActsCategoryScene);
    public void BackToRomansCategory() => Engine.LoadScene(RomansCategoryScene);
    public void BackToCorinthians01Category() => Engine.LoadScene(Corinthians01CategoryScene);
    public void BackToCorinthians02Category() => Engine.LoadScene(Corinthians02CategoryScene);
    public void BackToRevelationCategory() => Engine.LoadScene(RevelationCategoryScene);
    public void BackToGalatiansCategory() => Engine.LoadScene(GalatiansCategoryScene);
    public void BackToEphesusCategory() => Engine.LoadScene(EphesusCategoryScene);
    public void BackToPhilippiansCategory() => Engine.LoadScene(PhilippiansCategoryScene);
    public void BackToColossiansCategory() => Engine.LoadScene(ColossiansCategoryScene);
    public void BackToThessalonians1Category() => Engine.LoadScene(Thessalonians1CategoryScene);
    public void BackToThessalonians02Category() => Engine.LoadScene(Thessalonians02CategoryScene);

    static CatalogueBook Book(string name, string scene, string operation, Action<BackButtonScript> call, string total, params string[] sets) =>
        new(name, scene, operation, call, sets, total);

    static string[] Numbered(string prefix, int first, int last, string format = "00") =>
        Enumerable.Range(first, last - first + 1).Select(i => prefix + i.ToString(format, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The 21 books in the order their operations are declared: the Old Testament's nine, then the New's twelve.</summary>
    public static readonly IReadOnlyList<CatalogueBook> Books = new[]
    {
        // Genesis lists no sets: it takes every name that no other row claims.
        Book("Genesis", GenesisCategoryScene, nameof(BackToCategory), static b => b.BackToCategory(), "GenesisTotal"),
        Book("Exodus", ExodusCategoryScene, nameof(BackToExodusCategory), static b => b.BackToExodusCategory(), "ExodusTotal",
            "Moses", "Ten-Plague", "Desert", "Ten-Commandments", "Tebernacle"),
        Book("Leviticus", LeviticusCategoryScene, nameof(BackToLeviticusCategory), static b => b.BackToLeviticusCategory(), "LeviticusTotal",
            "Israel-5th-Sacrifice", "Priest-Aaron", "Moses-Law", "GiSungSo-Priest-Canaan"),
        Book("Numbers", NumbersCategoryScene, nameof(BackToNumbersCategory), static b => b.BackToNumbersCategory(), "NumbersTotal",
            "Exodus-Generation-1", "Exodus-Generation-2", "Canaan-Generation"),
        Book("Deuteronomy", DeuteronomyCategoryScene, nameof(BackToDeuteronomyCategory), static b => b.BackToDeuteronomyCategory(), "DeuteronomyTotal",
            Numbered("Deuteronomy", 1, 8)),
        Book("Joshua", JoshuaCategoryScene, nameof(BackToJoshuaCategory), static b => b.BackToJoshuaCategory(), "JoshuaTotal",
            Numbered("Joshua", 1, 4)),
        Book("Judges", JudgesCategoryScene, nameof(BackToJudgesCategory), static b => b.BackToJudgesCategory(), "JudgesTotal",
            Numbered("Judges", 1, 8)),
        Book("Ruth", RuthCategoryScene, nameof(BackToRuthCategory), static b => b.BackToRuthCategory(), "RuthTotal",
            Numbered("Ruth", 1, 4)),
        Book("Samuel01", Samuel01CategoryScene, nameof(BackToSamuel01Category), static b => b.BackToSamuel01Category(), "Samuel01Total",
            Numbered("Samuel01-", 1, 12, "0")),
        Book("Matthew", MatthewCategoryScene, nameof(BackToMatthewCategory), static b => b.BackToMatthewCategory(), "MatthewTotal",
            Numbered("Matthew", 0, 6)),
        Book("Acts", ActsCategoryScene, nameof(BackToActsCategory), static b => b.BackToActsCategory(), "ActsTotal",
            Numbered("Acts", 1, 7)),
        Book("Romans", RomansCategoryScene, nameof(BackToRomansCategory), static b => b.BackToRomansCategory(), "RomansTotal",
            Numbered("Romans", 1, 3)),
        Book("Corinthians1", Corinthians01CategoryScene, nameof(BackToCorinthians01Category), static b => b.BackToCorinthians01Category(), "Corinthians1_Total",
            Numbered("Corinthians1_", 1, 5)),
        Book("Corinthians2", Corinthians02CategoryScene, nameof(BackToCorinthians02Category), static b => b.BackToCorinthians02Category(), "Corinthians2_Total",
            Numbered("Corinthians2_", 1, 3)),
        Book("Revelation", RevelationCategoryScene, nameof(BackToRevelationCategory), static b => b.BackToRevelationCategory(), "Revelation_Total",
            Numbered("Revelation_", 1, 4)),
        Book("Galatians", GalatiansCategoryScene, nameof(BackToGalatiansCategory), static b => b.BackToGalatiansCategory(), "GalatiansTotal",
            Numbered("Galatians", 1, 3)),
        Book("Ephesians", EphesusCategoryScene, nameof(BackToEphesusCategory), static b => b.BackToEphesusCategory(), "EphesusTotal",
            Numbered("Ephesus", 1, 6)),
        Book("Philippians", PhilippiansCategoryScene, nameof(BackToPhilippiansCategory), static b => b.BackToPhilippiansCategory(), "PhilippiansTotal",
            Numbered("Philippians", 1, 4)),
        Book("Colossians", ColossiansCategoryScene, nameof(BackToColossiansCategory), static b => b.BackToColossiansCategory(), "ColossiansTotal",
            Numbered("Colossians", 1, 2)),
        Book("Thessalonians1", Thessalonians1CategoryScene, nameof(BackToThessalonians1Category), static b => b.BackToThessalonians1Category(), "Thessalonians1Total",
            Numbered("Thessalonians1-", 1, 2)),
        Book("Thessalonians2", Thessalonians02CategoryScene, nameof(BackToThessalonians02Category), static b => b.BackToThessalonians02Category(), "Thessalonians02Total",
            Numbered("Thessalonians02-", 1, 3)),
    };

    // The rows in the order a set name is tried against them; Genesis is the fallback, not a row.
    static readonly CatalogueBook[] searchOrder = new[]
    {
        "Matthew", "Acts", "Romans", "Corinthians1", "Corinthians2", "Revelation", "Galatians", "Ephesians",
        "Philippians", "Colossians", "Thessalonians1", "Thessalonians2",
        "Exodus", "Leviticus", "Numbers", "Deuteronomy", "Joshua", "Judges", "Ruth", "Samuel01",
    }.Select(n => Books.Single(b => b.Name == n)).ToArray();

    static readonly BackTarget firstCategory = new(nameof(BackToFirstCategory), FirstCategoryScene, static b => b.BackToFirstCategory());

    /// <summary>
    /// Where a finished set leads back to: the main menu after the survival set, the book whose row
    /// lists the name, otherwise Genesis. Names are compared whole and case-sensitively.
    /// </summary>
    public static BackTarget Back(string setName)
    {
        if (string.Equals(setName, SurvivalSet, StringComparison.Ordinal)) return firstCategory;
        var book = Array.Find(searchOrder, b => b.Lists(setName)) ?? Books[0];
        return new BackTarget(book.Operation, book.Scene, book.Call);
    }

    public static string SceneFor(string setName) => Back(setName).Scene;

    /// <summary>Whether the fixed table (or the survival set) names the set; Genesis's sets come by the fallback and are not listed.</summary>
    public static bool IsListed(string setName) =>
        string.Equals(setName, SurvivalSet, StringComparison.Ordinal) || Books.Any(b => b.Lists(setName));

    /// <summary>Loads the category scene of a book the content adds beyond the fixed table.</summary>
    public void BackToBook(string scene) => Engine.LoadScene(scene);

    /// <summary>
    /// As <see cref="Back(string)"/>, with the books the content adds: a set of theirs leads back to its own book.
    /// Only a name that neither the table nor those books hold falls back to Genesis.
    /// </summary>
    public static BackTarget Back(string setName, AddedBooks added)
    {
        if (IsListed(setName) || added.SceneOf(setName) is not { } scene) return Back(setName);
        return new BackTarget(nameof(BackToBook), scene, b => b.BackToBook(scene));
    }

    /// <summary>Calls the operation that <see cref="Back(string, AddedBooks)"/> chooses for the set.</summary>
    public void BackFor(string setName) => Back(setName, GameState.Of(Engine).AddedBooks).Call(this);
}
