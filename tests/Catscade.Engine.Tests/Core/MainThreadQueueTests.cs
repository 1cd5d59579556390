/*
 * Checks the queue through which other threads hand work to the main thread. Post only stores a
 * callback; the next frame runs the stored ones once, before starts and updates. One that throws
 * is logged and does not stop those behind it.
 */
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Core;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void A_callback_posted_from_another_thread_runs_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        var h = new Harness(scene => scene.CreateObject("A").AddComponent<Probe>());
        h.Driver.Frames(1);
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        var worker = new Thread(() => h.Runtime.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            h.Journal.Add("callback");
        }));
        worker.Start();
        // Join makes sure the post has happened before the frame runs, and that ranOn can be read
        // here without a race.
        worker.Join();

        Assert.Equal(-1, ranOn);
        Assert.Equal(["callback", "A.Update", "A.LateUpdate"], h.Frame());
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(["A.Update", "A.LateUpdate"], h.Frame());
    }

    [Fact]
    public void Callbacks_run_before_the_starts_of_their_frame()
    {
        var h = new Harness(scene => scene.CreateObject("A").AddComponent<Probe>());
        h.Runtime.MainThread.Post(() => h.Journal.Add("callback"));
        h.Journal.Clear();
        Assert.Equal("callback", h.Frame()[0]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var h = new Harness(scene => scene.CreateObject("A"));
        h.Runtime.MainThread.Post(() => throw new InvalidOperationException("boom"));
        h.Runtime.MainThread.Post(() => h.Journal.Add("second"));
        h.Driver.Frames(1);
        // A has no probe, so the journal holds nothing but the callback's entry.
        Assert.Equal(["second"], h.Journal.Entries);
        Assert.Single(h.Log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Many_threads_posting_at_once_lose_nothing()
    {
        var h = new Harness(scene => scene.CreateObject("A"));
        var count = 0;
        // count++ is not atomic, so 1000 is certain only if the frame runs the callbacks one after
        // another and no post was lost. Parallel.For returns after the last post.
        Parallel.For(0, 1000, _ => h.Runtime.MainThread.Post(() => count++));
        h.Driver.Frames(1);
        Assert.Equal(1000, count);
    }
}
