using System.Numerics;

namespace Catscade.Engine.Input;

/// <summary>The primary pointer button going down or up at a point (virtual units, origin lower left).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position);
