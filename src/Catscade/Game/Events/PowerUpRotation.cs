using Catscade.Engine.Core;

namespace Catscade.Game.Events;

/// <summary>Spins its object about its own z axis, in game time.</summary>
public sealed class PowerUpRotation : Component
{
    public float rotationSpeed = 99f;

    public void SetRotationSpeed(float speed) => rotationSpeed = speed;

    protected override void Update() => Transform.LocalRotation += rotationSpeed * Time.DeltaTime;
}
