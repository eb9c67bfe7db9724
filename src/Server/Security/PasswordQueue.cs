using System.Collections.Concurrent;
using System.Diagnostics;

namespace BibleQuiz.Server.Security;

/// <summary>The password threads are all busy and their queue is full: the request is answered 429.</summary>
public sealed class PasswordsBusyException(TimeSpan retryAfter) : Exception("every password thread is busy and the queue is full")
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// Password hashing on threads of its own, a few (half the cores by default), with a short queue in front: a
/// flood of sign-ins takes those threads and no more, so the thread pool goes on answering everything else,
/// and what the queue cannot hold is refused at once instead of waiting behind the rest.
/// </summary>
public sealed class PasswordQueue : IDisposable
{
    readonly PasswordHasher hasher;
    readonly BlockingCollection<Action> queue;
    readonly Thread[] threads;
    int running;
    /// <summary>A running mean of one job's time, in ticks, to say when to come back.</summary>
    long meanTicks = TimeSpan.TicksPerMillisecond * 250;

    public PasswordQueue(PasswordHasher hasher, int workers, int waiting)
    {
        this.hasher = hasher;
        queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), Math.Max(1, waiting));
        Capacity = waiting;
        threads = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "password hashing " + i };
            threads[i].Start();
        }
    }

    public int Workers => threads.Length;
    /// <summary>Jobs that may wait for a thread (0: only as many as there are threads at once).</summary>
    public int Capacity { get; }
    /// <summary>Jobs on a thread now.</summary>
    public int Running => Volatile.Read(ref running);
    /// <summary>Jobs waiting for a thread.</summary>
    public int Waiting => queue.Count;

    public Task<string> HashAsync(string password) => RunAsync(() => hasher.Hash(password));

    public Task<bool> VerifyAsync(string password, string stored) => RunAsync(() => hasher.Verify(password, stored));

    /// <summary>The time a check takes, for a name without an account, so the answer's timing tells nothing.</summary>
    public Task<bool> VerifyNothingAsync(string password) => RunAsync(() =>
    {
        hasher.VerifyNothing(password);
        return false;
    });

    /// <summary>Runs a job on a password thread.</summary>
    /// <exception cref="PasswordsBusyException">Every thread is busy and the queue is full.</exception>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            try { done.TrySetResult(work()); }
            catch (Exception e) { done.TrySetException(e); }
        }
        // A job goes to a thread that is free, or waits in the queue while there is room.
        bool admitted;
        lock (queue)
        {
            admitted = Running + queue.Count < threads.Length + Capacity && queue.TryAdd(Job);
        }
        if (!admitted) throw new PasswordsBusyException(RetryAfter());
        return done.Task;
    }

    /// <summary>How long until the queue has room: what is queued and running, shared by the threads, at least a second.</summary>
    TimeSpan RetryAfter()
    {
        double rounds = (double)(Running + Waiting) / threads.Length;
        return TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerSecond, (long)(rounds * Interlocked.Read(ref meanTicks))));
    }

    void Work()
    {
        foreach (var job in queue.GetConsumingEnumerable())
        {
            Interlocked.Increment(ref running);
            long start = Stopwatch.GetTimestamp();
            try { job(); }
            finally
            {
                Interlocked.Decrement(ref running);
                long took = Stopwatch.GetElapsedTime(start).Ticks;
                long mean = Interlocked.Read(ref meanTicks);
                Interlocked.Exchange(ref meanTicks, mean + (took - mean) / 8);
            }
        }
    }

    public void Dispose() => queue.CompleteAdding();
}
