using System.Collections.Concurrent;

namespace Catscade.Engine.Core;

/// <summary>
/// Work finished on other threads (HTTP, sign-in, advertisements) is posted here and run on
/// the main thread at the start of the next frame, each item in one step.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Runs what is queued now; the runtime calls it each frame, and a game that quits once more while its last answers come in.</summary>
    public void Drain(Action<Exception> onError)
    {
        // Only what was queued before this frame: work posted by a callback waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
