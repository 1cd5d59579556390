namespace Catscade.Services.Database;

/// <summary>
/// The strings the body of a save was last taken apart into, kept in a small lossy table: players
/// save the same document again and again, so its keys, its leaves' paths and most of its values
/// come back. Taking the kept string instead of a new one saves the allocation, and the writer,
/// comparing the leaves it remembers with the new ones, finds most of them the same string.
/// </summary>
/// <remarks>
/// A slot holds the last string whose hash fell there; another string with that slot replaces
/// it. Nothing is locked: a reader sees a whole string or the one before, and compares its text
/// before using it, so the worst a race costs is a string made anew.
/// </remarks>
internal static class RecentStrings
{
    private const int Slots = 1 << 14;

    // Longer texts are rare in a save and cost more to hash than to make.
    public const int LongestKept = 256;

    private static readonly string?[] s_slots = new string?[Slots];

    /// <summary>A string of <paramref name="text"/>: the one kept for it, or a new one, kept from now on.</summary>
    public static string Of(ReadOnlySpan<char> text)
    {
        if (text.Length > LongestKept)
        {
            return new string(text);
        }
        ref var slot = ref s_slots[string.GetHashCode(text) & (Slots - 1)];
        if (Volatile.Read(ref slot) is { } kept && text.SequenceEqual(kept))
        {
            return kept;
        }
        var made = new string(text);
        Volatile.Write(ref slot, made);
        return made;
    }

    /// <summary>The keys joined by '/'.</summary>
    public static string Joined(ReadOnlySpan<string> keys)
    {
        var length = Math.Max(0, keys.Length - 1);
        foreach (var key in keys)
        {
            length += key.Length;
        }
        if (length > LongestKept)
        {
            return string.Join('/', keys);
        }
        Span<char> joined = stackalloc char[length];
        var at = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            if (i > 0)
            {
                joined[at++] = '/';
            }
            keys[i].CopyTo(joined[at..]);
            at += keys[i].Length;
        }
        return Of(joined);
    }

    /// <summary>The path of <paramref name="key"/> below <paramref name="prefix"/> (keys joined by '/').</summary>
    public static string Path(string prefix, string key) => prefix.Length == 0 ? key : Joined([prefix, key]);
}
