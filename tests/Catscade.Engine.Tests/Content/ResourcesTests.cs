/*
 * Checks how Resources makes things ahead of need: Prepare hands a name to a worker, IsReady tells
 * when the result can be had, and Load hands it over or makes it on the calling thread. Each test
 * gets a fresh runtime with one Maker from Build and steers the worker by holding and releasing
 * that maker. The maker's call count and thread id then show who did the work and how often.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Tests.Content;

public sealed class ResourcesTests
{
    /// <summary>A maker that counts its calls, notes the thread it ran on, and can be held until let go.</summary>
    private sealed class Maker(string path = "Art/Thing")
    {
        /// <summary>
        /// Starts open, so Make blocks only between Hold and Release. Call Hold before Prepare, or
        /// the worker may already have finished.
        /// </summary>
        private readonly ManualResetEventSlim _go = new(initialState: true);

        public int Calls;

        public int Thread = -1;

        public bool Fails;

        public void Hold() => _go.Reset();

        public void Release() => _go.Set();

        public object? Make(string asked)
        {
            // Null lets the next provider be asked, so two makers can share one runtime. The check
            // comes before the wait: a held maker does not block requests for other paths.
            if (asked != path)
            {
                return null;
            }

            _go.Wait();
            // Counted after the wait and before the throw, so a held call reads as 0 and a failed
            // one as 1.
            Interlocked.Increment(ref Calls);
            Thread = Environment.CurrentManagedThreadId;
            return Fails ? throw new InvalidOperationException("the maker broke") : new Sprite(new Texture2D(2, 2, asked));
        }
    }

    private static (GameRuntime Runtime, Maker Maker) Build()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Log = new MemoryLog() });
        var maker = new Maker();
        runtime.Resources.AddProvider(maker.Make);
        return (runtime, maker);
    }

    [Fact]
    public void A_resource_made_ahead_is_made_once_off_the_main_thread_and_handed_over_at_its_load()
    {
        var (runtime, maker) = Build();
        maker.Hold();

        runtime.Resources.Prepare<Sprite>("Art/Thing");
        runtime.Resources.Prepare<Sprite>("Art/Thing");
        Assert.False(runtime.Resources.IsReady("Art/Thing"));
        Assert.False(runtime.Resources.IsLoaded("Art/Thing"));

        maker.Release();
        Assert.True(SpinWait.SpinUntil(() => runtime.Resources.IsReady("Art/Thing"), TimeSpan.FromSeconds(30)), "the worker made it");
        Assert.False(runtime.Resources.IsLoaded("Art/Thing"), "handed over only when loaded, on the main thread");
        Assert.Equal(1, runtime.Resources.Waiting);
        var sprite = runtime.Resources.Load<Sprite>("Art/Thing");

        Assert.NotNull(sprite);
        Assert.Same(sprite, runtime.Resources.Load<Sprite>("Art/Thing"));
        Assert.True(runtime.Resources.IsLoaded("Art/Thing"));
        // Two Prepares and two Loads cost one call. MadeByLoads stays 0 because the worker made
        // it, and Waiting drops from 1 to 0 at the hand-over.
        Assert.Equal((1, 0, 0), (maker.Calls, runtime.Resources.MadeByLoads, runtime.Resources.Waiting));
        Assert.NotEqual(Environment.CurrentManagedThreadId, maker.Thread);
    }

    [Fact]
    public void Asking_ahead_for_what_is_loaded_or_missing_changes_nothing_and_a_makers_failure_shows_at_the_load()
    {
        var (runtime, maker) = Build();
        var loaded = runtime.Resources.Load<Sprite>("Art/Thing");
        runtime.Resources.Prepare<Sprite>("Art/Thing");
        Assert.True(runtime.Resources.IsReady("Art/Thing"));
        Assert.Same(loaded, runtime.Resources.Load<Sprite>("Art/Thing"));
        Assert.Equal(1, maker.Calls);

        runtime.Resources.Prepare<Sprite>("Art/Nothing");
        Assert.Null(runtime.Resources.Load<Sprite>("Art/Nothing"));

        var (broken, failing) = Build();
        failing.Fails = true;
        broken.Resources.Prepare<Sprite>("Art/Thing");
        // Prepare itself stays silent. Assert.Throws wants the exact type, so the maker's
        // exception must arrive unwrapped.
        Assert.Throws<InvalidOperationException>(() => broken.Resources.Load<Sprite>("Art/Thing"));
    }

    [Fact]
    public void A_load_before_the_worker_has_begun_a_resource_makes_it_at_once_without_waiting_for_those_queued_ahead()
    {
        var (runtime, first) = Build();
        var second = new Maker("Art/Other");
        runtime.Resources.AddProvider(second.Make);
        // With this maker held the worker cannot get past Art/Thing, so Art/Other is still unmade
        // when Load asks for it.
        first.Hold();
        runtime.Resources.Prepare<Sprite>("Art/Thing");
        runtime.Resources.Prepare<Sprite>("Art/Other");

        Assert.NotNull(runtime.Resources.Load<Sprite>("Art/Other"));
        Assert.Equal(Environment.CurrentManagedThreadId, second.Thread);
        Assert.Equal((0, 1), (first.Calls, runtime.Resources.MadeByLoads));

        // Its turn on the worker comes and goes without making it again.
        first.Release();
        runtime.Resources.Load<Sprite>("Art/Thing");
        Assert.Equal((1, 1), (first.Calls, second.Calls));
    }
}
