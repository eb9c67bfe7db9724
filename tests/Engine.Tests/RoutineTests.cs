/*
 * Pins down when routines resume, counted in frames, and what ends them. Most tests start a
 * Recorder, which notes the engine's frame number at its first step and after each yield, then
 * step a headless host and compare the list with the frames expected. A plain step lasts 1/60
 * second, so a wait of one second is 60 frames. StartRoutine runs the first step itself, which is
 * why each list begins with the frame of the start. The later tests cover stopping, exceptions,
 * destroyed owners and scene changes.
 */
using System.Collections;

namespace BibleQuiz.Engine.Tests;

public class RoutineTests
{
    /// <summary>Records the frame of each resume, yielding what it is given in turn.</summary>
    static IEnumerator Recorder(Engine engine, List<long> frames, params object?[] yields)
    {
        // Runs inside StartRoutine. A Recorder with n yields that runs to its end leaves n + 1
        // entries.
        frames.Add(engine.Frame);
        foreach (var y in yields)
        {
            yield return y;
            frames.Add(engine.Frame);
        }
    }

    [Fact]
    public void The_first_step_runs_inside_StartRoutine()
    {
        using var host = Fx.Loaded();
        var journal = new List<string>();
        IEnumerator Body() { journal.Add("first"); yield return null; journal.Add("second"); }

        // The body runs up to its first yield before this call returns, so "first" lands in the
        // journal ahead of "after start".
        var r = host.Engine.Owner().StartRoutine(Body());
        journal.Add("after start");

        Assert.Equal(["first", "after start"], journal);
        Assert.True(r.IsRunning);
        host.Step();
        Assert.Equal(["first", "after start", "second"], journal);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// The frame count is the wait times 60, rounded up and at least 1: 0.5 gives 30, while 0.001
    /// and 0.0 both give 1. A wait of nothing still gives up the current frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 30)]
    [InlineData(0.1, 6)]
    [InlineData(1.0 / 60, 1)]
    [InlineData(0.001, 1)]
    [InlineData(0.0, 1)]
    [InlineData(2.5, 150)]
    [InlineData(null, 1)] // yield return null
    public void A_wait_started_in_an_Update_resumes_on_the_first_frame_with_enough_time(double? seconds, int frames)
    {
        var resumed = new List<long>();
        long startFrame = -1;
        using var host = Fx.Loaded(s => s.Add("o").Add(new Probe
        {
            WhenUpdated = p =>
            {
                // Starts the routine in the first update alone. Without this test each frame would
                // start another and fill the same list.
                if (p.Updates != 1) return;
                startFrame = p.Object.Scene.Engine.Frame;
                p.StartRoutine(Recorder(p.Object.Scene.Engine, resumed, seconds is { } sec ? Wait.Seconds(sec) : null));
            },
        }));

        // The five spare frames would show a second resume or a late one.
        host.Steps(frames + 5);

        // The frame in which the wait began does not count towards it, although its Update was
        // still running.
        Assert.Equal([startFrame, startFrame + frames], resumed);
    }

    [Fact]
    public void A_wait_started_between_frames_counts_the_next_frame()
    {
        using var host = Fx.Loaded();
        var resumed = new List<long>();
        long start = host.Engine.Frame;
        host.Engine.Owner().StartRoutine(Recorder(host.Engine, resumed, Wait.Seconds(1)));

        // 59 frames are 59/60 of a second, just short, so the list still holds the start alone.
        host.Steps(59);
        Assert.Single(resumed);
        host.Step();
        Assert.Equal([start, start + 60], resumed);
    }

    [Fact]
    public void Yield_null_resumes_every_next_frame()
    {
        using var host = Fx.Loaded();
        var resumed = new List<long>();
        long start = host.Engine.Frame;
        host.Engine.Owner().StartRoutine(Recorder(host.Engine, resumed, null, null, null));

        // Three yields are used up after three frames. The other two steps show that a finished
        // routine adds nothing.
        host.Steps(5);

        Assert.Equal([start, start + 1, start + 2, start + 3], resumed);
    }

    /// <summary>
    /// Ten seconds of frames pass at scale 0. Waits in scaled time must stand still, while yield
    /// null and RealSeconds carry on as usual.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_only()
    {
        using var host = Fx.Loaded();
        var engine = host.Engine;
        var scaled = new List<long>();
        var nulls = new List<long>();
        var real = new List<long>();
        var owner = engine.Owner();
        engine.Time.Scale = 0;
        long start = engine.Frame;
        owner.StartRoutine(Recorder(engine, scaled, Wait.Seconds(0.5)));
        owner.StartRoutine(Recorder(engine, nulls, null, null));
        owner.StartRoutine(Recorder(engine, real, Wait.RealSeconds(0.5)));

        host.Steps(600);

        Assert.Equal(0, engine.Time.Delta);
        Assert.Equal(0, engine.Time.Elapsed - 1.0 / 60, 9); // only the loading frame ran at scale 1
        Assert.Equal([start], scaled);
        Assert.Equal([start, start + 1, start + 2], nulls);
        Assert.Equal([start, start + 30], real);

        engine.Time.Scale = 1;
        // None of the frozen time counts, so the wait still needs its full 30 frames: 29 are too
        // few, and the next makes 600 + 30 = 630.
        host.Steps(29);
        Assert.Single(scaled);
        host.Step();
        Assert.Equal([start, start + 630], scaled);
    }

    [Fact]
    public void Time_scale_stretches_scaled_waits()
    {
        using var host = Fx.Loaded();
        var resumed = new List<long>();
        // Each step now counts as 2/60 second, so one second is over after 30 frames. The frame
        // number itself still goes up by one a step.
        host.Engine.Time.Scale = 2;
        long start = host.Engine.Frame;
        host.Engine.Owner().StartRoutine(Recorder(host.Engine, resumed, Wait.Seconds(1)));

        host.Steps(40);

        Assert.Equal([start, start + 30], resumed);
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine_and_stopping_twice_or_a_finished_one_is_harmless()
    {
        using var host = Fx.Loaded();
        var owner = host.Engine.Owner();
        var resumed = new List<long>();
        var running = owner.StartRoutine(Recorder(host.Engine, resumed, null, null, null));
        // With nothing to yield, the Recorder ends inside StartRoutine, and the handle comes back
        // already finished.
        var finished = owner.StartRoutine(Recorder(host.Engine, new List<long>()));
        Assert.False(finished.IsRunning);

        host.Step();
        owner.StopRoutine(running);
        owner.StopRoutine(running);
        owner.StopRoutine(finished);
        owner.StopRoutine(null);
        host.Steps(5);

        // One entry from the start and one from the single step before the stop.
        Assert.Equal(2, resumed.Count);
        Assert.False(running.IsRunning);
        Assert.Equal(0, host.Engine.Current.RoutineCount);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_its_body()
    {
        using var host = Fx.Loaded();
        Routine? self = null;
        int after = 0;
        // The first yield is needed: the first step runs before StartRoutine returns, when self is
        // still null. Stop() does not break off the code that calls it, so the body goes on to its
        // next yield and is not resumed from there.
        IEnumerator Body() { yield return null; self!.Stop(); yield return null; after++; }
        self = host.Engine.Owner().StartRoutine(Body());

        host.Steps(3);

        Assert.False(self.IsRunning);
        Assert.Equal(0, after);
    }

    [Fact]
    public void Unloading_a_scene_stops_all_its_routines()
    {
        using var host = Fx.Loaded();
        host.Engine.Register("Next", _ => { });
        var owner = host.Engine.Owner();
        var routines = new[]
        {
            owner.StartRoutine(Recorder(host.Engine, new List<long>(), Wait.Seconds(10))),
            owner.StartRoutine(Recorder(host.Engine, new List<long>(), Wait.RealSeconds(10))),
            owner.StartRoutine(Recorder(host.Engine, new List<long>(), null, null, null)),
        };
        // Kept because Current points to the new scene after the step, while the count to check
        // belongs to the old one.
        var old = host.Engine.Current;

        host.Engine.LoadScene("Next");
        host.Step();

        Assert.All(routines, r => Assert.False(r.IsRunning));
        Assert.Equal(0, old.RoutineCount);
        // An owner whose scene is gone must refuse new routines. The brackets in [null] matter: a
        // bare null would be taken as the whole params array, and the loop over it would fail.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Recorder(host.Engine, new List<long>(), [null])));
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routine()
    {
        using var host = Fx.Loaded();
        var owner = host.Engine.Owner();
        var resumed = new List<long>();
        var r = owner.StartRoutine(Recorder(host.Engine, resumed, null, null));

        owner.Object.Destroy();
        host.Steps(3);

        // The one entry is from the start. Destroying the owner before the next step means the
        // routine never resumes.
        Assert.Single(resumed);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_started_while_routines_resume_waits_for_a_later_frame()
    {
        using var host = Fx.Loaded();
        var owner = host.Engine.Owner();
        var inner = new List<long>();
        long startedIn = -1;
        IEnumerator Outer()
        {
            yield return null;
            startedIn = host.Engine.Frame;
            // Its first step runs at once, in the frame of startedIn, but its first resume must
            // wait for the next frame even though routines are being resumed right now.
            owner.StartRoutine(Recorder(host.Engine, inner, [null]));
        }
        owner.StartRoutine(Outer());

        host.Steps(3);

        Assert.Equal([startedIn, startedIn + 1], inner);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_without_stopping_the_frame()
    {
        using var host = Fx.Loaded(s => s.Add("o").Add<Probe>());
        var owner = host.Engine.Owner();
        var other = new List<long>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine boom"); }
        var bad = owner.StartRoutine(Bad());
        // Started after the bad routine, so it shows that others still get their turn once one has
        // thrown.
        owner.StartRoutine(Recorder(host.Engine, other, null, null));

        host.Steps(2);

        Assert.False(bad.IsRunning);
        // The start plus two frames, with none lost to the exception. The Probe's two updates
        // below show the same for components.
        Assert.Equal(3, other.Count);
        Assert.Single(host.Engine.Log.All, l => l.Contains("routine boom"));
        Assert.Equal(2, host.Engine.Current.Find("o")!.Get<Probe>()!.Updates);
    }

    [Fact]
    public void A_routine_that_throws_in_its_first_step_ends_there()
    {
        using var host = Fx.Loaded();
        // Calling Bad() throws nothing, since an iterator body runs only when it is stepped. The
        // yield break is what makes it an iterator, and the condition keeps that line reachable.
        IEnumerator Bad() { if (host.Engine.Frame > 0) throw new InvalidOperationException("at once"); yield break; }

        var r = host.Engine.Owner().StartRoutine(Bad());

        Assert.False(r.IsRunning);
        Assert.Contains(host.Engine.Log.All, l => l.Contains("at once"));
    }

    [Fact]
    public void Overlay_routines_outlive_scene_loads()
    {
        using var host = Fx.Loaded();
        host.Engine.Register("Next", _ => { });
        // The overlay is not part of the current scene, so changing scenes must leave its objects
        // and their routines alone.
        var owner = host.Engine.Overlay.Add("spot").Add<Plain>();
        var resumed = new List<long>();
        long start = host.Engine.Frame;
        owner.StartRoutine(Recorder(host.Engine, resumed, Wait.RealSeconds(0.5)));

        host.Engine.LoadScene("Next");
        host.Steps(30);

        // Half a second of real time is 30 frames, and the frame of the swap counts like the
        // others.
        Assert.Equal([start, start + 30], resumed);
    }
}
