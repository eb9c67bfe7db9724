namespace BibleQuiz.Engine.Tests;

public sealed class InputGuardTests
{
    readonly List<string> clicks = new();
    readonly HeadlessHost host = new(new EngineOptions()); // the real rest after a load

    public InputGuardTests()
    {
        host.Engine.Register("A", s => s.AddButton("Go", new RectF(0, 0, 500, 500), () => { clicks.Add("a"); s.Engine.LoadScene("B"); }));
        // Here covers the same rectangle as Go, so a click that slips through the load records "b"
        // instead of missing.
        host.Engine.Register("B", s => s.AddButton("Here", new RectF(0, 0, 500, 500), () => clicks.Add("b")));
        host.Engine.LoadScene("A");
        host.Step();
        // Waits out the rest that loading A began; without this a test's first click would be
        // dropped.
        host.Advance(InputQueue.GuardSeconds);
    }

    [Fact]
    public void A_double_click_opens_the_next_scene_and_its_second_click_lands_nowhere()
    {
        host.Click(100, 100); // the first click loads B at the end of its frame
        Assert.Equal("B", host.Engine.Current.Name);
        host.Advance(0.1);
        host.Click(100, 100); // 0.1 s later, where B's button now is
        Assert.Equal(["a"], clicks);
        Assert.True(host.Engine.Input.Guarded);

        host.Advance(InputQueue.GuardSeconds);
        Assert.False(host.Engine.Input.Guarded);
        host.Click(100, 100);
        Assert.Equal(["a", "b"], clicks);
    }

    [Fact]
    public void A_press_that_began_before_the_load_never_clicks_and_keys_rest_too()
    {
        host.Engine.Current.Find("Go")!.Add(new KeyBinding(Key.Enter));
        host.Engine.Input.PointerDown(100, 100);
        host.Step();
        host.Engine.LoadScene("B");
        host.Step();
        // The rest is over by now, so only the press having begun in A keeps this release from
        // clicking Here.
        host.Advance(InputQueue.GuardSeconds + 0.1);
        host.Engine.Input.PointerUp(100, 100);
        host.Step();
        Assert.Empty(clicks);

        host.Engine.LoadScene("A");
        host.Step();
        host.Engine.Input.KeyDown(Key.Enter);
        host.Step();
        Assert.Empty(clicks);
    }
}

public sealed class FocusRingTests
{
    readonly List<string> clicks = new();
    readonly HeadlessHost host;
    Engine Engine => host.Engine;

    public FocusRingTests()
    {
        // A two-by-two grid of buttons and a wide one below.
        host = Fx.Loaded(s =>
        {
            foreach (var (name, x, y) in new[] { ("TL", 100f, 100f), ("TR", 600f, 100f), ("BL", 100f, 400f), ("BR", 600f, 400f) })
                s.AddButton(name, new RectF(x, y, 300, 200), () => clicks.Add(name));
            s.AddButton("Wide", new RectF(100, 800, 800, 200), () => clicks.Add("Wide"));
        });
    }

    /// <summary>
    /// The path of the object that has the ring, or null when no button has it.
    /// </summary>
    string? Focus => Engine.Input.FocusedButton?.Object.Path;

    /// <summary>
    /// Queues all the keys before a single Step, so Press(Key.Tab, Key.Tab) moves the ring twice
    /// within one frame.
    /// </summary>
    void Press(params Key[] keys)
    {
        foreach (var k in keys) Engine.Input.KeyDown(k);
        host.Step();
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_Tab_goes_in_reading_order_and_Enter_presses()
    {
        Assert.Null(Focus);
        // With no ring yet, the first arrow only puts it on the first button and moves no further.
        Press(Key.Down);
        Assert.Equal("TL", Focus);
        Press(Key.Right);
        Assert.Equal("TR", Focus);
        Press(Key.Down);
        Assert.Equal("BR", Focus);
        Press(Key.Down);
        Assert.Equal("Wide", Focus);
        Press(Key.Down); // nothing further down: it stays
        Assert.Equal("Wide", Focus);
        Press(Key.Tab);
        Assert.Equal("TL", Focus); // Tab wraps
        Press(Key.Tab, Key.Tab);
        Assert.Equal("BL", Focus);
        Press(Key.Enter);
        Press(Key.Space);
        Assert.Equal(["BL", "BL"], clicks);
    }

    [Fact]
    public void Shift_Tab_goes_back_in_reading_order_and_wraps()
    {
        Engine.Input.KeyDown(Key.Tab, shift: true);
        host.Step();
        Assert.Equal("Wide", Focus); // no ring yet: backwards starts at the last
        foreach (var expected in new[] { "BR", "BL", "TR", "TL", "Wide" })
        {
            Engine.Input.KeyDown(Key.Tab, shift: true);
            host.Step();
            Assert.Equal(expected, Focus);
        }
        Press(Key.Tab);
        Assert.Equal("TL", Focus);
    }

    [Fact]
    public void The_ring_passes_over_a_text_field_typing_there_and_stops_the_typing_on_a_button_so_Enter_presses_it()
    {
        // A field's box is a button that gives it the typing, as the sign-in screens make them.
        var box = Engine.Current.Add("Field", new RectF(100, 1200, 800, 150));
        var field = box.Add(new TextField());
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        box.Add<Button>().AddHandler(field.Focus);
        field.Focus();
        Engine.Input.Text("룻");
        Press(Key.Tab); // from the field on to the first button, as reading order wraps
        Assert.Equal(("TL", null), (Focus, Engine.Input.Focused));
        Engine.Input.Text("x"); // no field takes typing now
        Press(Key.Enter);
        Assert.Equal(["TL"], clicks);
        Assert.Equal("룻", field.Text);

        Engine.Input.KeyDown(Key.Tab, shift: true);
        host.Step();
        Assert.Equal(("Field", field), (Focus, Engine.Input.Focused));
        Engine.Input.Text("기");
        Press(Key.Enter);
        Assert.Equal(["룻기"], submitted);
        Assert.Equal(["TL"], clicks);

        // The ring up on a button, then the field given the typing again (a click on it): the ring leaves the button.
        Press(Key.Up);
        Assert.Equal(("Wide", null), (Focus, Engine.Input.Focused));
        field.Focus();
        Assert.Null(Focus);
    }

    [Fact]
    public void A_dialog_keeps_the_ring_on_its_own_buttons_and_a_hidden_button_loses_it()
    {
        // The dialog fills the screen and its blocking image cuts off the five buttons beneath,
        // which leaves Ok as the only stop for Tab.
        var dialog = Engine.Current.Add("Dialog", new RectF(0, 0, 1080, 1920));
        dialog.Add(new Image { BlocksInput = true });
        dialog.AddButton("Ok", new RectF(300, 1200, 400, 150), () => clicks.Add("Ok"));
        Press(Key.Tab);
        Assert.Equal("Dialog/Ok", Focus);
        Press(Key.Tab);
        Assert.Equal("Dialog/Ok", Focus);
        // No Step follows, so the focus must be gone as soon as the button is hidden.
        dialog.SetActive(false);
        Assert.Null(Focus);
        Press(Key.Enter);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(Key.Tab, "TR")]
    [InlineData(Key.Down, "TR")]
    [InlineData(Key.ShiftTab, "Wide")]
    public void The_first_key_passes_over_the_back_button_and_Shift_Tab_goes_back(Key first, string focused)
    {
        // A 뒤로 button at the top left would come first in reading order.
        Engine.Current.Find("TL")!.Require<Button>().SkipsFirstFocus = true;
        Press(first);
        Assert.Equal(focused, Focus);
        Press(Key.ShiftTab);
        Assert.Equal(first == Key.ShiftTab ? "BR" : "TL", Focus);
    }

    [Fact]
    public void A_click_moves_the_ring_when_it_shows_and_the_next_Tab_goes_on_from_what_was_clicked()
    {
        host.Click(700, 450); // BR, with no ring shown
        Assert.Null(Focus);
        Press(Key.Tab);
        Assert.Equal("Wide", Focus);
        host.Click(150, 150); // TL, with the ring shown
        Assert.Equal("TL", Focus);
        Assert.Equal(["BR", "TL"], clicks);
    }

    [Fact]
    public void A_key_binding_still_answers_its_key_and_the_pointer_hovers()
    {
        Engine.Current.Find("TR")!.Add(new KeyBinding(Key.Enter));
        Press(Key.Enter);
        Assert.Equal(["TR"], clicks); // no ring yet: Enter goes to its binding
        Press(Key.Down, Key.Enter);
        Assert.Equal(["TR", "TL"], clicks); // with the ring shown, Enter presses the focused button

        // This point lies inside BR, which spans 600 to 900 across and 400 to 600 down.
        Engine.Input.PointerMove(650, 450);
        host.Step();
        Assert.Equal("BR", Engine.Input.Hovered?.Object.Path);
    }
}
