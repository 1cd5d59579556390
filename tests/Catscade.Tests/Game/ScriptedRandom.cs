using Catscade.Engine.Mathematics;

namespace Catscade.Tests.Game;

/// <summary>
/// A seeded source whose integer draws of one range can be scripted: queued answers for
/// (min, max) come first, then the seed takes over again.
/// </summary>
public sealed class ScriptedRandom(int seed) : IRandomSource
{
    private readonly SeededRandom _seeded = new(seed);
    private readonly Dictionary<(int, int), Queue<int>> _script = [];

    public void Script(int minInclusive, int maxExclusive, params int[] answers)
    {
        if (!_script.TryGetValue((minInclusive, maxExclusive), out var queue))
        {
            queue = new Queue<int>();
            _script[(minInclusive, maxExclusive)] = queue;
        }

        foreach (var a in answers)
        {
            queue.Enqueue(a);
        }
    }

    public int Pending(int minInclusive, int maxExclusive) =>
        _script.TryGetValue((minInclusive, maxExclusive), out var q) ? q.Count : 0;

    public int Range(int minInclusive, int maxExclusive) =>
        _script.TryGetValue((minInclusive, maxExclusive), out var q) && q.TryDequeue(out var scripted)
            ? scripted
            : _seeded.Range(minInclusive, maxExclusive);

    public float Range(float min, float max) => _seeded.Range(min, max);
}
