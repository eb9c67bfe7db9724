/*
 * Tests when music and effects start, stop and stay silent, by running real scenes against an
 * audio output that only records. RecordingAudio notes each Play as a Voice, and its clock is tied
 * to the engine's unscaled time, so stepping frames is what lets a sound run out. A typical test
 * sets a switch in the preferences or through BGMManager and SFXManager, loads a scene, steps, and
 * then reads the recorded voices. SoundLoadingTests looks at the clips readied instead, and
 * TogetherSoundTests drives the room's big screen from a scripted session.
 */
using BibleQuiz.Game.Progress;
using BibleQuiz.Game.Scenes;
using BibleQuiz.Game.Sound;

namespace BibleQuiz.Game.Tests;

/// <summary>An audio output that keeps every voice it was asked for; a voice lasts its clip's length of unscaled time.</summary>
sealed class RecordingAudio : IAudioOutput
{
    /// <summary>
    /// Stays at zero until a test binds it to the game's clock. It cannot be set at construction,
    /// because the game that owns the clock takes this output as an argument.
    /// </summary>
    public Func<double> Now = () => 0;
    public readonly List<Voice> Voices = new();

    public IAudioVoice? Play(AudioClip clip, bool loop)
    {
        var v = new Voice(this, clip, loop, Now());
        Voices.Add(v);
        return v;
    }

    /// <summary>
    /// Includes voices that have stopped or run out, in the order they began, so the length of the
    /// result is the number of times the clip was started.
    /// </summary>
    public Voice[] Of(string clip) => Voices.Where(v => v.Clip.Name == clip).ToArray();

    /// <summary>The clips readied so far, from any thread.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Prepared = new();
    public void Prepare(AudioClip clip) => Prepared.Enqueue(clip.Name);

    public sealed class Voice(RecordingAudio output, AudioClip clip, bool loop, double start) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        /// <summary>
        /// A count rather than a flag, so that a voice stopped twice does not look like one stopped
        /// once.
        /// </summary>
        public int Stops;
        /// <summary>
        /// A loop sounds until it is stopped. A single sound also ends by itself once its length
        /// has passed, and then Stops is still 0, which is how tests tell a finished sound from one
        /// cut off.
        /// </summary>
        public bool IsPlaying => Stops == 0 && (Loop || output.Now() < start + Clip.Duration);
        public void Stop() => Stops++;
    }
}

public sealed class SoundTests : IDisposable
{
    readonly RecordingAudio audio = new();
    readonly TestGame game;

    public SoundTests()
    {
        game = new TestGame(new Content().Questions("Two", (0, 10), (0, 10)).Root, audio);
        // Bound only after the game exists. Without it time would stand at zero and no effect
        // would run out.
        audio.Now = () => game.Engine.Time.UnscaledElapsed;
    }

    public void Dispose()
    {
        game.Dispose();
    }

    PreferenceStore Prefs => game.Engine.Prefs;
    /// <summary>
    /// Worked out anew at each read and includes stopped loops: a length of 2 means music was
    /// started twice, not that two pieces are sounding.
    /// </summary>
    RecordingAudio.Voice[] Music => audio.Voices.Where(v => v.Loop).ToArray();

    void Load(string scene)
    {
        game.Engine.LoadScene(scene);
        // The new scene is checked only after this frame, which also gives its music object the
        // chance to start.
        game.Step();
        Assert.Equal(scene, game.Engine.Current.Name);
    }

    /// <summary>A pointer click on a button of the current scene, delivered in the frame stepped here.</summary>
    void Tap(string path)
    {
        var r = game.Engine.Current.Locate(path)!.WorldRect;
        // Press and release both land on the button's centre before the step, so one frame sees a
        // whole click.
        game.Engine.Input.PointerDown(r.X + r.W / 2, r.Y + r.H / 2);
        game.Engine.Input.PointerUp(r.X + r.W / 2, r.Y + r.H / 2);
        game.Step();
    }

    /// <summary>A click handled now, between frames, as a handler of this frame would.</summary>
    void Press(string path) => game.Engine.Current.Locate(path)!.Require<Button>().Click();

    [Fact]
    public void A_fresh_store_reads_both_switches_on_and_writes_them_true_at_the_first_read_only()
    {
        Assert.True(BGMManager.GetFlagBGM());
        Assert.True(BGMManager.changeflag); // the first read is a write
        Assert.True(SFXManager.GetFlagSFX());
        Assert.Equal(("true", "true"), (Prefs.GetString(BGMManager.BGMKey), Prefs.GetString(SFXManager.SFXKey)));
        // One save for each switch, made when its first read found nothing stored.
        Assert.Equal(2, Prefs.SaveCount);

        // Lowered by hand so that a later read raising it again would show.
        BGMManager.changeflag = false;
        Assert.True(BGMManager.GetFlagBGM());
        Assert.True(SFXManager.GetFlagSFX());
        Assert.False(BGMManager.changeflag);
        Assert.Equal(2, Prefs.SaveCount);

        // Writing the effect switch saves but raises no flag.
        SFXManager.SettingSFX(false);
        Assert.False(BGMManager.changeflag);
        Assert.Equal(("false", 3), (Prefs.GetString("SFX"), Prefs.SaveCount));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData("true ", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_true_reads_as_on_and_a_read_never_rewrites_it(string stored, bool on)
    {
        // Stored without a save, so SaveCount stays at 0 unless reading a switch writes it back.
        Prefs.SetString("BGM", stored);
        Prefs.SetString("SFX", stored);

        // Goes through a real scene and a real button, so the music object and the click sound are
        // tested on the stored text as well as the two getters.
        Load(MainMenuScene.Name);
        Assert.Equal(on ? 1 : 0, Music.Length);
        Tap("HowToPlay");
        Assert.Equal(on ? 1 : 0, audio.Of(Sounds.Click).Length);
        Assert.Equal((on, on), (BGMManager.GetFlagBGM(), SFXManager.GetFlagSFX()));
        Assert.Equal((stored, stored), (Prefs.GetString("BGM"), Prefs.GetString("SFX")));
        Assert.Equal(0, Prefs.SaveCount);
    }

    [Theory]
    [InlineData(MainMenuScene.Name, Sounds.MenuMusic)]
    [InlineData("OldQuizScene", Sounds.MenuMusic)]
    [InlineData("NewQuizScene", Sounds.MenuMusic)]
    [InlineData("GenesisCategoryScene", Sounds.MenuMusic)]
    [InlineData("HowToPlayScene", Sounds.MenuMusic)]
    [InlineData("ResultScene", Sounds.MenuMusic)]
    [InlineData(OptionScene.Name, Sounds.MenuMusic)]
    [InlineData(TogetherSetupScene.Name, Sounds.MenuMusic)]
    [InlineData("Matthew01QuizScene", Sounds.QuizMusic)]
    public void Each_scene_starts_its_own_piece_on_a_loop_when_it_is_created(string scene, string piece)
    {
        Load(scene);
        var voice = Assert.Single(Music);
        Assert.Equal(piece, voice.Clip.Name);
        Assert.True(voice.Clip.Duration >= 60);

        // The next scene's music object starts its piece itself; the old one ends with its scene.
        Load(scene == MainMenuScene.Name ? OptionScene.Name : MainMenuScene.Name);
        // Exactly one stop: the old voice ends with its scene and is not stopped a second time by
        // the new one.
        Assert.Equal(1, voice.Stops);
        Assert.True(Music[^1].IsPlaying);
    }

    [Fact]
    public void BGMOn_while_the_music_plays_leaves_it_playing_without_a_restart()
    {
        Load(OptionScene.Name);
        var voice = Assert.Single(Music);
        game.Step(30);

        Tap("BGMCard/BGMOn");
        // The tap's own frame handles the click. This one gives the music object a further frame
        // to see the change flag and clear it.
        game.Step();

        // The same voice and no second one: a restart would have added an entry to the list.
        Assert.Same(voice, Assert.Single(Music));
        Assert.Equal(0, voice.Stops);
        Assert.False(BGMManager.changeflag);
    }

    [Fact]
    public void BGMOff_stops_the_music_at_the_next_frame_and_BGMOn_starts_it_again_from_the_beginning()
    {
        Load(OptionScene.Name);
        var first = Assert.Single(Music);

        // Pressed between frames rather than tapped, so the moment after the switch is stored and
        // before the music reacts can be checked.
        Press("BGMCard/BGMOff");
        Assert.Equal(("false", 0), (Prefs.GetString("BGM"), first.Stops));
        game.Step();
        Assert.Equal(1, first.Stops);
        // The music object lowers the flag once it has applied the change. Left up, the change
        // would be applied again in later frames.
        Assert.False(BGMManager.changeflag);
        game.Step(60);
        Assert.Single(Music);

        Press("BGMCard/BGMOn");
        game.Step();
        Assert.Equal(2, Music.Length);
        // A new voice has its own start time, which is what starting from the beginning means
        // here; the first one is not resumed.
        Assert.True(Music[1].IsPlaying);
    }

    [Fact]
    public void BGMOff_then_BGMOn_before_the_next_frame_is_one_change_applied_as_on()
    {
        Load(OptionScene.Name);
        var voice = Assert.Single(Music);

        Press("BGMCard/BGMOff");
        Press("BGMCard/BGMOn");
        // The flag only says that something changed. The value is read in this frame, so off
        // followed by on is seen as on, and the voice still playing is left alone.
        game.Step();

        Assert.Same(voice, Assert.Single(Music));
        Assert.Equal(0, voice.Stops);
        Assert.Equal("true", Prefs.GetString("BGM"));
        Assert.False(BGMManager.changeflag);
    }

    [Fact]
    public void The_first_music_object_to_see_the_change_applies_it_and_clears_it_for_the_others()
    {
        game.Engine.Register("TwoPieces", s =>
        {
            Sounds.AddMusic(s, Sounds.MenuMusic);
            Sounds.AddMusic(s, Sounds.QuizMusic);
        });
        Load("TwoPieces");
        Assert.Equal(2, Music.Length);

        BGMManager.SettingBGM(false);
        // The second frame would show the other object reacting late, if the flag were still up.
        game.Step(2);

        // Both pieces read the same flag. The first added lowers it in its update, so the second
        // finds no change and plays on.
        Assert.Equal((1, 0), (Music[0].Stops, Music[1].Stops));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_object_clears_the_sources_own_start_and_plays_once_only_when_on(bool on)
    {
        Prefs.SetString("BGM", on ? "true" : "false");
        AudioSource? source = null;
        game.Engine.Register("Fixture", s =>
        {
            var o = s.Add("Music");
            // PlayOnCreate is set on purpose: if the music object did not clear it, the source
            // would start a voice of its own, giving two voices when on and one when off.
            source = o.Add(new AudioSource { Clip = Sounds.Clip(s.Engine, Sounds.MenuMusic), Loop = true, PlayOnCreate = true });
            o.Add(new BGMManager { source = source });
        });
        Load("Fixture");

        Assert.False(source!.PlayOnCreate);
        Assert.Equal(on ? 1 : 0, audio.Voices.Count);
        Assert.Equal(on, source.IsPlaying);
    }

    [Fact]
    public void An_effect_takes_its_own_source_at_its_first_enabling_and_restarts_it_on_each()
    {
        SFXManager? own = null, given = null;
        AudioSource? other = null;
        game.Engine.Register("Fixture", s =>
        {
            var a = s.Add("Own");
            a.Add(new AudioSource { Clip = Sounds.Clip(s.Engine, Sounds.Correct), PlayOnCreate = true });
            own = a.Add<SFXManager>();
            // Hidden while the scene is being built, so loading it does not count as the first
            // enabling.
            a.SetActive(false);
            other = s.Add("Other").Add(new AudioSource { Clip = Sounds.Clip(s.Engine, Sounds.Wrong) });
            var b = s.Add("Given");
            given = b.Add(new SFXManager { source = other });
            b.SetActive(false);
        });
        Load("Fixture");
        // The source is looked up at the first enabling, not at creation, so it is still unset
        // here.
        Assert.Null(own!.source);
        Assert.Empty(audio.Voices);

        own.Object.SetActive(true);
        Assert.Same(own.Object.Get<AudioSource>(), own.source);
        // Cleared so that the source's own start does not add a second voice to the one the effect
        // plays.
        Assert.False(own.source!.PlayOnCreate);
        var first = Assert.Single(audio.Voices);

        // Hidden and shown again while still sounding: the sound starts again from the beginning.
        game.Step(10);
        own.Object.SetActive(false);
        own.Object.SetActive(true);
        Assert.Equal(2, audio.Of(Sounds.Correct).Length);
        Assert.Equal(1, first.Stops);

        // This one was given a source on another object. It keeps that source and does not look
        // for one on its own object.
        given!.Object.SetActive(true);
        Assert.Same(other, given.source);
        Assert.Single(audio.Of(Sounds.Wrong));
    }

    [Fact]
    public void SFXOff_lets_a_sounding_effect_finish_and_the_next_enabling_is_silent()
    {
        game.OpenQuiz("Two");
        Assert.Equal(Sounds.QuizMusic, Assert.Single(Music).Clip.Name);
        // Slot 0 is the right answer of both questions in the set.
        game.Click(0);
        var right = Assert.Single(audio.Of(Sounds.Correct));
        Assert.True(right.IsPlaying);

        SFXManager.SettingSFX(false);
        // At 60 frames a second, 46 frames are about 0.77 s.
        game.Step(46); // past the effect's 0.75 s, still inside the second of feedback
        Assert.True(game.Shown("CorrectImage"));
        Assert.Equal(0, right.Stops);
        // No longer playing with no stop recorded: the effect ran to its end and was not cut off
        // by the switch.
        Assert.False(right.IsPlaying);

        // Makes 66 frames, or 1.1 s, so the feedback has closed and the second question is up for
        // the next click.
        game.Step(20);
        Assert.False(game.Shown("CorrectImage"));
        game.Click(0);
        Assert.True(game.Shown("CorrectImage"));
        // The panel was shown a second time, yet the only voice is still the one from the first
        // answer.
        Assert.Single(audio.Of(Sounds.Correct));
    }

    [Theory]
    [InlineData(1, "WrongImage", Sounds.Wrong)]
    [InlineData(-1, "TimeOutImage", Sounds.TimeOut)]
    public void The_other_feedback_panels_sound_their_own_effect(int answer, string panel, string clip)
    {
        game.OpenQuiz("Two");
        // An answer of -1 means that nothing is clicked. The 3570 frames are 59.5 s, which falls
        // midway through the second the panel stays up.
        if (answer >= 0) game.Click(answer);
        else game.Step(59 * 60 + 30); // the 59-second countdown runs out; its panel stays a second
        Assert.True(game.Shown(panel));
        Assert.Single(audio.Of(clip));
        Assert.Empty(audio.Of(Sounds.Correct));
    }

    [Fact]
    public void A_button_press_clicks_and_the_click_outlives_the_scene_it_loads()
    {
        Load(MainMenuScene.Name);
        Tap("HowToPlay");
        Assert.Equal("HowToPlayScene", game.Engine.Current.Name);
        var click = Assert.Single(audio.Of(Sounds.Click));
        // The scene that held the button is gone, but its click was not stopped along with it.
        Assert.Equal(0, click.Stops);

        SFXManager.SettingSFX(false);
        Tap("BackButton");
        // With effects off the button still does its work; only the sound is missing.
        Assert.Equal(MainMenuScene.Name, game.Engine.Current.Name);
        Assert.Single(audio.Of(Sounds.Click));
    }

    [Fact]
    public void After_the_store_is_erased_switched_off_music_stays_off_until_the_next_scene_and_both_read_on()
    {
        Load(MainMenuScene.Name);
        var first = Assert.Single(Music);
        BGMManager.SettingBGM(false);
        SFXManager.SettingSFX(false);
        game.Step();
        Assert.Equal(1, first.Stops);

        PlayerData.ResetAll();
        // Erasing the store does not raise the flag, so the music object in the running scene is
        // not told of any change.
        Assert.False(BGMManager.changeflag);
        game.Step(30);
        Assert.Single(Music);
        // Still empty after 30 frames, which shows that the running scene does not read the
        // switches: a read would have written "true".
        Assert.Empty(Prefs.Snapshot());

        // The next scene's music object reads the erased switch as on, writes it and plays.
        Load(OptionScene.Name);
        Assert.Equal(2, Music.Length);
        Assert.True(Music[1].IsPlaying);
        Assert.Equal(("true", "true"), (Prefs.GetString("BGM"), Prefs.GetString("SFX")));
    }

    [Fact]
    public void The_option_scene_opens_from_the_menu_fills_the_state_in_force_and_goes_back_with_Escape()
    {
        Load(MainMenuScene.Name);
        Tap("SoundOption");
        Assert.Equal(OptionScene.Name, game.Engine.Current.Name);

        // The button of the state in force is recognised by its primary colour.
        bool Filled(string path) => game.Engine.Current.Locate(path)!.Require<Image>().Color == Theme.Primary;
        Assert.Equal((true, false, true, false), (Filled("BGMCard/BGMOn"), Filled("BGMCard/BGMOff"), Filled("SFXCard/SFXOn"), Filled("SFXCard/SFXOff")));

        Tap("SFXCard/SFXOff");
        Assert.Equal("false", Prefs.GetString("SFX"));
        Assert.Equal((true, false, false, true), (Filled("BGMCard/BGMOn"), Filled("BGMCard/BGMOff"), Filled("SFXCard/SFXOn"), Filled("SFXCard/SFXOff")));
        Assert.Equal(("켜져 있어요", "꺼져 있어요"), (game.Text("BGMCard/Status"), game.Text("SFXCard/Status")));

        Tap("BGMCard/BGMOff");
        Assert.Equal("false", Prefs.GetString("BGM"));
        // The last loop is the option scene's own; the menu's was stopped when its scene ended.
        Assert.Equal(1, Music[^1].Stops);
        Assert.Equal((false, true), (Filled("BGMCard/BGMOn"), Filled("BGMCard/BGMOff")));

        game.Engine.Input.KeyDown(Key.Escape);
        game.Step();
        Assert.Equal(MainMenuScene.Name, game.Engine.Current.Name);
        // Music is off: the menu's music object starts nothing.
        Assert.Equal(2, Music.Length);
    }
}

public sealed class SoundLoadingTests
{
    [Fact]
    public void The_menus_sounds_load_at_start_and_the_quiz_sounds_once_a_player_heads_for_a_quiz()
    {
        var audio = new RecordingAudio();
        using var game = new TestGame(Content.ShippedRoot, audio);
        Sounds.Preload(game.Engine);
        game.Engine.LoadScene(MainMenuScene.Name);
        game.Step();
        // Sorted before comparing, because clips may be readied on other threads and arrive in any
        // order.
        Assert.Equal([Sounds.Click, Sounds.MenuMusic], audio.Prepared.Order());
        // Nothing is being loaded yet, and the task is then already complete rather than null or
        // pending.
        Assert.True(Sounds.QuizSoundsLoading(game.Engine).IsCompletedSuccessfully);
        Assert.DoesNotContain(Sounds.QuizMusic, audio.Prepared);

        game.Engine.LoadScene("OldQuizScene");
        game.Step();
        // Wait returns false after ten seconds, so a load that hangs fails the test instead of
        // blocking it.
        Assert.True(Sounds.QuizSoundsLoading(game.Engine).Wait(10_000));
        Assert.Equal([Sounds.Click, Sounds.Combo, Sounds.Correct, Sounds.MenuMusic, Sounds.QuizMusic, Sounds.TimeOut, Sounds.Wrong],
            audio.Prepared.Order());
        // Going that way again loads nothing more.
        game.Engine.LoadScene("NewQuizScene");
        game.Step();
        Assert.True(Sounds.QuizSoundsLoading(game.Engine).Wait(10_000));
        // The queue keeps duplicates, so a clip readied twice would make the count exceed 7.
        Assert.Equal(7, audio.Prepared.Count);
    }
}

/// <summary>The big screen of 함께 풀기, run from a scripted session: its music and its effects follow their switches.</summary>
public sealed class TogetherSoundTests : IDisposable
{
    readonly RecordingAudio audio = new();
    readonly TestGame game;

    public TogetherSoundTests()
    {
        game = new TestGame(new Content().Questions("Two", (0, 10), (0, 10)).Root, audio);
        audio.Now = () => game.Engine.Time.UnscaledElapsed;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A room without a server: its state changes only when the test calls Show, and the host's
    /// commands do nothing.
    /// </summary>
    sealed class ScriptedSession : BibleQuiz.Game.Platform.IRoomSession
    {
        public string Code => "123456";
        public string JoinUrl => "http://127.0.0.1:5080/j/123456";
        public BibleQuiz.Game.Platform.RoomHosting Hosting => BibleQuiz.Game.Platform.RoomHosting.ThisComputer;
        public BibleQuiz.Game.Platform.RoomLink Link => BibleQuiz.Game.Platform.RoomLink.Connected;
        public BibleQuiz.Game.Platform.RoomState State { get; private set; } = BibleQuiz.Game.Platform.RoomState.Empty;
        public long Version { get; private set; }
        public string? Problem => null;

        public void Show(string phase)
        {
            // The right answer's slot and the counts per answer are null while the question is
            // open, and filled in for the other phases.
            var q = new BibleQuiz.Game.Platform.RoomQuestionView("다윗이 이긴 사람은?", ["사울", "요나단", "골리앗", "압살롬"], null, "삼상 17:50", 20, 20_000, 1, 1,
                phase == "question" ? null : 2, phase == "question" ? null : [0, 0, 1, 0]);
            State = new(phase, phase == "lobby" ? -1 : 0, 1, [new(1, "한나", 0, true, 0, 0)], phase == "lobby" ? null : q,
                [new(1, 1, 1, "한나", 0, 900, 1, 900, 2)], [], System.Diagnostics.Stopwatch.GetTimestamp());
            // Rises with each Show, so a new state can be noticed without comparing its contents.
            Version++;
        }

        public void Start() { }
        public void EndQuestion() { }
        public void Finish() { }
        public void Remove(long seat) { }
        public void Close() { }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_room_plays_the_menu_music_and_sounds_its_reveal_and_podium_only_when_their_switches_are_on(bool music, bool effects)
    {
        game.Engine.Prefs.SetString("BGM", music ? "true" : "false");
        game.Engine.Prefs.SetString("SFX", effects ? "true" : "false");
        var session = new ScriptedSession();
        session.Show("lobby");
        // Set before the scene is loaded, so the screen finds its session when it is built.
        GameState.Of(game.Engine).Together.Session = session;
        game.Engine.LoadScene(TogetherScene.Name);
        game.Step();
        Assert.Equal(TogetherScene.Name, game.Engine.Current.Name);
        Assert.Equal(music ? [Sounds.MenuMusic] : [], audio.Voices.Where(v => v.Loop).Select(v => v.Clip.Name));

        foreach (var phase in new[] { "question", "reveal", "final" })
        {
            session.Show(phase);
            // One frame for each phase; showing two phases without a step between them would hide
            // the first from the screen.
            game.Step();
        }
        Assert.True(game.Engine.Current.Locate("Podium")!.ActiveInScene);
        // The question phase is silent, the reveal sounds Correct and the podium Combo, in that
        // order. Loops are left out because the music has its own switch.
        Assert.Equal(effects ? [Sounds.Correct, Sounds.Combo] : [], audio.Voices.Where(v => !v.Loop && v.Clip.Name != Sounds.Click).Select(v => v.Clip.Name));
    }
}
