using System.Collections;

namespace Catscade.Engine.Tasks;

/// <summary>
/// A reusable routine for "do this once a frame while it says to go on": the step runs at the
/// task's start and then once a frame, and the task ends the first time it returns false. One
/// object serves every run; restart it only when the task it last ran has ended or was stopped.
/// </summary>
public sealed class FrameLoop(Func<bool> step) : IEnumerator
{
    private bool _ended;

    public object? Current => null;

    public FrameLoop Restart()
    {
        _ended = false;
        return this;
    }

    public bool MoveNext()
    {
        if (_ended)
        {
            return false;
        }

        _ended = !step();
        return !_ended;
    }

    public void Reset() => _ended = false;
}
