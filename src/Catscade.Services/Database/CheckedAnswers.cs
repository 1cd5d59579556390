using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// Large GET answers kept where other instances write beside this one: each with the stamp of
/// the snapshot it was read in, and served again only after one query of the store (one round
/// trip instead of its rows) found what committed since under, at or above its location. That
/// query begins after the GET arrived, so an answer kept here never hides a write any instance
/// acknowledged before. An answer kept by child (a leaderboard) has the children changed since
/// read again in the check's own snapshot and their pieces replaced; a whole answer, or a change
/// the log cannot pin to a few children, is read again whole. Small answers are not kept: reading
/// them costs about what the check does.
/// </summary>
internal sealed class CheckedAnswers(Store database, ISubtreeStamps stamps, long maxBytes, int maxAnswerBytes)
{
    /// <summary>Answers below this are read each time.</summary>
    public const int SmallestKept = 64 * 1024;

    // Past this many children changed since the last check, one read of it all is cheaper.
    private const int MostChildrenRead = 64;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Kept> _answers = new(StringComparer.Ordinal);
    private long _bytes;

    /// <summary>The kept answer for the location, brought up to date with the store, if the store can tell how.</summary>
    public bool TryGet(DbPath path, out CachedAnswer answer) => TryGet(path, piecesOnly: false, out answer);

    /// <summary>As <see cref="TryGet(DbPath, out CachedAnswer)"/>, asking the store only when the location is kept by child.</summary>
    public bool TryGetPieces(DbPath path, out SubtreePieces pieces)
    {
        var found = TryGet(path, piecesOnly: true, out var answer);
        pieces = answer.Pieces!;
        return found;
    }

    /// <summary>Keeps an answer read in the snapshot of <paramref name="stamp"/>, if it is large enough to be worth it.</summary>
    public void Keep(DbPath path, string stamp, CachedAnswer answer)
    {
        // Pieces may pass one answer's limit, as in the read cache, never the whole store's.
        var bytes = Bytes(answer);
        if (path.Depth == 0 || bytes < SmallestKept || bytes > (answer.Pieces is null ? Math.Min(maxAnswerBytes, maxBytes) : maxBytes))
        {
            return;
        }
        lock (_lock)
        {
            if (_answers.Remove(path.Key, out var old))
            {
                _bytes -= Bytes(old.Answer);
            }
            if (_bytes + bytes > maxBytes)
            {
                _answers.Clear();
                _bytes = 0;
            }
            // Either of two answers kept at once is right with its own stamp.
            _answers[path.Key] = new Kept(stamp, answer);
            _bytes += bytes;
        }
    }

    private bool TryGet(DbPath path, bool piecesOnly, out CachedAnswer answer)
    {
        answer = CachedAnswer.None;
        Kept? kept;
        lock (_lock)
        {
            if (!_answers.TryGetValue(path.Key, out kept) || (piecesOnly && kept.Answer.Pieces is null))
            {
                return false;
            }
        }
        if (Checked(path, kept) is not { } current)
        {
            Replace(path.Key, kept, null);
            return false;
        }
        Replace(path.Key, kept, current);
        answer = current.Answer;
        return true;
    }

    /// <summary>The kept answer as of the check's snapshot, or null when it must be read again whole.</summary>
    private Kept? Checked(DbPath path, Kept kept) => database.Read(session =>
    {
        using var rows = new SubtreeRows(path.Key);
        var most = kept.Answer.Pieces is null ? 0 : MostChildrenRead;
        if (stamps.ChangedChildren(session, path.Key, kept.Stamp, most, rows) is not { } changes)
        {
            return null;
        }
        if (changes.Children.Count == 0)
        {
            return kept with { Stamp = changes.Stamp };
        }
        rows.Complete();
        return kept.Answer.Pieces!.Replaced(changes.Children, rows) is { } pieces
            ? new Kept(changes.Stamp, new CachedAnswer(null, pieces))
            : null;
    });

    /// <summary>Puts the checked answer (or none) in place of the one checked, unless another has taken its place meanwhile.</summary>
    private void Replace(string key, Kept kept, Kept? current)
    {
        lock (_lock)
        {
            if (!_answers.TryGetValue(key, out var now) || !ReferenceEquals(now, kept))
            {
                return;
            }
            _bytes -= Bytes(kept.Answer);
            if (current is null || _bytes + Bytes(current.Answer) > maxBytes)
            {
                _answers.Remove(key);
                return;
            }
            _answers[key] = current;
            _bytes += Bytes(current.Answer);
        }
    }

    private static long Bytes(CachedAnswer answer) => answer.Whole?.Length ?? answer.Pieces?.Bytes ?? 0;

    private sealed record Kept(string Stamp, CachedAnswer Answer);
}
