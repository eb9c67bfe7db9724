using System.Collections;

namespace BibleQuiz.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void One_step_runs_queue_then_input_then_updates_in_scene_order_then_routines_then_the_load()
    {
        var journal = new List<string>();
        using var host = Fx.Loaded(s =>
        {
            var parent = s.Add("parent");
            parent.Add(new Probe("parent", journal));
            parent.AddChild("child").Add(new Probe("child", journal));
            s.Add("sibling").Add(new Probe("sibling", journal));
            s.AddButton("button", new RectF(0, 0, 10, 10), () => journal.Add("click"));
        });
        var engine = host.Engine;
        engine.Overlay.Add("over").Add(new Probe("overlay", journal));
        // The part before the yield runs before the journal is cleared, so only the resume shows
        // up in the step.
        IEnumerator Body() { journal.Add("routine.start"); yield return null; journal.Add("routine.resume"); }
        engine.Current.Find("sibling")!.Get<Probe>()!.StartRoutine(Body());
        engine.Register("Next", s => s.Add("n").Add(new Probe("next", journal)));
        engine.Queue.Enqueue(() => journal.Add("queued"));
        // The load is asked for at the very start of the frame, yet the old scene must still get
        // its input, updates and routines before it is replaced.
        engine.Queue.Enqueue(() => { journal.Add("queued2"); engine.LoadScene("Next"); });
        engine.Input.PointerDown(5, 5);
        engine.Input.PointerUp(5, 5);
        // Drops what the setup wrote, such as routine.start, so that the list below holds this one
        // step only.
        journal.Clear();

        host.Step();

        // The overlay is updated but not destroyed, as it outlives the scene. The new scene is
        // created and enabled but gets no update in this frame.
        Assert.Equal(
        [
            "queued", "queued2", "click",
            "parent.update", "child.update", "sibling.update", "overlay.update",
            "routine.resume",
            "parent.disable", "parent.destroy", "child.disable", "child.destroy", "sibling.disable", "sibling.destroy",
            "next.create", "next.enable",
        ], journal);
    }

    [Fact]
    public void Updates_run_only_for_enabled_components_of_active_objects()
    {
        using var host = Fx.Loaded(s =>
        {
            s.Add("on").Add<Probe>();
            s.Add("disabled").Add<Probe>().Enabled = false;
            var off = s.Add("off");
            off.Add<Probe>();
            // Active itself, but under an inactive parent, which must be enough to stop its
            // updates.
            off.AddChild("under-off").Add<Probe>();
            off.SetActive(false);
        });
        host.Steps(3);

        int Updates(string path) => host.Engine.Current.Find(path)!.Get<Probe>()!.Updates;
        Assert.Equal(3, Updates("on"));
        Assert.Equal(0, Updates("disabled"));
        Assert.Equal(0, Updates("off"));
        Assert.Equal(0, Updates("off/under-off"));
    }

    [Fact]
    public void A_component_that_throws_in_Update_is_logged_and_the_rest_still_run()
    {
        using var host = Fx.Loaded(s =>
        {
            s.Add("bad").Add(new Probe { WhenUpdated = _ => throw new InvalidOperationException("boom") });
            s.Add("good").Add<Probe>();
        });

        host.Steps(2);

        Assert.Equal(2, host.Engine.Current.Find("good")!.Get<Probe>()!.Updates);
        // One entry for each of the two steps: a component that throws isn't switched off and is
        // called again in the next frame.
        Assert.Equal(2, host.Engine.Log.All.Count(l => l.Contains("boom") && l.Contains("'bad'")));
    }

    [Fact]
    public void Negative_or_NaN_delta_counts_as_zero()
    {
        using var host = new HeadlessHost();
        host.Step(-1);
        Assert.Equal(0, host.Engine.Time.Delta);
        host.Step(double.NaN);
        // A NaN added to the elapsed time would stay there for good. The frame itself still
        // counts, hence 2 below.
        Assert.Equal(0, host.Engine.Time.Elapsed);
        Assert.Equal(2, host.Engine.Frame);
    }
}

public class FramePacingTests
{
    [Fact]
    public void A_host_may_sleep_until_the_next_timed_change_and_wakes_for_what_arrives()
    {
        var woken = 0;
        using var host = Fx.Loaded();
        var engine = host.Engine;
        engine.Woken += () => Interlocked.Increment(ref woken);
        // Nothing runs: as long as the host likes.
        Assert.Equal(0.5, engine.SecondsUntilNextFrame(0.5));

        var owner = engine.Owner();
        var wait = owner.StartRoutine(Fx.Run(() => Wait.Seconds(0.3), () => null));
        Assert.Equal(0.3, engine.SecondsUntilNextFrame(0.5), 3);
        // Stood still, a scaled wait never ends: nothing to wake for but input.
        engine.Time.Scale = 0;
        Assert.Equal(0.5, engine.SecondsUntilNextFrame(0.5));
        engine.Time.Scale = 2;
        Assert.Equal(0.15, engine.SecondsUntilNextFrame(0.5), 3);
        engine.Time.Scale = 1;
        owner.StopRoutine(wait);

        // A routine that runs every frame (a countdown) asks for ten frames a second, not sixty.
        var tick = owner.StartRoutine(Fx.Run(() => null, () => null, () => null));
        Assert.Equal(Engine.TickSeconds, engine.SecondsUntilNextFrame(0.5));
        owner.StopRoutine(tick);

        // Input, work for the main thread and a moving picture ask for the next frame at once; the first two wake the host.
        engine.Input.PointerMove(10, 10);
        Assert.Equal(0, engine.SecondsUntilNextFrame(0.5));
        host.Step();
        engine.Queue.Enqueue(() => { });
        Assert.Equal(0, engine.SecondsUntilNextFrame(0.5));
        host.Step();
        Assert.Equal(2, woken);
        owner.Object.Add(new Probe { WhenUpdated = p => p.Object.Scene.Engine.KeepAnimating() });
        host.Step();
        Assert.Equal(0, engine.SecondsUntilNextFrame(0.5));
    }
}
