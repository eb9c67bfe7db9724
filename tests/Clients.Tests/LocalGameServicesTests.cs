using System.Diagnostics;
using BibleQuiz.Clients.GameServices;
using BibleQuiz.Engine;
using BibleQuiz.Game;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;
using Microsoft.Data.Sqlite;

namespace BibleQuiz.Clients.Tests;

public sealed class LocalStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-store-").FullName;
    string Db => Path.Combine(dir, "gameservices.db");

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_new_file_gets_the_schema_and_reopening_keeps_what_was_written()
    {
        var store = new LocalStore(Db);
        Assert.Equal(LocalStore.SchemaVersion, store.UserVersion());
        var p = store.ProfileNamed("한나");
        Assert.Same(p.Name, p.Name);
        Assert.Equal(p, new LocalStore(Db).ProfileNamed("한나"));
        Assert.Single(new LocalStore(Db).Profiles());
    }

    [Fact]
    public void A_file_of_a_newer_schema_is_refused_rather_than_written_over()
    {
        using (var c = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidDataException>(() => new LocalStore(Db));
    }

    [Fact]
    public void Names_and_slots_are_values_never_paths_or_sql()
    {
        var store = new LocalStore(Db);
        const string odd = "x'); DROP TABLE profiles; --/../..";
        var p = store.ProfileNamed(odd);
        store.Commit(p.Id, odd + "_DATA", 0, [1, 2], TimeSpan.FromSeconds(1), "d");
        Assert.Equal([1, 2], store.Open(p.Id, odd + "_DATA").Data);
        Assert.Equal(odd, Assert.Single(store.Profiles()).Name);
        // Nothing but the database (and its journal while open) was made.
        Assert.All(Directory.GetFiles(dir), f => Assert.StartsWith("gameservices.db", Path.GetFileName(f)));
    }

    [Fact]
    public void Commits_from_the_current_version_replace_it_and_a_stale_one_is_resolved_by_played_time_keeping_the_other()
    {
        var store = new LocalStore(Db);
        var p = store.ProfileNamed("룻").Id;
        Assert.Equal(0, store.Open(p, "s").Version);
        Assert.Empty(store.Open(p, "s").Data);
        Assert.Equal(1, store.Commit(p, "s", 0, [1], TimeSpan.FromSeconds(10), "a")!.Current.Version);
        Assert.Equal(2, store.Commit(p, "s", 1, [2], TimeSpan.FromSeconds(20), "b")!.Current.Version);

        // Opened at 1, committed after 2: less played time loses and is kept aside.
        var kept = store.Commit(p, "s", 1, [3], TimeSpan.FromSeconds(15), "stale, shorter")!.Current;
        Assert.Equal((2L, (byte)2), (kept.Version, kept.Data[0]));
        Assert.Equal(1, store.ConflictCount(p, "s"));

        // Opened at 1 but played longer: it wins, and the version it displaced is kept aside.
        var won = store.Commit(p, "s", 1, [4], TimeSpan.FromSeconds(99), "stale, longer")!.Current;
        Assert.Equal((3L, (byte)4), (won.Version, store.Open(p, "s").Data[0]));
        Assert.Equal(2, store.ConflictCount(p, "s"));
    }

    [Fact]
    public void The_leaderboard_keeps_each_players_best_ranks_ties_together_and_finds_a_player_outside_the_top()
    {
        var store = new LocalStore(Db);
        var ids = Enumerable.Range(0, 25).Select(i => store.ProfileNamed($"p{i:00}").Id).ToArray();
        for (int i = 0; i < 25; i++) store.ReportScore("b", ids[i], 1000 - i * 10);
        store.ReportScore("b", ids[3], 5);      // lower: ignored
        store.ReportScore("b", ids[24], 990);   // better: kept, ties with p01
        store.ReportScore("other", ids[0], 1);

        var top = store.Top("b", 20);
        Assert.Equal(20, top.Count);
        Assert.Equal(("p00", 1000L, 1L), (top[0].Name, top[0].Score, top[0].Rank));
        Assert.Equal([2L, 2L], top.Where(s => s.Score == 990).Select(s => s.Rank));
        Assert.Equal(970, top.Single(s => s.Name == "p03").Score);
        Assert.Equal(new Standing(25, "p23", 770), store.RankOf("b", ids[23]));
        Assert.Null(store.RankOf("nobody", ids[0]));
    }

    [Fact]
    public void Two_processes_committing_one_slot_at_once_keep_one_version_by_played_time_and_the_other_aside()
    {
        var store = new LocalStore(Db);
        var player = store.ProfileNamed("다윗").Id;
        store.Commit(player, "slot", 0, [0], TimeSpan.FromSeconds(1), "start");
        var barrier = Path.Combine(dir, "go");
        using var a = StartProbe(Db, player, "slot", "50000", barrier);
        using var b = StartProbe(Db, player, "slot", "70000", barrier);
        // Both have opened version 1 before either commits.
        Assert.Equal("opened 1", a.StandardOutput.ReadLine());
        Assert.Equal("opened 1", b.StandardOutput.ReadLine());
        File.WriteAllText(barrier, "");
        Assert.True(a.WaitForExit(30_000) && b.WaitForExit(30_000));
        Assert.Equal((0, 0), (a.ExitCode, b.ExitCode));

        // Whichever came second found version 2: it either won on played time (version 3) or was kept aside.
        var current = store.Open(player, "slot");
        Assert.InRange(current.Version, 2, 3);
        Assert.Equal(TimeSpan.FromSeconds(70), current.Played);
        Assert.Equal("from 70000", System.Text.Encoding.UTF8.GetString(current.Data));
        Assert.Equal(1, store.ConflictCount(player, "slot"));
        AssertSound(Db);
    }

    static void AssertSound(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    static readonly string Probe = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "StoreProbe", "bin",
#if DEBUG
        "Debug",
#else
        "Release",
#endif
        "net10.0", "BibleQuiz.StoreProbe.dll");

    static Process StartProbe(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Probe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_process_killed_while_committing_leaves_a_whole_save_no_older_than_the_last_one_it_was_told_of()
    {
        var store = new LocalStore(Db);
        var player = store.ProfileNamed("다윗").Id;
        var random = new Random(7);
        long acknowledged = 0;
        for (int kill = 0; kill < 12; kill++)
        {
            using (var p = StartProbe(Db, player, "slot", "--loop"))
            {
                // Let it commit a few saves, then kill it (SIGKILL) at a moment of no one's choosing.
                for (int i = 0; i < 2; i++) Assert.StartsWith("committed ", p.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 40));
                p.Kill();
                p.WaitForExit();
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("committed ", StringComparison.Ordinal)) acknowledged = Math.Max(acknowledged, long.Parse(line[10..]));
            }
            var current = store.Open(player, "slot");
            Assert.True(current.Version >= acknowledged, $"version {current.Version} is older than {acknowledged}, which was committed");
            long played = BitConverter.ToInt64(current.Data);
            Assert.Equal(8 + 48 * 1024, current.Data.Length);
            Assert.Equal(TimeSpan.FromMilliseconds(played), current.Played);
            Assert.True(current.Data.AsSpan(8).IndexOfAnyExcept((byte)(played / 1000)) < 0, "the save is torn");
            Assert.Equal(0, store.ConflictCount(player, "slot"));
        }
        AssertSound(Db);
    }
}

/// <summary>The real embedded client behind the game's cloud save, through the how-to-play screen's buttons.</summary>
public sealed class LocalClientRoundTripTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bq-client-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One device: its own data folder (so its own identity and last profile), the database wherever it is told.</summary>
    sealed class Game(string db, string? profile, string? folder = null)
        : ClientGame(e => new LocalGameServicesClient(e, db, profile, folder == null ? null : ThisDevice.At(Path.Combine(Directory.CreateDirectory(folder).FullName, "gameservices-device.json"))));

    [Fact]
    public void The_sign_in_screen_makes_a_profile_and_a_save_on_one_device_loads_on_another_sharing_the_file()
    {
        var db = Path.Combine(dir, "gameservices.db");
        using (var first = new Game(db, profile: null, Path.Combine(dir, "first")))
        {
            // The screen's own sign-in: no profile yet, so a name is typed.
            var field = first.Engine.Overlay.Find("SignIn/Card/Name")!.Require<TextField>();
            first.Engine.Input.Text("사무엘");
            first.Settle();
            Assert.Equal("사무엘", field.Text);
            first.Press("SignIn/Card/Create");
            Assert.Null(first.Engine.Overlay.Find("SignIn"));
            Assert.True(GoogleManager.CheckLogin());

            first.SaveProgress();
        }

        using var second = new Game(db, profile: null, Path.Combine(dir, "second"));
        // The profile made on the first device is offered as a button.
        second.Press("SignIn/Card/Profile0");
        second.LoadProgress();

        second.Press("Leaderboard");
        Assert.Equal("최고 점수", second.Text("Leaderboard/Card/Title"));
        Assert.Equal("사무엘", second.Engine.Overlay.Find("Leaderboard/Card/Mine/Name")!.Require<Label>().Text);
    }

    [Fact]
    public void Cancelling_the_sign_in_fails_it_and_a_save_then_asks_again_until_it_gives_up()
    {
        using var game = new Game(Path.Combine(dir, "g.db"), profile: null);
        game.Press("SignIn/Card/Cancel");
        Assert.Contains("Google Login Fail", game.Engine.Log.All);
        Assert.False(GoogleManager.CheckLogin());
        game.Press("CloudSave");
        // The save's sign-in shows the screen again; every attempt while it shows waits for the same answer.
        Assert.NotNull(game.Engine.Overlay.Find("SignIn"));
        game.Host.Advance(25);
        game.Settle();
        Assert.Equal("Login Failed", game.LastGameLine);
        Assert.Single(game.Engine.Overlay.Root.Children, o => o.Name == "SignIn");
        // Said once, at the end.
        Assert.Equal(["클라우드에 저장하지 못했어요 / 로그인하지 못했어요"], game.Told);
    }

    [Fact]
    public void A_profile_setting_signs_in_at_once_without_a_screen()
    {
        using var game = new Game(Path.Combine(dir, "k.db"), profile: "키오스크");
        Assert.Null(game.Engine.Overlay.Find("SignIn"));
        Assert.True(GoogleManager.CheckLogin());
        var client = (LocalGameServicesClient)GameState.Of(game.Engine).GameServices.Client!;
        Assert.Equal("키오스크", client.PlayerName);
    }

    [Fact]
    public void A_score_posted_with_a_completion_gets_its_rank_on_the_board_of_the_device_and_none_signed_out()
    {
        var db = Path.Combine(dir, "r.db");
        using var signedOut = new Game(db, profile: null);
        ScoreStanding? none = new(0, 0);
        signedOut.Client.ReportScore(5, "daily-20270104", s => none = s);
        signedOut.Settle();
        Assert.Null(none);

        using var a = new Game(db, profile: "다윗");
        using var b = new Game(db, profile: "요나단");
        ScoreStanding? Post(Game g, long score, string board)
        {
            ScoreStanding? got = null;
            g.Client.ReportScore(score, board, s => got = s);
            g.Settle();
            return got;
        }
        Assert.Equal(new ScoreStanding(30, 1), Post(a, 30, "daily-20270104"));
        Assert.Equal(new ScoreStanding(80, 1), Post(b, 80, "daily-20270104"));
        Assert.Equal(new ScoreStanding(30, 2), Post(a, 10, "daily-20270104")); // the best stays
        Assert.Equal(new ScoreStanding(10, 1), Post(a, 10, "daily-20270105"));
    }
}
