using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.Rendering;

/// <summary>
/// An RGBA pixel map, row 0 at the top. Art drawn by code fills it; the window host uploads it
/// to the graphics card on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : IAsset
{
    private static int s_nextId;
    private uint[]? _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
    }

    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixels as 0xAABBGGRR (bytes R, G, B, A in memory order on little-endian machines), all
    /// clear at first. The map is made when first asked for, so a picture nobody draws or reads
    /// (a blank stand-in) costs no memory for its pixels.
    /// </summary>
    public uint[] Pixels => _pixels ?? MakePixels();

    public int Version { get; private set; }

    /// <summary>Point sampling for pixel art; smooth sampling for large drawn pictures.</summary>
    public bool Smooth { get; set; }

    public static uint Pack(Color c) =>
        (uint)(Byte(c.R) | (Byte(c.G) << 8) | (Byte(c.B) << 16) | (Byte(c.A) << 24));

    public static Color Unpack(uint p) =>
        Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            Pixels[(y * Width) + x] = Pack(c);
        }
    }

    public Color GetPixel(int x, int y) => Unpack(Pixels[(y * Width) + x]);

    /// <summary>Call after changing pixels so that hosts upload them again.</summary>
    public void MarkChanged() => Version++;

    private uint[] MakePixels()
    {
        Interlocked.CompareExchange(ref _pixels, new uint[Width * Height], null);
        return _pixels;
    }

    private static int Byte(float v) => (int)MathF.Round(Mathf.Clamp01(v) * 255f);
}
