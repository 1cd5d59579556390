using System.Runtime.CompilerServices;
using Catscade.Engine.Core;

namespace Catscade.Engine.Tests.Support;

/// <summary>
/// What happened during a test, in order. Kept per runtime rather than in a component field,
/// because Instantiate leaves fields of unknown classes as the constructor made them, and the
/// copies must write to the same journal as their template's test.
/// </summary>
public sealed class Journal
{
    private static readonly ConditionalWeakTable<GameRuntime, Journal> ByRuntime = new();

    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public static Journal For(GameRuntime runtime) => ByRuntime.GetOrCreateValue(runtime);

    public void Add(string entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    /// <summary>The entries since the last clear, then clears: one frame's worth in most tests.</summary>
    public string[] Take()
    {
        var taken = _entries.ToArray();
        _entries.Clear();
        return taken;
    }

    public int IndexOf(string entry) => _entries.IndexOf(entry);
}
