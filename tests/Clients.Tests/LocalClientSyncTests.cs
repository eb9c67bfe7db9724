/*
 * Runs whole games with the embedded client on a real SQLite file, pressing the buttons a player
 * would, and checks what is shown, logged and stored. Each test has its own temporary directory
 * with one shared.db, and On starts a game whose identity file lives in a named subfolder. The
 * same folder name again is therefore a later run on the same device, and another name is a second
 * device. SavedOnA sets up the saved state that the overwrite and load tests start from. Where the
 * screen can't prove the outcome, a LocalStore opened straight on the file does.
 */
using BibleQuiz.Clients.GameServices;
using BibleQuiz.Engine;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;
using Microsoft.Data.Sqlite;

namespace BibleQuiz.Clients.Tests;

/// <summary>
/// The embedded client on devices that share one database, each its own data folder: quiet sign-in, the questions
/// before a load or an overwrite, handles it refuses, and a database it cannot open.
/// </summary>
public sealed class LocalClientSyncTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-sync-").FullName;
    string Db => Path.Combine(dir, "shared.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, and on Windows an open file
        // can't be deleted. If the delete still fails, the directory is left behind and the test's
        // result stands.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// CreateDirectory accepts a folder that already exists, so asking twice for one name leads to
    /// the same identity file. That is what makes a second run the same device.
    /// </summary>
    ThisDevice DeviceOf(string folder) => ThisDevice.At(Path.Combine(Directory.CreateDirectory(Path.Combine(dir, folder)).FullName, "gameservices-device.json"));

    /// <summary>
    /// The null passed to the client is its profile setting: with none, sign-in has to come from
    /// the folder's last profile or from the screen. busy limits the wait for a locked database,
    /// and settle: false hands the game over before its sign-in has finished.
    /// </summary>
    sealed class Device(string db, ThisDevice device, TimeSpan? busy = null, bool settle = true)
        : ClientGame(e => new LocalGameServicesClient(e, db, null, device, busy), settle)
    {
        public ThisDevice Here => device;

        /// <summary>
        /// Needs the sign-in screen to be up, and fails the test at once if the profile made
        /// doesn't end up signed in.
        /// </summary>
        public void Register(string name)
        {
            Type(name);
            Press("SignIn/Card/Create");
            Assert.True(GoogleManager.CheckLogin());
        }

        /// <summary>
        /// Looks in the current scene, whereas the sign-in and confirm screens are found in the
        /// overlay.
        /// </summary>
        public string Shown(string path) => Engine.Current.Find(path)!.Require<Label>().Text;
    }

    Device On(string folder, TimeSpan? busy = null, bool settle = true) => new(Db, DeviceOf(folder), busy, settle);

    /// <summary>The coins of the save now current in the shared file.</summary>
    int CloudCoins()
    {
        // Reads the file past any client, so it shows what was stored and not what a device
        // believes. Single throws unless the database has exactly one profile.
        var store = new LocalStore(Db);
        var p = store.Profiles().Single();
        return CloudBlob.Decode(store.Open(p.Id, p.Id + "_DATA").Data)!.Record.Coin;
    }

    [Fact]
    public void The_profile_last_used_in_a_folder_signs_in_without_the_screen_until_the_player_signs_out()
    {
        using (var first = On("a")) first.Register("다윗");
        using (var again = On("a"))
        {
            Assert.Null(again.Engine.Overlay.Find("SignIn"));
            Assert.True(GoogleManager.CheckLogin());
            Assert.Equal("다윗 님", again.Shown("PlayerName"));
            again.Press("SignOut");
            Assert.False(GoogleManager.CheckLogin());
            again.Host.Step();
            Assert.Equal("로그인하지 않았어요", again.Shown("PlayerName"));
            Assert.Equal("로그아웃했어요", again.Told[^1]);
        }
        using (var third = On("a"))
        {
            // Signed out, so the screen asks; Shift+Tab from the name's field reaches the profile, Enter chooses it.
            Assert.Equal("다윗", third.Text("SignIn/Card/Profile0/Text"));
            third.Engine.Input.KeyDown(Key.Tab, shift: true);
            third.Host.Step();
            Assert.Equal("SignIn/Card/Profile0", third.Engine.Input.FocusedButton?.Object.Path);
            third.Engine.Input.KeyDown(Key.Enter);
            third.Settle();
            Assert.Equal("다윗", third.Client is IPlayerAccount a ? a.PlayerName : null);
        }
        // Another folder on the same database is another device: it asks, and a name found wrong is said until mended.
        using var other = On("b");
        Assert.NotNull(other.Engine.Overlay.Find("SignIn"));
        // One character is short of the two the message asks for. The message goes as soon as the
        // name is mended, without Create being pressed again.
        other.Type("요");
        other.Press("SignIn/Card/Create");
        Assert.Equal("이름은 2–20자로 입력하세요", other.Text("SignIn/Card/Problem"));
        other.Type("나");
        Assert.Equal("", other.Text("SignIn/Card/Problem"));
    }

    /// <summary>Device "a" makes 다윗, plays a while and saves its coins to an empty slot, which asks nothing; its device.</summary>
    ThisDevice SavedOnA(int coins, double played = 0)
    {
        // Disposed on return, so device a's run is over before the test starts another; only its
        // files and the returned identity remain.
        using var first = On("a");
        first.Register("다윗");
        // Becomes the save's played time: the load test passes 90 seconds and sees one whole
        // minute in the question.
        first.Host.Advance(played);
        first.Engine.Prefs.SetInt("Coin", coins);
        first.Press("CloudSave");
        Assert.Null(first.Engine.Overlay.Find(ConfirmScreen.Name));
        Assert.Equal("Save Complete", first.LastGameLine);
        return first.Here;
    }

    [Fact]
    public void Saving_over_another_devices_version_asks_and_cancel_keeps_it_overwrite_replaces_it_and_its_own_version_does_not_ask()
    {
        var a = SavedOnA(500);
        using (var again = On("a"))
        {
            again.Engine.Prefs.SetInt("Coin", 510);
            again.Press("CloudSave");
            Assert.Null(again.Engine.Overlay.Find(ConfirmScreen.Name)); // its own last version, in a later run
            Assert.Equal("Save Complete", again.LastGameLine);
        }
        // A folder with no last profile, so the player is chosen on the screen. This device never
        // sets its coins, which is why the overwrite below leaves 0 in the cloud.
        using var c = On("c");
        c.Press("SignIn/Card/Profile0");
        c.Press("CloudSave");
        Assert.Equal("다른 기기에서 저장한 기록을 덮어쓸까요?", c.Text("Confirm/Card/Subtitle"));
        Assert.Equal("저장한 기기: " + a.Shown, c.Text("Confirm/Card/Cloud1"));
        Assert.Equal(c.Here.Shown, c.Text("Confirm/Card/Here0"));
        Assert.NotEqual(a.Id, c.Here.Id);
        c.Press("Confirm/Card/No");
        Assert.Equal("Save Fail", c.LastGameLine);
        // 510 is device a's second save, so the cancelled save left the slot as it was.
        Assert.Equal(510, CloudCoins());

        c.Press("CloudSave");
        c.Press("Confirm/Card/Yes");
        Assert.Equal("Save Complete", c.LastGameLine);
        Assert.Equal(0, CloudCoins());
        // The study slot, which device a wrote too, follows without a second question or notice.
        Assert.Null(c.Engine.Overlay.Find(ConfirmScreen.Name));
        Assert.Equal("Study Save Complete", c.Engine.Log.All.Last(l => l.StartsWith("Study ", StringComparison.Ordinal)));
        Assert.Equal("클라우드에 저장했어요", c.Told[^1]);
        // The current version is now this device's own, so saving again has nothing to ask.
        c.Press("CloudSave");
        Assert.Null(c.Engine.Overlay.Find(ConfirmScreen.Name));
        Assert.Equal("Save Complete", c.LastGameLine);
    }

    [Fact]
    public void A_load_shows_the_saves_time_device_and_play_and_cancel_changes_nothing_while_a_save_after_loading_does_not_ask()
    {
        var a = SavedOnA(500, played: 90);
        using var b = On("b");
        b.Press("SignIn/Card/Profile0");
        // A value unlike the cloud's 500, so a cancelled load that wrote anyway would show.
        b.Engine.Prefs.SetInt("Coin", 7);
        b.Press("CloudLoad");
        Assert.StartsWith("저장한 때: " + DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), b.Text("Confirm/Card/Cloud0"));
        Assert.Equal("저장한 기기: " + a.Shown, b.Text("Confirm/Card/Cloud1"));
        Assert.Equal("플레이 시간: 1분", b.Text("Confirm/Card/Cloud2"));
        b.Press("Confirm/Card/No");
        Assert.Equal("Load Fail", b.LastGameLine);
        Assert.Equal(7, b.Engine.Prefs.GetInt("Coin"));
        Assert.DoesNotContain(b.Engine.Log.All, l => l.StartsWith("Study Load", StringComparison.Ordinal)); // cancelled: the study slot is left too

        // Two presses are two loads: the first question is answered 취소 when the second is asked.
        b.Press("CloudLoad");
        b.Press("CloudLoad");
        // One failure from the load cancelled above, one from the first of these two presses.
        Assert.Equal(2, b.Engine.Log.All.Count(l => l == "Load Fail"));
        Assert.Single(b.Engine.Overlay.Root.Children, o => o.Name == ConfirmScreen.Name);
        b.Press("Confirm/Card/Yes");
        Assert.Equal(500, b.Engine.Prefs.GetInt("Coin"));
        Assert.Equal("클라우드에서 받아 왔어요", b.Told[^1]);
        Assert.Null(b.Engine.Overlay.Find(ConfirmScreen.Name));
        Assert.Contains("Study Load Complete", b.Engine.Log.All);
        // What it saves now grew from the version it loaded: nothing to ask.
        b.Press("CloudSave");
        Assert.Null(b.Engine.Overlay.Find(ConfirmScreen.Name));
        Assert.Equal("Save Complete", b.LastGameLine);
    }

    /// <summary>
    /// Carries the right slot name, so a refusal can only rest on the handle itself and not on what
    /// it says.
    /// </summary>
    sealed record NotOurs(string Filename, TimeSpan TotalTimePlayed, string Description) : ISavedGameMetadata;

    [Theory]
    [InlineData("a handle the client did not make")]
    [InlineData("a handle of a player who has since signed out")]
    [InlineData("a handle of a player other than the one signed in")]
    public void A_handle_the_client_refuses_writes_and_reads_nothing(string kind)
    {
        using var d = On("h");
        d.Register("보아스");
        var slot = d.Client.UserId + "_DATA";
        ISavedGameMetadata? opened = null;
        d.Client.OpenWithAutomaticConflictResolution(slot, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, (_, g) => opened = g);
        d.Settle();
        // Both remaining cases sign 보아스 out. The last one then registers 나오미, so someone is signed
        // in but the handle belongs to another player.
        if (kind != "a handle the client did not make") ((IPlayerAccount)d.Client).SignOut();
        if (kind == "a handle of a player other than the one signed in")
        {
            GoogleManager.Login();
            d.Settle();
            d.Register("나오미");
        }
        var handle = kind == "a handle the client did not make" ? new NotOurs(slot, TimeSpan.Zero, "") : opened!;

        var statuses = new List<SavedGameRequestStatus>();
        d.Client.CommitUpdate(handle, new SavedGameMetadataUpdate(TimeSpan.FromSeconds(5), "x"), [1, 2, 3], (s, _) => statuses.Add(s));
        d.Client.ReadBinaryData(handle, (s, _) => statuses.Add(s));
        d.Settle();
        Assert.Equal([SavedGameRequestStatus.BadInputError, SavedGameRequestStatus.BadInputError], statuses);
        var store = new LocalStore(Db);
        // Version 0 is a slot never written. Looking at every profile also catches a write that
        // landed with the wrong player.
        Assert.All(store.Profiles(), p => Assert.Equal(0, store.Open(p.Id, p.Id + "_DATA").Version));
    }

    [Fact]
    public void A_database_locked_by_another_program_does_not_hold_the_screen_is_said_and_works_once_free()
    {
        // Creates the tables, which the INSERT below needs, and the profile that the sign-in
        // screen offers at the end.
        new LocalStore(Db).ProfileNamed("다윗");
        // Without pooling, Dispose really closes the connection and so frees the file.
        var hold = new SqliteConnection($"Data Source={Db};Pooling=False");
        hold.Open();
        using (var cmd = hold.CreateCommand())
        {
            // The transaction is never committed: the lock lasts until hold is disposed, and the
            // inserted row is rolled back with it.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO profiles (id, name, created_at) VALUES ('x', 'x', 'x');";
            cmd.ExecuteNonQuery();
        }
        // Three seconds of waiting leave room for the frames below to run while the sign-in is
        // still pending; settling here would sit the wait out first.
        using var d = On("l", busy: TimeSpan.FromSeconds(3), settle: false);
        // The screen is up and frames go on while the file is waited for on a worker.
        for (int i = 0; i < 3; i++) d.Host.Step();
        Assert.Equal(BibleQuiz.Game.Flow.SceneNames.HowToPlayScene, d.Engine.Current.Name);
        Assert.True(d.Engine.Queue.Busy, "the sign-in should still be waiting for the file");
        d.Settle();
        Assert.Equal("게임 서비스 파일을 다른 프로그램이 쓰고 있어요", d.Told[^1]);
        Assert.Equal("Google Login Fail", d.LastGameLine);

        hold.Dispose();
        // The same client tries again, so a failed opening must not stay with it once the file is
        // free.
        GoogleManager.Login();
        d.Settle();
        Assert.Equal("다윗", d.Text("SignIn/Card/Profile0/Text"));
    }

    [Theory]
    [InlineData("damaged", "게임 서비스 파일이 손상되어 열 수 없어요")]
    [InlineData("newer", "새 버전의 게임이 만든 게임 서비스 파일이에요")]
    public void A_database_that_cannot_be_opened_is_said_in_a_notice(string kind, string said)
    {
        // The 16 bytes of a genuine SQLite header followed by filler: the file announces itself as
        // a database, but nothing after that can be read as one.
        if (kind == "damaged") File.WriteAllBytes(Db, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xA5, 4000)]);
        else
        {
            using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // The file has no tables; the version number alone, above the client's own schema
            // version, makes it count as newer.
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        using var d = On(kind);
        Assert.Equal(said, d.Told[^1]);
        Assert.Equal("Google Login Fail", d.LastGameLine);
        Assert.False(GoogleManager.CheckLogin());
    }
}
