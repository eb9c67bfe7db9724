/*
 * Tests the parts around the engine: the stepped and system clocks, Advance, the engine each
 * thread sees, the service store, and the fit of the canvas into a window. Many tests build a
 * HeadlessHost and step it; the clock and CanvasFit tests also use those types alone.
 */
namespace BibleQuiz.Engine.Tests;

public class HostingTests
{
    [Fact]
    public void The_stepped_clock_moves_with_frames_and_can_be_set_across_midnight()
    {
        using var host = new HeadlessHost();
        var clock = host.Clock;
        Assert.IsType<SteppedClock>(clock);

        clock.Set(new DateTime(2024, 12, 31, 23, 59, 59, DateTimeKind.Local));
        host.Engine.Time.Scale = 0; // the date runs on unscaled time
        // 59 frames of 1/60 s leave the clock just short of midnight, and the 60th must land on it
        // exactly, without rounding loss.
        host.Steps(59);
        Assert.Equal(new DateTime(2024, 12, 31), clock.Now.Date);
        host.Steps(1);
        Assert.Equal(new DateTime(2025, 1, 1, 0, 0, 0), clock.Now);
        host.Steps(60);
        Assert.Equal(new DateTime(2025, 1, 1, 0, 0, 1), clock.Now);
    }

    [Fact]
    public void A_stepped_clock_stands_still_between_frames_and_restarts_from_a_new_setting()
    {
        // Starts at 100 to show that only time passed since the last setting counts, not the value
        // of the source.
        double t = 100;
        var clock = new SteppedClock(() => t, new DateTime(2025, 3, 1, 12, 0, 0));
        Assert.Equal(new DateTime(2025, 3, 1, 12, 0, 0), clock.Now);
        t += 90;
        Assert.Equal(new DateTime(2025, 3, 1, 12, 1, 30), clock.Now);
        clock.Set(new DateTime(2025, 2, 28, 23, 0, 0));
        Assert.Equal(new DateTime(2025, 2, 28, 23, 0, 0), clock.Now);
        // Counted from the new setting: 23:00 plus 3600 s is midnight, and 2025 has no 29
        // February, so the date is 1 March.
        t += 3600;
        Assert.Equal(new DateTime(2025, 3, 1), clock.Now);
    }

    [Fact]
    public void A_set_system_clock_keeps_its_offset()
    {
        var clock = new SystemClock();
        var target = new DateTime(2030, 6, 1, 8, 0, 0);
        clock.Set(target);
        var read = clock.Now;
        // The system clock runs on between Set and Now, so the time read may be a little past the
        // target but not before it.
        Assert.True(read >= target && read.Date == target.Date);
    }

    [Fact]
    public void Advance_runs_whole_frames_until_the_time_has_passed()
    {
        using var host = new HeadlessHost();
        Assert.Equal(60, host.Advance(1));
        // A time shorter than a frame still costs one whole frame, while zero costs none: 60 + 1 +
        // 0 = 61.
        Assert.Equal(1, host.Advance(0.001));
        Assert.Equal(0, host.Advance(0));
        Assert.Equal(61, host.Engine.Frame);
    }

    [Fact]
    public void Each_thread_sees_the_engine_it_last_created_or_stepped_and_none_after_disposal()
    {
        using var a = new HeadlessHost();
        var b = new HeadlessHost();
        Assert.Same(b.Engine, Engine.OnThisThread);
        a.Step();
        Assert.Same(a.Engine, Engine.OnThisThread);

        // Another thread sees only what it made or stepped itself.
        Engine? seen = null;
        Exception? none = null;
        // What happens in the thread is stored in locals and checked after Join, since an
        // assertion that failed inside it would be an unhandled exception there.
        var other = new Thread(() =>
        {
            try { _ = Engine.OnThisThread; } catch (InvalidOperationException e) { none = e; }
            b.Step();
            seen = Engine.OnThisThread;
        });
        other.Start();
        other.Join();
        Assert.NotNull(none);
        Assert.Same(b.Engine, seen);
        Assert.Same(a.Engine, Engine.OnThisThread);

        a.Dispose();
        // Disposing the engine this thread last stepped leaves it with none; it doesn't fall back
        // to b, which is still alive.
        Assert.Throws<InvalidOperationException>(() => Engine.OnThisThread);
        b.Dispose();
    }

    [Fact]
    public void Services_are_found_by_type_and_made_once()
    {
        using var host = new HeadlessHost();
        var services = host.Engine.Services;
        Assert.Null(services.Find<List<int>>());
        Assert.Throws<InvalidOperationException>(() => services.Get<List<int>>());
        var made = services.GetOrAdd(() => new List<int> { 1 });
        // The second factory's list must not replace the first one. Set, in contrast, does replace
        // it.
        Assert.Same(made, services.GetOrAdd(() => new List<int> { 2 }));
        services.Set(new List<int> { 3 });
        Assert.Equal(3, services.Get<List<int>>()[0]);
        // Engines do not share services.
        using var other = new HeadlessHost();
        Assert.Null(other.Engine.Services.Find<List<int>>());
    }

    [Theory]
    [InlineData(1080, 1920, 1.0, 0, 0)]
    [InlineData(540, 960, 0.5, 0, 0)]
    [InlineData(1920, 1080, 0.5625, 656.25, 0)]
    [InlineData(1080, 2400, 1.0, 0, 240)]
    [InlineData(2160, 1920, 1.0, 540, 0)]
    public void CanvasFit_scales_by_the_smaller_ratio_and_centres(int w, int h, double scale, double offX, double offY)
    {
        // For 1920 by 1080 the ratios are 1.78 and 0.5625. The smaller one makes the canvas 1080 *
        // 0.5625 = 607.5 wide, which leaves (1920 - 607.5) / 2 = 656.25 on each side.
        var fit = CanvasFit.For(w, h, 1080, 1920);
        Assert.Equal(scale, fit.Scale, 5);
        Assert.Equal(offX, fit.OffsetX, 3);
        Assert.Equal(offY, fit.OffsetY, 3);
    }

    [Fact]
    public void ToCanvas_is_null_on_the_bars_and_inverts_ToWindow()
    {
        var fit = CanvasFit.For(1920, 1080, 1080, 1920); // bars left and right, 656.25 px each

        Assert.Null(fit.ToCanvas(10, 500));
        Assert.Null(fit.ToCanvas(1919, 500));
        // 656 is still on the bar, a quarter pixel short of the canvas, while 657 is already
        // inside.
        Assert.Null(fit.ToCanvas(656, 500));
        Assert.NotNull(fit.ToCanvas(657, 500));

        foreach (var (x, y) in new[] { (0f, 0f), (540f, 960f), (1079f, 1919f), (123.5f, 456.25f) })
        {
            var (wx, wy) = fit.ToWindow(x, y);
            var back = fit.ToCanvas(wx, wy)!.Value;
            Assert.Equal(x, back.X, 2);
            Assert.Equal(y, back.Y, 2);
        }

        var tall = CanvasFit.For(1080, 2400, 1080, 1920);
        Assert.Null(tall.ToCanvas(500, 100));
        Assert.Null(tall.ToCanvas(500, 2300));
        // The bars are 240 high at scale 1, so window y 240 is the first row of the canvas and
        // counts as inside.
        Assert.Equal((500f, 0f), tall.ToCanvas(500, 240));
    }

    [Fact]
    public void A_zero_sized_window_does_not_divide_by_zero()
    {
        var fit = CanvasFit.For(0, 0, 1080, 1920);
        // A scale of 0 would make the way back from window to canvas a division by zero, so it
        // must stay positive even here.
        Assert.True(fit.Scale > 0);
        Assert.False(float.IsNaN(fit.OffsetX));
    }
}
