namespace Catscade.Engine.Mathematics;

/// <summary>The one source of random numbers, injectable so that a seed replays a run.</summary>
public interface IRandomSource
{
    /// <summary>An integer with min &lt;= n &lt; max (min when the range is empty).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float with min &lt;= x &lt;= max.</summary>
    float Range(float min, float max);
}
