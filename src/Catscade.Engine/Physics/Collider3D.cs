using System.Numerics;
using Catscade.Engine.Core;

namespace Catscade.Engine.Physics;

/// <summary>
/// A 3D trigger box. It reports only entering, to both sides, when at least one side carries
/// a body (2D or 3D) on its object or an ancestor.
/// </summary>
public sealed class Collider3D : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public string Tag => GameObject.Tag;

    internal bool HasBody { get; set; }

    internal (Vector3 Min, Vector3 Max) WorldBox
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
            return (c - half, c + half);
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
}
