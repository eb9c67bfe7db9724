/*
 * Reads the switch and the process's start time once, then writes a line of elapsed time, JIT and
 * garbage collection figures per call.
 */
namespace BibleQuiz.Engine.Desktop;

/// <summary>Start-up milestones on standard error, in milliseconds since the process began, when BIBLEQUIZ_TRACE_STARTUP is set.</summary>
public static class StartupTrace
{
    static readonly bool on = Environment.GetEnvironmentVariable("BIBLEQUIZ_TRACE_STARTUP") is { Length: > 0 };
    /// <summary>
    /// Must stay below the switch: static fields initialise in textual order, and above it this
    /// would read false.
    /// </summary>
    static readonly DateTime start = on ? System.Diagnostics.Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string what)
    {
        // StartTime is local, so it is subtracted from Now, not UtcNow; with tracing off, no text
        // is built.
        if (on) Console.Error.WriteLine($"trace {(DateTime.Now - start).TotalMilliseconds,7:F1} ms [{Environment.CurrentManagedThreadId}] {what}  jit {System.Runtime.JitInfo.GetCompiledMethodCount(true)} methods {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:F0} ms this thread, {System.Runtime.JitInfo.GetCompiledMethodCount()} / {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms all; gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms, {GC.GetTotalAllocatedBytes() / 1e6:F1} MB");
    }
}
