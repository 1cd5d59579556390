namespace Catscade.Services.Database;

/// <summary>A validated location in the tree: its keys, and the same keys joined by slashes.</summary>
internal sealed class DbPath
{
    public static readonly DbPath Root = new([]);

    private string[]? _ancestors;

    private DbPath(string[] segments)
    {
        Segments = segments;
        Key = RecentStrings.Joined(segments);
    }

    public IReadOnlyList<string> Segments { get; }

    /// <summary>The stored form: keys joined by '/', "" for the root. Keys never hold '/'.</summary>
    public string Key { get; }

    public int Depth => Segments.Count;

    /// <summary>
    /// Parses the raw (still percent-encoded) request path without its ".json". The path is split
    /// at its slashes first and each piece is decoded once afterwards, so "%2F" or "%2E" end up
    /// inside a key, where they are refused, and can never become a path step.
    /// </summary>
    public static bool TryParseRaw(string rawPath, out DbPath path, out string error)
    {
        var raw = rawPath.AsSpan();
        var segments = new List<string>();
        foreach (var range in raw.Split('/'))
        {
            var piece = raw[range];
            if (piece.IsEmpty)
            {
                continue;
            }
            // The same players save to the same places: their keys are taken from the recent strings.
            segments.Add(piece.Contains('%') ? RecentStrings.Of(Uri.UnescapeDataString(piece.ToString())) : RecentStrings.Of(piece));
        }
        return TryCreate([.. segments], out path, out error);
    }

    public static bool TryCreate(string[] segments, out DbPath path, out string error)
    {
        path = Root;
        if (segments.Length > KeyRules.MaxDepth)
        {
            error = DatabaseErrors.PathTooDeep;
            return false;
        }
        foreach (var segment in segments)
        {
            if (!KeyRules.IsValid(segment))
            {
                error = DatabaseErrors.InvalidPathToken;
                return false;
            }
        }
        error = "";
        path = new DbPath(segments);
        return true;
    }

    public DbPath Append(IEnumerable<string> more) => new([.. Segments, .. more]);

    /// <summary>The stored forms of every proper ancestor, the root first; made once per path.</summary>
    public IReadOnlyList<string> AncestorKeys() => _ancestors ??= MakeAncestorKeys();

    private string[] MakeAncestorKeys()
    {
        // Each ancestor's key is the start of this one's, up to the slash before the next key.
        var keys = new string[Segments.Count];
        var end = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = RecentStrings.Of(Key.AsSpan(0, end));
            end += Segments[i].Length + (i == 0 ? 0 : 1);
        }
        return keys;
    }

    public override string ToString() => "/" + Key;
}
