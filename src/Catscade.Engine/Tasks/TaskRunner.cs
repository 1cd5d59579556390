using System.Collections;
using Catscade.Engine.Core;

namespace Catscade.Engine.Tasks;

/// <summary>
/// Runs every live task once per frame, after the updates and before the late updates. Tasks
/// started with <see cref="Run"/> give no handle out, so their handles are reused once they end
/// and starting one allocates nothing of the runner's.
/// </summary>
public sealed class TaskRunner
{
    /// <summary>
    /// Pooled handles made with the runner, and room in its lists: more than a run keeps going at
    /// once (about 25), so neither the pool nor the lists grow in a step.
    /// </summary>
    private const int Spares = 64;

    private readonly GameRuntime _runtime;
    private readonly List<TaskHandle> _tasks = new(Spares);
    private readonly Stack<TaskHandle> _free = new(Spares);

    internal TaskRunner(GameRuntime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < Spares; i++)
        {
            _free.Push(new TaskHandle());
        }
    }

    public int Count => _tasks.Count;

    /// <summary>Starts a task on an object and runs its first step inside this call.</summary>
    public TaskHandle Start(GameObject owner, IEnumerator routine) => Begin(new TaskHandle(owner, routine));

    /// <summary>Starts a task like <see cref="Start"/> when nobody needs its handle (to stop or await it).</summary>
    public void Run(GameObject owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var task = _free.TryPop(out var free) ? free : new TaskHandle(owner, routine);
        task.Reuse(owner, routine, pooled: true);
        if (!Begin(task).IsRunning)
        {
            Recycle(task);
        }
    }

    /// <summary>
    /// Stops the task of <paramref name="handle"/> and starts <paramref name="routine"/> on the same
    /// handle, for a handle kept only to stop the last task before starting the next (nothing
    /// awaits it, and the call is not made from inside that task). Without a handle, the same as <see cref="Start"/>.
    /// </summary>
    public TaskHandle Restart(TaskHandle? handle, GameObject owner, IEnumerator routine)
    {
        if (handle is null || handle.Pooled)
        {
            handle?.Stop();
            return Start(owner, routine);
        }

        handle.Reuse(owner, routine, pooled: false);
        return Begin(handle);
    }

    private TaskHandle Begin(TaskHandle task)
    {
        var owner = task.Owner;
        if (!owner.ActiveInHierarchy)
        {
            _runtime.Log.LogError($"A task cannot start on the hidden object {owner.Name}");
            task.Stop();
            return task;
        }

        if (!StepSafely(task))
        {
            return task;
        }

        if (!task.Listed)
        {
            _tasks.Add(task);
            task.Listed = true;
        }

        var mine = owner.Tasks ??= [];
        if (!mine.Contains(task))
        {
            mine.Add(task);
        }

        return task;
    }

    private void Recycle(TaskHandle task)
    {
        if (task.Pooled)
        {
            task.Release();
            _free.Push(task);
        }
    }

    public void StopAll(GameObject owner)
    {
        if (owner.Tasks is not { Count: > 0 } list)
        {
            return;
        }

        foreach (var t in list)
        {
            t.Stop();
        }

        list.Clear();
    }

    internal void ResumeAll()
    {
        var time = _runtime.Time;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsRunning && t.Ready(time))
            {
                StepSafely(t);
            }
        }

        var w = 0;
        for (var r = 0; r < _tasks.Count; r++)
        {
            var t = _tasks[r];
            if (t.IsRunning)
            {
                _tasks[w++] = t;
            }
            else
            {
                t.Listed = false;
                t.Owner.Tasks?.Remove(t);
                Recycle(t);
            }
        }

        _tasks.RemoveRange(w, _tasks.Count - w);
    }

    private bool StepSafely(TaskHandle task)
    {
        try
        {
            return task.Step(_runtime.Time);
        }
        catch (Exception e)
        {
            task.Stop();
            _runtime.Log.LogError($"Task on {task.Owner.Name} failed: {e}");
            return false;
        }
    }
}
