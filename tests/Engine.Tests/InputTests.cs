/*
 * Drives a headless engine to pin down which button or key handler gets each pointer and key
 * event. The tests build a scene with Fx.Loaded, send input, and compare a list that the handlers
 * append to, so order and count are both checked. PointerDown, PointerUp and KeyDown are queued
 * and take effect at the next host.Step, while SendKey delivers a key at once and returns whether
 * something took it. Later objects lie above earlier ones, children above their parents and the
 * overlay above the scene; the hit and key tests rest on that order.
 */
namespace BibleQuiz.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Covers 0 to 100 both ways, so clicks at (10, 10) and (75, 75) both land on a button given
    /// this box.
    /// </summary>
    static readonly RectF Box = new(0, 0, 100, 100);

    [Fact]
    public void Handlers_run_in_the_order_they_were_added()
    {
        var order = new List<int>();
        using var host = Fx.Loaded(s =>
        {
            var b = s.AddButton("b", Box);
            // The copy n is needed: the lambdas would otherwise share the one loop variable and
            // all add 5, its value after the loop.
            for (int i = 0; i < 5; i++) { int n = i; b.AddHandler(() => order.Add(n)); }
        });

        host.Click(10, 10);

        Assert.Equal([0, 1, 2, 3, 4], order);
    }

    [Fact]
    public void A_click_runs_over_a_snapshot_of_the_handlers()
    {
        var heard = new List<string>();
        Button b = null!;
        using var host = Fx.Loaded(s =>
        {
            b = s.AddButton("b", Box);
            // This handler rewrites the list while the click is still walking through it. It
            // reaches the button through the captured b, which is assigned before any click can
            // run it.
            b.AddHandler(() =>
            {
                heard.Add("first");
                b.RemoveAllHandlers();
                b.AddHandler(() => heard.Add("added"));
            });
            b.AddHandler(() => heard.Add("second"));
        });

        host.Click(10, 10);
        // "second" ran although it had already been removed, and "added" did not run although it
        // had already joined: the click works from the list as it stood when it began.
        Assert.Equal(["first", "second"], heard);
        // Three handlers have existed, but the two first ones were cleared, which leaves the one
        // added during the click. Only that one answers the next click.
        Assert.Equal(1, b.HandlerCount);

        host.Click(10, 10);
        Assert.Equal(["first", "second", "added"], heard);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_still_runs()
    {
        var heard = new List<string>();
        using var host = Fx.Loaded(s =>
        {
            // The throwing handler comes first, so "second" can be heard only if the exception is
            // caught for each handler and not around the whole run.
            var b = s.AddButton("b", Box, () => throw new InvalidOperationException("handler boom"));
            b.AddHandler(() => heard.Add("second"));
        });

        host.Click(10, 10);

        Assert.Equal(["second"], heard);
        Assert.Contains(host.Engine.Log.All, l => l.Contains("handler boom"));
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        var clicks = new List<string>();
        using var host = Fx.Loaded(s =>
        {
            s.AddButton("a", new RectF(0, 0, 100, 100), () => clicks.Add("a"));
            s.AddButton("b", new RectF(200, 0, 100, 100), () => clicks.Add("b"));
        });
        var input = host.Engine.Input;

        // The step between press and release lets the test see the button held in Pressed before
        // anything has clicked.
        input.PointerDown(50, 50);
        host.Step();
        Assert.Same(host.Engine.Current.Find("a")!.Get<Button>(), input.Pressed);
        Assert.Empty(clicks);
        // x = 250 is over b, so the release is on a button, but not the one pressed: neither a nor
        // b clicks, and Pressed is cleared.
        input.PointerUp(250, 50);
        host.Step();
        Assert.Null(input.Pressed);

        // Two broken pairs in one frame: pressed on a and released over nothing, then pressed over
        // nothing and released on a. The events must be handled in the order they were queued, for
        // a mixed-up pairing would click a.
        input.PointerDown(50, 50);
        input.PointerUp(500, 500);
        input.PointerDown(500, 500);
        input.PointerUp(50, 50);
        host.Step();
        Assert.Empty(clicks);

        input.PointerDown(250, 50);
        host.Step();
        // The release is 10 units away from the press but still inside b. What has to match is the
        // button, not the point.
        input.PointerUp(260, 60);
        host.Step();
        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void The_topmost_button_under_the_pointer_wins()
    {
        var clicks = new List<string>();
        using var host = Fx.Loaded(s =>
        {
            // The child covers 100 to 200 inside the parent's 0 to 500, and "later" overlaps the
            // parent from 400 to 500. So (150, 150) tests child over parent, (450, 450) a later
            // sibling over an earlier one, and (50, 50) the parent alone.
            var parent = s.AddButton("parent", new RectF(0, 0, 500, 500), () => clicks.Add("parent"));
            parent.Object.AddButton("child", new RectF(100, 100, 100, 100), () => clicks.Add("child"));
            s.AddButton("later", new RectF(400, 400, 200, 200), () => clicks.Add("later"));
        });

        host.Click(150, 150);
        host.Click(450, 450);
        host.Click(50, 50);

        Assert.Equal(["child", "later", "parent"], clicks);
    }

    /// <summary>
    /// Each string must have its case in the switch below. One without a case would leave the top
    /// button on, and the test would fail by hearing "top".
    /// </summary>
    public static TheoryData<string> WaysToSwitchOff => new() { "object inactive", "parent inactive", "not interactable", "component disabled" };

    [Theory]
    [MemberData(nameof(WaysToSwitchOff))]
    public void A_switched_off_button_is_passed_over_for_the_one_beneath(string how)
    {
        var clicks = new List<string>();
        Button top = null!;
        using var host = Fx.Loaded(s =>
        {
            s.AddButton("below", Box, () => clicks.Add("below"));
            var holder = s.Add("holder");
            top = holder.AddButton("top", Box, () => clicks.Add("top"));
        });
        switch (how)
        {
            case "object inactive": top.Object.SetActive(false); break;
            case "parent inactive": top.Object.Parent!.SetActive(false); break;
            case "not interactable": top.Interactable = false; break;
            case "component disabled": top.Enabled = false; break;
        }

        host.Click(10, 10);
        // A direct call passes by the hit test, so this checks that the button itself refuses
        // while it is switched off. The single "below" comes from the pointer click.
        top.Click();

        Assert.Equal(["below"], clicks);
    }

    [Fact]
    public void A_blocking_image_above_a_button_stops_the_click_but_not_one_that_lets_input_through()
    {
        // The panel covers only 0 to 50 of the 100-wide button, so (10, 10) is under it and (75,
        // 75) is beside it.
        var clicks = new List<string>();
        Image panel = null!;
        using var host = Fx.Loaded(s =>
        {
            s.AddButton("b", Box, () => clicks.Add("b"));
            panel = s.Add("modal", new RectF(0, 0, 50, 50)).Add(new Image { BlocksInput = true });
        });

        host.Click(10, 10);
        Assert.Empty(clicks);
        host.Click(75, 75);
        Assert.Equal(["b"], clicks);

        // Three ways to stop the panel blocking, each undone before the next so that it is tried
        // alone. They give three more clicks, four with the one at (75, 75).
        panel.BlocksInput = false;
        host.Click(10, 10);
        panel.BlocksInput = true;
        panel.Enabled = false;
        host.Click(10, 10);
        panel.Enabled = true;
        panel.Object.SetActive(false);
        host.Click(10, 10);
        Assert.Equal(["b", "b", "b", "b"], clicks);
    }

    [Fact]
    public void Overlay_objects_are_hit_before_the_scene()
    {
        var clicks = new List<string>();
        using var host = Fx.Loaded(s => s.AddButton("scene", Box, () => clicks.Add("scene")));
        // Covers a quarter of the scene's button: (10, 10) meets the overlay first, and (75, 75)
        // falls through to the scene.
        host.Engine.Overlay.AddButton("overlay", new RectF(0, 0, 50, 50), () => clicks.Add("overlay"));

        host.Click(10, 10);
        host.Click(75, 75);

        Assert.Equal(["overlay", "scene"], clicks);

        // A blocking image in the overlay shuts off the scene too. It spans the whole canvas, so
        // the click that reached the scene's button a moment ago now adds nothing.
        host.Engine.Overlay.Add("shade", new RectF(0, 0, 1080, 1920)).Add(new Image { BlocksInput = true });
        host.Click(75, 75);
        Assert.Equal(["overlay", "scene"], clicks);
    }

    [Fact]
    public void A_press_before_a_scene_load_does_not_click_the_new_scene()
    {
        var clicks = new List<string>();
        using var host = Fx.Loaded(s => s.AddButton("b", Box, () => clicks.Add("old")));
        // The new button has the same box as the old one, so the release does land on a button. It
        // stays silent only because the press is not carried over the load.
        host.Engine.Register("Next", s => s.AddButton("b", Box, () => clicks.Add("new")));

        host.Engine.Input.PointerDown(10, 10);
        host.Engine.LoadScene("Next");
        host.Step();
        host.Engine.Input.PointerUp(10, 10);
        host.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_key_binding_clicks_its_button_through_the_same_snapshot()
    {
        var heard = new List<string>();
        Button b = null!;
        using var host = Fx.Loaded(s =>
        {
            // The first handler clears the list, yet "second" must still be heard, so a key has to
            // go through the same copied list as a pointer click.
            b = s.AddButton("b", Box, () => { heard.Add("first"); b.RemoveAllHandlers(); });
            b.AddHandler(() => heard.Add("second"));
            b.Object.Add(new KeyBinding(Key.Enter, Key.Space));
        });

        host.Engine.Input.KeyDown(Key.Enter);
        Assert.Empty(heard); // keys wait for the input step of the next frame
        host.Step();
        Assert.Equal(["first", "second"], heard);

        Assert.False(host.Engine.Input.SendKey(Key.Space)); // no handlers left: the key is not taken
        b.AddHandler(() => heard.Add("again"));
        // Each refused key has one reason alone: no handlers, then a handler but not interactable,
        // then interactable but a key the binding does not name. Only the last call meets all the
        // conditions.
        b.Interactable = false;
        Assert.False(host.Engine.Input.SendKey(Key.Space));
        b.Interactable = true;
        Assert.False(host.Engine.Input.SendKey(Key.Escape));
        Assert.True(host.Engine.Input.SendKey(Key.Space));
        Assert.Equal(["first", "second", "again"], heard);
    }

    [Fact]
    public void The_topmost_key_handler_takes_the_key()
    {
        var heard = new List<string>();
        Button top = null!;
        using var host = Fx.Loaded(s =>
        {
            var low = s.AddButton("low", Box, () => heard.Add("low"));
            low.Object.Add(new KeyBinding(Key.Escape));
            top = s.AddButton("top", Box, () => heard.Add("top"));
            top.Object.Add(new KeyBinding(Key.Escape));
        });
        host.Engine.Overlay.Add("o").Add(new KeyBinding(Key.Escape)); // no button: declines

        // The overlay's binding is asked first but has no button to click, so the key goes on down
        // to the scene, where "top" was added after "low".
        Assert.True(host.Engine.Input.SendKey(Key.Escape));
        // An inactive object's binding is passed over, so the same key now reaches "low".
        top.Object.SetActive(false);
        Assert.True(host.Engine.Input.SendKey(Key.Escape));

        Assert.Equal(["top", "low"], heard);
    }

    [Fact]
    public void A_blocking_image_stops_keys_for_what_lies_beneath_it()
    {
        var heard = new List<string>();
        using var host = Fx.Loaded(s =>
        {
            s.AddButton("b", Box, () => heard.Add("b")).Object.Add(new KeyBinding(Key.Enter));
            // The image has no key handler of its own. The key ends there untaken, which is why
            // SendKey returns false instead of reaching the button's binding.
            s.Add("modal", Box).Add(new Image { BlocksInput = true });
        });

        Assert.False(host.Engine.Input.SendKey(Key.Enter));
        Assert.Empty(heard);
    }
}

public class ModalTests
{
    [Fact]
    public void A_shown_dialog_is_drawn_last_and_takes_every_click_and_key_even_from_what_was_made_after_it()
    {
        var heard = new List<string>();
        SceneObject dialog = null!;
        using var host = Fx.Loaded(s =>
        {
            dialog = s.Add("Dialog", new RectF(0, 0, 400, 400));
            dialog.Add<Modal>();
            dialog.AddButton("Ok", new RectF(0, 0, 100, 100), () => heard.Add("ok"));
            // While hidden, the dialog must not block: the first click at (250, 250) is inside its
            // 400 by 400 box and still reaches Late.
            dialog.SetActive(false);
            // Made after the dialog, so drawn above it until the dialog comes to the front.
            var late = s.AddButton("Late", new RectF(200, 200, 100, 100), () => heard.Add("late"));
            late.Object.Add(new KeyBinding(Key.P));
        });

        host.Click(250, 250);
        dialog.SetActive(true);
        // Now the same point is inside the shown dialog but off its Ok button. The click is
        // swallowed, and so is the P key after it, though Late was made later.
        host.Click(250, 250);
        host.Engine.Input.KeyDown(Key.P);
        host.Step();
        host.Click(50, 50);

        Assert.Equal(["late", "ok"], heard);
        // The dialog's child Ok is last in the list, so the dialog itself is second from the end.
        Assert.Equal("Dialog", host.Engine.Current.Objects[^2].Path);

        dialog.SetActive(false);
        host.Engine.Input.KeyDown(Key.P);
        host.Step();
        Assert.Equal(["late", "ok", "late"], heard);
    }
}
