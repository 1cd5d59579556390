using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Catscade.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The graphics card's copies of engine textures, by texture id: uploaded on first use, updated
/// when the texture's version changes, and dropped once nobody has drawn them for a while, so
/// textures the game replaces do not pile up in video memory.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its video memory is given back.</summary>
    public const int IdleFrames = 600;

    /// <summary>Textures the table has room for from the start (the game holds about a hundred), so a first upload does not grow it.</summary>
    private const int Room = 256;

    // The entries are values in the table, changed in place: neither a lookup nor an upload makes an object.
    private readonly Dictionary<int, CachedTexture> _entries = new(Room);
    private int _frame;

    public TextureCache()
    {
        BindLateCalls();
    }

    public int Count => _entries.Count;

    public GpuTexture Get(EngineTexture texture)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, texture.Id, out var exists);
        if (!exists)
        {
            entry = new CachedTexture { Gpu = Upload(texture), Version = texture.Version };
            ApplyFilter(ref entry, texture.Smooth);
        }
        else if (entry.Version != texture.Version)
        {
            Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
            entry.Version = texture.Version;
        }

        if (entry.Smooth != texture.Smooth)
        {
            ApplyFilter(ref entry, texture.Smooth);
        }

        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    /// <summary>Called once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % IdleFrames != 0)
        {
            return;
        }

        foreach (var (id, entry) in _entries)
        {
            if (_frame - entry.LastUsed >= IdleFrames)
            {
                Raylib.UnloadTexture(entry.Gpu);
                _entries.Remove(id);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        _entries.Clear();
    }

    /// <summary>
    /// A native function is bound at its first call, which allocates its library's name and takes
    /// a fraction of a millisecond. Textures are uploaded from the first screen on, but the first
    /// one changed, or given back after going undrawn, comes seconds later, often in the middle of
    /// a run or on its game-over card. So those functions are bound now, with the window, both
    /// ways the game may be compiled: ahead for code the JIT compiles (which, optimised, calls the
    /// function directly), and by a call on a texture of one pixel for precompiled code, whose
    /// call sites bind on their own (measured: either alone leaves the other's allocation).
    /// </summary>
    private static void BindLateCalls()
    {
        Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UpdateTexture), [typeof(GpuTexture), typeof(void*)])!);
        Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UnloadTexture), [typeof(GpuTexture)])!);
        var pixel = new uint[1];
        fixed (uint* data = pixel)
        {
            var gpu = Raylib.LoadTextureFromImage(new Image { Data = data, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.UpdateTexture(gpu, pixel);
            Raylib.UnloadTexture(gpu);
        }
    }

    private static GpuTexture Upload(EngineTexture texture)
    {
        fixed (uint* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static void ApplyFilter(ref CachedTexture entry, bool smooth)
    {
        Raylib.SetTextureFilter(entry.Gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);

        // Smooth sampling at an edge must not bleed in the opposite edge's pixels.
        Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
        entry.Smooth = smooth;
    }
}
