using System.Numerics;
using System.Text;

namespace Catscade.Engine.Input;

/// <summary>
/// What went down this frame: keys, pointer clicks (in virtual screen units, origin at the
/// lower left), typed text. The host or a script fills it before the frame; it is cleared at
/// the frame's end.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly List<Vector2> _clicks = [];
    private readonly StringBuilder _typed = new();

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public IReadOnlyList<Vector2> Clicks => _clicks;

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.Length == 0 ? "" : _typed.ToString();

    public bool HasTypedText => _typed.Length > 0;

    /// <summary>Where the pointer is, in virtual screen units, or null when it is off the screen.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Mouse wheel movement this frame, positive away from the user.</summary>
    public float ScrollDelta { get; set; }

    public void PressKey(Key key) => _down.Add(key);

    public void Click(Vector2 virtualPoint) => _clicks.Add(virtualPoint);

    public void Type(string text) => _typed.Append(text);

    public void Type(char c) => _typed.Append(c);

    internal void EndFrame()
    {
        _down.Clear();
        _clicks.Clear();
        _typed.Clear();
        ScrollDelta = 0f;
    }
}
