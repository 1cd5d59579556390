namespace Catscade.TestSupport.Threading;

/// <summary>
/// Runs an async test with every continuation of its awaits on the calling thread. A game's
/// runtime and hub belong to the thread that built them, and the test framework may go on after
/// an await on another thread, where the game's own code would find no hub.
/// </summary>
public static class OneThread
{
    public static void Run(Func<Task> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        var previous = SynchronizationContext.Current;
        using var context = new PumpContext();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var task = test();
            _ = task.ContinueWith(_ => context.Complete(), TaskScheduler.Default);
            context.Pump();
            task.GetAwaiter().GetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
