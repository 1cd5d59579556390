using System.Collections;

namespace Catscade.Engine.Tasks;

/// <summary>
/// A reusable routine for the "do this every frame until it says stop" task: it calls the step at
/// once and then once a frame while the step returns true, as a loop yielding null would, but one
/// object serves every run. Restart it only when the task it last ran has ended or was stopped.
/// </summary>
public sealed class RepeatingCall(Func<bool> step) : IEnumerator
{
    private bool _done;

    public object? Current => null;

    public RepeatingCall Restart()
    {
        _done = false;
        return this;
    }

    public bool MoveNext() => !_done && !(_done = !step());

    public void Reset() => _done = false;
}
