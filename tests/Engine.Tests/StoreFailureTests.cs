/*
 * Puts preference stores on disks that refuse to write or cannot be read, and checks both the
 * store and the warning strip that the engine shows in its overlay. The write tests follow one
 * path: set a value, see Save return false, step the host so the strip appears, free the disk,
 * shut down and step again so it goes. A second store opened on the same path then reads the value
 * back, which shows it reached the file and not just memory. The other tests cover a path that
 * cannot be read and a log on a full device.
 */
namespace BibleQuiz.Engine.Tests;

/// <summary>Disks that refuse: progress stays in memory, is saved again when it can be, and the screen says so meanwhile.</summary>
public sealed class StoreFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test, so each test asks for its own folder and Dispose removes
    /// it.
    /// </summary>
    readonly string dir = Fx.TempDir();
    string StorePath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Fx.RemoveTempDir(dir);

    /// <summary>The real disk, except that writes fail while <see cref="Full"/> is set, as a full or read-only disk's do.</summary>
    sealed class RefusingDisk : IStoreFileSystem
    {
        public bool Full;
        public bool Exists(string path) => File.Exists(path);
        public byte[] ReadAll(string path) => File.ReadAllBytes(path);
        public void WriteDurably(string path, byte[] data)
        {
            // As the system says it: naming the file, a new temporary one at each save.
            if (Full) throw new IOException($"No space left on device : '{path}'");
            // Reached only when the disk is not full. A refused write throws before touching the
            // real disk, so it leaves nothing behind.
            RealStoreFileSystem.Instance.WriteDurably(path, data);
        }
        public void Replace(string source, string target) => RealStoreFileSystem.Instance.Replace(source, target);
        public void Move(string source, string target) => File.Move(source, target);
        public void Delete(string path) => File.Delete(path);
    }

    /// <summary>
    /// The strip stays in the overlay while there is nothing to say and is only made inactive, so
    /// Find must return it in both states.
    /// </summary>
    bool WarningShown(HeadlessHost host) => host.Engine.Overlay.Find("StoreWarning/Strip")!.ActiveInScene;

    [Fact]
    public void A_save_that_fails_keeps_the_values_logs_once_warns_and_is_done_at_the_next_save_that_can()
    {
        var disk = new RefusingDisk { Full = true };
        var log = DebugLog.InMemory();
        // The store and the engine share one log, so the store's messages can be read from log.All
        // below.
        using var host = new HeadlessHost(new EngineOptions { Log = log, Prefs = new PreferenceStore(StorePath, log, disk) });
        var prefs = host.Engine.Prefs;
        prefs.SetInt("Coin", 50);
        Assert.False(prefs.Save());
        prefs.SetInt("Coin", 100);
        Assert.False(prefs.Save());
        // Two saves failed but one line was written. Since the error names a new temporary file
        // each time, logging once cannot rest on comparing the whole message.
        Assert.Single(log.All, l => l.Contains("not saved"));
        Assert.Equal(100, prefs.GetInt("Coin"));
        host.Step();
        Assert.True(WarningShown(host));
        Assert.Equal(StoreWarning.Unsaved, host.Engine.Overlay.Find("StoreWarning/Strip/Text")!.Require<Label>().Text);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        disk.Full = false;
        host.Engine.Shutdown(); // quitting tries again
        host.Step();
        Assert.False(WarningShown(host));
        // A fresh store has only the file to read from, so 100 shows that the value kept in memory
        // through both failures was written at shutdown.
        Assert.Equal(100, new PreferenceStore(StorePath, DebugLog.InMemory()).GetInt("Coin"));
    }

    [Fact]
    public void Another_store_of_the_game_is_warned_about_like_the_preference_store_and_saved_at_quit()
    {
        // Only the study store gets this disk. The preference store writes to the real one, so the
        // warning can come only from "study".
        var disk = new RefusingDisk { Full = true };
        var log = DebugLog.InMemory();
        var studyPath = Path.Combine(dir, "study.json");
        using var host = new HeadlessHost(new EngineOptions
        {
            Log = log,
            Prefs = new PreferenceStore(StorePath, log),
            Stores = new Dictionary<string, PreferenceStore> { ["study"] = new PreferenceStore(studyPath, log, disk) },
        });
        var study = host.Engine.Store("study");
        Assert.Same(study, host.Engine.FindStore("study"));
        // FindStore gives null for a name it does not know, while Store, as used for "scratch"
        // below, makes one.
        Assert.Null(host.Engine.FindStore("other"));
        study.SetInt("Days", 3);
        Assert.False(study.Save());
        host.Step();
        Assert.True(WarningShown(host));

        disk.Full = false;
        host.Engine.Shutdown();
        host.Step();
        Assert.False(WarningShown(host));
        Assert.Equal(3, new PreferenceStore(studyPath, DebugLog.InMemory()).GetInt("Days"));
        Assert.True(File.Exists(StorePath));
        // A store asked for by a name never given lives in memory only.
        var scratch = host.Engine.Store("scratch");
        Assert.Null(scratch.FilePath);
        // The same object comes back on the second call, so values set under that name last
        // between calls even with no file.
        Assert.Same(scratch, host.Engine.Store("scratch"));
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_left_alone_never_saved_over_and_warned_about()
    {
        // Reading a folder as a file fails, which gives an unreadable store without changing any
        // permissions.
        Directory.CreateDirectory(StorePath); // a folder where the file should be
        File.WriteAllText(Path.Combine(StorePath, "keep"), "the player's");
        var log = DebugLog.InMemory();
        using var host = new HeadlessHost(new EngineOptions { Log = log, Prefs = new PreferenceStore(StorePath, log) });
        var prefs = host.Engine.Prefs;
        Assert.True(prefs.ReadFailed);
        Assert.Contains(log.All, l => l.Contains("could not be read"));
        prefs.SetInt("Coin", 1);
        // The disk itself works here. Save refuses because the read failed, so that what could not
        // be read is not replaced by the few values in memory.
        Assert.False(prefs.Save());
        host.Step();
        Assert.Equal(StoreWarning.Unread, host.Engine.Overlay.Find("StoreWarning/Strip/Text")!.Require<Label>().Text);
        // The file is still at its old path, so the folder was neither replaced nor moved aside.
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(StorePath, "keep")));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
    }

    [Fact]
    public void A_log_whose_disk_is_full_neither_throws_on_writing_nor_on_closing()
    {
        // On Linux, /dev/full can be opened but refuses each write as a full disk would. Text may
        // be held back until the log closes, so both Write and Dispose have to survive the
        // failure, and the line must still be in memory.
        var log = new DebugLog("/dev/full", null);
        log.Write("a line that cannot reach the disk");
        log.Dispose();
        Assert.Equal(["a line that cannot reach the disk"], log.All);
    }
}
