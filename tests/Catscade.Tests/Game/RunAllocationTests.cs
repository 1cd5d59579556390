using Catscade.Game;

namespace Catscade.Tests.Game;

/// <summary>
/// A run played for a while, headless: once its first taps have made what a tap and a stair's
/// break make the first time, its steps allocate nothing, however the field and the pools fill up.
/// </summary>
public sealed class RunAllocationTests
{
    // By the tenth step both buttons have been pressed (a button takes a snapshot of its
    // listeners at its first press) and the cat has left a stair. The autoplayer logs a line
    // every hundred steps to a log that keeps it, as this one does: the measured steps lie
    // between two of them.
    private const int FirstMeasured = 10;
    private const int LastMeasured = 99;
    private const int LogRoom = 2048;

    // Runs of one seed played before the steps count as allocating: every one of them must.
    private const int Runs = 3;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_the_first_taps_a_runs_steps_allocate_nothing(int seed)
    {
        // What the steps allocate comes back in every run of the same seed. A background
        // collection, started by tests running beside this one, once moved the thread's count
        // by about an allocation quantum with nothing allocated (4,016 and 8,136 B): the test
        // projects now collect blocking, and a run that counted bytes is still played again, up
        // to three times, failing only if every run allocated.
        var allocated = new List<long> { AllocatedBySteps(seed) };
        while (allocated[^1] != 0 && allocated.Count < Runs)
        {
            allocated.Add(AllocatedBySteps(seed));
        }
        Assert.True(allocated[^1] == 0, $"the steps allocated in every run: {string.Join(", ", allocated)} bytes");
    }

    private static long AllocatedBySteps(int seed)
    {
        using var run = GameRun.Start(seed);
        var player = AutoPlayer.Attach(run.Runtime, 0.15f, 0);
        run.Driver.Until(() => player.Steps >= FirstMeasured, 60 * 60, "the first taps");

        // The test's own records grow lists the game has none of: the vibrations asked for, and
        // the log's lines (the game's file log queues them in a buffer it reuses). Both are
        // given room first, the log by lines it then holds.
        run.Vibration.Requests.EnsureCapacity(4 * LastMeasured);
        for (var i = 0; i < LogRoom; i++)
        {
            run.Log.Log("room for the run's lines");
        }

        Func<bool> played = () => player.Steps >= LastMeasured;
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Driver.Until(played, 60 * 60, "a hundred steps");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(run.Cat.isDead);
        return allocated;
    }
}
