namespace Catscade.Engine.Mathematics;

/// <summary>A deterministic random source from a seed.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private const int FloatSteps = 1 << 24;
#pragma warning disable RS0030 // The one seeded source behind IRandomSource.
    private Random _random = new(seed);
#pragma warning restore RS0030

    /// <summary>Starts the sequence again from a new seed, as a new source of that seed would.</summary>
    public void Reseed(int newSeed)
    {
#pragma warning disable RS0030
        _random = new Random(newSeed);
#pragma warning restore RS0030
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        // Both ends reachable: the closed range the game's odds are written for.
        var t = _random.Next(0, FloatSteps + 1) / (float)FloatSteps;
        return min + ((max - min) * t);
    }
}
