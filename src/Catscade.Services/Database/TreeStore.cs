using System.Data.Common;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The JSON tree kept as (path, leaf) rows. A subtree is the row at its path plus every row whose
/// path starts with its path and a slash, so reads and writes at any depth see the same tree.
/// </summary>
internal sealed class TreeStore(Store database, SubtreeCache cache, CheckedAnswers? kept = null)
{
    // Touched by the one writer thread only, and only where this process is the store's one writer.
    private readonly WrittenSubtrees _written = new();

    private readonly SharedReads _shared = new(path => ReadWhole(database, cache, kept, path));

    /// <summary>
    /// The subtree's JSON answer, from the read cache or from a read shared with everyone asking
    /// meanwhile; null when it is larger than the cache's largest answer, to be streamed instead.
    /// </summary>
    public Task<byte[]?> ReadSharedAsync(DbPath path) =>
        TryCached(path, out var cached, out _) ? Task.FromResult<byte[]?>(cached) : _shared.ReadAsync(path);

    /// <summary>A reader streaming the location alone found its answer small enough to share again.</summary>
    public void Shareable(DbPath path) => _shared.Shareable(path);

    /// <summary>The subtree's stored rows, in path order, for writing its answer without a node tree.</summary>
    public SubtreeRows ReadRows(DbPath path) => ReadRows(database, path).Rows;

    /// <summary>The answer the read cache holds for the location; on a miss, the ticket for caching the one read now.</summary>
    public bool TryCached(DbPath path, out byte[] body, out CacheFill fill) => TryCached(database, cache, kept, path, out body, out fill);

    /// <summary>The largest answer the read cache keeps, and shared reads hold whole.</summary>
    public int LargestCachedAnswer => cache.LargestAnswer;

    /// <summary>The subtree as its JSON answer, from the read cache when it holds it.</summary>
    public byte[] ReadJson(DbPath path)
    {
        if (TryCached(path, out var cached, out var fill))
        {
            return cached;
        }
        using var rows = ReadRows(path);
        var json = SubtreeAnswer.ToUtf8(rows, int.MaxValue)!;
        cache.Fill(fill, json);
        return json;
    }

    private static bool TryCached(Store database, SubtreeCache cache, CheckedAnswers? kept, DbPath path, out byte[] body, out CacheFill fill)
    {
        body = [];
        fill = CacheFill.None;
        // Beside other instances a cache kept current by this one's writes could answer stale:
        // there only answers checked against the store's own record of changes are served.
        if (!database.SoleWriter)
        {
            return kept is not null && kept.TryGet(path, out body);
        }
        return cache.TryGet(path, out body, out fill);
    }

    /// <summary>The whole answer, cached when it may be; null past the cache's largest answer.</summary>
    private static byte[]? ReadWhole(Store database, SubtreeCache cache, CheckedAnswers? kept, DbPath path)
    {
        if (TryCached(database, cache, kept, path, out var cached, out var fill))
        {
            return cached;
        }
        var (rows, stamp) = ReadRows(database, path);
        using (rows)
        {
            var json = SubtreeAnswer.ToUtf8(rows, cache.LargestAnswer);
            if (json is not null)
            {
                cache.Fill(fill, json);
                if (stamp is not null)
                {
                    kept?.Keep(path, stamp, json);
                }
            }
            return json;
        }
    }

    /// <summary>The rows, with the stamp of their snapshot where the store gives one (below the root).</summary>
    private static (SubtreeRows Rows, string? Stamp) ReadRows(Store database, DbPath path) => database.Read(session =>
    {
        var rows = new SubtreeRows(path.Key);
        string? stamp = null;
        try
        {
            if (database.Stamps is { } stamps && path.Depth > 0)
            {
                stamp = stamps.ReadUtf8(session, SubtreeQuery(path), SubtreeRange(path.Key), rows);
            }
            else
            {
                database.ReadUtf8(session, SubtreeQuery(path), SubtreeRange(path.Key), rows);
            }
        }
        catch
        {
            rows.Dispose();
            throw;
        }
        rows.Complete();
        return (rows, stamp);
    });

    /// <summary>Applies every target or none; false when the guard refused one.</summary>
    public Task<bool> WriteAsync(IReadOnlyList<WriteTarget> targets, IWriteGuard guard, CancellationToken cancellationToken = default) =>
        database.WriteAsync(session =>
        {
            var tree = new TreeTransaction(session, database.SoleWriter ? _written : null);
            if (!guard.Allows(tree, targets))
            {
                return false;
            }
            if (database.SoleWriter)
            {
                session.OnGroupEnd(cache.BeginWrite(targets));
            }
            foreach (var target in targets)
            {
                tree.Replace(target);
            }
            foreach (var target in targets)
            {
                guard.Written(tree, target);
            }
            return true;
        }, cancellationToken);

    /// <summary>Binds @p and the range [@lo, @hi) that holds exactly the paths below it.</summary>
    internal static void BindSubtree(DbCommand command, string key)
    {
        foreach (var (name, value) in SubtreeRange(key))
        {
            command.Bind(name, value);
        }
    }

    // '0' is the character right after '/', so [@lo, @hi) is every path starting with key + "/".
    private static KeyValuePair<string, string>[] SubtreeRange(string key) =>
        [new("@p", key), new("@lo", key + "/"), new("@hi", key + "0")];

    private static string SubtreeQuery(DbPath path) => path.Depth == 0
        ? "SELECT path, value FROM tree"
        : "SELECT path, value FROM tree WHERE path = @p UNION ALL SELECT path, value FROM tree WHERE path >= @lo AND path < @hi";
}
