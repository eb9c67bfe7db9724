using System.Text.Json.Nodes;

namespace BibleQuiz.Engine.Tests;

public sealed class AutomationTests : IDisposable
{
    /// <summary>
    /// Keeps each screenshot request without finishing it, so a test decides when the shot ends by
    /// calling done itself: null for success, a text for the error.
    /// </summary>
    sealed class FakeHost : IAutomationHost
    {
        /// <summary>
        /// Headless by default, which lets step and advance run frames. With false, those are
        /// refused and a click or key waits for a frame.
        /// </summary>
        public bool IsHeadless { get; init; } = true;
        public readonly List<(string path, Action<string?> done)> Shots = new();
        public void Screenshot(string path, bool window, Action<string?> done) => Shots.Add((path, done));
    }

    readonly HeadlessHost host;
    readonly StringWriter output = new();
    readonly AutomationChannel channel;
    /// <summary>
    /// Names in the order the handlers ran, so a test can tell both that the right button ran and
    /// that a refused click ran none.
    /// </summary>
    readonly List<string> clicks = new();
    Engine Engine => host.Engine;

    public AutomationTests()
    {
        host = Fx.Loaded(s =>
        {
            var start = s.AddButton("Start", new RectF(100, 100, 400, 200), () => clicks.Add("start"));
            // The label sits on a child, so a click by text must look below the button. The
            // child's place is relative: 10 inside a parent at 100 gives 110 on the canvas.
            start.Object.AddChild("Caption", new RectF(10, 10, 380, 180)).Add(new Label { Text = "시작하기" });
            // Enter runs the same handler as a click on Start, so a key that was taken also shows
            // up in clicks as "start".
            start.Object.Add(new KeyBinding(Key.Enter));
            var panel = s.Add("Panel", new RectF(0, 1000, 1080, 600));
            // Yes and Also carry the same label on purpose, to make a click by that text
            // ambiguous. On the canvas Yes covers x 0 to 500 and Also x 540 to 1040, both at y
            // 1000 to 1100.
            panel.AddButton("Yes", new RectF(0, 0, 500, 100), () => clicks.Add("yes")).Object.Add(new Label { Text = "예" });
            panel.AddButton("Also", new RectF(540, 0, 500, 100), () => clicks.Add("also")).Object.Add(new Label { Text = "예" });
            var hidden = s.AddButton("Hidden", new RectF(0, 0, 50, 50), () => clicks.Add("hidden"));
            // A button that exists but is inactive: the tree must still list it, and a click on it
            // must be refused.
            hidden.Object.SetActive(false);
            s.Add("Title", new RectF(0, 0, 1080, 90)).Add(new Label { Text = "성경 퀴즈" });
        });
        // An empty scene under a known name, so that a load command has something it can accept.
        Engine.Register("Quiz", _ => { });
        channel = new AutomationChannel(Engine, new FakeHost(), output);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs one line and insists on exactly one new line of output, which must be a JSON object. It
    /// therefore can't be used for blank lines, which get no answer, or for commands that wait for
    /// a frame.
    /// </summary>
    JsonObject Send(string line)
    {
        int before = Lines().Length;
        channel.Run(line);
        var lines = Lines();
        Assert.Equal(before + 1, lines.Length);
        return (JsonObject)JsonNode.Parse(lines[^1])!;
    }

    /// <summary>
    /// Splitting at '\n' may leave a '\r' at the end where the platform's newline has one; the JSON
    /// parser takes that as whitespace.
    /// </summary>
    string[] Lines() => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    static void Ok(JsonObject answer) => Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());

    /// <summary>
    /// Returns the error text so that the caller can also check that it names the culprit, such as
    /// the path that wasn't found.
    /// </summary>
    static string Fails(JsonObject answer)
    {
        Assert.False(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
        return answer["error"]!.GetValue<string>();
    }

    [Fact]
    public void Scene_names_the_current_scene()
    {
        var a = Send("""{"cmd":"scene"}""");
        Ok(a);
        Assert.Equal("Main", a["scene"]!.GetValue<string>());
    }

    [Fact]
    public void Tree_lists_every_object_with_path_activity_text_button_and_canvas_rect()
    {
        Engine.Overlay.AddButton("Spot", new RectF(0, 0, 1080, 1920), () => { });

        // ToDictionary throws on a repeated key, so this also requires the paths in this tree to
        // be unique.
        var objects = Send("""{"cmd":"tree"}""")["objects"]!.AsArray().Cast<JsonObject>()
            .ToDictionary(o => o["path"]!.GetValue<string>());

        // Scene objects come first, parents before their children and siblings in the order they
        // were added; overlay objects follow under "#overlay/". StoreWarning stands there without
        // the test adding it.
        Assert.Equal(
            ["Start", "Start/Caption", "Panel", "Panel/Yes", "Panel/Also", "Hidden", "Title",
                "#overlay/StoreWarning", "#overlay/StoreWarning/Strip", "#overlay/StoreWarning/Strip/Text", "#overlay/Spot"],
            objects.Keys);
        var caption = objects["Start/Caption"];
        Assert.Equal("시작하기", caption["text"]!.GetValue<string>());
        Assert.False(caption["button"]!.GetValue<bool>());
        // The rect is on the canvas, not relative to the parent: 100 + 10 = 110 for both x and y,
        // with the size unchanged.
        Assert.Equal([110f, 110f, 380f, 180f], caption["rect"]!.AsArray().Select(n => n!.GetValue<float>()));
        Assert.True(objects["Start"]["button"]!.GetValue<bool>());
        // Text belongs to the object's own label. Start has none, so the key is left out, even
        // though its child has one.
        Assert.False(objects["Start"].ContainsKey("text"));
        Assert.False(objects["Hidden"]["active"]!.GetValue<bool>());
        Assert.True(objects["Title"]["active"]!.GetValue<bool>());
        Assert.Equal([540f, 1000f, 500f, 100f], objects["Panel/Also"]["rect"]!.AsArray().Select(n => n!.GetValue<float>()));
    }

    [Fact]
    public void Tree_marks_text_that_cannot_fit_its_box_even_at_its_smallest_size()
    {
        var box = Engine.Current.Add("Tiny", new RectF(0, 0, 120, 40));
        box.Add(new Label { Text = "말씀으로 즐기는 성경 퀴즈에 오신 것을 환영합니다", FontSize = 40, MinFontSize = 30 });
        var objects = Send("""{"cmd":"tree"}""")["objects"]!.AsArray().Cast<JsonObject>().ToDictionary(o => o["path"]!.GetValue<string>());
        Assert.True(objects["Tiny"]["overflow"]!.GetValue<bool>());
        // The overflow key is present only where text doesn't fit, so a reader must test for the
        // key and not expect false.
        Assert.False(objects["Title"].ContainsKey("overflow"));
    }

    [Fact]
    public void Click_by_path_runs_the_buttons_handlers_and_refuses_what_is_not_there()
    {
        var a = Send("""{"cmd":"click","path":"Panel/Yes"}""");
        Ok(a);
        Assert.Equal("Panel/Yes", a["path"]!.GetValue<string>());
        Assert.Equal(1, a["handlers"]!.GetValue<int>());
        Assert.Equal(["yes"], clicks);

        Assert.Contains("Panel/Nope", Fails(Send("""{"cmd":"click","path":"Panel/Nope"}""")));
        // Two different refusals: Hidden is a button but inactive, Title is active but no button.
        Fails(Send("""{"cmd":"click","path":"Hidden"}"""));
        Fails(Send("""{"cmd":"click","path":"Title"}"""));
        Assert.Equal(["yes"], clicks);
    }

    [Fact]
    public void Click_by_path_refuses_a_path_that_names_several_buttons()
    {
        // A scene accepts two objects of the same name at the same level, so a path need not be
        // unique. The refusal gives the number of matches, here 2, and runs neither handler.
        Engine.Current.AddButton("Start", new RectF(0, 0, 10, 10), () => clicks.Add("second start"));
        Assert.Contains("2", Fails(Send("""{"cmd":"click","path":"Start"}""")));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Click_by_path_reaches_overlay_buttons_by_the_path_the_tree_gives_them()
    {
        Engine.Overlay.Add("Spot").AddButton("Close", new RectF(0, 0, 100, 100), () => clicks.Add("close"));
        // The path is taken from the tree's answer and not spelled out, which holds the two
        // commands to the same naming.
        var treePath = Send("""{"cmd":"tree"}""")["objects"]!.AsArray()
            .Select(o => o!["path"]!.GetValue<string>()).Single(p => p.EndsWith("Close"));

        Ok(Send($$"""{"cmd":"click","path":"{{treePath}}"}"""));

        Assert.Equal(["close"], clicks);
    }

    [Fact]
    public void Click_by_text_finds_the_button_whose_label_or_child_label_reads_so()
    {
        var a = Send("""{"cmd":"click","text":"시작하기"}""");
        Ok(a);
        Assert.Equal("Start", a["path"]!.GetValue<string>());
        Assert.Equal(["start"], clicks);

        // Both Yes and Also read so; the click is refused with the count and doesn't pick the
        // first.
        Assert.Contains("2", Fails(Send("""{"cmd":"click","text":"예"}""")));
        Fails(Send("""{"cmd":"click","text":"성경 퀴즈"}""")); // a label, but not on a button
        Fails(Send("""{"cmd":"click","text":"없음"}"""));
        Assert.Equal(["start"], clicks);
    }

    [Fact]
    public void Click_at_a_canvas_point_hits_the_topmost_button_there()
    {
        // Also starts at 0 + 540 and 1000 + 0 on the canvas and measures 500 by 100, so (700,
        // 1050) lies inside it, and to the right of Yes, which ends at 500.
        var a = Send("""{"cmd":"click","at":[700,1050]}""");
        Ok(a);
        Assert.Equal("Panel/Also", a["path"]!.GetValue<string>());
        // This point lies on Title, which is no button. The next two lines lack a coordinate and
        // lack any target.
        Fails(Send("""{"cmd":"click","at":[1000,50]}"""));
        Fails(Send("""{"cmd":"click","at":[1000]}"""));
        Fails(Send("""{"cmd":"click"}"""));
        Assert.Equal(["also"], clicks);
    }

    [Fact]
    public void A_click_by_path_or_text_is_refused_when_something_else_is_on_top_of_the_buttons_centre()
    {
        // A modal panel over Start, and another button over Panel/Yes, as a dialog lies over a menu.
        var modal = Engine.Current.Add("Modal", new RectF(0, 0, 700, 400));
        // Start's centre is (100 + 200, 100 + 100) = (300, 200), inside this 700 by 400 panel. The
        // panel is no button, but its image blocks input, which is enough to cover Start.
        modal.Add(new Image { BlocksInput = true });
        // Added after Panel, so it lies on top. The centre of Panel/Yes, (250, 1050), falls inside
        // it, and the error must name it.
        Engine.Current.AddButton("Cover", new RectF(0, 1000, 500, 100), () => clicks.Add("cover"));

        Assert.Contains("covered", Fails(Send("""{"cmd":"click","text":"시작하기"}""")));
        Assert.Contains("'Cover'", Fails(Send("""{"cmd":"click","path":"Panel/Yes"}""")));
        Assert.Empty(clicks);

        // Once inactive the panel no longer covers anything, so the same button can be clicked.
        modal.SetActive(false);
        Ok(Send("""{"cmd":"click","path":"Start"}"""));
        Assert.Equal(["start"], clicks);
    }

    [Fact]
    public void In_the_window_a_click_or_key_answers_once_a_frame_has_taken_it()
    {
        var windowed = new AutomationChannel(Engine, new FakeHost { IsHeadless = false }, output);
        windowed.Submit("""{"cmd":"click","path":"Start"}""");
        windowed.Submit("""{"cmd":"key","key":"Enter"}""");
        // The first Pump hands over the click but can't answer yet, and the key waits behind it.
        // Each further Step and Pump completes one command: the click's answer comes first and the
        // key is sent, then the key's answer comes.
        windowed.Pump();
        Assert.Empty(clicks);
        Assert.Empty(Lines());

        host.Step();
        windowed.Pump();
        host.Step();
        windowed.Pump();
        Assert.Equal(["start", "start"], clicks);
        var answers = Lines().Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();
        Assert.Equal("Start", answers[0]["path"]!.GetValue<string>());
        Assert.True(answers[1]["taken"]!.GetValue<bool>());
    }

    [Fact]
    public void When_the_input_ends_the_engine_quits_only_after_every_command_read_has_answered()
    {
        var windowed = new AutomationChannel(Engine, new FakeHost { IsHeadless = false }, output);
        windowed.Submit("""{"cmd":"click","path":"Start"}""");
        // The end of input is only noted here. The click is still waiting for its frame, so the
        // quit request must hold off until the Pump after the Step has written the answer.
        windowed.EndOfInput();
        windowed.Pump();
        Assert.False(Engine.QuitRequested);
        host.Step();
        windowed.Pump();
        Assert.Single(Lines());
        Assert.True(Engine.QuitRequested);
    }

    [Theory]
    [InlineData("""{"cmd":"advance","seconds":1e300}""")]
    [InlineData("""{"cmd":"advance","seconds":3601}""")]
    [InlineData("""{"cmd":"step","frames":100001}""")]
    [InlineData("""{"cmd":"step","dt":1e300}""")]
    public void Step_and_advance_refuse_amounts_past_their_cap_at_once(string line)
    {
        long f = Engine.Frame;
        // "at most" shows that the cap refused the amount and not a failure to parse it. The
        // unchanged frame number shows that no frames ran before the refusal.
        Assert.Contains("at most", Fails(Send(line)));
        Assert.Equal(f, Engine.Frame);
    }

    [Fact]
    public void Key_sends_a_key_and_says_whether_it_was_taken()
    {
        Assert.True(Send("""{"cmd":"key","key":"Enter"}""")["taken"]!.GetValue<bool>());
        // Escape is a known key that nothing here takes, so it gets an ordinary answer with taken
        // false. A misspelt key, None and a missing key are errors instead.
        Assert.False(Send("""{"cmd":"key","key":"Escape"}""")["taken"]!.GetValue<bool>());
        Assert.Contains("Enterr", Fails(Send("""{"cmd":"key","key":"Enterr"}""")));
        Fails(Send("""{"cmd":"key","key":"None"}"""));
        Fails(Send("""{"cmd":"key"}"""));
        Assert.Equal(["start"], clicks);
    }

    [Fact]
    public void Load_asks_for_a_known_scene_which_comes_with_the_next_frame()
    {
        Ok(Send("""{"cmd":"load","scene":"Quiz"}"""));
        // The command only asks for the scene; Main stays current until a frame has run.
        Assert.Equal("Main", Engine.Current.Name);
        var stepped = Send("""{"cmd":"step"}""");
        Assert.Equal(Engine.Frame, stepped["frame"]!.GetValue<long>());
        Assert.Equal("Quiz", Send("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());

        Assert.Contains("Nowhere", Fails(Send("""{"cmd":"load","scene":"Nowhere"}""")));
        // A refused load must leave no request behind, or the next frame would try to carry it
        // out.
        Assert.Null(Engine.PendingLoad);
    }

    [Fact]
    public void Step_runs_frames_of_the_given_delta_headless_only()
    {
        long f = Engine.Frame;
        Assert.Equal(f + 3, Send("""{"cmd":"step","frames":3,"dt":0.5}""")["frame"]!.GetValue<long>());
        Assert.Equal(0.5, Engine.Time.UnscaledDelta);
        // Zero frames is a valid request that runs nothing. The check of f + 3 below covers it
        // together with the three refused lines.
        Ok(Send("""{"cmd":"step","frames":0}"""));
        Fails(Send("""{"cmd":"step","frames":-1}"""));
        Fails(Send("""{"cmd":"step","frames":1.5}"""));
        Fails(Send("""{"cmd":"step","dt":"fast"}"""));
        Assert.Equal(f + 3, Engine.Frame);

        var windowed = new AutomationChannel(Engine, new FakeHost { IsHeadless = false }, output);
        // Send is tied to the headless channel, so this one is run directly and its answer read
        // from the end of the shared output.
        windowed.Run("""{"cmd":"step"}""");
        Fails((JsonObject)JsonNode.Parse(Lines()[^1])!);
    }

    [Fact]
    public void Advance_runs_frames_for_the_time_headless()
    {
        long f = Engine.Frame;
        // One second makes 60 frames, so advance uses frames of 1/60 s.
        Assert.Equal(f + 60, Send("""{"cmd":"advance","seconds":1}""")["frame"]!.GetValue<long>());
        Fails(Send("""{"cmd":"advance","seconds":-1}"""));
        Fails(Send("""{"cmd":"advance"}"""));
    }

    [Fact]
    public void Log_gives_only_the_lines_written_since_the_last_log_command()
    {
        Engine.Log.Write("before the first log command");
        JsonArray Log() => Send("""{"cmd":"log"}""")["lines"]!.AsArray();

        // The first log command gives everything written so far, which also shows that building
        // the scene logged nothing.
        Assert.Equal(["before the first log command"], Log().Select(n => n!.GetValue<string>()));
        Assert.Empty(Log());
        Engine.Log.Write("둘");
        Engine.Log.Write("three");
        Assert.Equal(["둘", "three"], Log().Select(n => n!.GetValue<string>()));
    }

    [Fact]
    public void Log_still_gives_only_new_lines_after_the_memory_log_has_dropped_old_ones()
    {
        for (int i = 0; i < 25_000; i++) Engine.Log.Write($"old {i}");
        var first = Send("""{"cmd":"log"}""")["lines"]!.AsArray();
        Assert.Equal("old 24999", first[^1]!.GetValue<string>());

        // Once old lines are dropped from the front, an index into the kept lines would point to
        // the wrong place. The position must count lines written, as the cursor of DebugLog.Since
        // does.
        Engine.Log.Write("new");
        var second = Send("""{"cmd":"log"}""")["lines"]!.AsArray();

        Assert.Equal(["new"], second.Select(n => n!.GetValue<string>()));
    }

    [Fact]
    public void Prefs_gives_ints_as_numbers_and_strings_as_strings()
    {
        Engine.Prefs.SetInt("coins", -5);
        Engine.Prefs.SetString("name", "모세");
        // Looks like a number but was stored as a string, and must come back as one: the type
        // follows how the value was set, not how it reads.
        Engine.Prefs.SetString("digits", "12");

        var prefs = Send("""{"cmd":"prefs"}""")["prefs"]!.AsObject();

        Assert.Equal(System.Text.Json.JsonValueKind.Number, prefs["coins"]!.GetValueKind());
        Assert.Equal(-5, prefs["coins"]!.GetValue<int>());
        Assert.Equal("모세", prefs["name"]!.GetValue<string>());
        Assert.Equal(System.Text.Json.JsonValueKind.String, prefs["digits"]!.GetValueKind());
        Assert.Equal(3, prefs.Count);
    }

    [Fact]
    public void Prefs_reads_another_store_by_name_and_refuses_a_name_never_given()
    {
        Engine.Store("study").SetString("Daily", "{}");
        var study = Send("""{"cmd":"prefs","store":"study"}""")["prefs"]!.AsObject();
        Assert.Equal("{}", Assert.Single(study).Value!.GetValue<string>());
        Assert.Contains("no store named 'studdy'", Fails(Send("""{"cmd":"prefs","store":"studdy"}""")));
    }

    [Fact]
    public void Clock_reads_and_sets_the_local_time()
    {
        var set = Send("""{"cmd":"clock","now":"2024-12-31T23:59:59"}""");
        Assert.Equal("2024-12-31T23:59:59", set["now"]!.GetValue<string>());
        // Two seconds of frames carry 23:59:59 over midnight and the year's end to 00:00:01.
        Send("""{"cmd":"advance","seconds":2}""");
        Assert.Equal("2025-01-01T00:00:01", Send("""{"cmd":"clock"}""")["now"]!.GetValue<string>());
        Assert.Contains("yesterday", Fails(Send("""{"cmd":"clock","now":"yesterday"}""")));
    }

    [Fact]
    public void Timescale_reads_and_sets_and_refuses_a_negative_value()
    {
        Assert.Equal(1, Send("""{"cmd":"timescale"}""")["value"]!.GetValue<double>());
        // Zero is allowed and stops scaled time. The refused -1 below must leave this 0 in place.
        Assert.Equal(0, Send("""{"cmd":"timescale","set":0}""")["value"]!.GetValue<double>());
        Assert.Equal(0, Engine.Time.Scale);
        Fails(Send("""{"cmd":"timescale","set":-1}"""));
        Assert.Equal(0, Engine.Time.Scale);
    }

    [Fact]
    public void Quit_answers_and_asks_the_engine_to_quit()
    {
        Ok(Send("""{"cmd":"quit"}"""));
        Assert.True(channel.QuitRequested);
        Assert.True(Engine.QuitRequested);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"cmd\":\"scene\"")]
    [InlineData("[1,2]")]
    [InlineData("\"scene\"")]
    [InlineData("{}")]
    [InlineData("{\"cmd\":5}")]
    [InlineData("{\"cmd\":\"dance\"}")]
    [InlineData("{\"cmd\":\"click\",\"at\":[\"a\",\"b\"]}")]
    [InlineData("{\"cmd\":\"screenshot\",\"path\":\"x.png\"}")] // needs the window
    public void A_bad_command_gets_an_error_and_the_channel_goes_on(string line)
    {
        // The cases range from broken JSON through JSON that is no object to a missing, non-text
        // or unknown command and bad arguments. Each must give an error answer and not an
        // exception, and the next command must still work.
        Assert.NotEmpty(Fails(Send(line)));
        Assert.Equal("Main", Send("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
    }

    [Fact]
    public void Blank_lines_get_no_answer_and_submitted_lines_run_in_order_when_pumped()
    {
        channel.Run("   ");
        Assert.Empty(Lines());

        channel.Submit("""{"cmd":"click","path":"Start"}""");
        channel.Submit("");
        channel.Submit("""{"cmd":"click","path":"Panel/Yes"}""");
        Assert.Empty(clicks);
        // Submit only queues. On a headless channel a single Pump runs the whole queue, and the
        // blank line in the middle adds no answer: three lines in, two out.
        channel.Pump();

        Assert.Equal(["start", "yes"], clicks);
        Assert.Equal(2, Lines().Length);
    }

    [Fact]
    public void A_command_that_waits_holds_back_the_ones_after_it_until_it_has_answered()
    {
        var window = new FakeHost { IsHeadless = false };
        var windowed = new AutomationChannel(Engine, window, output);
        windowed.Submit("""{"cmd":"screenshot","path":"a.png"}""");
        windowed.Submit("""{"cmd":"screenshot","path":"b.png"}""");
        windowed.Submit("""{"cmd":"scene"}""");

        windowed.Pump();
        // Pumping again while a shot is pending must neither ask for it twice nor start the next
        // command.
        windowed.Pump();
        Assert.Empty(Lines());
        Assert.Equal(["a.png"], window.Shots.Select(s => s.path));

        // Completing the first shot lets the next Pump write its answer and start the second.
        window.Shots[0].done(null);
        windowed.Pump();
        Assert.Equal(["a.png", "b.png"], window.Shots.Select(s => s.path));
        // The text passed to done becomes the error of that answer only; the same Pump goes on to
        // the scene command behind it.
        window.Shots[1].done("disk full");
        windowed.Pump();

        var answers = Lines().Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();
        Assert.Equal(3, answers.Length);
        Assert.Equal("a.png", answers[0]["path"]!.GetValue<string>());
        Assert.Equal("disk full", Fails(answers[1]));
        Assert.Equal("Main", answers[2]["scene"]!.GetValue<string>());
    }
}
