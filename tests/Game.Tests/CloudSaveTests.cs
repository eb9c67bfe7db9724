using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>
/// A game-services client that answers as told, delivering every completion through the engine's
/// main-thread queue as a real client does, and keeping one slot per name in memory.
/// </summary>
sealed class ScriptedServices(BibleQuiz.Engine.Engine engine) : IGameServicesClient
{
    public Func<bool> SignIn = () => true;
    public bool ThrowOnInitialize;
    public bool Initialised, Activated;
    public readonly List<double> SignInTimes = new();
    public readonly List<(long score, string board)> Scores = new();
    /// <summary>The record's slot, as opened and committed; the study records' slot is kept apart in the Study lists.</summary>
    public readonly List<string> Opened = new(), StudyOpened = new();
    public int BoardsShown;
    public readonly Dictionary<string, (byte[] data, TimeSpan played)> Slots = new();
    public readonly List<SavedGameMetadataUpdate> Commits = new(), StudyCommits = new();

    static bool IsStudy(string filename) => filename.EndsWith("_STUDY", StringComparison.Ordinal);
    public SavedGameRequestStatus OpenStatus = SavedGameRequestStatus.Success, CommitStatus = SavedGameRequestStatus.Success,
        ReadStatus = SavedGameRequestStatus.Success;

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated { get; set; }
    public string UserId => IsAuthenticated ? "player-7" : "";

    public void Initialize(GameServicesConfiguration configuration)
    {
        if (ThrowOnInitialize) throw new InvalidOperationException("services down");
        Assert.True(configuration.SavedGamesEnabled);
        Initialised = true;
    }

    public void Activate() => Activated = true;

    public void Authenticate(Action<bool> completion)
    {
        SignInTimes.Add(engine.Time.Elapsed);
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
        Scores.Add((score, leaderboardId));
        engine.Queue.Enqueue(() => completion(IsAuthenticated ? Standing(score, leaderboardId) : null));
    }
    public void ShowLeaderboardUI() => BoardsShown++;

    sealed record Meta(string Filename, TimeSpan TotalTimePlayed, string Description) : ISavedGameMetadata;

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        (IsStudy(filename) ? StudyOpened : Opened).Add(filename);
        var played = Slots.TryGetValue(filename, out var slot) ? slot.played : TimeSpan.Zero;
        engine.Queue.Enqueue(() => completion(OpenStatus, OpenStatus == SavedGameRequestStatus.Success ? new Meta(filename, played, "") : null));
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        (IsStudy(game.Filename) ? StudyCommits : Commits).Add(update);
        if (CommitStatus == SavedGameRequestStatus.Success) Slots[game.Filename] = (data, update.PlayedTime);
        engine.Queue.Enqueue(() => completion(CommitStatus, game));
    }

    public void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> completion)
    {
        var bytes = Slots.TryGetValue(game.Filename, out var slot) ? slot.data : Array.Empty<byte>();
        engine.Queue.Enqueue(() => completion(ReadStatus, ReadStatus == SavedGameRequestStatus.Success ? bytes : null));
    }
}

public sealed class CloudSaveTests : IDisposable
{
    readonly TestGame game = new(Content.ShippedRoot);
    readonly ScriptedServices services;
    readonly PreferenceStore prefs;

    public CloudSaveTests()
    {
        services = new ScriptedServices(game.Engine);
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
        int mark = game.Logged.Length;
        Press("CloudSave");
        game.Step(3);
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
        game.Step(4);
        Assert.Equal(["player-7_DATA"], services.Opened);
        Assert.Equal(["player-7_STUDY"], services.StudyOpened);
        // Saved after the record, with no less played time than it.
        Assert.True(services.StudyCommits.Single().PlayedTime >= services.Commits.Single().PlayedTime);
        Assert.Equal(80, StudyStore.Decode(services.Slots["player-7_STUDY"].data)!.Daily[day].Score);
        Assert.Equal(40, CloudBlob.Decode(services.Slots["player-7_DATA"].data)!.Coin);

        // Erased, then a day played here, then the cloud's copy loaded: both days are there.
        PlayerData.ResetAll();
        study.Clear();
        Assert.Empty(study.Records.Daily);
        study.Records.FinishDaily(day.AddDays(1), 30, 3, 10);
        Press("CloudLoad");
        game.Step(6);
        Assert.Equal([day, day.AddDays(1)], study.Records.Daily.Keys);
        Assert.Equal(StudyRecords.IdOf("노아의 방주는?"), Assert.Single(study.Records.Cards).Id);
        Assert.Equal(40, prefs.GetInt("Coin"));
        Assert.Contains("Study Load Complete", game.Logged);
    }

    [Fact]
    public void Signed_out_with_every_sign_in_failing_makes_eleven_attempts_two_seconds_apart_then_gives_up()
    {
        services.SignIn = () => false;
        OpenScreen();
        services.SignInTimes.Clear();
        int mark = game.Logged.Length;
        double start = game.Engine.Time.Elapsed;
        Press("CloudSave");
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
        services.SignIn = () => ++attempts > 11; // the first sign-in (the screen's own) and ten more fail
        OpenScreen();
        Press("CloudSave");
        game.Host.Advance(30);
        Assert.True(services.IsAuthenticated);
        Assert.Equal("Login Failed", game.Logged.Last(l => l.StartsWith("Login", StringComparison.Ordinal)));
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

        prefs.SetInt("Coin", 5000);
        prefs.SetInt("SurvivalScore", 900);
        prefs.SetInt("Brenvik", 1);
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
        services.SignIn = () => ++attempts > 2; // the screen's own sign-in and the save's first attempt fail
        OpenScreen();
        prefs.SetInt("Coin", 100);
        Press("CloudSave");
        prefs.SetInt("Coin", 321); // earned while the save waits to sign in
        game.Host.Advance(5);
        Assert.Single(services.Commits);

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
        foreach (var name in PlayerGoogleData.StageNames) prefs.SetInt(name, 9);
        Press("CloudLoad");
        game.Step(4);
        Assert.All(PlayerGoogleData.StageNames, n => Assert.Equal(0, prefs.GetInt(n)));
    }

    [Fact]
    public void The_leaderboard_button_signed_out_signs_in_and_shows_nothing_then_shows_the_board_once_signed_in()
    {
        services.SignIn = () => false;
        OpenScreen();
        prefs.SetInt("SurvivalScore", 12);
        services.SignIn = () => true;
        Press("Leaderboard");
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
        game.Engine.Time.Scale = 0;
        Press("CloudSave");
        game.Host.Advance(30);
        Assert.Equal(2, services.SignInTimes.Count); // the screen's own, and the routine's first
        game.Engine.Time.Scale = 1;
        game.Host.Advance(3);
        Assert.Equal(3, services.SignInTimes.Count); // two seconds of time again: one more attempt

        services.SignIn = () => true;
        game.Host.Advance(2);
        Assert.True(services.IsAuthenticated);
        game.Engine.Time.Scale = 0;
        int opened = services.Opened.Count;
        Press("CloudSave");
        game.Step(3);
        Assert.Equal(opened + 1, services.Opened.Count);
        Assert.Contains("Save Complete", game.Logged);
    }

    [Fact]
    public void Each_save_carries_a_longer_played_time_than_the_version_it_opened_whatever_the_time_of_day()
    {
        OpenScreen();
        game.Engine.Clock.Set(new DateTime(2026, 12, 22, 23, 50, 0));
        Press("CloudSave");
        game.Step(3);
        game.Engine.Clock.Set(new DateTime(2026, 12, 23, 8, 0, 0));
        game.Host.Advance(5);
        Press("CloudSave");
        game.Step(3);
        var (first, second) = (services.Commits[0].PlayedTime, services.Commits[1].PlayedTime);
        Assert.True(second > first, $"{first} then {second}");
    }

    [Theory]
    [InlineData("a valid record with a key that is not a stage name")]
    [InlineData("truncated")]
    [InlineData("one bit flipped")]
    [InlineData("random")]
    public void Bytes_that_are_not_a_sound_record_load_as_a_file_error_and_change_nothing(string kind)
    {
        var good = CloudBlob.Encode(new PlayerGoogleData(new() { ["Brenvik"] = 1 }, 10, 20));
        byte[] bytes = kind switch
        {
            "truncated" => good[..^3],
            "one bit flipped" => Flip(good, 14),
            "random" => RandomBytes(200),
            _ => new Blob(good).Replace("Brenvik", "Coin"),
        };
        OpenScreen();
        services.Slots["player-7_DATA"] = (bytes, TimeSpan.FromSeconds(1));
        prefs.SetInt("Coin", 3);
        Press("CloudLoad");
        game.Step(4);
        Assert.Equal("Save File Error", LogSince(0)[^1]);
        Assert.Equal(3, prefs.GetInt("Coin"));
    }

    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }
    static byte[] RandomBytes(int n) { var b = new byte[n]; new Random(5).NextBytes(b); return b; }

    /// <summary>A blob whose payload is edited and whose length and checksum are then made right again.</summary>
    internal readonly record struct Blob(byte[] Bytes)
    {
        public byte[] Replace(string from, string to)
        {
            var json = System.Text.Encoding.UTF8.GetString(Bytes, 10, Bytes.Length - 14).Replace(from, to);
            var payload = System.Text.Encoding.UTF8.GetBytes(json);
            var result = new byte[10 + payload.Length + 4];
            Bytes.AsSpan(0, 6).CopyTo(result);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(6), (uint)payload.Length);
            payload.CopyTo(result, 10);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(10 + payload.Length),
                System.IO.Hashing.Crc32.HashToUInt32(result.AsSpan(0, 10 + payload.Length)));
            return result;
        }
    }
}

public sealed class CloudBlobTests
{
    [Fact]
    public void A_record_survives_encoding_and_every_field_comes_back()
    {
        var record = new PlayerGoogleData(PlayerGoogleData.StageNames.Select((n, i) => (n, i * 3 - 5)).ToDictionary(), int.MinValue, int.MaxValue);
        var back = CloudBlob.Decode(CloudBlob.Encode(record))!;
        Assert.Equal(record.WrongScores, back.WrongScores);
        Assert.Equal((int.MinValue, int.MaxValue), (back.Coin, back.SurvivalData));
    }

    [Theory]
    [InlineData("{\"WrongScores\":{},\"Coin\":1}")]                                    // a field missing
    [InlineData("{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2,\"Extra\":3}")]   // a field too many
    [InlineData("{\"WrongScores\":{},\"Coin\":1,\"Coin\":1,\"SurvivalData\":2}")]     // a field twice
    [InlineData("{\"WrongScores\":{},\"Coin\":\"1\",\"SurvivalData\":2}")]          // a string for a number
    [InlineData("{\"WrongScores\":{},\"Coin\":1.5,\"SurvivalData\":2}")]              // not whole
    [InlineData("{\"WrongScores\":{},\"Coin\":4294967296,\"SurvivalData\":2}")]       // past 32 bits
    [InlineData("{\"WrongScores\":[],\"Coin\":1,\"SurvivalData\":2}")]                // the map as a list
    [InlineData("{\"WrongScores\":{\"Brenvik\":1,\"Brenvik\":2},\"Coin\":1,\"SurvivalData\":2}")]
    [InlineData("{\"WrongScores\":{\"SFX\":1},\"Coin\":1,\"SurvivalData\":2}")]     // a key that is no stage
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_payload_that_is_not_exactly_the_three_fields_does_not_decode(string json)
    {
        var bytes = new CloudSaveTests.Blob(CloudBlob.Encode(new PlayerGoogleData(new(), 1, 2))).Replace(
            "{\"WrongScores\":{},\"Coin\":1,\"SurvivalData\":2}", json);
        Assert.Null(CloudBlob.Decode(bytes));
    }

    [Fact]
    public void A_length_past_the_cap_or_not_matching_the_bytes_and_another_version_do_not_decode()
    {
        var good = CloudBlob.Encode(new PlayerGoogleData(new(), 1, 2));
        var longer = (byte[])good.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(6), CloudBlob.MaxPayload + 1);
        Assert.Null(CloudBlob.Decode(longer));
        Assert.Null(CloudBlob.Decode([.. good, 0]));
        var version = (byte[])good.Clone();
        version[4] = 2;
        Assert.Null(CloudBlob.Decode(version));
        Assert.Null(CloudBlob.Decode([]));
    }

    const string Noise = "{}[]\":,0123456789-.eE\\ atn";

    /// <summary>
    /// Random bytes and mutations of a good record: the decoder answers a record or nothing, never throws.
    /// A few thousand inputs here; BIBLEQUIZ_FUZZ=1000000 runs the long version.
    /// </summary>
    [Fact]
    public void The_decoder_takes_random_and_mutated_input_without_failing()
    {
        int n = int.TryParse(Environment.GetEnvironmentVariable("BIBLEQUIZ_FUZZ"), out var v) ? v : 4000;
        var rng = new Random(20261223);
        var good = CloudBlob.Encode(new PlayerGoogleData(PlayerGoogleData.StageNames.ToDictionary(s => s, s => s.Length), 120, 3400));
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
                    for (int k = rng.Next(1, 4); k > 0; k--) input[rng.Next(input.Length)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 2:
                    input = good[..rng.Next(good.Length)];
                    break;
                default:
                    // Payload edits with the length and checksum made right, so the JSON reader itself is tried.
                    var json = System.Text.Encoding.UTF8.GetString(good, 10, good.Length - 14).ToCharArray();
                    for (int k = rng.Next(1, 4); k > 0; k--) json[rng.Next(json.Length)] = Noise[rng.Next(Noise.Length)];
                    input = new CloudSaveTests.Blob(good).Replace(System.Text.Encoding.UTF8.GetString(good, 10, good.Length - 14), new string(json));
                    break;
            }
            var record = CloudBlob.Decode(input);
            if (record == null) continue;
            decoded++;
            Assert.All(record.WrongScores.Keys, k => Assert.Contains(k, PlayerGoogleData.StageNames));
        }
        Assert.True(decoded < n);
    }
}
