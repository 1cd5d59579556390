using GpuTexture = Raylib_cs.Texture2D;

namespace Catscade.Engine.Hosting.Window;

/// <summary>The graphics card's copy of one engine texture and what it was made from.</summary>
internal struct CachedTexture
{
    public GpuTexture Gpu;
    public int Version;
    public bool Smooth;
    public int LastUsed;
}
