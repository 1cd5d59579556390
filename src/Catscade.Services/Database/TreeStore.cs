using System.Data.Common;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The JSON tree kept as (path, leaf) rows. A subtree is the row at its path plus every row whose
/// path starts with its path and a slash, so reads and writes at any depth see the same tree.
/// </summary>
internal sealed class TreeStore(Store database, SubtreeCache cache, CheckedAnswers? kept = null)
{
    // A reader streaming an answer too large to share holds its rows while it sends: a few at a time.
    private const int StreamsAtOnce = 4;

    // Past this many children missing from a location kept by child, one read of it all is cheaper.
    private const int MostPiecesRead = 64;

    // Reads of the missing pieces begun again when a write came between, before reading it all.
    private const int PieceAttempts = 3;

    // Touched by the one writer thread only, and only where this process is the store's one writer.
    private readonly WrittenSubtrees _written = new();

    private readonly SharedReads _shared = new(path => Read(database, cache, kept, path, cache.LargestAnswer));

    private readonly SemaphoreSlim _streams = new(StreamsAtOnce);

    /// <summary>
    /// The subtree's JSON answer, from the read cache or from a read shared with everyone asking
    /// meanwhile; none when it is too large for either, to be streamed instead.
    /// </summary>
    public Task<CachedAnswer> ReadSharedAsync(DbPath path) =>
        TryCached(database, cache, kept, path, out var cached) ? Task.FromResult(cached) : _shared.ReadAsync(path);

    /// <summary>A reader streaming the location alone found its answer small enough to share again.</summary>
    public void Shareable(DbPath path) => _shared.Shareable(path);

    /// <summary>Whether a read of these rows would now keep them by child (a location streamed so far may have become such an object).</summary>
    public bool CouldKeepByChild(SubtreeRows rows) => SizedForPieces(cache, rows) && SubtreePieces.FormsObject(rows);

    /// <summary>Waited for before streaming an answer too large to share, and released once it is sent.</summary>
    public SemaphoreSlim Streams => _streams;

    /// <summary>The subtree's stored rows, in path order, for writing its answer without a node tree.</summary>
    public SubtreeRows ReadRows(DbPath path) => ReadRows(database, path).Rows;

    /// <summary>The answer the read cache holds for the location; on a miss, the ticket for caching the one read now.</summary>
    public bool TryCached(DbPath path, out CachedAnswer answer, out CacheFill fill) => TryCached(database, cache, kept, path, out answer, out fill);

    /// <summary>The largest answer the read cache keeps, and shared reads hold whole.</summary>
    public int LargestCachedAnswer => cache.LargestAnswer;

    /// <summary>
    /// A query's answer: from the location's pieces when the read cache keeps it by child (read and
    /// kept so now when it is large enough), else from its rows.
    /// </summary>
    public byte[] Query(DbPath path, Func<SubtreePieces, byte[]> fromPieces, Func<SubtreeRows, byte[]> fromRows)
    {
        if (TryCachedPieces(path, out var held))
        {
            return fromPieces(held);
        }
        TryCached(database, cache, kept: null, path, out _, out var fill);
        var (rows, stamp) = ReadRows(database, path);
        using (rows)
        {
            if (PiecesOf(cache, rows) is { } pieces)
            {
                cache.Fill(fill, new CachedAnswer(null, pieces));
                if (stamp is not null)
                {
                    kept?.Keep(path, stamp, new CachedAnswer(null, pieces));
                }
                return fromPieces(pieces);
            }
            return fromRows(rows);
        }
    }

    /// <summary>
    /// The location's pieces when it is kept by child. Only pieces serve a query: a whole answer
    /// kept beside other instances would cost its check with the store for nothing, so those are
    /// not checked.
    /// </summary>
    private bool TryCachedPieces(DbPath path, out SubtreePieces pieces)
    {
        if (!database.SoleWriter)
        {
            pieces = null!;
            return kept is not null && kept.TryGetPieces(path, out pieces);
        }
        var found = TryCached(database, cache, kept: null, path, out var cached) && cached.Pieces is not null;
        pieces = cached.Pieces!;
        return found;
    }

    /// <summary>The subtree as its JSON answer, from the read cache when it holds it.</summary>
    public byte[] ReadJson(DbPath path) => Read(database, cache, kept, path, int.MaxValue).ToArray();

    private static bool TryCached(Store database, SubtreeCache cache, CheckedAnswers? kept, DbPath path, out CachedAnswer answer, out CacheFill fill)
    {
        answer = CachedAnswer.None;
        fill = CacheFill.None;
        // Beside other instances a cache kept current by this one's writes could answer stale:
        // there only answers checked against the store's own record of changes are served.
        if (!database.SoleWriter)
        {
            return kept is not null && kept.TryGet(path, out answer);
        }
        return cache.TryGet(path, out answer, out fill);
    }

    /// <summary>The cached answer, or one whose only missing pieces were read now.</summary>
    private static bool TryCached(Store database, SubtreeCache cache, CheckedAnswers? kept, DbPath path, out CachedAnswer answer)
    {
        for (var attempt = 0; attempt < PieceAttempts; attempt++)
        {
            if (TryCached(database, cache, kept, path, out answer, out var fill))
            {
                return true;
            }
            if (answer.Pieces is not { } pieces || pieces.Missing > MostPiecesRead)
            {
                return false;
            }
            if (cache.FillPieces(fill, pieces, ReadPieces(database, path, pieces)) is { } filled)
            {
                answer = new CachedAnswer(null, filled);
                return true;
            }
        }
        answer = CachedAnswer.None;
        return false;
    }

    /// <summary>The children a location kept by child is missing, each read as its piece (null: gone).</summary>
    private static List<(string Key, SubtreePiece? Piece)> ReadPieces(Store database, DbPath path, SubtreePieces pieces) =>
        [.. pieces.MissingKeys.Select(key =>
        {
            using var rows = ReadRows(database, path.Append([key])).Rows;
            return (key, rows.Count == 0 ? null : SubtreePiece.Of(key, SubtreeAnswer.ToUtf8(rows, int.MaxValue)!));
        })];

    /// <summary>The whole answer, cached when it may be; none past <paramref name="largest"/> unless kept by child.</summary>
    private static CachedAnswer Read(Store database, SubtreeCache cache, CheckedAnswers? kept, DbPath path, int largest)
    {
        if (TryCached(database, cache, kept, path, out var cached))
        {
            return cached;
        }
        if (TryCached(database, cache, kept, path, out cached, out var fill))
        {
            return cached;
        }
        var (rows, stamp) = ReadRows(database, path);
        using (rows)
        {
            var answer = PiecesOf(cache, rows) is { } pieces
                ? new CachedAnswer(null, pieces)
                : new CachedAnswer(SubtreeAnswer.ToUtf8(rows, largest), null);
            cache.Fill(fill, answer);
            if (stamp is not null && !answer.IsNone)
            {
                kept?.Keep(path, stamp, answer);
            }
            return answer;
        }
    }

    /// <summary>
    /// The rows as pieces when the cache keeps such an answer by child: an object past its size for
    /// that, not past the whole cache's (which could not keep it; one read shared is then cheaper).
    /// </summary>
    private static SubtreePieces? PiecesOf(SubtreeCache cache, SubtreeRows rows) =>
        SizedForPieces(cache, rows) ? SubtreePieces.Of(rows) : null;

    private static bool SizedForPieces(SubtreeCache cache, SubtreeRows rows) =>
        rows.TextBytes > cache.PiecesAbove && rows.TextBytes <= cache.MaxBytes;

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
