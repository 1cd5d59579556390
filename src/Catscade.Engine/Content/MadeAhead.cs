namespace Catscade.Engine.Content;

/// <summary>
/// A resource queued for the worker. Whoever claims it first makes it: the worker when its turn
/// comes, or the main thread when a load wants it before the worker has begun it, so that load
/// never waits for the resources queued ahead of this one.
/// </summary>
internal sealed class MadeAhead
{
    private int _claimed;

    public Task<object?> Making { get; set; } = Task.FromResult<object?>(null);

    public bool Claim() => Interlocked.Exchange(ref _claimed, 1) == 0;
}
