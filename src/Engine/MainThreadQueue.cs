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

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    public int Pending => queue.Count;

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
