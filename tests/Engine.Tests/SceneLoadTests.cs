/*
 * Fixes the order of events when one scene replaces another. LoadScene just records a name in
 * PendingLoad; the swap comes later, within a step, after updates and routines have run. The old
 * scene is then torn down, the new one is built by its registered function, and its components are
 * created and then enabled. Probes write these calls into a shared journal that the tests compare
 * in order. The last tests check that the time scale belongs to the engine and not to a scene.
 */
using System.Collections;

namespace BibleQuiz.Engine.Tests;

public class SceneLoadTests
{
    [Fact]
    public void Steps_after_LoadScene_in_the_same_handler_run_and_still_see_the_old_scene()
    {
        var seen = new List<string>();
        using var host = Fx.Loaded(s => s.AddButton("Go", new RectF(0, 0, 100, 100), () =>
        {
            // Only asks for the change. Current must stay on "Main" for the rest of this handler
            // and for the handler added after it.
            s.Engine.LoadScene("Next");
            seen.Add("first:" + s.Engine.Current.Name);
        }).AddHandler(() => seen.Add("second:" + s.Engine.Current.Name)));
        host.Engine.Register("Next", _ => { });

        host.Click(50, 50);

        Assert.Equal(["first:Main", "second:Main"], seen);
        Assert.Equal("Next", host.Engine.Current.Name);
        Assert.Null(host.Engine.PendingLoad);
    }

    /// <summary>
    /// Three requests reach the same step: B before it, then A and C from an update. C came last,
    /// so the builders of A and B must not run at all.
    /// </summary>
    [Fact]
    public void The_last_request_of_a_frame_wins_and_the_others_are_never_built()
    {
        var built = new List<string>();
        using var host = Fx.Loaded();
        foreach (var n in new[] { "A", "B", "C" }) host.Engine.Register(n, _ => built.Add(n));
        host.Engine.Current.Add("o").Add(new Probe
        {
            WhenUpdated = p =>
            {
                if (p.Updates != 1) return;
                p.Object.Scene.Engine.LoadScene("A");
                p.Object.Scene.Engine.LoadScene("C");
            },
        });
        host.Engine.LoadScene("B");

        host.Step();

        Assert.Equal("C", host.Engine.Current.Name);
        Assert.Equal(["C"], built);
    }

    [Fact]
    public void New_scene_is_created_then_enabled_within_the_frame_of_the_swap()
    {
        var journal = new List<string>();
        var frames = new List<long>();
        using var host = Fx.Loaded();
        host.Engine.Register("Next", s =>
        {
            var a = s.Add("a");
            a.Add(new Probe("a", journal) { WhenCreated = p => frames.Add(p.Object.Scene.Engine.Frame) });
            a.AddChild("child").Add(new Probe("child", journal));
            var hidden = s.Add("hidden");
            // Switched off while the scene is built, so its component must be created but not
            // enabled.
            hidden.SetActive(false);
            hidden.Add(new Probe("hidden", journal));
            s.Add("b").Add(new Probe("b", journal) { WhenEnabled = p => frames.Add(p.Object.Scene.Engine.Frame) });
        });
        host.Engine.LoadScene("Next");
        // The swap is expected in the very next step. Both the create and the enable callback must
        // report this frame number.
        long frame = host.Engine.Frame + 1;

        host.Step();

        // Creation goes through the whole tree first, parents before children, and enabling starts
        // after that. A component can therefore count on the others having been created when it is
        // enabled.
        Assert.Equal(
            ["a.create", "child.create", "hidden.create", "b.create", "a.enable", "child.enable", "b.enable"],
            journal);
        Assert.Equal([frame, frame], frames);
        Assert.True(host.Engine.Current.Live);
    }

    /// <summary>
    /// Updates come before the swap within a step, so a new component gets its first one in the
    /// step after.
    /// </summary>
    [Fact]
    public void New_scene_components_do_not_update_in_the_frame_of_the_swap()
    {
        Probe? p = null;
        using var host = Fx.Loaded();
        host.Engine.Register("Next", s => p = s.Add("o").Add<Probe>());
        host.Engine.LoadScene("Next");

        host.Step();
        Assert.Equal(0, p!.Updates);
        host.Step();
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void A_load_asked_for_by_the_new_scene_while_it_is_created_happens_next_frame()
    {
        using var host = Fx.Loaded();
        host.Engine.Register("B", s => s.Add("o").Add(new Probe { WhenCreated = p => p.Object.Scene.Engine.LoadScene("C") }));
        host.Engine.Register("C", _ => { });
        host.Engine.LoadScene("B");

        host.Step();
        Assert.Equal("B", host.Engine.Current.Name);
        // A request made during the swap is kept for the next step. Scenes that load each other
        // while being created thus take a frame each and cannot loop inside one step.
        Assert.Equal("C", host.Engine.PendingLoad);

        host.Step();
        Assert.Equal("C", host.Engine.Current.Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_one_stays()
    {
        Probe? p = null;
        using var host = Fx.Loaded(s => p = s.Add("o").Add<Probe>());
        var before = host.Engine.Current;

        host.Engine.LoadScene("Nowhere");
        host.Step();

        Assert.Same(before, host.Engine.Current);
        Assert.True(before.Live);
        Assert.Contains(host.Engine.Log.All, l => l.Contains("'Nowhere'") && l.Contains("'Main'"));
        // The failed request is dropped and not tried again in each frame.
        Assert.Null(host.Engine.PendingLoad);
        host.Step();
        // Both steps updated the component, so even the frame of the failed load ran as normal.
        Assert.Equal(2, p!.Updates);
    }

    [Fact]
    public void The_old_scene_is_ended_disabled_then_destroyed_and_its_routines_stop()
    {
        var journal = new List<string>();
        int resumes = 0;
        // The first step stops at the yield inside StartRoutine, so resumes counts real resumes
        // alone.
        IEnumerator Forever() { while (true) { yield return null; resumes++; } }
        using var host = Fx.Loaded(s =>
        {
            s.Add("on").Add(new Probe("on", journal));
            var off = s.Add("off");
            off.SetActive(false);
            off.Add(new Probe("off", journal));
        });
        var old = host.Engine.Current;
        var routine = old.Objects[0].Get<Probe>()!.StartRoutine(Forever());
        host.Engine.Register("Next", _ => journal.Add("build Next"));
        // Drops the create and enable entries from loading, so the journal starts at the swap.
        journal.Clear();

        host.Engine.LoadScene("Next");
        host.Step();

        // "off" was never enabled and so gets no disable, only destroy. The old scene is
        // completely taken down before the new one is built.
        Assert.Equal(["on.update", "on.disable", "on.destroy", "off.destroy", "build Next"], journal);
        Assert.True(old.Unloaded);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, old.RoutineCount);
        Assert.All(old.Objects.ToArray(), o => Assert.True(o.Destroyed));
        // The step that swapped scenes resumed the routine once before the swap; never after.
        Assert.Equal(1, resumes);
        host.Steps(3);
        Assert.Equal(1, resumes);
    }

    [Fact]
    public void Time_scale_is_one_value_that_survives_scene_loads()
    {
        using var host = Fx.Loaded();
        host.Engine.Register("Next", _ => { });
        host.Engine.Time.Scale = 0.5;

        host.Engine.LoadScene("Next");
        host.Step(0.1);
        // The first step makes the swap. The second runs wholly in the new scene, and its delta is
        // 0.1 * 0.5 = 0.05.
        host.Step(0.1);

        Assert.Equal(0.5, host.Engine.Time.Scale);
        Assert.Equal(0.05, host.Engine.Time.Delta, 12);
        Assert.Equal(0.1, host.Engine.Time.UnscaledDelta, 12);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with any number, so a plain test for less
    /// than zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.0001)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    public void Time_scale_refuses_negative_and_NaN(double value)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.Scale = 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Time.Scale = value);
        // A refused value must leave the earlier one in place.
        Assert.Equal(2, host.Engine.Time.Scale);
    }
}
