using System.Collections;

namespace BibleQuiz.Engine;

/// <summary>What a waiting routine yields to wait on. <c>yield return null</c> waits one frame.</summary>
public sealed class Wait
{
    internal readonly double Duration;
    internal readonly bool Unscaled;
    Wait(double duration, bool unscaled) { Duration = duration; Unscaled = unscaled; }

    /// <summary>Resumes at the first frame at which at least <paramref name="s"/> seconds of scaled time have passed.</summary>
    public static Wait Seconds(double s) => new(s, false);

    /// <summary>The same on unscaled time: runs while the game's time scale is 0 (overlays, the ad spot).</summary>
    public static Wait RealSeconds(double s) => new(s, true);
}

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Routine
{
    // Frame sums of 1/60 s carry rounding error; a wait that is due to a few ulps counts as due.
    const double Epsilon = 1e-9;

    readonly IEnumerator body;
    internal readonly Component? Owner;
    internal long StartedFrame;
    double remaining;
    bool unscaled;
    bool waitingSeconds;

    internal Routine(IEnumerator body, Component? owner, long frame)
    {
        this.body = body;
        Owner = owner;
        StartedFrame = frame;
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the body up to its next yield; false once it has finished or failed.</summary>
    internal void Advance(DebugLog log)
    {
        if (!IsRunning) return;
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception e)
        {
            log.Warn($"Exception in routine: {e}");
            more = false;
        }
        if (!more || !IsRunning) { IsRunning = false; return; }
        switch (body.Current)
        {
            case null:
                waitingSeconds = false;
                break;
            case Wait w:
                waitingSeconds = true;
                remaining = w.Duration;
                unscaled = w.Unscaled;
                break;
            default:
                log.Warn($"Routine yielded an unsupported value ({body.Current.GetType().Name}); it waits one frame.");
                waitingSeconds = false;
                break;
        }
    }

    /// <summary>
    /// Seconds of real time until the routine resumes at the given time scale: 0 when it waits a frame, infinity
    /// when its scaled wait stands still.
    /// </summary>
    internal double RealSecondsLeft(double scale) =>
        !IsRunning ? double.PositiveInfinity : !waitingSeconds ? 0 : unscaled ? Math.Max(0, remaining) : scale <= 0 ? double.PositiveInfinity : Math.Max(0, remaining) / scale;

    /// <summary>Counts this frame's time against the wait; true when the routine should resume now.</summary>
    internal bool Due(double scaledDelta, double unscaledDelta)
    {
        if (!waitingSeconds) return true;
        remaining -= unscaled ? unscaledDelta : scaledDelta;
        return remaining <= Epsilon;
    }
}
