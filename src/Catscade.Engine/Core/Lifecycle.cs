/*
 * Drives components through waking, showing, starting, updating and hiding, with flags kept on
 * each component deciding which handlers still have to run. Show and Hide are the two gates:
 * activating, enabling and adding lead to the first, their opposites and destroying to the second,
 * and both keep the update lists in step. A shown component waits in a queue for RunStarts, and
 * the loops skip it until then. Between BeginDeferred and EndDeferred, adding, activating and
 * enabling run no handlers; the caller then hands the collected objects to WakeOne.
 */
namespace Catscade.Engine.Core;

/// <summary>
/// Calls the component handlers at the right moments: waking and showing when an object becomes
/// active in the hierarchy, start before the first update, hiding, and the per-frame loops.
/// A handler that throws is logged and the frame goes on.
/// </summary>
internal sealed class Lifecycle(GameRuntime runtime)
{
    /// <summary>
    /// A component's UpdateSlot is its index here, and a null marks one hidden since the last
    /// compaction.
    /// </summary>
    private readonly List<Component?> _updaters = [];
    private readonly List<Component?> _lateUpdaters = [];
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _startsNow = [];
    private bool _updatersDirty;

    private List<GameObject>? _createdWhileDeferred;

    /// <summary>While a scene is being built, waking waits until the builder has set every link.</summary>
    public bool Deferred => _createdWhileDeferred is not null;

    /// <summary>
    /// The caller must keep the returned list: ObjectCreated fills that same instance, and
    /// EndDeferred drops the reference held here.
    /// </summary>
    public List<GameObject> BeginDeferred() => _createdWhileDeferred = [];

    public void EndDeferred() => _createdWhileDeferred = null;

    public void ObjectCreated(GameObject obj) => _createdWhileDeferred?.Add(obj);

    public void ComponentAdded(Component c)
    {
        // Set even while deferred, because WakeOne later passes over components that are not live.
        c.IsLive = true;
        if (!Deferred && c.GameObject.ActiveInHierarchy)
        {
            Show(c);
        }
    }

    public void ActivationChanged(GameObject root, bool nowActive)
    {
        if (Deferred)
        {
            return;
        }

        if (nowActive)
        {
            Activate(root);
        }
        else
        {
            Deactivate(root);
        }
    }

    public void RefreshEnabled(Component c)
    {
        if (Deferred || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            Show(c);
        }
        else
        {
            Hide(c);
        }
    }

    /// <summary>The wake pass after a scene build: each active object wakes and is shown.</summary>
    public void WakeOne(GameObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsLive && !components[i].IsDestroyed)
            {
                Show(components[i]);
            }
        }
    }

    public void RunStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }

        _startsNow.AddRange(_pendingStarts);
        // Emptied before any Start runs, so a component shown by a Start handler queues for the
        // next call and does not change the list being walked.
        _pendingStarts.Clear();
        foreach (var c in _startsNow)
        {
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }

            // Dropping a hidden component from the queue loses nothing: Started is still false, so
            // its next Show queues it again.
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Invoke(c, static x => x.Start(), "Start");
        }

        _startsNow.Clear();
    }

    public void RunUpdates() => RunLoop(_updaters, late: false);

    public void RunLateUpdates() => RunLoop(_lateUpdaters, late: true);

    public void Destroyed(Component c)
    {
        // Hiding first puts OnDisable before OnDestroy; a component that never woke gets neither.
        Hide(c);

        c.IsLive = false;
        c.IsDestroyed = true;
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    private void RunLoop(List<Component?> list, bool late)
    {
        // The count is fixed up front, so a component shown during the pass is appended beyond it
        // and has its first turn in a later pass.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.Started)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception e)
            {
                Report(c, late ? "LateUpdate" : "Update", e);
            }
        }

        // Compaction waits until the walk is over, since moving entries under the index would skip
        // some. Either loop tidies both lists.
        if (_updatersDirty)
        {
            Compact(_updaters, late: false);
            Compact(_lateUpdaters, late: true);
            _updatersDirty = false;
        }
    }

    private void Activate(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsLive && !c.IsDestroyed)
            {
                Show(c);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Activate(children[i]);
        }
    }

    private void Deactivate(GameObject obj)
    {
        runtime.Tasks.StopAll(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Hide(components[i]);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Deactivate(children[i]);
            }
        }
    }

    private void Show(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call, so a nested Show from inside Awake does not wake it twice.
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            // Awake may have switched off or destroyed its own object, and then showing must not
            // go on.
            if (!c.GameObject.ActiveInHierarchy || c.IsDestroyed)
            {
                return;
            }
        }

        // Awake has run even for a disabled component; only showing depends on Enabled. Shown can
        // already be true when Awake itself led to a nested Show.
        if (!c.Enabled || c.Shown)
        {
            return;
        }

        c.Shown = true;
        Register(c);
        if (!c.Started)
        {
            _pendingStarts.Add(c);
        }

        Invoke(c, static x => x.OnEnable(), "OnEnable");
    }

    private void Hide(Component c)
    {
        if (!c.Shown)
        {
            return;
        }

        c.Shown = false;
        Unregister(c);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Register(Component c)
    {
        var (update, late) = HandlerMask.For(c.GetType());
        if (update && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _updaters.Count;
            _updaters.Add(c);
        }

        if (late && c.LateUpdateSlot < 0)
        {
            c.LateUpdateSlot = _lateUpdaters.Count;
            _lateUpdaters.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            // Nulling instead of removing keeps the other slots valid, also while RunLoop is
            // walking the list.
            _updaters[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updatersDirty = true;
        }

        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdaters[c.LateUpdateSlot] = null;
            c.LateUpdateSlot = -1;
            _updatersDirty = true;
        }
    }

    /// <summary>
    /// Closes gaps in place, keeping the order, and rewrites the slots: [A, null, C] becomes [A,
    /// C], C's slot goes from 2 to 1, and the one leftover entry is cut off.
    /// </summary>
    private static void Compact(List<Component?> list, bool late)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            if (list[r] is { } c)
            {
                list[w] = c;
                if (late)
                {
                    c.LateUpdateSlot = w;
                }
                else
                {
                    c.UpdateSlot = w;
                }

                w++;
            }
        }

        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// Callers set their flags before this runs, so a handler that throws still counts as having
    /// run and is not retried.
    /// </summary>
    private void Invoke(Component c, Action<Component> handler, string what)
    {
        try
        {
            handler(c);
        }
        catch (Exception e)
        {
            Report(c, what, e);
        }
    }

    private void Report(Component c, string what, Exception e) =>
        runtime.Log.LogError($"{c.GetType().Name}.{what} on {c.GameObject.Name}: {e}");
}
