using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Physics;

/// <summary>
/// A 2D trigger area. Pairs report enter, stay and leave when at least one side belongs to a
/// body (a <see cref="Rigidbody2D"/> on its object or an ancestor), as trigger areas do in
/// the engines this game was designed for; two bare areas never report.
/// </summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; } = true;

    public string Tag => GameObject.Tag;

    /// <summary>The area in world space.</summary>
    public abstract Rect Bounds { get; }

    internal Rigidbody2D? AttachedBody { get; set; }

    internal int PhysicsSlot { get; set; } = -1;

    /// <summary>A stable order for contact pairs.</summary>
    internal int Id { get; } = Interlocked.Increment(ref s_nextId);

    private static int s_nextId;

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
}
