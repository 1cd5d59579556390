using System.Collections;

namespace Catscade.Engine.Tasks;

/// <summary>
/// A reusable routine for the common "wait, then do this" task: it yields the wait once, then calls
/// the action and ends, as an iterator would, but one object serves every run. Restart it only
/// when the task it last ran has ended or was stopped.
/// </summary>
public sealed class DelayedCall(object? wait, Action action) : IEnumerator
{
    private int _state;

    public object? Current => _state == 1 ? wait : null;

    public DelayedCall Restart()
    {
        _state = 0;
        return this;
    }

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                return true;
            case 1:
                _state = 2;
                action();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = 0;
}
