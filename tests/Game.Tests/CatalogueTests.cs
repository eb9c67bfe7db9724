/*
 * Checks the mapping from a quiz set's name to the scene and operation that lead back to its book,
 * and the order in which books are listed. The hand-written rows are the expected side: they are
 * expanded into one case per name, and the list of expected operations is derived from them.
 * Operations are run on a small headless engine in which every destination is an empty scene. The
 * manifest tests compare the content's JSON with the fixed table, then check the books that only
 * the manifest adds.
 */
using System.Reflection;
using System.Text.Json;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Tests;

public class CatalogueTests
{
    /// <summary>Every name that leads somewhere other than the fallback, by scene and operation, written out by hand.</summary>
    static readonly (string scene, string operation, string names)[] Rows =
    {
        ("FirstCategoryScene", "BackToFirstCategory", "OvrelTotal"),
        ("ExodusCategoryScene", "BackToExodusCategory", "Moses Ten-Plague Desert Ten-Commandments Tebernacle ExodusTotal"),
        ("LeviticusCategoryScene", "BackToLeviticusCategory", "Israel-5th-Sacrifice Priest-Aaron Moses-Law GiSungSo-Priest-Canaan LeviticusTotal"),
        ("NumbersCategoryScene", "BackToNumbersCategory", "Exodus-Generation-1 Exodus-Generation-2 Canaan-Generation NumbersTotal"),
        ("DeuteronomyCategoryScene", "BackToDeuteronomyCategory", "Deuteronomy01 Deuteronomy02 Deuteronomy03 Deuteronomy04 Deuteronomy05 Deuteronomy06 Deuteronomy07 Deuteronomy08 DeuteronomyTotal"),
        ("JoshuaCategoryScene", "BackToJoshuaCategory", "Joshua01 Joshua02 Joshua03 Joshua04 JoshuaTotal"),
        ("JudgesCategoryScene", "BackToJudgesCategory", "Judges01 Judges02 Judges03 Judges04 Judges05 Judges06 Judges07 Judges08 JudgesTotal"),
        ("RuthCategoryScene", "BackToRuthCategory", "Ruth01 Ruth02 Ruth03 Ruth04 RuthTotal"),
        ("Samuel01CategoryScene", "BackToSamuel01Category", "Samuel01-1 Samuel01-2 Samuel01-3 Samuel01-4 Samuel01-5 Samuel01-6 Samuel01-7 Samuel01-8 Samuel01-9 Samuel01-10 Samuel01-11 Samuel01-12 Samuel01Total"),
        ("MatthewCategoryScene", "BackToMatthewCategory", "Matthew00 Matthew01 Matthew02 Matthew03 Matthew04 Matthew05 Matthew06 MatthewTotal"),
        ("ActsCategoryScene", "BackToActsCategory", "Acts01 Acts02 Acts03 Acts04 Acts05 Acts06 Acts07 ActsTotal"),
        ("RomansCategoryScene", "BackToRomansCategory", "Romans01 Romans02 Romans03 RomansTotal"),
        ("Corinthians01CategoryScene", "BackToCorinthians01Category", "Corinthians1_01 Corinthians1_02 Corinthians1_03 Corinthians1_04 Corinthians1_05 Corinthians1_Total"),
        ("Corinthians02CategoryScene", "BackToCorinthians02Category", "Corinthians2_01 Corinthians2_02 Corinthians2_03 Corinthians2_Total"),
        ("RevelationCategoryScene", "BackToRevelationCategory", "Revelation_01 Revelation_02 Revelation_03 Revelation_04 Revelation_Total"),
        ("GalatiansCategoryScene", "BackToGalatiansCategory", "Galatians01 Galatians02 Galatians03 GalatiansTotal"),
        ("EphesusCategoryScene", "BackToEphesusCategory", "Ephesus01 Ephesus02 Ephesus03 Ephesus04 Ephesus05 Ephesus06 EphesusTotal"),
        ("PhilippiansCategoryScene", "BackToPhilippiansCategory", "Philippians01 Philippians02 Philippians03 Philippians04 PhilippiansTotal"),
        ("ColossiansCategoryScene", "BackToColossiansCategory", "Colossians01 Colossians02 ColossiansTotal"),
        ("Thessalonians1CategoryScene", "BackToThessalonians1Category", "Thessalonians1-01 Thessalonians1-02 Thessalonians1Total"),
        ("Thessalonians02CategoryScene", "BackToThessalonians02Category", "Thessalonians02-01 Thessalonians02-02 Thessalonians02-03 Thessalonians02Total"),
    };

    /// <summary>
    /// The scene for a name that no row holds. It has to be a constant because attribute arguments
    /// such as those of InlineData must be known at compile time.
    /// </summary>
    const string Genesis = "GenesisCategoryScene";

    public static TheoryData<string, string, string> ListedNames()
    {
        // One case per name rather than per row, so a failure names the set that went astray.
        var data = new TheoryData<string, string, string>();
        foreach (var (scene, operation, names) in Rows)
            foreach (var name in names.Split(' '))
                data.Add(name, scene, operation);
        // Added by hand because the rows leave it out: this name reaches Genesis through the
        // fallback, yet it must still report an operation and a scene like the others.
        data.Add("GenesisTotal", Genesis, "BackToCategory");
        return data;
    }

    [Fact]
    public void The_rows_list_118_names_each_once()
    {
        // The survival set, 97 numbered or topical sets and 20 totals; GenesisTotal is not among them.
        var names = Rows.SelectMany(r => r.names.Split(' ')).ToArray();
        // The sum is 1 + 97 + 20 = 118. A set added to a row changes this number, and a numbered
        // or topical one also changes the 97 below.
        Assert.Equal(118, names.Length);
        // A name in two rows would be expected to lead to two different books.
        Assert.Equal(names.Length, names.Distinct(StringComparer.Ordinal).Count());
        // The table's set lists hold no totals, and Genesis has no sets listed there, so this sum
        // is the 97 without the survival set and the 20 totals.
        Assert.Equal(97, BackButtonScript.Books.Sum(b => b.Sets.Count));
    }

    [Theory]
    [MemberData(nameof(ListedNames))]
    public void Every_name_leads_back_to_its_book(string set, string scene, string operation)
    {
        // The full target and the scene-only lookup are both asked, so the two cannot drift apart
        // unnoticed.
        var target = BackButtonScript.Back(set);
        Assert.Equal(operation, target.Operation);
        Assert.Equal(scene, target.Scene);
        Assert.Equal(scene, BackButtonScript.SceneFor(set));
    }

    [Theory]
    [InlineData("Thessalonians1Total", "Thessalonians1CategoryScene")]
    [InlineData("Thessalonians02Total", "Thessalonians02CategoryScene")]
    [InlineData("Moses", "ExodusCategoryScene")]
    [InlineData("Moses-Law", "LeviticusCategoryScene")]
    [InlineData("Exodus-Generation-1", "NumbersCategoryScene")]
    [InlineData("OvrelTotal", "FirstCategoryScene")]
    // Everything below is in no row: only whole, exact names count.
    [InlineData("GenesisTotal", Genesis)]
    [InlineData("Genesis", Genesis)]
    [InlineData("Brenvik", Genesis)]
    [InlineData("Matthew07", Genesis)]
    [InlineData("Matthew7", Genesis)]
    [InlineData("matthew01", Genesis)]
    [InlineData("MATTHEW01", Genesis)]
    [InlineData("ovrelTotal", Genesis)]
    [InlineData("Corinthians1-01", Genesis)]
    [InlineData("Corinthians101", Genesis)]
    [InlineData("Revelation01", Genesis)]
    [InlineData("Thessalonians1_01", Genesis)]
    [InlineData("Thessalonians01-01", Genesis)]
    [InlineData("Samuel01-01", Genesis)]
    [InlineData("Corinthians1Total", Genesis)]
    [InlineData("Revelation_total", Genesis)]
    [InlineData("Exodus", Genesis)]
    [InlineData("Exodus-Generation", Genesis)]
    [InlineData("Moses ", Genesis)]
    [InlineData(" OvrelTotal", Genesis)]
    [InlineData("Matthew01\r", Genesis)]
    [InlineData("", Genesis)]
    public void Edge_names(string set, string scene) => Assert.Equal(scene, BackButtonScript.SceneFor(set));

    /// <summary>
    /// Four operations are written out and twenty come from the rows, which makes 24. The first row
    /// is skipped because BackToFirstCategory is already among the four; keeping it would list that
    /// operation twice. Static fields are initialised in the order they are written, so this one
    /// must stay below Rows, which would otherwise still be null here.
    /// </summary>
    static readonly (string operation, string scene)[] Operations = new[]
    {
        ("OldTestament", "OldQuizScene"), ("NewTestament", "NewQuizScene"), ("BackToFirstCategory", "FirstCategoryScene"),
        ("BackToCategory", Genesis),
    }.Concat(Rows.Skip(1).Select(r => (r.operation, r.scene))).ToArray();

    public static TheoryData<string, string> OperationCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var (operation, scene) in Operations) data.Add(operation, scene);
        return data;
    }

    /// <summary>A headless engine with an empty scene for every name the operations load, and a back button on screen.</summary>
    sealed class Menu : IDisposable
    {
        public readonly HeadlessHost Host = new();

        public Menu()
        {
            // Destinations are registered as empty scenes so that a load can complete without the
            // real screens.
            foreach (var (_, scene) in Operations) Host.Engine.Register(scene, _ => { });
            Host.Engine.Register("Menu", s => s.Add("Back").Add<BackButtonScript>());
            Host.Engine.LoadScene("Menu");
            // LoadScene only asks for the scene; the step makes it the current one, which the Back
            // property relies on.
            Host.Step();
        }

        /// <summary>
        /// Looked up in the current scene at every call, so it must be read before an operation's
        /// load has taken effect: the destination scenes hold no object named Back.
        /// </summary>
        public BackButtonScript Back => Host.Engine.Current.Locate("Back")!.Require<BackButtonScript>();
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void It_has_exactly_the_24_operations_and_no_state()
    {
        // An operation is a public instance method declared on the class itself that takes nothing
        // and returns nothing. The parameter count leaves out BackFor, and IsSpecialName leaves
        // out property accessors. Both sides are sorted because reflection promises no order.
        var declared = typeof(BackButtonScript).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && !m.IsSpecialName)
            .Select(m => m.Name).Order(StringComparer.Ordinal);
        Assert.Equal(Operations.Select(o => o.operation).Order(StringComparer.Ordinal), declared);
        // Non-public fields are included, so the hidden backing field of an auto-property would
        // fail this too. Inherited fields are not looked at.
        Assert.Empty(typeof(BackButtonScript).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
    }

    [Theory]
    [MemberData(nameof(OperationCases))]
    public void Each_operation_loads_its_scene_and_leaves_a_paused_time_scale_alone(string operation, string scene)
    {
        using var menu = new Menu();
        // A quiz left while paused would have this scale. The load must go through at zero, and
        // the scale must still be zero afterwards.
        menu.Host.Engine.Time.Scale = 0;
        typeof(BackButtonScript).GetMethod(operation)!.Invoke(menu.Back, null);
        // The request can be seen at once, but the current scene changes only with the next step,
        // so the two are checked on either side of it.
        Assert.Equal(scene, menu.Host.Engine.PendingLoad);
        menu.Host.Step();
        Assert.Equal(scene, menu.Host.Engine.Current.Name);
        Assert.Equal(0, menu.Host.Engine.Time.Scale);
    }

    [Theory]
    [InlineData("OvrelTotal", "FirstCategoryScene")]
    [InlineData("Corinthians1_Total", "Corinthians01CategoryScene")]
    [InlineData("Samuel01-12", "Samuel01CategoryScene")]
    [InlineData("Unknown", Genesis)]
    [InlineData("", Genesis)]
    public void BackFor_calls_the_chosen_operation(string set, string scene)
    {
        using var menu = new Menu();
        menu.Back.BackFor(set);
        menu.Host.Step();
        Assert.Equal(scene, menu.Host.Engine.Current.Name);
    }

    [Fact]
    public void The_content_manifest_agrees_with_the_table()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "manifest.json")));
        var root = doc.RootElement;
        var survival = root.GetProperty("survival").GetProperty("name").GetString()!;
        Assert.Equal("FirstCategoryScene", BackButtonScript.SceneFor(survival));

        // The table's 21 books come first, in its order; the books the content adds follow.
        var books = root.GetProperty("books").EnumerateArray().Take(BackButtonScript.Books.Count).ToArray();
        Assert.Equal(BackButtonScript.Books.Select(b => b.Name), books.Select(b => b.GetProperty("name").GetString()));
        // Zip stops at the shorter list without complaint; the comparison of names above has
        // already proved the two to be equally long.
        foreach (var (book, entry) in BackButtonScript.Books.Zip(books))
        {
            Assert.Equal(book.Scene, entry.GetProperty("scene").GetString());
            Assert.Equal(book.Operation, entry.GetProperty("operation").GetString());

            var sets = entry.GetProperty("sets").EnumerateArray().ToArray();
            // The total flag is optional in the manifest: a set without it counts as an ordinary
            // one. The next check then demands exactly one total in the book, under the name the
            // table gives.
            var totals = sets.Where(s => s.TryGetProperty("total", out var t) && t.GetBoolean()).Select(s => s.GetProperty("name").GetString()).ToArray();
            Assert.Equal(new[] { book.Total }, totals);
            foreach (var set in sets.Select(s => s.GetProperty("name").GetString()!))
                Assert.True(BackButtonScript.SceneFor(set) == book.Scene, $"{set} of {book.Name} leads to {BackButtonScript.SceneFor(set)}");
            // Genesis's sets come by the fallback, so only the listed books must offer every set the table lists.
            if (book.Sets.Count > 0)
                Assert.Equal(book.Sets.Append(book.Total).Order(StringComparer.Ordinal),
                    sets.Select(s => s.GetProperty("name").GetString()!).Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void Every_set_of_an_added_book_leads_back_to_its_own_book_and_its_total_is_shuffled()
    {
        var manifest = Manifest.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "manifest.json")));
        var added = new AddedBooks(manifest.Books);
        // The manifest's first entries are the table's own books, in the same order, so skipping
        // that many leaves the ones only the content knows.
        var extra = manifest.Books.Skip(BackButtonScript.Books.Count).ToList();
        Assert.Equal(66, manifest.Books.Count);
        foreach (var book in extra)
            foreach (var set in book.Sets)
            {
                // With the added books passed along, names outside the fixed table find their own
                // scene instead of falling back to Genesis.
                Assert.Equal(book.Scene, BackButtonScript.Back(set.Name, added).Scene);
                Assert.Equal(set.IsTotal, added.IsTotal(set.Name));
            }
        // The fixed table keeps its answers, the Genesis fallback included.
        Assert.Equal("MatthewCategoryScene", BackButtonScript.Back("Matthew00", added).Scene);
        Assert.Equal(Genesis, BackButtonScript.Back("Brenvik", added).Scene);
        // Letter case counts here as well: a name found neither in the table nor among the added
        // books still ends at Genesis.
        Assert.Equal(Genesis, BackButtonScript.Back("markTotal", added).Scene);
        // The whole manifest was handed in, yet a total of the fixed table is not reported here:
        // this object answers for the added books only.
        Assert.False(added.IsTotal("GenesisTotal"));
    }
}

/// <summary>
/// Checks the sorting of the manifest's books, one testament at a time, and that the order table
/// knows every name in the manifest.
/// </summary>
public class BibleOrderTests
{
    [Fact]
    public void The_catalogue_lists_books_in_the_Bibles_order_whatever_the_manifests_order()
    {
        var manifest = Manifest.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "manifest.json")));
        Assert.Equal(66, BibleOrder.Count);
        var sorted = BibleOrder.Sort(manifest.Books.Where(b => !b.OldTestament)).Select(b => b.Name).ToList();
        Assert.Equal(["Matthew", "Mark", "Luke", "John", "Acts", "Romans"], sorted.Take(6));
        Assert.Equal("Revelation", sorted[^1]);
        // The list is reversed first, so a sort that merely kept the incoming order would end with
        // Genesis instead of starting with it.
        var old = BibleOrder.Sort(manifest.Books.Where(b => b.OldTestament).Reverse()).Select(b => b.Name).ToList();
        Assert.Equal(["Genesis", "Exodus"], old.Take(2));
        // Eight books, Genesis to Ruth, come before these. The three names mix the fixed table's
        // style with that of the added books, which the order table has to know side by side.
        Assert.Equal(["Samuel01", "SecondSamuel", "FirstKings"], old.Skip(8).Take(3));
        Assert.Equal("Malachi", old[^1]);
        // Every book of the manifest is in the table.
        Assert.All(manifest.Books, b => Assert.True(BibleOrder.Knows(b.Name), b.Name));
    }
}
