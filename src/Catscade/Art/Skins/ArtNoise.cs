namespace Catscade.Art.Skins;

/// <summary>
/// A tiny deterministic number sequence for scattering stars, grain and petals: the same
/// picture every time and on every machine, and no draw on the game's random source.
/// </summary>
public struct ArtNoise(uint seed)
{
    private uint _state = (seed * 2654435761u) | 1u;

    /// <summary>A sequence of its own for every name (a stable hash: string hashes differ between runs).</summary>
    public static ArtNoise For(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = (h ^ ch) * 16777619u;
        }

        return new ArtNoise(h);
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    public float Range(float min, float max) => min + ((max - min) * Next());
}
