using Catscade.Engine.Input;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>The physical keys the engine listens to and the engine key each one means.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Physical, Key Key)[] Pairs =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab),
    ];
}
