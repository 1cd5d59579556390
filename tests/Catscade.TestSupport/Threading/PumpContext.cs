using System.Collections.Concurrent;

namespace Catscade.TestSupport.Threading;

/// <summary>A synchronization context whose posted work runs on the one thread that pumps it, in order.</summary>
internal sealed class PumpContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Work, object? State)> _queue = [];
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        try
        {
            _queue.Add((d, state));
        }
        catch (InvalidOperationException)
        {
            // Posted after the test has ended (a late timer's continuation): it runs on the pool instead.
            _ = ThreadPool.QueueUserWorkItem(_ => d(state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs posted work until <see cref="Complete"/>, then what is left.</summary>
    public void Pump()
    {
        foreach (var (work, state) in _queue.GetConsumingEnumerable())
        {
            work(state);
        }
    }

    public void Complete() => _queue.CompleteAdding();

    public void Dispose() => _queue.Dispose();
}
