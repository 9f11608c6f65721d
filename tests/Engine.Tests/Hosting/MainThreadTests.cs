/*
 * Tests the queue that carries actions from other threads to the main thread, where running a
 * frame empties it before components update. The tests post from worker threads, run frames on the
 * shared host and check the thread, the order and the frame in which the actions ran. Log lines
 * from workers take a similar path to their listeners once the main thread is bound.
 */
using Engine.Scene;
using Engine.Services;
using TestSupport;
using Xunit;

namespace Engine.Tests.Hosting;

/// <summary>Notes, in its Update, whether the queue already ran its action this frame.</summary>
public sealed class QueueWatcher : Component
{
    public volatile bool Ran;
    public readonly List<(int Frame, bool Ran)> Seen = new();
    protected internal override void Update() => Seen.Add((Time.FrameCount, Ran));
}

[Collection("GL")]
public class MainThreadTests(GlHost gl)
{
    [Fact]
    public void Posts_from_four_worker_threads_all_run_on_the_main_thread_in_each_posters_order() => gl.Run(h =>
    {
        const int Threads = 4, PerThread = 2500;
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Poster, int Seq)>();
        int offMain = 0;
        var workers = new Thread[Threads];
        // The gate holds the workers until all are started, so that their posts really overlap.
        using var go = new ManualResetEventSlim();
        for (int t = 0; t < Threads; t++)
        {
            // The lambda would otherwise capture the loop variable itself, which all the workers
            // share and which goes on changing.
            int poster = t;
            workers[t] = new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < PerThread; i++)
                {
                    int seq = i;
                    MainThread.Post(() =>
                    {
                        if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref offMain);
                        // The list has no lock. It relies on the actions running one after another
                        // on the main thread, which the offMain count checks.
                        seen.Add((poster, seq));
                    });
                }
            });
            workers[t].Start();
        }
        go.Set();
        // Frames run while the workers are still posting.
        while (workers.Any(w => w.IsAlive)) h.RunFrames(1);
        foreach (var w in workers) w.Join();
        // A worker may post its last actions after the last frame in the loop emptied the queue,
        // so one more frame runs once all have ended.
        h.RunFrames(1);

        Assert.Equal(0, MainThread.Pending);
        Assert.Equal(0, offMain);
        Assert.Equal(Threads * PerThread, seen.Count);
        for (int t = 0; t < Threads; t++)
            Assert.Equal(Enumerable.Range(0, PerThread), seen.Where(s => s.Poster == t).Select(s => s.Seq));
    });

    [Fact]
    public void The_queue_runs_before_Update_and_what_an_action_posts_waits_for_the_next_frame() => gl.Run(h =>
    {
        var watcher = new SceneObject("watcher").AddComponent<QueueWatcher>();
        h.RunFrames(1);
        int nested = -1;
        var worker = new Thread(() => MainThread.Post(() =>
        {
            watcher.Ran = true;
            MainThread.Post(() => nested = Time.FrameCount);
        }));
        worker.Start();
        worker.Join();
        // The outer action must run in the next frame, before the watcher's Update. The one it
        // posts must wait for the frame after, and so reads frame + 1.
        int frame = Time.FrameCount + 1;
        h.RunFrames(2);
        Assert.Contains((frame, true), watcher.Seen);
        Assert.Equal(frame + 1, nested);
    });

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run() => gl.Run(h =>
    {
        using var log = new LogCapture();
        bool after = false;
        MainThread.Post(() => throw new InvalidOperationException("queue-fault-7"));
        MainThread.Post(() => after = true);
        h.RunFrames(1);
        Assert.True(after);
        Assert.Single(log.At(LogLevel.Error, "queue-fault-7"));
    });

    [Fact]
    public void Log_lines_from_a_worker_reach_listeners_on_the_main_thread() => gl.Run(h =>
    {
        int main = Environment.CurrentManagedThreadId;
        // While bound, a worker's line waits for a frame, whereas a line from the main thread is
        // heard at once. That is why "worker-line-main" comes first although it was logged last.
        MainThread.Bind();
        using var log = new LogCapture();
        (string, int)[] Heard() => log.Lines.Where(l => l.Message.StartsWith("worker-line-", StringComparison.Ordinal)).Select(l => (l.Message, l.Thread)).ToArray();
        try
        {
            var worker = new Thread(() => { Log.Info("worker-line-1"); Log.Warning("worker-line-2"); });
            worker.Start();
            worker.Join();
            Assert.Empty(Heard());
            Log.Info("worker-line-main");
            h.RunFrames(1);
            Assert.Equal(new[] { ("worker-line-main", main), ("worker-line-1", main), ("worker-line-2", main) }, Heard());
        }
        finally { MainThread.Unbind(); }
    });

    [Fact]
    public void An_empty_queue_allocates_nothing() => gl.Run(h =>
    {
        // Run once before measuring, so that leftover actions and first-call costs stay out of the
        // count.
        MainThread.RunPending();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) MainThread.RunPending();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    });
}
