using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Rendering;

/// <summary>
/// The frame's picture as an ordered list of commands, painter's order (first drawn first).
/// Reused from frame to frame so that steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    /// <summary>Room for a busy run's frame (its field, curtain, particles and texts: about 300 commands), so no frame of it grows the list.</summary>
    public const int InitialCapacity = 512;

    private DrawCommand[] _items = new DrawCommand[InitialCapacity];

    public int Count { get; private set; }

    /// <summary>The clear colour behind everything (the camera's background).</summary>
    public Color Background { get; set; } = Color.Black;

    public ref DrawCommand this[int index] => ref _items[index];

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    /// <summary>
    /// Textures the game will draw soon, for the host to have on the graphics card by this frame
    /// without drawing them, so the frame that first draws them does not upload them; a host
    /// without a card ignores them.
    /// </summary>
    public List<Texture2D> Ahead { get; } = [];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        Ahead.Clear();
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = command;
    }
}
