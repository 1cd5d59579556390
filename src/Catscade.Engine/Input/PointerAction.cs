/*
 * Tells a press from a release in a recorded PointerEvent.
 */
namespace Catscade.Engine.Input;

public enum PointerAction
{
    Down,
    Up,
}
