/*
 * Holds one particle's state as a value, so copies are independent.
 */
using System.Numerics;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Rotation;
    public float Lifetime;
    public float Remaining;
    /// <summary>
    /// Result of the last trigger check; staying inside is not reported again.
    /// </summary>
    internal bool InsideTrigger;
}
