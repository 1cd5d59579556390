namespace Catscade.Platform.Ads;

/// <summary>
/// Raises the stand-in's events on a worker thread, as a real advertising service may, one after
/// another in the order they happened (a reward always before its closing).
/// </summary>
internal sealed class EventPump
{
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Raise(Action raise)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => raise(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Raises after a delay, still in order with everything raised later.</summary>
    public void RaiseAfter(TimeSpan delay, Action raise)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => Task.Delay(delay), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
                .Unwrap()
                .ContinueWith(_ => raise(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
