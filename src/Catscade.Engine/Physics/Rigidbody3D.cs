using Catscade.Engine.Core;

namespace Catscade.Engine.Physics;

/// <summary>Marks an object as a 3D body, so that its 3D trigger boxes report entering.</summary>
public sealed class Rigidbody3D : Component
{
}
