using System.Collections.Concurrent;

namespace BibleQuiz.Engine;

/// <summary>
/// Actions that other threads hand to the main thread. They run at the start of the next frame,
/// in the order they arrived.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly Action<Exception> onError;

    public MainThreadQueue(Action<Exception> onError) => this.onError = onError;

    /// <summary>Told (on the enqueuing thread) when an action arrives: a host that sleeps between frames wakes for it.</summary>
    public event Action? Arrived;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
        Arrived?.Invoke();
    }

    public int Pending => queue.Count;

    int working;

    /// <summary>Work started with <see cref="Run{T}"/> that has not yet handed its result to the queue.</summary>
    public int Working => Volatile.Read(ref working);

    /// <summary>True while background work is out or its results wait for the next frame.</summary>
    public bool Busy => Working > 0 || !queue.IsEmpty;

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread and hands its result to <paramref name="done"/> on the
    /// main thread at the next frame. Exceptions of the work are the caller's to catch inside it.
    /// </summary>
    public void Run<T>(Func<T> work, Action<T> done)
    {
        Interlocked.Increment(ref working);
        Task.Run(() =>
        {
            try
            {
                var result = work();
                Enqueue(() => done(result));
            }
            catch (Exception e) { Enqueue(() => onError(e)); }
            finally { Interlocked.Decrement(ref working); }
        });
    }

    /// <summary>Runs what had arrived when the drain began; later arrivals wait for the next frame.</summary>
    internal void Drain()
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
