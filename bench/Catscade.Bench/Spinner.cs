using Catscade.Engine.Core;

namespace Catscade.Bench;

/// <summary>The cheapest per-frame handler that still does work: it turns its object a little.</summary>
public sealed class Spinner : Component
{
    protected override void Update() => Transform.LocalRotation += 1f;
}
