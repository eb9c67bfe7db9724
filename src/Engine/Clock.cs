namespace BibleQuiz.Engine;

/// <summary>The local date and time as the game sees it.</summary>
public interface IClock
{
    DateTime Now { get; }
    /// <summary>From now on the clock reads <paramref name="localNow"/> and keeps running from there.</summary>
    void Set(DateTime localNow);
}

/// <summary>The machine's local clock, shifted by an offset once set.</summary>
public sealed class SystemClock : IClock
{
    TimeSpan offset;
    public DateTime Now => DateTime.Now + offset;
    public void Set(DateTime localNow) => offset = localNow - DateTime.Now;
}

/// <summary>
/// A clock that runs on the engine's unscaled time, so headless tests that step frames
/// also move the date (across midnight, say) without waiting for real time.
/// </summary>
public sealed class SteppedClock : IClock
{
    readonly Func<double> elapsed;
    DateTime baseLocal;
    double baseElapsed;

    public SteppedClock(Func<double> unscaledElapsedSeconds, DateTime? start = null)
    {
        elapsed = unscaledElapsedSeconds;
        baseLocal = start ?? DateTime.Now;
        baseElapsed = elapsed();
    }

    // Rounded to the tick: sums of 1/60 s fall a hair short of whole seconds, and AddSeconds truncates,
    // so 23:59:59 plus one second of frames would still read 23:59:59.
    public DateTime Now => baseLocal.AddTicks((long)Math.Round((elapsed() - baseElapsed) * TimeSpan.TicksPerSecond));

    public void Set(DateTime localNow)
    {
        baseLocal = localNow;
        baseElapsed = elapsed();
    }
}
