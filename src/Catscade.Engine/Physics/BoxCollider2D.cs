/*
 * Gives a 2D collider its world rectangle, worked out from the transform at each read.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Physics;

/// <summary>An axis-aligned box, scaled with its object (rotation is not applied).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Rect Bounds
    {
        get
        {
            var scale = Transform.LossyScale;
            var center = Transform.TransformPoint(new Vector3(Offset, 0f));
            // Abs keeps the size positive under a mirrored scale: size 2 at scale -1.5 is 3 wide.
            return Rect.FromCenter(new Vector2(center.X, center.Y), new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)));
        }
    }
}
