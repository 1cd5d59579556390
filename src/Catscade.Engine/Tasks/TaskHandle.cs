using System.Collections;
using Catscade.Engine.Core;

namespace Catscade.Engine.Tasks;

/// <summary>
/// One cooperative task on the main thread. It belongs to an object; hiding that object
/// stops it for good. Yield null for one frame, a wait object for a time, or another
/// enumerator to run it to its end first.
/// </summary>
public sealed class TaskHandle
{
    // Most tasks never yield another enumerator, so the stack of outer ones is made on demand.
    private IEnumerator? _current;
    private Stack<IEnumerator>? _outer;

    internal TaskHandle(GameObject owner, IEnumerator routine)
    {
        Owner = owner;
        _current = routine;
    }

    /// <summary>A spare for the runner's pool, made before any task needs it; <see cref="Reuse"/> gives it its task.</summary>
    internal TaskHandle()
    {
        Owner = null!;
    }

    public GameObject Owner { get; private set; }

    /// <summary>Started without giving the handle out, so the runner may reuse it once the task has ended.</summary>
    internal bool Pooled { get; private set; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; private set; }

    internal double Until { get; private set; }

    internal int YieldFrame { get; private set; }

    public void Stop() => IsRunning = false;

    /// <summary>In the runner's list (a stopped task stays there until the frame's end).</summary>
    internal bool Listed { get; set; }

    /// <summary>Makes the handle a new task's, as if just made; a pooled one goes back to the pool when it ends.</summary>
    internal void Reuse(GameObject owner, IEnumerator routine, bool pooled)
    {
        Owner = owner;
        _current = routine;
        _outer?.Clear();
        _awaited = null;
        (IsRunning, Kind, Until, YieldFrame, Pooled) = (true, WaitKind.Frame, 0, 0, pooled);
    }

    /// <summary>Lets go of the ended task's objects while the handle waits in the pool.</summary>
    internal void Release()
    {
        _current = null;
        _outer?.Clear();
        _awaited = null;
    }

    /// <summary>Runs the task up to its next yield; false once it has ended.</summary>
    internal bool Step(Timing.Time time)
    {
        while (IsRunning && _current is { } top)
        {
            if (!top.MoveNext())
            {
                _current = _outer is { Count: > 0 } outer ? outer.Pop() : null;
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(top);
                _current = nested;
                continue;
            }

            SetWait(top.Current, time);
            return true;
        }

        IsRunning = false;
        return false;
    }

    internal bool Ready(Timing.Time time) => Kind switch
    {
        WaitKind.Frame => time.FrameCount > YieldFrame,
        WaitKind.GameSeconds => time.FrameCount > YieldFrame && time.AppliedTimeScale > 0f && time.TotalGameTime >= Until - 1e-6,
        WaitKind.RealSeconds => time.FrameCount > YieldFrame && time.TotalRealTime >= Until - 1e-6,
        WaitKind.Task => !_awaited!.IsRunning,
        _ => true,
    };

    private TaskHandle? _awaited;

    private void SetWait(object? instruction, Timing.Time time)
    {
        YieldFrame = time.FrameCount;
        switch (instruction)
        {
            case WaitForSeconds w:
                Kind = WaitKind.GameSeconds;
                Until = time.TotalGameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Kind = WaitKind.RealSeconds;
                Until = time.TotalRealTime + r.Seconds;
                break;
            case TaskHandle other:
                Kind = WaitKind.Task;
                _awaited = other;
                break;
            default:
                Kind = WaitKind.Frame;
                break;
        }
    }

    internal enum WaitKind
    {
        Frame,
        GameSeconds,
        RealSeconds,
        Task,
    }
}
