/*
 * Tests a store of ints and strings kept in a JSON file. Opening a second store on the same path
 * plays the part of restarting the program, since it knows only what was saved. A save writes a
 * temporary file and then puts it in the store's place, while a file that cannot be read is moved
 * aside, logged and replaced by an empty store. CrashingFileSystem stands in for the disk to break
 * a save at a chosen point, and the last class feeds the reader thousands of damaged files.
 */
using System.Text;

namespace BibleQuiz.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Each test runs in a new instance and so in its own folder, which Dispose removes with
    /// everything in it.
    /// </summary>
    readonly string dir = Fx.TempDir();
    string StorePath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    PreferenceStore Open(DebugLog? log = null, IStoreFileSystem? fs = null) => new(StorePath, log ?? DebugLog.InMemory(), fs);

    [Fact]
    public void Ints_and_strings_survive_a_save_and_a_new_store_on_the_same_file()
    {
        var store = Open();
        store.SetInt("zero", 0);
        store.SetInt("negative", -42);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("korean", "성경 퀴즈 — 마태복음 1장");
        store.SetString("empty", "");
        // Holds what JSON must escape, namely quotes, backslashes and control characters including
        // NUL, and an emoji that takes two chars in a .NET string.
        store.SetString("tricky", "quote \" backslash \\ newline \n tab \t emoji 🙏 nul \0 end");
        store.SetString("숫자처럼", "123");
        store.SetInt("열쇠", 7);
        store.Save();

        var reopened = Open();

        Assert.Equal(0, reopened.GetInt("zero", -1));
        Assert.Equal(-42, reopened.GetInt("negative"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal("성경 퀴즈 — 마태복음 1장", reopened.GetString("korean"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t emoji 🙏 nul \0 end", reopened.GetString("tricky"));
        Assert.Equal("123", reopened.GetString("숫자처럼"));
        // A whole number written as text (by hand, or by another build) still reads as the number.
        Assert.Equal(123, reopened.GetInt("숫자처럼"));
        // Text that is not a number gives the caller's default and does not throw.
        Assert.Equal(-1, reopened.GetInt("korean", -1));
        Assert.Equal(7, reopened.GetInt("열쇠"));
        // Comparing whole snapshots also catches a key that was lost or added, which the reads one
        // by one would miss.
        Assert.Equal(store.Snapshot(), reopened.Snapshot());
        // Korean is written as itself, so the file stays readable by a person.
        Assert.Contains("성경 퀴즈", File.ReadAllText(StorePath, Encoding.UTF8));
    }

    [Fact]
    public void Ints_and_strings_share_one_key_space()
    {
        var store = Open();
        store.SetInt("k", 5);
        // Replaces the int under the same key, so GetInt falls back to its default and does not
        // return the old 5.
        store.SetString("k", "five");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("five", store.GetString("k"));

        store.SetString("j", "text");
        store.SetInt("j", 9);
        Assert.Equal("dflt", store.GetString("j", "dflt"));
        Assert.Equal(9, store.GetInt("j"));
        store.Save();

        var reopened = Open();
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal("five", reopened.GetString("k"));
        Assert.Equal(9, reopened.GetInt("j"));
        // Two entries, k and j, for four sets: the replaced values left nothing behind in the
        // file.
        Assert.Equal(2, reopened.Snapshot().Count);
        Assert.False(reopened.HasKey("absent"));
        Assert.Equal(3, reopened.GetInt("absent", 3));
    }

    [Fact]
    public void DeleteAll_then_Save_persists_an_empty_store()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.Save();

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        // A second store reads the file itself, which still holds the state of the last Save.
        Assert.Equal(1, Open().GetInt("a")); // not durable until saved
        store.Save();

        var log = DebugLog.InMemory();
        var reopened = Open(log);
        Assert.Empty(reopened.Snapshot());
        Assert.Empty(log.All); // an empty store is a valid store, not an unreadable one
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
    }

    [Fact]
    public void A_store_without_a_file_saves_nowhere_but_counts_saves()
    {
        var store = new PreferenceStore(null, DebugLog.InMemory());
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, store.SaveCount);
        Assert.Null(store.FilePath);
    }

    /// <summary>An in-memory disk on which the save can be made to crash at a chosen point.</summary>
    sealed class CrashingFileSystem : IStoreFileSystem
    {
        /// <summary>
        /// The disk's contents by full path. Bytes are copied on the way in and out, so a caller's
        /// array never shares memory with a stored file.
        /// </summary>
        public readonly Dictionary<string, byte[]> Files = new();
        /// <summary>
        /// Writes and replaces in the order they were asked for, with file names only. An entry is
        /// added before any crash point, so a call that crashes is listed too.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// The point at which to crash, or null for none. It has to be "torn write" or one of the
        /// names passed to Point; any other text never matches, and the save goes through.
        /// </summary>
        public string? CrashAt;

        sealed class Crash() : Exception("simulated crash");

        void Point(string name)
        {
            if (CrashAt == name) throw new Crash();
        }

        public bool Exists(string path) => Files.ContainsKey(path);
        public byte[] ReadAll(string path) => Files.TryGetValue(path, out var b) ? b.ToArray() : throw new FileNotFoundException(path);

        public void WriteDurably(string path, byte[] data)
        {
            Calls.Add($"write {Path.GetFileName(path)}");
            Point("before write");
            // Leaves the first half of the bytes at the path and then fails, as when power is lost
            // partway: of 41 bytes, 20 remain.
            if (CrashAt == "torn write")
            {
                Files[path] = data[..(data.Length / 2)];
                throw new Crash();
            }
            Files[path] = data.ToArray();
            Point("after write");
        }

        public void Replace(string source, string target)
        {
            Calls.Add($"replace {Path.GetFileName(source)} {Path.GetFileName(target)}");
            Point("before replace");
            // No crash point lies between these two steps, so a replace counts as one indivisible
            // step: a crash finds it either not begun or complete.
            Files[target] = Files[source];
            Files.Remove(source);
            Point("after replace");
        }

        public void Move(string source, string target)
        {
            Files[target] = Files[source];
            Files.Remove(source);
        }

        public void Delete(string path) => Files.Remove(path);
    }

    [Theory]
    [InlineData("before write", false)]
    [InlineData("torn write", false)]
    [InlineData("after write", false)]
    [InlineData("before replace", false)]
    [InlineData("after replace", true)]
    public void A_crash_anywhere_in_a_save_leaves_the_old_store_or_the_new_one(string crashAt, bool expectNew)
    {
        // Only "after replace" expects the new values, because the replace is the moment at which
        // a save takes effect.
        var fs = new CrashingFileSystem();
        var store = Open(fs: fs);
        store.SetInt("coins", 100);
        store.SetString("name", "다윗");
        store.SetInt("level", 3);
        store.Save();
        // Compared after the store has changed again, so it has to keep the values of the first
        // save.
        var old = store.Snapshot();

        store.SetInt("coins", 250);
        store.SetString("name", "솔로몬");
        store.SetInt("stage", 4); // a new key
        var @new = store.Snapshot();
        fs.CrashAt = crashAt;
        // The crash has to reach the caller of Save, so a failed save is not mistaken for a good
        // one.
        Assert.ThrowsAny<Exception>(() => store.Save());
        fs.CrashAt = null;

        var log = DebugLog.InMemory();
        var reopened = Open(log, fs);

        Assert.Equal(expectNew ? @new : old, reopened.Snapshot());
        // A temporary file left by the crash, whole or torn, is neither read nor reported.
        Assert.Empty(log.All);
        Assert.DoesNotContain(fs.Files.Keys, k => k.Contains(".unreadable-"));

        // The store writes the new version beside the old and never rewrites the store in place.
        Assert.Matches(@"^write prefs\.json\.\d+\.[0-9a-f]{32}\.tmp$", fs.Calls[0]);
        // The first save ran without a crash, so entries 0 and 1 are its own. Cutting "write " off
        // the first leaves the temporary name, and the replace must use that very name.
        Assert.Equal($"replace {fs.Calls[0]["write ".Length..]} prefs.json", fs.Calls[1]);
        reopened.SetInt("after", 1);
        reopened.Save();
        Assert.Equal(1, Open(fs: fs).GetInt("after"));
    }

    /// <summary>
    /// Each entry is a whole file that must be refused. 2147483648 is one more than int.MaxValue,
    /// and in "boolean" the first key is fine, which shows that one bad value rejects the file and
    /// does not leave it half loaded.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "zero bytes", new byte[64] },
        { "invalid json", Encoding.UTF8.GetBytes("{\"coins\": 12, \"name\": \"다") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2]") },
        { "fraction", Encoding.UTF8.GetBytes("{\"coins\": 1.5}") },
        { "too big for an int", Encoding.UTF8.GetBytes("{\"coins\": 2147483648}") },
        { "boolean", Encoding.UTF8.GetBytes("{\"ok\": 1, \"flag\": true}") },
        { "null", Encoding.UTF8.GetBytes("{\"name\": null}") },
        { "nested", Encoding.UTF8.GetBytes("{\"name\": {\"first\": \"a\"}}") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_store_is_kept_aside_logged_and_replaced_by_an_empty_one(string what, byte[] bytes)
    {
        File.WriteAllBytes(StorePath, bytes);
        var log = DebugLog.InMemory();

        var store = Open(log);

        Assert.Empty(store.Snapshot());
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        // The file kept aside must match byte for byte, so that its contents can still be
        // recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(StorePath), what);
        Assert.Contains(log.All, l => l.Contains("unreadable") && l.Contains(Path.GetFileName(aside)));

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    [Fact]
    public void A_second_unreadable_store_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(StorePath, "first bad");
        Open();
        File.WriteAllText(StorePath, "second bad");
        Open();

        // The order in which files are listed is not promised, so the contents are sorted before
        // they are compared.
        var kept = Directory.GetFiles(dir, "prefs.json.unreadable-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first bad", "second bad"], kept);
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored()
    {
        var store = Open();
        store.SetInt("coins", 5);
        store.Save();
        // Cut off in the middle of the JSON, with another value for coins: reading it would show
        // up as 999 or as an unreadable store.
        File.WriteAllText(StorePath + ".tmp", "{\"coins\": 999, \"extra\": ");

        var log = DebugLog.InMemory();
        var reopened = Open(log);

        Assert.Equal(5, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("extra"));
        Assert.Empty(log.All);
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
    }

    [Fact]
    public void The_engine_saves_the_store_at_shutdown_and_logs_a_failed_save()
    {
        var store = Open();
        using (var host = new HeadlessHost(new EngineOptions { Prefs = store }))
        {
            Assert.Same(store, host.Engine.Prefs);
            store.SetString("bye", "안녕");
            // The test never calls Save itself, so the value can reach the file only through the
            // engine.
            host.Engine.Shutdown();
        }
        Assert.Equal("안녕", Open().GetString("bye"));

        // Opening a store that has no file writes nothing, so the crash waits for the save at
        // shutdown. Shutdown must log it and not throw.
        var fs = new CrashingFileSystem { CrashAt = "before write" };
        var log = DebugLog.InMemory();
        using var failing = new HeadlessHost(new EngineOptions { Prefs = Open(log, fs), Log = log });
        failing.Engine.Shutdown();
        Assert.Contains(log.All, l => l.Contains("not saved"));
    }
}

public sealed class StoreReaderFuzzTests : IDisposable
{
    readonly string dir = Fx.TempDir();

    public void Dispose() => Fx.RemoveTempDir(dir);

    /// <summary>
    /// Store files cut short, filled with noise, nested deep, holding huge numbers and strings: each is either
    /// read, or kept aside with a log line and replaced by an empty store; nothing throws. A few thousand
    /// files here; BIBLEQUIZ_FUZZ=20000 runs the long version.
    /// </summary>
    [Fact]
    public void Any_store_file_is_read_or_kept_aside_and_logged_never_a_crash()
    {
        // A missing variable, or one that is not a number, gives 2000 files.
        int n = int.TryParse(Environment.GetEnvironmentVariable("BIBLEQUIZ_FUZZ"), out var v) ? v : 2000;
        // The fixed seed repeats the same inputs on each run, so the "input 37" of a failure
        // message can be found again.
        var rng = new Random(1223);
        var good = System.Text.Encoding.UTF8.GetBytes("""{"Coin": 1200, "SurvivalScore": 340, "BGM": "true", "Misses.Ruth01": "[{\"q\":\"질문\"}]", "20261223": 2}""");
        var path = Path.Combine(dir, "prefs.json");
        // Whether each of these is read or refused is left open; the loop below only asks that the
        // outcome is consistent.
        string[] shapes = ["[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "{\"a\":" + new string('[', 5000), "{\"a\":1e999999}",
            "{\"a\":\"" + new string('가', 100000) + "\"}", "{\"a\":-99999999999999999999}", "{\"\":0}", "{\"a\":\"\\ud800\"}", "\uFEFF{\"a\":1}"];
        for (int i = 0; i < n; i++)
        {
            // Of every five files one is cut short, one is noise, one is a shape from the list and
            // two are mutated, so 2000 files include 800 mutations. The cut is always shorter than
            // the good file and may be empty.
            byte[] file = (i % 5) switch
            {
                0 => good[..rng.Next(good.Length)],
                1 => RandomBytes(rng, rng.Next(1, 400)),
                2 => System.Text.Encoding.UTF8.GetBytes(shapes[rng.Next(shapes.Length)]),
                _ => Mutate(rng, good),
            };
            // Clears the last round's files, so that one file kept aside means this input was
            // refused.
            foreach (var old in Directory.GetFiles(dir)) File.Delete(old);
            File.WriteAllBytes(path, file);
            var log = DebugLog.InMemory();
            var store = new PreferenceStore(path, log);
            bool keptAside = Directory.GetFiles(dir, "prefs.json.unreadable-*").Length == 1;
            // Holds in both directions: a file moved aside without a log line fails, and so does a
            // log line without a file.
            Assert.True(keptAside == log.All.Any(l => l.Contains("unreadable")), $"input {i}");
            if (keptAside) Assert.Empty(store.Snapshot());
            // Whichever way the file went, the store must still be able to save to the same path.
            Assert.True(store.Save());
        }
    }

    static byte[] RandomBytes(Random rng, int n) { var b = new byte[n]; rng.NextBytes(b); return b; }

    /// <summary>
    /// Overwrites one to four bytes of a copy, as the upper bound of Next is exclusive; good itself
    /// stays whole for later rounds. A hit inside a Korean letter breaks its UTF-8, so bad encoding
    /// is covered as well as bad JSON.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] good)
    {
        var b = (byte[])good.Clone();
        const string noise = "{}[]\":,0123456789-.eE\\ a";
        for (int k = rng.Next(1, 5); k > 0; k--) b[rng.Next(b.Length)] = (byte)noise[rng.Next(noise.Length)];
        return b;
    }
}
