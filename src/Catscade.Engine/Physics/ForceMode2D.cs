namespace Catscade.Engine.Physics;

public enum ForceMode2D
{
    /// <summary>A force over this physics step: velocity changes by force / mass * dt.</summary>
    Force,

    /// <summary>An instant push: velocity changes by force / mass.</summary>
    Impulse,
}
