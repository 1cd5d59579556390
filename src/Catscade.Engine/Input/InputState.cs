using System.Numerics;
using System.Text;

namespace Catscade.Engine.Input;

/// <summary>
/// What happened since the last logic step: keys that went down, the pointer button's presses and
/// releases in the order they came (so a press and release within one step still click), typed
/// text. The host or a script fills it before a step; it is cleared at the step's end, so each
/// press reaches exactly one step.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly List<PointerEvent> _pointer = [];
    private readonly StringBuilder _typed = new();

    public bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>The pointer button's presses and releases this frame, oldest first.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointer;

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.Length == 0 ? "" : _typed.ToString();

    public bool HasTypedText => _typed.Length > 0;

    /// <summary>Where the pointer is, in virtual screen units, or null when it is off the screen.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Mouse wheel movement this frame, positive away from the user.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>True while a Shift key is held this frame (Shift+Tab goes backwards).</summary>
    public bool ShiftHeld { get; set; }

    public void PressKey(Key key) => _down.Add(key);

    /// <summary>Takes a key out of this frame, once the interface has acted on it, so the game does not act again.</summary>
    public void ConsumeKey(Key key) => _down.Remove(key);

    public void PointerDown(Vector2 virtualPoint) => _pointer.Add(new PointerEvent(PointerAction.Down, virtualPoint));

    public void PointerUp(Vector2 virtualPoint) => _pointer.Add(new PointerEvent(PointerAction.Up, virtualPoint));

    /// <summary>A press and a release at one point.</summary>
    public void Click(Vector2 virtualPoint)
    {
        PointerDown(virtualPoint);
        PointerUp(virtualPoint);
    }

    public void Type(string text) => _typed.Append(text);

    public void Type(char c) => _typed.Append(c);

    internal void EndFrame()
    {
        _down.Clear();
        _pointer.Clear();
        _typed.Clear();
        ScrollDelta = 0f;
        ShiftHeld = false;
    }
}
