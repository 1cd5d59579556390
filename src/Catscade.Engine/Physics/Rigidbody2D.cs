/*
 * Turns gathered forces and gravity into velocity, and velocity into movement of the transform.
 * Enabling and disabling the component add it to and take it from the runtime's physics.
 */
using System.Numerics;
using Catscade.Engine.Core;

namespace Catscade.Engine.Physics;

/// <summary>A minimal 2D body: velocity, gravity, add-force. Dynamic bodies fall; kinematic ones only move by velocity.</summary>
public sealed class Rigidbody2D : Component
{
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    private Vector2 _pendingForce;

    public bool IsKinematic { get; set; }

    public float Mass { get; set; } = 1f;

    public float GravityScale { get; set; } = 1f;

    public Vector2 Velocity { get; set; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            // An impulse changes velocity at once and without a time step: force 6 on mass 2 adds
            // 3. The floor on mass prevents division by zero.
            Velocity += force / MathF.Max(Mass, 0.0001f);
        }
        else
        {
            _pendingForce += force;
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);

    internal void Integrate(float dt)
    {
        if (!IsKinematic)
        {
            Velocity += ((Gravity * GravityScale) + (_pendingForce / MathF.Max(Mass, 0.0001f))) * dt;
        }

        // Also cleared for a kinematic body, so forces added meanwhile cannot act later.
        _pendingForce = Vector2.Zero;
        if (Velocity != Vector2.Zero)
        {
            Transform.Position += new Vector3(Velocity * dt, 0f);
        }
    }
}
