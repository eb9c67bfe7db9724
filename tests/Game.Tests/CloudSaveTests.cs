/*
 * Checks saving to and loading from the cloud, the sign-in and the leaderboard as the how-to-play
 * screen drives them, and the byte format of the saved record. A scripted client stands in for the
 * game services and puts its completions on the engine's queue, so a test presses a button and
 * then steps frames until the chain of open, then commit or read, has run. Results are read from
 * the log, the preference store and the client's in-memory slots. The decoder is also tested
 * alone, with bytes whose length and checksum are rebuilt so that the payload itself is judged. A
 * last test plays a set whose stored count came from a load.
 */
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>
/// A game-services client that answers as told, delivering every completion through the engine's
/// main-thread queue as a real client does, and keeping one slot per name in memory.
/// </summary>
class ScriptedServices(BibleQuiz.Engine.Engine engine) : IGameServicesClient
{
    /// <summary>
    /// Asked when the queued completion runs, not when Authenticate is called, so a test can
    /// replace it between two attempts or count calls inside it.
    /// </summary>
    public Func<bool> SignIn = () => true;
    public bool ThrowOnInitialize;
    public bool Initialised, Activated;
    /// <summary>
    /// Engine time of every attempt, failed ones included. The spacing of retries is measured from
    /// these.
    /// </summary>
    public readonly List<double> SignInTimes = new();
    public readonly List<(long score, string board)> Scores = new();
    /// <summary>The record's slot, as opened and committed; the study records' slot is kept apart in the Study lists.</summary>
    public readonly List<string> Opened = new(), StudyOpened = new();
    public int BoardsShown;
    /// <summary>
    /// File name to the stored bytes and their played time. It is separate from the preference
    /// store, so a slot survives when a test wipes the device's values.
    /// </summary>
    public readonly Dictionary<string, (byte[] data, TimeSpan played)> Slots = new();
    public readonly List<SavedGameMetadataUpdate> Commits = new(), StudyCommits = new();

    /// <summary>
    /// The suffix alone decides which lists an open or commit is recorded in: player-7_STUDY is the
    /// study slot, player-7_DATA the record's.
    /// </summary>
    static bool IsStudy(string filename) => filename.EndsWith("_STUDY", StringComparison.Ordinal);
    /// <summary>
    /// What the three slot steps answer. With anything but Success, an open or read hands over null
    /// and a commit leaves the slot as it was.
    /// </summary>
    public SavedGameRequestStatus OpenStatus = SavedGameRequestStatus.Success, CommitStatus = SavedGameRequestStatus.Success,
        ReadStatus = SavedGameRequestStatus.Success;

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated { get; set; }
    /// <summary>
    /// Slot names start with this id, so the slot of a signed-in player here is player-7_DATA.
    /// </summary>
    public string UserId => IsAuthenticated ? "player-7" : "";

    public void Initialize(GameServicesConfiguration configuration)
    {
        // Thrown before Initialised is set, so a failed configuration leaves no trace of having
        // succeeded.
        if (ThrowOnInitialize) throw new InvalidOperationException("services down");
        Assert.True(configuration.SavedGamesEnabled);
        Initialised = true;
    }

    public void Activate() => Activated = true;

    public void Authenticate(Action<bool> completion)
    {
        SignInTimes.Add(engine.Time.Elapsed);
        // Queued rather than called directly, so the caller's own code finishes before the answer
        // arrives. IsAuthenticated is set before the completion, which may act on being signed in,
        // for instance by posting the score.
        engine.Queue.Enqueue(() =>
        {
            bool ok = SignIn();
            if (ok) IsAuthenticated = true;
            completion(ok);
        });
    }

    public void ReportScore(long score, string leaderboardId) => Scores.Add((score, leaderboardId));

    /// <summary>What a post with a completion answers; null as a server out of reach would.</summary>
    public Func<long, string, ScoreStanding?> Standing = (_, _) => null;

    public void ReportScore(long score, string leaderboardId, Action<ScoreStanding?> completion)
    {
        // The post is recorded even when signed out; only the standing handed back depends on the
        // sign-in, as it is when the queue runs.
        Scores.Add((score, leaderboardId));
        engine.Queue.Enqueue(() => completion(IsAuthenticated ? Standing(score, leaderboardId) : null));
    }
    public void ShowLeaderboardUI() => BoardsShown++;

    sealed record Meta(string Filename, TimeSpan TotalTimePlayed, string Description) : ISavedGameMetadata;

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        (IsStudy(filename) ? StudyOpened : Opened).Add(filename);
        // Played time of the version now in the slot, or zero for a slot never written. A later
        // save has to build on this value.
        var played = Slots.TryGetValue(filename, out var slot) ? slot.played : TimeSpan.Zero;
        engine.Queue.Enqueue(() => completion(OpenStatus, OpenStatus == SavedGameRequestStatus.Success ? new Meta(filename, played, "") : null));
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        (IsStudy(game.Filename) ? StudyCommits : Commits).Add(update);
        // The slot changes at once, before the completion is delivered, and a failed commit keeps
        // the older version.
        if (CommitStatus == SavedGameRequestStatus.Success) Slots[game.Filename] = (data, update.PlayedTime);
        engine.Queue.Enqueue(() => completion(CommitStatus, game));
    }

    public void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> completion)
    {
        // A slot never written reads successfully as zero bytes, so it is the decoding that must
        // refuse it, not the read status.
        var bytes = Slots.TryGetValue(game.Filename, out var slot) ? slot.data : Array.Empty<byte>();
        engine.Queue.Enqueue(() => completion(ReadStatus, ReadStatus == SavedGameRequestStatus.Success ? bytes : null));
    }
}

/// <summary>
/// Presses the screen's buttons against the scripted client. The test framework makes a new
/// instance for every case, so each one starts with its own game, client and slots.
/// </summary>
public sealed class CloudSaveTests : IDisposable
{
    readonly TestGame game = new(Content.ShippedRoot);
    readonly ScriptedServices services;
    readonly PreferenceStore prefs;

    public CloudSaveTests()
    {
        services = new ScriptedServices(game.Engine);
        // The client must be in place before the screen opens, because opening it is what
        // configures the client and starts the first sign-in.
        var state = GameState.Of(game.Engine).GameServices;
        state.Client = services;
        state.LeaderboardId = "BQLEADERBOARD00001";
        prefs = game.Engine.Prefs;
    }

    public void Dispose() => game.Dispose();

    /// <summary>Opens the how-to-play screen (which initialises the client and signs in) and lets the sign-in finish.</summary>
    void OpenScreen()
    {
        game.Engine.LoadScene(BibleQuiz.Game.Flow.SceneNames.HowToPlayScene);
        game.Step(2);
    }

    void Press(string button)
    {
        game.Engine.Current.Locate(button)!.Require<Button>().Click();
        game.Step();
    }

    /// <summary>The log of the record's save or load: the study slot's lines, which follow, are tested on their own.</summary>
    string[] LogSince(int mark) => game.Logged.Skip(mark).Where(l => !l.StartsWith("Study ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_screen_configures_the_client_once_signs_in_and_posts_the_survival_score()
    {
        // Set before the screen opens, since the successful sign-in posts whatever score is stored
        // at that moment.
        prefs.SetInt("SurvivalScore", 420);
        OpenScreen();
        Assert.True(services.Initialised && services.Activated && services.DebugLogEnabled);
        Assert.True(GoogleManager.Inition);
        Assert.Equal([(420L, "BQLEADERBOARD00001")], services.Scores);
        Assert.Contains("Login", game.Logged);

        // A second visit does not configure again nor sign in by itself.
        OpenScreen();
        Assert.Single(services.SignInTimes);
    }

    [Fact]
    public void A_configuration_that_throws_is_logged_and_tried_again_next_time()
    {
        services.ThrowOnInitialize = true;
        OpenScreen();
        Assert.False(GoogleManager.Inition);
        Assert.Contains("services down", game.Logged);
        // No sign-in is tried when the configuration failed. The next visit configures again and
        // signs in once.
        Assert.Empty(services.SignInTimes);

        services.ThrowOnInitialize = false;
        OpenScreen();
        Assert.True(GoogleManager.Inition);
        Assert.Single(services.SignInTimes);
    }

    [Fact]
    public void Signed_in_already_a_save_opens_the_slot_at_once_and_logs_each_step_in_order()
    {
        OpenScreen();
        // Marked after the opening, so the lines of the screen's own sign-in stay out of the exact
        // sequence compared below.
        int mark = game.Logged.Length;
        Press("CloudSave");
        game.Step(3);
        // Order and spelling are compared letter for letter, so rewording a log line breaks this
        // test.
        Assert.Equal(["Svae TO Cloud", "Open SaveGame", "Save Detail :Success", "Go Save", "Save Complete"], LogSince(mark));
        Assert.Equal(["player-7_DATA"], services.Opened);
        Assert.StartsWith("Saved at ", services.Commits.Single().Description);
    }

    [Fact]
    public void The_study_records_travel_in_a_slot_of_their_own_and_come_back_merged_after_an_erase()
    {
        var day = new DateOnly(2027, 1, 4);
        var study = Study.Of(game.Engine);
        study.Records.Answer("Genesis", "노아의 방주는?", Testament.Old, false, day, review: false);
        study.Records.FinishDaily(day, 80, 8, 10);
        prefs.SetInt("Coin", 40);
        OpenScreen();
        Press("CloudSave");
        // One step more than the tests that look at the record alone: the study slot is opened
        // only after the record's save is done.
        game.Step(4);
        Assert.Equal(["player-7_DATA"], services.Opened);
        Assert.Equal(["player-7_STUDY"], services.StudyOpened);
        // Saved after the record, with no less played time than it.
        Assert.True(services.StudyCommits.Single().PlayedTime >= services.Commits.Single().PlayedTime);
        Assert.Equal(80, StudyStore.Decode(services.Slots["player-7_STUDY"].data)!.Daily[day].Score);
        Assert.Equal(40, CloudBlob.Decode(services.Slots["player-7_DATA"].data)!.Record.Coin);

        // Erased, then a day played here, then the cloud's copy loaded: both days are there.
        PlayerData.ResetAll();
        // The records are emptied as well as the preferences, so whatever of the first day appears
        // later can only have come from the slot.
        study.Clear();
        Assert.Empty(study.Records.Daily);
        study.Records.FinishDaily(day.AddDays(1), 30, 3, 10);
        Press("CloudLoad");
        game.Step(6);
        // Study days are merged, the loaded one beside the one played here, while the coins below
        // are simply replaced by the saved 40.
        Assert.Equal([day, day.AddDays(1)], study.Records.Daily.Keys);
        // The single card is recognised by an id derived from the question's text, so the same
        // question gives the same card after the trip through the slot.
        Assert.Equal(StudyRecords.IdOf("노아의 방주는?"), Assert.Single(study.Records.Cards).Id);
        Assert.Equal(40, prefs.GetInt("Coin"));
        Assert.Contains("Study Load Complete", game.Logged);
    }

    [Fact]
    public void Signed_out_with_every_sign_in_failing_makes_eleven_attempts_two_seconds_apart_then_gives_up()
    {
        services.SignIn = () => false;
        OpenScreen();
        // Drops the screen's own failed attempt, so the count below is of the save's attempts
        // only.
        services.SignInTimes.Clear();
        int mark = game.Logged.Length;
        double start = game.Engine.Time.Elapsed;
        Press("CloudSave");
        // Attempts fall at 0, 2, 4 and so on to 20 seconds, and the eleventh is followed by one
        // more wait. Thirty seconds cover all of it and would also show a twelfth attempt.
        game.Host.Advance(30);

        Assert.Equal(11, services.SignInTimes.Count);
        for (int i = 0; i < 11; i++) Assert.Equal(2.0 * i, services.SignInTimes[i] - start, 0.05);
        var log = LogSince(mark);
        Assert.Equal(11, log.Count(l => l == "Login"));
        Assert.Equal(11, log.Count(l => l == "Google Login Fail"));
        Assert.Equal("Login Failed", log[^1]);
        Assert.Empty(services.Opened);
    }

    [Fact]
    public void A_sign_in_that_succeeds_during_the_eleventh_wait_still_ends_in_Login_Failed_but_posts_the_score()
    {
        prefs.SetInt("SurvivalScore", 77);
        int attempts = 0;
        // The count covers both callers: call 1 is the screen's, calls 2 to 11 are the save's
        // first ten, and call 12, the save's eleventh, succeeds.
        services.SignIn = () => ++attempts > 11; // the first sign-in (the screen's own) and ten more fail
        OpenScreen();
        Press("CloudSave");
        game.Host.Advance(30);
        Assert.True(services.IsAuthenticated);
        Assert.Equal("Login Failed", game.Logged.Last(l => l.StartsWith("Login", StringComparison.Ordinal)));
        // The late success posts the score through the sign-in's completion, but the save has
        // already used its last attempt and opens nothing.
        Assert.Empty(services.Opened);
        Assert.Equal([(77L, "BQLEADERBOARD00001")], services.Scores);
    }

    [Fact]
    public void A_slot_never_written_loads_as_a_file_error_and_leaves_the_store_alone()
    {
        prefs.SetInt("Coin", 900);
        OpenScreen();
        int mark = game.Logged.Length;
        Press("CloudLoad");
        game.Step(4);
        // Each step up to the read reports success; the error comes only at the end, from zero
        // bytes that are no record.
        Assert.Equal(["Open SaveGame", "Star Load", "Load GAme", "Load2", "Suc Load", "Read Load", "Save File Error"], LogSince(mark));
        Assert.Equal(900, prefs.GetInt("Coin"));
    }

    [Fact]
    public void A_load_replaces_the_devices_values_even_with_lower_ones_and_touches_no_other_key()
    {
        OpenScreen();
        // The cloud holds a poorer record, saved from this state.
        prefs.SetInt("Coin", 100);
        prefs.SetInt("SurvivalScore", 40);
        prefs.SetInt("Brenvik", 5);
        Press("CloudSave");
        game.Step(3);

        // Higher values than the saved ones for two keys and a lower one for the third, so neither
        // keeping the larger nor keeping the smaller would pass.
        prefs.SetInt("Coin", 5000);
        prefs.SetInt("SurvivalScore", 900);
        prefs.SetInt("Brenvik", 1);
        // These three keys are not part of the cloud record, so the load has to leave them as they
        // are.
        prefs.SetInt("Matthew01", 2);
        prefs.SetInt("20261223", 3);
        prefs.SetString("BGM", "false");
        Press("CloudLoad");
        game.Step(4);

        Assert.Equal((100, 40, 5), (prefs.GetInt("Coin"), prefs.GetInt("SurvivalScore"), prefs.GetInt("Brenvik")));
        Assert.Equal((2, 3, "false"), (prefs.GetInt("Matthew01"), prefs.GetInt("20261223"), prefs.GetString("BGM")));
    }

    [Fact]
    public void A_save_waiting_to_sign_in_records_the_values_of_when_it_saves_not_of_the_press()
    {
        int attempts = 0;
        // Call 3 succeeds, which is the save's second attempt, about two seconds after the press.
        // The five seconds below leave room for it and for the commit.
        services.SignIn = () => ++attempts > 2; // the screen's own sign-in and the save's first attempt fail
        OpenScreen();
        prefs.SetInt("Coin", 100);
        Press("CloudSave");
        prefs.SetInt("Coin", 321); // earned while the save waits to sign in
        game.Host.Advance(5);
        Assert.Single(services.Commits);

        // Changed again so that the 321 read back has to come from the slot rather than from what
        // the device still held.
        prefs.SetInt("Coin", 0);
        Press("CloudLoad");
        game.Step(4);
        Assert.Equal(321, prefs.GetInt("Coin"));
    }

    [Fact]
    public void A_load_writes_the_store_to_disk_once()
    {
        OpenScreen();
        prefs.SetInt("Coin", 100);
        Press("CloudSave");
        game.Step(3);
        // A load sets many keys, yet the number of writes may rise by one only: the store is saved
        // after the last of them, not per key.
        int saves = prefs.SaveCount;
        Press("CloudLoad");
        game.Step(4);
        Assert.Equal(saves + 1, prefs.SaveCount);
    }

    [Fact]
    public void After_a_save_from_a_fresh_device_a_load_writes_zero_under_all_twelve_stage_names()
    {
        OpenScreen();
        Press("CloudSave");
        game.Step(3);
        // Any number but zero would do. It shows that the load really writes zeros, rather than
        // leaving the names alone when the saved record has nothing for them.
        foreach (var name in PlayerGoogleData.StageNames) prefs.SetInt(name, 9);
        Press("CloudLoad");
        game.Step(4);
        Assert.All(PlayerGoogleData.StageNames, n => Assert.Equal(0, prefs.GetInt(n)));
    }

    [Fact]
    public void The_leaderboard_button_signed_out_signs_in_and_shows_nothing_then_shows_the_board_once_signed_in()
    {
        // The opening must fail to sign in here; otherwise the first press would already find a
        // signed-in player and show the board.
        services.SignIn = () => false;
        OpenScreen();
        prefs.SetInt("SurvivalScore", 12);
        services.SignIn = () => true;
        Press("Leaderboard");
        // The press only starts the sign-in. This step gives its queued answer time to arrive
        // before the test checks that no board was shown.
        game.Step();
        Assert.Equal(0, services.BoardsShown);
        Assert.Equal([(12L, "BQLEADERBOARD00001")], services.Scores);
        Press("Leaderboard");
        Assert.Equal(1, services.BoardsShown);
    }

    [Fact]
    public void Under_time_scale_zero_a_save_waiting_to_sign_in_stands_still_but_a_signed_in_one_opens_at_once()
    {
        services.SignIn = () => false;
        OpenScreen();
        // The wait between attempts runs on scaled time. At zero, thirty seconds pass without a
        // retry, so the total stays at two.
        game.Engine.Time.Scale = 0;
        Press("CloudSave");
        game.Host.Advance(30);
        Assert.Equal(2, services.SignInTimes.Count); // the screen's own, and the routine's first
        // Once time moves again, three seconds hold one two-second wait and no more. The next
        // attempt falls within the two seconds advanced further down and signs in.
        game.Engine.Time.Scale = 1;
        game.Host.Advance(3);
        Assert.Equal(3, services.SignInTimes.Count); // two seconds of time again: one more attempt

        services.SignIn = () => true;
        game.Host.Advance(2);
        Assert.True(services.IsAuthenticated);
        game.Engine.Time.Scale = 0;
        // Counted just before the press, so what the earlier, waiting save may have opened is not
        // mixed in. Signed in, a save has no wait to sit through, so the zero scale does not hold
        // it up.
        int opened = services.Opened.Count;
        Press("CloudSave");
        game.Step(3);
        Assert.Equal(opened + 1, services.Opened.Count);
        Assert.Contains("Save Complete", game.Logged);
    }

    [Fact]
    public void Each_save_carries_the_opened_versions_played_time_and_the_time_played_since_whatever_the_time_of_day()
    {
        OpenScreen();
        // Longer before the first save than before the second: only adding to the opened version keeps it growing.
        game.Host.Advance(20);
        // The first save is made at 23:50 and the second at 08:00, so a played time taken from the
        // time of day would go down.
        game.Engine.Clock.Set(new DateTime(2026, 12, 22, 23, 50, 0));
        Press("CloudSave");
        game.Step(3);
        game.Engine.Clock.Set(new DateTime(2026, 12, 23, 8, 0, 0));
        game.Host.Advance(5);
        Press("CloudSave");
        game.Step(3);
        var (first, second) = (services.Commits[0].PlayedTime, services.Commits[1].PlayedTime);
        Assert.InRange(first.TotalSeconds, 20, 21);
        // With 20 seconds before the first save and 5 after it, the second must carry about 25.
        // Time since the last save alone would give 5, less than the version it replaces, and a
        // client choosing by longest playtime would prefer the old one.
        Assert.Equal((first + TimeSpan.FromSeconds(5)).TotalSeconds, second.TotalSeconds, 1.0);
    }

    [Theory]
    [InlineData("a valid record with a key that is not a stage name")]
    [InlineData("truncated")]
    [InlineData("one bit flipped")]
    [InlineData("random")]
    public void Bytes_that_are_not_a_sound_record_load_as_a_file_error_and_change_nothing(string kind)
    {
        var good = CloudBlob.Encode(new PlayerGoogleData(new() { ["Brenvik"] = 1 }, 10, 20), []);
        // Cutting three bytes breaks into the four-byte checksum at the end. The flip turns 20
        // into 30 and leaves valid JSON. The default case renames a stage to Coin and rebuilds
        // length and checksum, so only the unknown key is left to refuse. Searching from the
        // SurvivalData key finds the right digit 2, and character and byte positions agree because
        // this payload is plain ASCII.
        byte[] bytes = kind switch
        {
            "truncated" => good[..^3],
            // A digit of the survival score, 2 to 3: still a record in every way but its checksum.
            "one bit flipped" => Flip(good, Array.IndexOf(good, (byte)'2', 10 + System.Text.Encoding.UTF8.GetString(good, 10, good.Length - 14).IndexOf("SurvivalData", StringComparison.Ordinal)), 0x01),
            "random" => RandomBytes(200),
            _ => new Blob(good).Replace("Brenvik", "Coin"),
        };
        OpenScreen();
        // Put in after the sign-in and straight into the slot, past the game's own encoder.
        services.Slots["player-7_DATA"] = (bytes, TimeSpan.FromSeconds(1));
        prefs.SetInt("Coin", 3);
        Press("CloudLoad");
        game.Step(4);
        Assert.Equal("Save File Error", LogSince(0)[^1]);
        Assert.Equal(3, prefs.GetInt("Coin"));
    }

    /// <summary>The book scene's record of each stage set, after whatever the store holds now.</summary>
    string Record(string stage)
    {
        // Goes to the book scene and leaves the game there, so the cloud buttons are out of reach
        // until the screen is opened again.
        game.Engine.LoadScene("GenesisCategoryScene");
        game.Step();
        return game.Text(stage + "/Record");
    }

    [Fact]
    public void After_a_load_only_the_stages_finished_on_the_saving_device_show_a_record_and_the_rest_show_untried()
    {
        OpenScreen();
        // The saving device finished Brenvik without a mistake and never played Dalmoraq.
        prefs.SetInt("Brenvik", 0);
        // The mark under the prefixed name tells a set finished with no mistake from one never
        // played, since both can have a count of zero.
        prefs.SetInt(FinishedSets.Prefix + "Brenvik", 1);
        Press("CloudSave");
        game.Step(3);

        // This device had finished Dalmoraq; the cloud's record replaces its count, and its mark with it.
        prefs.DeleteAll();
        // A count and a mark that the loaded record does not know. If the load replaced only the
        // count, Dalmoraq would show a perfect result that nobody played.
        prefs.SetInt("Dalmoraq", 4);
        prefs.SetInt(FinishedSets.Prefix + "Dalmoraq", 1);
        Press("CloudLoad");
        game.Step(4);
        Assert.All(PlayerGoogleData.StageNames, n => Assert.True(prefs.HasKey(n))); // all twelve names are written
        // Zero mistakes with the mark shows as a record out of ten questions; the two checks that
        // follow have the same zero without a mark and show as untried.
        Assert.Equal("최소 오답 0 / 10", Record("Brenvik"));
        Assert.Equal("미도전", Record("Dalmoraq"));
        Assert.Equal("미도전", Record("Westrova"));
    }

    [Fact]
    public void A_version_1_save_of_an_older_build_loads_and_its_stages_with_mistakes_count_as_finished()
    {
        OpenScreen();
        // Twelve stage names with zero, except Glimtora with 3. Version 1 has no list of finished
        // sets, so a count other than zero is the only evidence that a set was finished.
        var json = "{\"WrongScores\":{" + string.Join(",", PlayerGoogleData.StageNames.Select(n => $"\"{n}\":{(n == "Glimtora" ? 3 : 0)}")) + "},\"Coin\":500,\"SurvivalData\":70}";
        services.Slots["player-7_DATA"] = (Blob.Make(1, json), TimeSpan.FromMinutes(3));
        Press("CloudLoad");
        game.Step(4);
        Assert.Equal(500, prefs.GetInt("Coin"));
        Assert.Equal("최소 오답 3 / 10", Record("Glimtora"));
        // A flawless finish cannot be told from an untried set in the older format, so zero is
        // shown as untried.
        Assert.Equal("미도전", Record("Brenvik"));
    }

    /// <summary>A client that is told what an open is for and when a save or load gave up.</summary>
    sealed class PurposefulServices(BibleQuiz.Engine.Engine engine) : ScriptedServices(engine), ISavedGamePurpose
    {
        /// <summary>
        /// Kept in the order of the calls: true for a save, false for a load.
        /// </summary>
        public readonly List<bool> OpenedForSaving = new(), GaveUp = new();
        public readonly List<string> Companions = new();

        public void Open(string filename, bool forSaving, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
        {
            OpenedForSaving.Add(forSaving);
            // Handed on to the scripted open, so slots, queueing and the opened lists work as in
            // the base client.
            OpenWithAutomaticConflictResolution(filename, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, completion);
        }

        public void OpenCompanion(string filename, bool forSaving, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
        {
            // Kept apart from OpenedForSaving, which is what lets the test show that the record
            // alone counts as an open with a purpose.
            Companions.Add(filename);
            OpenWithAutomaticConflictResolution(filename, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, completion);
        }

        public void SignInGaveUp(bool saving) => GaveUp.Add(saving);
    }

    [Fact]
    public void A_client_that_asks_hears_what_each_open_is_for_and_once_that_a_save_gave_up_signing_in()
    {
        var told = new PurposefulServices(game.Engine);
        // Replaces the client from the constructor before the screen opens, so this one is
        // configured and signed in.
        GameState.Of(game.Engine).GameServices.Client = told;
        OpenScreen();
        Press("CloudSave");
        game.Step(3);
        Press("CloudLoad");
        game.Step(4);
        Assert.Equal([true, false], told.OpenedForSaving);
        Assert.Contains("Save Complete", game.Logged);
        // The study slot that follows each is opened as the record's companion, so the client asks once.
        Assert.Equal(["player-7_STUDY", "player-7_STUDY"], told.Companions);

        // Signed out by hand, with sign-ins now failing, the next save goes through its eleven
        // attempts, which end well inside the thirty seconds.
        told.IsAuthenticated = false;
        told.SignIn = () => false;
        Press("CloudSave");
        game.Host.Advance(30);
        Assert.Equal("Login Failed", game.Logged.Last(l => l.StartsWith("Login", StringComparison.Ordinal)));
        // One entry for the whole save, not one per failed attempt, and true because it was a save
        // that gave up.
        Assert.Equal([true], told.GaveUp);
    }

    /// <summary>
    /// Works on a copy, so the sound bytes stay sound. The last argument is a mask to toggle, not a
    /// bit's position.
    /// </summary>
    static byte[] Flip(byte[] b, int at, byte bit) { var c = (byte[])b.Clone(); c[at] ^= bit; return c; }
    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    static byte[] RandomBytes(int n) { var b = new byte[n]; new Random(5).NextBytes(b); return b; }

    /// <summary>A blob whose payload is edited and whose length and checksum are then made right again.</summary>
    internal readonly record struct Blob(byte[] Bytes)
    {
        /// <summary>A blob of any version around any payload, its length and checksum right.</summary>
        public static byte[] Make(ushort version, string json)
        {
            // Six bytes: the four letters of the mark, then the version as two bytes, low byte
            // first.
            var header = new byte[6];
            "BQCS"u8.CopyTo(header);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), version);
            // The eight zeros leave room for a length and a checksum around an empty payload, 14
            // bytes in all. Replace then puts the JSON in and computes both, and the empty search
            // text tells it to take the new payload whole.
            return new Blob([.. header, 0, 0, 0, 0, 0, 0, 0, 0]).Replace("", json);
        }

        public byte[] Replace(string from, string to)
        {
            // Ten bytes come before the payload (mark, version, length) and four after it
            // (checksum), hence the 14.
            var json = System.Text.Encoding.UTF8.GetString(Bytes, 10, Bytes.Length - 14);
            // An empty search text stands for the whole payload; string.Replace would throw on
            // one.
            json = from.Length == 0 ? to : json.Replace(from, to);
            var payload = System.Text.Encoding.UTF8.GetBytes(json);
            // A payload of 20 bytes gives 34: the header at 0, the length at 6, the payload at 10
            // and the checksum at 30.
            var result = new byte[10 + payload.Length + 4];
            Bytes.AsSpan(0, 6).CopyTo(result);
            // The length counts bytes after encoding, not characters, so it stays right for text
            // outside ASCII.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(6), (uint)payload.Length);
            payload.CopyTo(result, 10);
            // Written last because it covers everything before it, the mark, version and length
            // included.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(10 + payload.Length),
                System.IO.Hashing.Crc32.HashToUInt32(result.AsSpan(0, 10 + payload.Length)));
            return result;
        }
    }
}

/// <summary>
/// Tests the encoder and decoder on bytes alone. Where a payload is refused, Blob has made its
/// length and checksum right, so the refusal is about the content.
/// </summary>
public sealed class CloudBlobTests
{
    [Fact]
    public void A_record_survives_encoding_and_every_field_comes_back_with_the_stages_finished()
    {
        // The counts run -5, -2, 1 and so on, and the two totals sit at the ends of the 32-bit
        // range, so a lost sign or a narrower number would show.
        var record = new PlayerGoogleData(PlayerGoogleData.StageNames.Select((n, i) => (n, i * 3 - 5)).ToDictionary(), int.MinValue, int.MaxValue);
        var back = CloudBlob.Decode(CloudBlob.Encode(record, ["Ostrunda", "Brenvik"]))!;
        Assert.Equal(record.WrongScores, back.Record.WrongScores);
        Assert.Equal((int.MinValue, int.MaxValue), (back.Record.Coin, back.Record.SurvivalData));
        // The list comes back in the order given, not sorted, and does not depend on the counts.
        Assert.Equal(["Ostrunda", "Brenvik"], back.Finished);
    }

    [Fact]
    public void A_version_1_record_still_loads_and_its_stages_with_a_count_other_than_0_count_as_finished()
    {
        var back = CloudBlob.Decode(CloudSaveTests.Blob.Make(1, "{\"WrongScores\":{\"Brenvik\":0,\"Glimtora\":3},\"Coin\":500,\"SurvivalData\":70}"))!;
        Assert.Equal((500, 70, 3), (back.Record.Coin, back.Record.SurvivalData, back.Record.WrongScores["Glimtora"]));
        // Brenvik is in the record with a count of 0 and therefore is not taken as finished;
        // Glimtora with 3 is.
        Assert.Equal(["Glimtora"], back.Finished);
    }

    /// <summary>
    /// Every payload here is wrapped with a right length and checksum. The cases change one thing
    /// at a time in an otherwise acceptable record, apart from the bare list and the empty payload,
    /// and the answer must be null rather than an exception or a partly filled record.
    /// </summary>
    [Theory]
    [InlineData(1, "{\"WrongScores\":{},\"Coin\":1}")]                                    // a field missing
    [InlineData(1, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Extra\":3}")]   // a field too many
    [InlineData(1, "{\"WrongScores\":{},\"Coin\":1,\"Coin\":1,\"SurvivalData\":2}")]     // a field twice
    [InlineData(1, "{\"WrongScores\":{},\"Coin\":\"1\",\"SurvivalData\":2}")]          // a string for a number
    [InlineData(1, "{\"WrongScores\":{},\"Coin\":1.5,\"SurvivalData\":2}")]              // not whole
    [InlineData(1, "{\"WrongScores\":{},\"Coin\":4294967296,\"SurvivalData\":2}")]       // past 32 bits
    [InlineData(1, "{\"WrongScores\":[],\"Coin\":1,\"SurvivalData\":2}")]                // the map as a list
    [InlineData(1, "{\"WrongScores\":{\"Brenvik\":1,\"Brenvik\":2},\"Coin\":1,\"SurvivalData\":2}")]
    [InlineData(1, "{\"WrongScores\":{\"SFX\":1},\"Coin\":1,\"SurvivalData\":2}")]     // a key that is no stage
    [InlineData(1, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Finished\":[]}")] // version 2's field in version 1
    [InlineData(2, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2}")]                // version 2 without its field
    [InlineData(2, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Finished\":[\"Coin\"]}")]  // a finished set that is no stage
    [InlineData(2, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Finished\":[\"Brenvik\",\"Brenvik\"]}")]
    [InlineData(2, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Finished\":\"Brenvik\"}")]
    [InlineData(2, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Finished\":[1]}")]
    [InlineData(1, "[1,2,3]")]
    [InlineData(2, "")]
    public void A_payload_that_is_not_exactly_its_versions_fields_does_not_decode(ushort version, string json) =>
        Assert.Null(CloudBlob.Decode(CloudSaveTests.Blob.Make(version, json)));

    [Fact]
    public void A_length_past_the_cap_or_not_matching_the_bytes_and_a_newer_version_do_not_decode()
    {
        var good = CloudBlob.Encode(new PlayerGoogleData(new(), 1, 2), []);
        // Shows first that the unchanged bytes decode, so the refusals below come from the changes
        // made to them.
        Assert.NotNull(CloudBlob.Decode(good));
        var longer = (byte[])good.Clone();
        // The length field starts at byte 6, after mark and version. One more than the cap is the
        // smallest length past it.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(6), CloudBlob.MaxPayload + 1);
        Assert.Null(CloudBlob.Decode(longer));
        // One byte too many at the end, so the stated length no longer accounts for all the bytes.
        Assert.Null(CloudBlob.Decode([.. good, 0]));
        // The fields are those of the current version and only the number is one higher: a newer
        // save must be refused, not read as if it were understood. Version 0, below, is refused at
        // the other end of the range.
        Assert.Null(CloudBlob.Decode(CloudSaveTests.Blob.Make(CloudBlob.Version + 1, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Finished\":[]}")));
        Assert.Null(CloudBlob.Decode(CloudSaveTests.Blob.Make(0, "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2}")));
        Assert.Null(CloudBlob.Decode([]));
    }

    /// <summary>
    /// Mostly characters that mean something in JSON, so a random edit often changes the structure
    /// instead of just a letter in a name.
    /// </summary>
    const string Noise = "{}[]\":,0123456789-.eE\\ atn";

    /// <summary>
    /// Random bytes and mutations of a good record: the decoder answers a record or nothing, never throws.
    /// A few thousand inputs here; BIBLEQUIZ_FUZZ=1000000 runs the long version.
    /// </summary>
    [Fact]
    public void The_decoder_takes_random_and_mutated_input_without_failing()
    {
        // An unset variable, or one that is no whole number, gives 4000 inputs, which is 1000 of
        // each of the four kinds.
        int n = int.TryParse(Environment.GetEnvironmentVariable("BIBLEQUIZ_FUZZ"), out var v) ? v : 4000;
        // With the fixed seed, the same number of inputs gives the same inputs, so a failing one
        // comes up again.
        var rng = new Random(20261223);
        var good = CloudBlob.Encode(new PlayerGoogleData(PlayerGoogleData.StageNames.ToDictionary(s => s, s => s.Length), 120, 3400), ["Brenvik", "Westrova"]);
        int decoded = 0;
        for (int i = 0; i < n; i++)
        {
            byte[] input;
            switch (i % 4)
            {
                case 0:
                    input = new byte[rng.Next(0, 300)];
                    rng.NextBytes(input);
                    break;
                case 1:
                    input = (byte[])good.Clone();
                    // One to three single-bit changes anywhere in the bytes, since the upper bound
                    // of Next is left out.
                    for (int k = rng.Next(1, 4); k > 0; k--) input[rng.Next(input.Length)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 2:
                    // The upper bound is left out here too, so at least one byte is missing; a
                    // length of zero can occur.
                    input = good[..rng.Next(good.Length)];
                    break;
                default:
                    // Payload edits with the length and checksum made right, so the JSON reader itself is tried.
                    var json = System.Text.Encoding.UTF8.GetString(good, 10, good.Length - 14).ToCharArray();
                    for (int k = rng.Next(1, 4); k > 0; k--) json[rng.Next(json.Length)] = Noise[rng.Next(Noise.Length)];
                    // The whole old payload is the search text, so the edited JSON takes its place
                    // entire.
                    input = new CloudSaveTests.Blob(good).Replace(System.Text.Encoding.UTF8.GetString(good, 10, good.Length - 14), new string(json));
                    break;
            }
            var save = CloudBlob.Decode(input);
            // Null is a proper answer for a broken input. An exception from the decoder is not
            // caught and would fail the test.
            if (save == null) continue;
            decoded++;
            // An edit can still leave a readable record, and then it may name only known stages,
            // so a load could not write under some other key.
            Assert.All(save.Record.WrongScores.Keys, k => Assert.Contains(k, PlayerGoogleData.StageNames));
            Assert.All(save.Finished, k => Assert.Contains(k, PlayerGoogleData.StageNames));
        }
        // Guards against a decoder that accepts everything, for which the loop alone could pass.
        Assert.True(decoded < n);
    }
}

/// <summary>A stage set finished for the first time after a cloud load wrote a count under its name.</summary>
public sealed class FinishedStageTests : IDisposable
{
    readonly TestGame game = new(new Content().Questions("Brenvik", (0, 10), (1, 10), (2, 10)).Root);

    public void Dispose() => game.Dispose();

    [Fact]
    public void Its_own_count_is_kept_not_the_loaded_zero_and_the_book_and_testament_count_it_played()
    {
        var prefs = game.Engine.Prefs;
        prefs.SetInt("Brenvik", 0); // as a load of a save that never played it writes
        game.Engine.LoadScene("OldQuizScene");
        game.Step();
        // The stored zero has no finished mark beside it, so the set must not count as played yet.
        Assert.StartsWith("0 / ", game.Text("Genesis/Progress"));

        game.OpenQuiz("Brenvik");
        // The same choice is picked three times while the right ones are 0, 1 and 2, which gives
        // two mistakes.
        foreach (var pick in new[] { 0, 0, 0 }) // the first right, two wrong
        {
            game.Click(pick);
            game.Step(61);
        }
        game.Step(92);
        // Two is worse than the stored zero, so keeping the lower count would lose it. Without a
        // finished mark the zero is no earlier result, and the first real count is stored.
        Assert.Equal(2, prefs.GetInt("Brenvik"));
        Assert.False(GameState.Of(game.Engine).LastGame!.NewFewestWrong);

        game.Engine.LoadScene("GenesisCategoryScene");
        game.Step();
        Assert.StartsWith("최소 오답 2 / 3 · 최고 ", game.Text("Brenvik/Record"));
        game.Engine.LoadScene("OldQuizScene");
        game.Step();
        // The finish has set the mark, so the testament screen now counts one set where it counted
        // none before.
        Assert.StartsWith("1 / ", game.Text("Genesis/Progress"));
    }
}
