/*
 * Tells whether a draw command is a quad or text.
 */
namespace Catscade.Engine.Rendering;

public enum DrawKind
{
    Quad,
    Text,
}
