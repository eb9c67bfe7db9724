/*
 * Presses the buttons of the main menu and of the scenes below it, and checks entry fees, the
 * day's count, advertisements, erasing, navigation and record texts. MenuTests runs on the shipped
 * content with a fixed clock and an advertising client that is always ready; tests change
 * PlayerData or the preferences directly and then step, because the menu's texts catch up on a
 * later frame. ScriptedAds replaces the client where loading and failing must happen on cue.
 * ComingSetTests builds its own game, since it needs a set that has no questions.
 */
using BibleQuiz.Engine;
using BibleQuiz.Game.Ads;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Progress;
using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>An advertising client whose one advertisement is always ready and rewards when shown.</summary>
sealed class InstantAds : IAdvertisingClient, IRewardedAd
{
    /// <summary>
    /// One object plays both client and advertisement, so whatever unit is asked for, the caller
    /// gets this same instance.
    /// </summary>
    public void Initialize(string appId) { }
    public IRewardedAd CreateRewardedAd(string unitId) => this;
    // Only the reward is ever raised.
    public event EventHandler? Loaded { add { } remove { } }
    /// <summary>
    /// The empty accessors accept handlers and drop them, so subscribing works but these events
    /// cannot reach the game.
    /// </summary>
    public event EventHandler? Opening { add { } remove { } }
    public event EventHandler? Closed { add { } remove { } }
    public event EventHandler<AdErrorEventArgs>? FailedToLoad { add { } remove { } }
    public event EventHandler<AdErrorEventArgs>? FailedToShow { add { } remove { } }
    public event EventHandler<RewardEventArgs>? UserEarnedReward;
    public void Load(AdRequest request) { }
    public bool Ready = true;
    public bool IsLoaded() => Ready;
    /// <summary>
    /// The reward is raised on a new thread, so it can arrive after the press has returned and a
    /// test has to wait for it.
    /// </summary>
    public void Show() => new Thread(() => UserEarnedReward?.Invoke(this, new RewardEventArgs("coins", 10))).Start();
}

public sealed class MenuTests : IDisposable
{
    readonly TestGame game = new(Content.ShippedRoot);

    /// <summary>
    /// The client is static and must be in place before the menu loads, or the menu would start
    /// with another one. The clock is fixed at noon, so no test crosses midnight unless it moves
    /// the time itself.
    /// </summary>
    public MenuTests()
    {
        AdmobManager.Client = new InstantAds();
        game.Engine.Clock.Set(new DateTime(2026, 12, 22, 12, 0, 0));
        game.Engine.LoadScene(MainMenuScene.Name);
        game.Step();
    }

    /// <summary>
    /// Several tests set the time scale to 0; it is put back before the game is disposed.
    /// </summary>
    public void Dispose()
    {
        game.Engine.Time.Scale = 1;
        game.Dispose();
    }

    string Coin => game.Text("Stats/Coin");
    string Fee => game.Text("Stats/Fee");
    /// <summary>
    /// Calls the button's Click directly, without a pointer position, so it does not test whether
    /// something covers the button. The automation test does that.
    /// </summary>
    void Press(string path) => game.Engine.Current.Locate(path)!.Require<Button>().Click();

    [Fact]
    public void The_first_entry_of_a_day_is_free_even_with_no_balance_and_the_next_costs_100()
    {
        // With no entries today the fee is 0 times 100, so a balance of 0 covers it.
        Assert.Equal(("0", "0"), (Coin, Fee));
        Press("Survival");
        Assert.Equal(1, PlayerData.GetTodayCount()); // raised in the same handler, before the scene changes
        Assert.Equal(MainMenuScene.Name, game.Engine.Current.Name);
        game.Step();
        Assert.Equal("OvrelTotalQuizScene", game.Engine.Current.Name);
        // A free entry must not even write a balance: the coin key is still absent, not stored as
        // 0.
        Assert.False(game.Engine.Prefs.HasKey(PlayerData.CoinString));
        game.Engine.LoadScene(MainMenuScene.Name);
        game.Step();
        Assert.Equal("100", Fee);
    }

    /// <summary>
    /// Two earlier entries make the fee 200. A balance of 150 is refused and both balance and count
    /// stay as they were; 250 pays, leaving 50, and the count of 3 makes the next fee 300.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 2, "200", false)]
    [InlineData(250, 50, 3, "300", true)]
    public void The_fee_is_the_days_entries_times_100_and_is_taken_only_when_covered(int balance, int after, int count, string fee, bool enters)
    {
        PlayerData.Pluscoin(balance);
        PlayerData.PlusTodayCount();
        PlayerData.PlusTodayCount();
        game.Step();
        Assert.Equal("200", Fee);
        Press("Survival");
        game.Step();
        Assert.Equal(enters ? "OvrelTotalQuizScene" : MainMenuScene.Name, game.Engine.Current.Name);
        Assert.Equal((after, count), (PlayerData.GetCoin(), PlayerData.GetTodayCount()));
        if (!enters) Assert.Equal(fee, Fee);
        else
        {
            // The fee label belongs to the menu, so after a successful entry the menu has to be
            // loaded again before it can be read.
            game.Engine.LoadScene(MainMenuScene.Name);
            game.Step();
            Assert.Equal(fee, Fee);
        }
    }

    [Fact]
    public void Local_midnight_while_the_menu_is_shown_makes_the_next_entry_free()
    {
        PlayerData.PlusTodayCount();
        game.Step();
        Assert.Equal("100", Fee);
        game.Engine.Clock.Set(new DateTime(2026, 12, 22, 23, 59, 59));
        game.Step();
        Assert.Equal("100", Fee);
        // From one second before midnight, 1.05 seconds just crosses into the next day, whose
        // count is still 0.
        game.Host.Advance(1.05);
        Assert.Equal("0", Fee);
        // The count is stored under a key made from the day's date. The new day uses another key,
        // so the old entry stays at 1 instead of being reset.
        Assert.Equal(1, game.Engine.Prefs.GetInt("20261222"));
    }

    [Fact]
    public void The_survival_button_shows_todays_fee_and_is_unavailable_while_the_balance_is_short()
    {
        var button = game.Engine.Current.Locate("Survival")!.Require<Button>();
        Assert.Equal(("오늘 첫 도전은 무료", true), (game.Text("Survival/Note"), button.Interactable));
        // One entry makes the fee 100. A balance of 50 disables the button, and the second 50
        // brings it to exactly 100, which is enough.
        PlayerData.PlusTodayCount();
        PlayerData.Pluscoin(50);
        PlayerData.SaveSurvivalScore(340);
        game.Step();
        Assert.Equal(("코인 부족 · 100코인 필요", false), (game.Text("Survival/Note"), button.Interactable));
        Assert.Equal("340", game.Text("Stats/Best"));
        PlayerData.Pluscoin(50);
        game.Step();
        Assert.Equal(("참가비 100코인", true), (game.Text("Survival/Note"), button.Interactable));
        Assert.Equal("광고 보고 코인 받기", game.Text("Ads/Text")); // this client's advertisement is always ready
    }

    [Fact]
    public void The_advertisement_button_says_it_is_getting_ready_only_while_one_loads_and_otherwise_invites_the_press_that_loads_one()
    {
        var ads = new ScriptedAds();
        AdmobManager.Client = ads;
        // The constructor has already loaded the menu with InstantAds. Clearing this flag makes
        // the next load of the menu set up advertising again, this time with the scripted client.
        GameState.Of(game.Engine).Ads.Initialised = false;
        game.Engine.LoadScene(MainMenuScene.Name);
        game.Step();
        Assert.Equal("광고 준비 중", game.Text("Ads/Text"));
        // The outcome comes from the test, and two steps are allowed for it to show on the button.
        ads.Last!.Fail();
        game.Step(2);
        Assert.Equal("광고 불러오기", game.Text("Ads/Text"));
        Press("Ads"); // nothing ready: the press starts the next load
        game.Step();
        Assert.Equal("광고 준비 중", game.Text("Ads/Text"));
        ads.Last!.Load();
        game.Step(2);
        Assert.Equal("광고 보고 코인 받기", game.Text("Ads/Text"));
        Press("Ads"); // shown: none is loading until the next press
        game.Step();
        Assert.Equal("광고 불러오기", game.Text("Ads/Text"));
    }

    /// <summary>Advertisements that load or fail when the test says so.</summary>
    sealed class ScriptedAds : IAdvertisingClient
    {
        /// <summary>
        /// Holds the newest advertisement, so the test can finish or fail the load that is under
        /// way.
        /// </summary>
        public Ad? Last;
        public void Initialize(string appId) { }
        public IRewardedAd CreateRewardedAd(string unitId) => Last = new Ad();

        public sealed class Ad : IRewardedAd
        {
            bool loaded;
            public event EventHandler? Loaded;
            public event EventHandler<AdErrorEventArgs>? FailedToLoad;
            public event EventHandler? Opening { add { } remove { } }
            public event EventHandler? Closed { add { } remove { } }
            public event EventHandler<AdErrorEventArgs>? FailedToShow { add { } remove { } }
            public event EventHandler<RewardEventArgs>? UserEarnedReward { add { } remove { } }
            /// <summary>
            /// A load request does nothing by itself, so the advertisement stays in its loading
            /// state until the test calls Fail or the Load without arguments.
            /// </summary>
            public void Load(AdRequest request) { }
            public bool IsLoaded() => loaded;
            /// <summary>
            /// A shown advertisement is used up: IsLoaded turns false, and no reward or closing
            /// event follows.
            /// </summary>
            public void Show() => loaded = false;
            public void Fail() => FailedToLoad?.Invoke(this, new AdErrorEventArgs("no fill"));
            public void Load() { loaded = true; Loaded?.Invoke(this, EventArgs.Empty); }
        }
    }

    [Fact]
    public void A_reward_credited_while_the_menu_is_shown_appears_on_the_next_refresh()
    {
        Press("Ads");
        Assert.Contains("보상 광고 성공", game.Logged);
        // The reward comes from another thread, so the loop steps and sleeps until the label
        // changes. The deadline uses real time because the game's clock is set by the tests; after
        // ten seconds the last assertion fails with the text it found.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Coin != "300" && DateTime.UtcNow < deadline) { game.Step(); Thread.Sleep(2); }
        // The balance rises by 300 although the event carries an amount of 10, so the credit does
        // not follow the event's number.
        Assert.Equal("300", Coin);
    }

    [Fact]
    public void Erasing_everything_asks_first_then_empties_the_store()
    {
        PlayerData.Pluscoin(500);
        PlayerData.PlusTodayCount();
        // A setting that has nothing to do with progress, stored so that the empty snapshot proves
        // the whole store is erased and not only coins and counts.
        game.Engine.Prefs.SetString("BGM", "false");
        game.Step();
        Press("Reset");
        Assert.True(game.Shown("ResetConfirm"));
        Press("ResetConfirm/Card/No");
        Assert.Equal(500, PlayerData.GetCoin());
        Press("Reset");
        Press("ResetConfirm/Card/Yes");
        Assert.False(game.Shown("ResetConfirm"));
        game.Step();
        Assert.Equal(("0", "0"), (Coin, Fee));
        // Checked after a step, so refreshing the menu must not write any default values back.
        Assert.Empty(game.Engine.Prefs.Snapshot());
        Assert.Contains("모든 저장된 정보가 리셋됩니다.", game.Logged);
    }

    sealed class Headless : IAutomationHost
    {
        public bool IsHeadless => true;
        /// <summary>
        /// Reports failure through the callback at once, as there is no window to capture.
        /// </summary>
        public void Screenshot(string path, bool window, Action<string?> done) => done("no window");
    }

    [Fact]
    public void The_erase_dialog_takes_an_automation_click_meant_for_a_menu_button_under_it()
    {
        var output = new StringWriter();
        var channel = new AutomationChannel(game.Engine, new Headless(), output);
        Press("Reset");
        // The channel finds its target by the text shown and refuses one that lies under the
        // dialog, unlike Press, which would click it anyway.
        channel.Run("""{"cmd":"click","text":"구약 성경"}""");
        Assert.Contains("\"ok\":false", output.ToString());
        Assert.Contains("covered", output.ToString());
        game.Step();
        Assert.Equal(MainMenuScene.Name, game.Engine.Current.Name);

        channel.Run("""{"cmd":"click","text":"취소"}""");
        // With the dialog cancelled, the same command goes through. The new scene is expected
        // without a Step here, whereas after Press the tests step first.
        channel.Run("""{"cmd":"click","text":"구약 성경"}""");
        Assert.Equal("OldQuizScene", game.Engine.Current.Name);
    }

    [Theory]
    [InlineData("OldTestament", "OldQuizScene")]
    [InlineData("NewTestament", "NewQuizScene")]
    [InlineData("Survival", "OvrelTotalQuizScene")]
    public void Each_entry_undoes_a_pause_left_behind_by_a_picture_quiz(string entry, string scene)
    {
        game.Engine.Time.Scale = 0; // as a paused picture quiz leaves it
        Press(entry);
        // Checked before the step, so the entry's own handler restores the scale and not the scene
        // that follows.
        Assert.Equal(1, game.Engine.Time.Scale);
        game.Step();
        Assert.Equal(scene, game.Engine.Current.Name);
    }

    [Fact]
    public void Back_buttons_lead_one_level_up_and_Escape_presses_them()
    {
        Press("NewTestament");
        game.Step();
        Press("Matthew");
        game.Step();
        Assert.Equal("MatthewCategoryScene", game.Engine.Current.Name);
        Press("Matthew01");
        game.Step();
        Assert.Equal("Matthew01QuizScene", game.Engine.Current.Name);
        // A quiz asks first, and the question's time stands still while it asks; Escape again stays.
        game.Engine.Input.KeyDown(Key.Escape);
        game.Step(2);
        Assert.True(game.Shown("QuitConfirm"));
        Assert.Equal(0, game.Engine.Time.Scale);
        game.Engine.Input.KeyDown(Key.Escape);
        game.Step(2);
        Assert.False(game.Shown("QuitConfirm"));
        Assert.Equal(("Matthew01QuizScene", 1.0), (game.Engine.Current.Name, game.Engine.Time.Scale));
        // The third Escape opens the dialog again, and this time Yes leaves the quiz for the
        // book's scene.
        game.Engine.Input.KeyDown(Key.Escape);
        game.Step();
        Press("QuitConfirm/Card/Yes");
        game.Step();
        // Each pass checks the current scene and then goes one level up. The last pass also
        // presses Escape on the main menu, with nothing checked after it.
        foreach (var expected in new[] { "MatthewCategoryScene", "NewQuizScene", MainMenuScene.Name })
        {
            Assert.Equal(expected, game.Engine.Current.Name);
            game.Engine.Input.KeyDown(Key.Escape);
            game.Step(2);
        }
    }

    [Fact]
    public void A_book_scene_shows_the_fewest_wrong_answers_of_sets_played_to_the_end()
    {
        // A record of 0 wrong answers must count as played: Matthew03 shows 0 and Matthew01, with
        // nothing saved, shows "미도전". Only Matthew03 has a best score, so only its text has the
        // second half.
        PlayerData.SaveWrongScore("Matthew02", 2);
        PlayerData.SaveWrongScore("Matthew03", 0);
        Progress.SetBest.Offer(game.Engine.Prefs, "Matthew03", 120);
        game.Engine.LoadScene("MatthewCategoryScene");
        game.Step();
        Assert.Equal("최소 오답 2 / 12", game.Text("Matthew02/Record"));
        Assert.Equal("최소 오답 0 / 12 · 최고 120점", game.Text("Matthew03/Record"));
        Assert.Equal("미도전", game.Text("Matthew01/Record"));
        // The testament shows, per book, how many of its sets have been played.
        game.Engine.LoadScene("NewQuizScene");
        game.Step();
        // Two of Matthew's eight sets have a record, the one with 0 wrong answers included.
        Assert.Equal("2 / 8 세트", game.Text("Matthew/Progress"));
        Assert.Equal("0 / 8 세트", game.Text("Acts/Progress"));
    }
}

public sealed class ComingSetTests
{
    [Fact]
    public void A_set_without_questions_yet_is_marked_and_cannot_be_opened()
    {
        // Every shipped set has questions; a header-only file stands for one still being written.
        using var game = new TestGame(new Content().Set("Moses-Law", "question,answer0,answer1,answer2,answer3,right,score,ref").Root);
        game.Engine.LoadScene("LeviticusCategoryScene");
        game.Step();
        Assert.Equal("준비 중", game.Text("Moses-Law/Record"));
        // The set keeps its place in the list but has no button, and no quiz scene is registered
        // for it. Priest-Aaron beside it keeps its button, so one empty set does not disable the
        // others.
        Assert.Null(game.Engine.Current.Locate("Moses-Law")!.Get<Button>());
        Assert.False(game.Engine.HasScene("Moses-LawQuizScene"));
        Assert.NotNull(game.Engine.Current.Locate("Priest-Aaron")!.Get<Button>());
    }
}
