using System.Collections.Concurrent;
using Catscade.Engine.Core;

namespace Catscade.Platform;

/// <summary>
/// Hands work done on other threads to the game's main thread. The clients are made before the
/// game loop exists, so the relay keeps what arrives until it is bound to the loop's queue.
/// </summary>
public sealed class MainThreadRelay
{
    private readonly ConcurrentQueue<Action> _early = new();
    private readonly Lock _gate = new();
    private MainThreadQueue? _queue;

    public void Bind(MainThreadQueue queue)
    {
        lock (_gate)
        {
            _queue = queue;
            while (_early.TryDequeue(out var action))
            {
                queue.Post(action);
            }
        }
    }

    public void Post(Action action)
    {
        lock (_gate)
        {
            if (_queue is { } queue)
            {
                queue.Post(action);
            }
            else
            {
                _early.Enqueue(action);
            }
        }
    }
}
