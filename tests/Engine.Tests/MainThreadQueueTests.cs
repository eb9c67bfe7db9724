/*
 * Checks the queue that carries actions from any thread to the main thread. Enqueue may be called
 * from anywhere, and each Step runs the waiting actions on the thread that calls it, which here is
 * the test's own. An action queued while another runs waits for the next Step, and one that throws
 * is logged without stopping those behind it.
 */
namespace BibleQuiz.Engine.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public void Actions_from_many_threads_each_run_once_on_the_main_thread_in_each_producers_order()
    {
        const int producers = 16, perProducer = 1000;
        using var host = new HeadlessHost();
        var engine = host.Engine;
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int producer, int seq)>();
        var offThread = 0;
        // Holds the producers until all 16 have started, so that their Enqueue calls really
        // compete.
        using var start = new Barrier(producers);

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perProducer; i++)
            {
                // A copy for the closure; i is shared by the whole loop and would have moved on
                // before the action runs.
                int seq = i;
                engine.Queue.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) Interlocked.Increment(ref offThread);
                    ran.Add((p, seq)); // only the main thread touches the list
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        // Drain while the producers are still at it, then once more after they are done.
        while (threads.Any(t => t.IsAlive)) host.Step();
        threads.ForEach(t => t.Join());
        // A producer can enqueue after the loop's last drain and then end, so its final actions
        // may still be waiting here.
        host.Step();

        Assert.Equal(0, offThread);
        Assert.Equal(0, engine.Queue.Pending);
        Assert.Equal(producers * perProducer, ran.Count);
        // GroupBy keeps the order of the list, so this compares the order in which each producer's
        // actions really ran. How the producers mix with each other is left open.
        foreach (var group in ran.GroupBy(r => r.producer))
            Assert.Equal(Enumerable.Range(0, perProducer), group.Select(r => r.seq));
    }

    [Fact]
    public void An_action_queued_by_a_queued_action_runs_next_frame()
    {
        using var host = new HeadlessHost();
        var frames = new List<(string, long)>();
        var engine = host.Engine;
        engine.Queue.Enqueue(() =>
        {
            frames.Add(("outer", engine.Frame));
            engine.Queue.Enqueue(() => frames.Add(("inner", engine.Frame)));
        });

        host.Step();
        Assert.Equal([("outer", 1L)], frames);
        // The inner action was queued during the drain and is still waiting, so an action that
        // queues itself again cannot hold up a frame for ever.
        Assert.Equal(1, engine.Queue.Pending);
        host.Step();
        Assert.Equal([("outer", 1L), ("inner", 2L)], frames);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_still_run()
    {
        using var host = new HeadlessHost();
        int after = 0;
        host.Engine.Queue.Enqueue(() => throw new InvalidOperationException("queued boom"));
        host.Engine.Queue.Enqueue(() => after++);

        host.Step();

        Assert.Equal(1, after);
        Assert.Contains(host.Engine.Log.All, l => l.Contains("queued boom"));
        Assert.Throws<ArgumentNullException>(() => host.Engine.Queue.Enqueue(null!));
    }
}
