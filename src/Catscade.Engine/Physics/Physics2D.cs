/*
 * Finds which trigger areas overlap in a step and tells the components on both objects. Step moves
 * the registered bodies, compares the 2D and 3D colliders, queues the results in _reports, and
 * only then lets Dispatch call the handlers; particle systems check their triggers last.
 * Components join and leave through Register and Unregister, while _contacts and _contacts3D carry
 * known overlaps from one step to the next. Unregister can run inside a handler, so _dispatching
 * decides whether its leave is sent at once or queued.
 */
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Physics;

/// <summary>
/// One physics step per frame (none at time scale 0): moves bodies, then reports trigger
/// contacts. Reports of a step are gathered first and sent afterwards, so handlers may hide
/// or move objects freely; a collider hidden during the frame reports leave at once.
/// </summary>
public sealed class Physics2D
{
    /// <summary>
    /// Colliders and contacts the lists have room for from the start (a run has about 40 and a
    /// few), so a scene filling up does not grow them in its steps.
    /// </summary>
    private const int ColliderRoom = 128;
    private const int ContactRoom = 32;

    private readonly GameRuntime _runtime;
    private readonly List<Collider2D> _colliders = new(ColliderRoom);

    /// <summary>Each collider's bounds in this step, taken once rather than once a pair.</summary>
    private readonly List<Rect> _bounds = new(ColliderRoom);
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider3D> _colliders3D = [];
    private readonly List<ParticleSystem> _particleTriggers = [];
    private readonly Dictionary<(Collider2D, Collider2D), Contact> _contacts = new(ContactRoom, new PairComparer());
    private readonly HashSet<(Collider3D, Collider3D)> _contacts3D = new(new PairComparer3D());
    private readonly List<Report> _reports = new(ContactRoom);
    /// <summary>
    /// Scratch list shared by Unregister and FindContacts2D; both leave it empty, and
    /// FindContacts2D counts on finding it so.
    /// </summary>
    private readonly List<(Collider2D, Collider2D)> _ended = new(ContactRoom);
    /// <summary>
    /// Stamp for contacts seen in the current step; it is only compared for equality.
    /// </summary>
    private int _step;
    private bool _dispatching;

    internal Physics2D(GameRuntime runtime) => _runtime = runtime;

    internal void Register(Collider2D c)
    {
        // PhysicsSlot serves as a flag here, not an index: -1 means unregistered, so a repeated
        // call adds nothing and no list search is needed.
        if (c.PhysicsSlot < 0)
        {
            c.PhysicsSlot = 1;
            _colliders.Add(c);
        }
    }

    internal void Unregister(Collider2D c)
    {
        if (c.PhysicsSlot < 0)
        {
            return;
        }

        c.PhysicsSlot = -1;
        _colliders.Remove(c);
        _ended.Clear();
        foreach (var (key, _) in _contacts)
        {
            if (key.Item1 == c || key.Item2 == c)
            {
                _ended.Add(key);
            }
        }

        foreach (var key in _ended)
        {
            _contacts.Remove(key);
            // The leave goes to the collider that remains; the one being removed is not told.
            var other = key.Item1 == c ? key.Item2 : key.Item1;
            if (_dispatching)
            {
                // Hidden by a trigger handler: the other side may still have this step's enter
                // to receive, so its leave goes after it in the queue rather than before.
                _reports.Add(new Report(other, c, ReportKind.ExitOneSide));
            }
            else
            {
                Send(other, c, ReportKind.Exit);
            }
        }

        _ended.Clear();
    }

    internal void Register(Rigidbody2D body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Unregister(Rigidbody2D body) => _bodies.Remove(body);

    internal void Register(Collider3D c)
    {
        if (!_colliders3D.Contains(c))
        {
            _colliders3D.Add(c);
        }
    }

    internal void Unregister(Collider3D c)
    {
        _colliders3D.Remove(c);
        // No leave is reported in 3D. Forgetting the pairs lets a collider that is registered
        // again report a new enter.
        _contacts3D.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    internal void Register(ParticleSystem ps)
    {
        if (!_particleTriggers.Contains(ps))
        {
            _particleTriggers.Add(ps);
        }
    }

    internal void Unregister(ParticleSystem ps) => _particleTriggers.Remove(ps);

    internal void Step(float dt)
    {
        _step++;
        // Bodies move before the search, so contacts reflect this step's positions.
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Integrate(dt);
        }

        FindContacts2D();
        FindContacts3D();
        Dispatch();
        for (var i = 0; i < _particleTriggers.Count; i++)
        {
            _particleTriggers[i].CheckTriggers();
        }
    }

    private void FindContacts2D()
    {
        _bounds.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            // Looked up anew each step, so a body that was enabled, disabled or moved to another
            // parent counts from the next search. No handler runs in this method, so _bounds[i]
            // keeps matching _colliders[i].
            _colliders[i].AttachedBody = FindBody(_colliders[i].GameObject);
            _bounds.Add(_colliders[i].Bounds);
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (a.AttachedBody is null)
            {
                continue;
            }

            var ab = _bounds[i];
            for (var j = 0; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                // Skips areas of the same body, and tests a pair with two bodies only from its
                // lower index. A bodiless b must be tested at any index, because the outer loop
                // passes over it: with a bare area at 0 and a body's area at 1, only i = 1, j = 0
                // finds them.
                if (i == j || b.AttachedBody == a.AttachedBody || (b.AttachedBody is not null && j < i))
                {
                    continue;
                }

                if (ab.Overlaps(_bounds[j]))
                {
                    Touch(a, b);
                }
            }
        }

        foreach (var (key, contact) in _contacts)
        {
            // An old stamp means Touch did not see the pair this time. A pair overlapping in steps
            // 5 and 6 but not 7 is stored as (5, new), then (6, not new), and reports enter, stay
            // and leave in turn.
            if (contact.Step != _step)
            {
                _ended.Add(key);
            }
            else if (contact.IsNew)
            {
                _reports.Add(new Report(key.Item1, key.Item2, ReportKind.Enter));
            }
            else
            {
                _reports.Add(new Report(key.Item1, key.Item2, ReportKind.Stay));
            }
        }

        foreach (var key in _ended)
        {
            _contacts.Remove(key);
            _reports.Add(new Report(key.Item1, key.Item2, ReportKind.Exit));
        }

        _ended.Clear();
    }

    private void Touch(Collider2D a, Collider2D b)
    {
        // The comparer treats (a, b) and (b, a) as different keys, so the lower Id goes first
        // whichever side the search started from. ContainsKey runs before the assignment, so IsNew
        // is true only when the pair was not already known.
        var key = a.Id <= b.Id ? (a, b) : (b, a);
        _contacts[key] = new Contact(_step, IsNew: !_contacts.ContainsKey(key));
    }

    private void FindContacts3D()
    {
        // No pair is possible, and Unregister has already dropped the pairs of colliders that
        // left.
        if (_colliders3D.Count < 2)
        {
            return;
        }

        for (var i = 0; i < _colliders3D.Count; i++)
        {
            var c = _colliders3D[i];
            c.HasBody = FindBody(c.GameObject) is not null || HasBody3D(c.GameObject);
        }

        for (var i = 0; i < _colliders3D.Count; i++)
        {
            for (var j = i + 1; j < _colliders3D.Count; j++)
            {
                var a = _colliders3D[i];
                var b = _colliders3D[j];
                // List order is enough for a stable key: removals keep the order of the rest, and
                // a collider that registers again goes to the end only after its old pairs were
                // forgotten.
                var key = (a, b);
                if ((!a.HasBody && !b.HasBody) || a.GameObject == b.GameObject)
                {
                    continue;
                }

                if (Overlaps(a.WorldBox, b.WorldBox))
                {
                    // Add returns false for a pair already in the set, so a lasting overlap
                    // reports enter once; the pair must separate and be removed before it can
                    // report again.
                    if (_contacts3D.Add(key))
                    {
                        _reports.Add(new Report(null, null, ReportKind.Enter3D, a, b));
                    }
                }
                else
                {
                    _contacts3D.Remove(key);
                }
            }
        }
    }

    private void Dispatch()
    {
        _dispatching = true;
        // Count is read again on each pass because a handler that hides a collider appends
        // ExitOneSide reports, which must go out in this same loop before the list is cleared.
        for (var i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            if (r.Kind == ReportKind.Enter3D)
            {
                Send3D(r.A3!, r.B3!);
                Send3D(r.B3!, r.A3!);
                continue;
            }

            var a = r.A!;
            var b = r.B!;
            if (r.Kind == ReportKind.ExitOneSide)
            {
                Send(a, b, ReportKind.Exit);
                continue;
            }

            // An earlier handler may have disabled a side, which makes a queued enter or stay out
            // of date. A queued leave still goes out: its contact is already gone from _contacts,
            // so Unregister will not report it again.
            if (r.Kind != ReportKind.Exit && (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled))
            {
                continue;
            }

            Send(a, b, r.Kind);
            Send(b, a, r.Kind);
        }

        _reports.Clear();
        _dispatching = false;
    }

    private void Send(Collider2D to, Collider2D other, ReportKind kind)
    {
        // Tests the object rather than the collider, so a leave can still reach an active object
        // whose own collider has been disabled.
        if (!to.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var components = to.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught for each component, so one failing handler is logged while the others still
            // get the report and Dispatch reaches the end, where it resets _dispatching.
            try
            {
                switch (kind)
                {
                    case ReportKind.Enter:
                        c.OnTriggerEnter2D(other);
                        break;
                    case ReportKind.Stay:
                        c.OnTriggerStay2D(other);
                        break;
                    default:
                        c.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception e)
            {
                _runtime.Log.LogError($"{c.GetType().Name} trigger handler on {to.GameObject.Name}: {e}");
            }
        }
    }

    private void Send3D(Collider3D to, Collider3D other)
    {
        // Checked before each direction, so if the first side's handlers disable either collider,
        // the second side hears nothing.
        if (!to.IsActiveAndEnabled || !other.IsActiveAndEnabled)
        {
            return;
        }

        var components = to.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnTriggerEnter(other);
                }
                catch (Exception e)
                {
                    _runtime.Log.LogError($"{c.GetType().Name} trigger handler on {to.GameObject.Name}: {e}");
                }
            }
        }
    }

    private static Rigidbody2D? FindBody(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            // A disabled body does not end the search; the walk goes on to the parents and returns
            // the nearest enabled one.
            if (o.GetComponent<Rigidbody2D>() is { IsActiveAndEnabled: true } body)
            {
                return body;
            }
        }

        return null;
    }

    private static bool HasBody3D(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Rigidbody3D>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// X and Y are strict but Z is inclusive, so flat boxes lying at the same depth still meet:
    /// with Min.Z and Max.Z all 0, 0 &lt;= 0 holds.
    /// </summary>
    private static bool Overlaps((System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) a, (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    /// <summary>
    /// Step is the last step that saw the overlap; IsNew holds only for the first step of an
    /// unbroken one.
    /// </summary>
    private readonly record struct Contact(int Step, bool IsNew);

    private enum ReportKind
    {
        Enter,
        Stay,
        Exit,
        Enter3D,

        /// <summary>A leave for side A only: side B was hidden while reports were being sent.</summary>
        ExitOneSide,
    }

    /// <summary>
    /// Enter3D fills A3 and B3 and leaves A and B null; the other kinds do the reverse, and
    /// Dispatch relies on this when it reads them.
    /// </summary>
    private readonly record struct Report(Collider2D? A, Collider2D? B, ReportKind Kind, Collider3D? A3 = null, Collider3D? B3 = null);

    /// <summary>Keeps one throwaway contact as a step does: entered, reported, ended.</summary>
    internal static void PrepareCode()
    {
        var contacts = new Dictionary<(Collider2D, Collider2D), Contact>(new PairComparer());
        var reports = new List<Report>();
        // Null sides work as a key because the comparer uses ReferenceEquals and HashCode.Combine
        // accepts null. Only local collections are used, so no live contact changes.
        var key = ((Collider2D)null!, (Collider2D)null!);
        contacts[key] = new Contact(0, IsNew: !contacts.ContainsKey(key));
        foreach (var (pair, contact) in contacts)
        {
            reports.Add(new Report(pair.Item1, pair.Item2, contact.IsNew ? ReportKind.Enter : ReportKind.Stay));
        }

        contacts.Remove(key);
        _ = reports[0];
        reports.Clear();
    }

    private sealed class PairComparer : IEqualityComparer<(Collider2D, Collider2D)>
    {
        /// <summary>
        /// Compares by identity and in order, so callers must build a pair's key the same way each
        /// time.
        /// </summary>
        public bool Equals((Collider2D, Collider2D) x, (Collider2D, Collider2D) y) =>
            ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Collider2D, Collider2D) obj) => HashCode.Combine(obj.Item1, obj.Item2);
    }

    private sealed class PairComparer3D : IEqualityComparer<(Collider3D, Collider3D)>
    {
        public bool Equals((Collider3D, Collider3D) x, (Collider3D, Collider3D) y) =>
            ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Collider3D, Collider3D) obj) => HashCode.Combine(obj.Item1, obj.Item2);
    }
}
