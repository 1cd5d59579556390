using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// Large GET answers kept where other instances write beside this one: each with the stamp of
/// the snapshot it was read in, and served again only after one query of the store (one round
/// trip instead of its rows) found no write committed since under, at or above its location.
/// That query begins after the GET arrived, so an answer kept here never hides a write any
/// instance acknowledged before. Small answers are not kept: reading them costs about what the
/// check does.
/// </summary>
internal sealed class CheckedAnswers(Store database, ISubtreeStamps stamps, long maxBytes, int maxAnswerBytes)
{
    /// <summary>Answers below this are read each time.</summary>
    public const int SmallestKept = 64 * 1024;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Kept> _answers = new(StringComparer.Ordinal);
    private long _bytes;

    /// <summary>The kept answer for the location, if the store says it still holds.</summary>
    public bool TryGet(DbPath path, out byte[] body)
    {
        body = [];
        Kept? kept;
        lock (_lock)
        {
            if (!_answers.TryGetValue(path.Key, out kept))
            {
                return false;
            }
        }
        if (database.Read(session => stamps.Unchanged(session, path.Key, kept.Stamp)) is not { } newer)
        {
            Forget(path.Key, kept);
            return false;
        }
        Renew(path.Key, kept, newer);
        body = kept.Body;
        return true;
    }

    /// <summary>Keeps an answer read in the snapshot of <paramref name="stamp"/>, if it is large enough to be worth it.</summary>
    public void Keep(DbPath path, string stamp, byte[] body)
    {
        if (path.Depth == 0 || body.Length < SmallestKept || body.Length > Math.Min(maxAnswerBytes, maxBytes))
        {
            return;
        }
        lock (_lock)
        {
            if (_answers.Remove(path.Key, out var old))
            {
                _bytes -= old.Body.Length;
            }
            if (_bytes + body.Length > maxBytes)
            {
                _answers.Clear();
                _bytes = 0;
            }
            // Either of two answers kept at once is right with its own stamp.
            _answers[path.Key] = new Kept(stamp, body);
            _bytes += body.Length;
        }
    }

    /// <summary>The answer holds as of a newer snapshot: later checks start there.</summary>
    private void Renew(string key, Kept kept, string stamp)
    {
        lock (_lock)
        {
            if (_answers.TryGetValue(key, out var current) && ReferenceEquals(current, kept))
            {
                _answers[key] = kept with { Stamp = stamp };
            }
        }
    }

    private void Forget(string key, Kept kept)
    {
        lock (_lock)
        {
            if (_answers.TryGetValue(key, out var current) && ReferenceEquals(current, kept))
            {
                _answers.Remove(key);
                _bytes -= kept.Body.Length;
            }
        }
    }

    private sealed record Kept(string Stamp, byte[] Body);
}
