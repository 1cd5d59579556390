using System.Buffers;
using System.Text;
using System.Text.Json;
using Catscade.Services.Rules;

namespace Catscade.Services.Database;

/// <summary>
/// The hosted protocol's queries of a location's children: `orderBy` ("$key", "$value" or a child
/// member path), `startAt`, `endAt`, `equalTo`, `limitToFirst`, `limitToLast`, and `shallow=true`
/// for the keys alone. Ordering by a member or by value needs the index declared in the rules.
/// </summary>
internal sealed class TreeQuery
{
    private const string KeyOrderName = "$key";
    private const string ValueOrderName = "$value";
    private static readonly string[] Filters = ["startAt", "endAt", "equalTo", "limitToFirst", "limitToLast"];

    private bool _shallow;
    private string _orderBy = KeyOrderName;
    private QueryValue? _startAt;
    private QueryValue? _endAt;
    private QueryValue? _equalTo;
    private int? _first;
    private int? _last;

    /// <summary>The request's query, or null when it asks none (a plain read); false and the reason when it is faulty.</summary>
    public static bool TryParse(IQueryCollection query, DbPath path, RuleSet rules, out TreeQuery? parsed, out string error)
    {
        parsed = null;
        error = "";
        var shallow = string.Equals(query["shallow"], "true", StringComparison.Ordinal);
        var given = Filters.Where(query.ContainsKey).ToList();
        if (!shallow && given.Count == 0 && !query.ContainsKey("orderBy"))
        {
            return true;
        }
        if (shallow)
        {
            if (given.Count > 0 || query.ContainsKey("orderBy"))
            {
                error = "shallow cannot be combined with any other query parameters";
                return false;
            }
            parsed = new TreeQuery { _shallow = true };
            return true;
        }
        if (!query.ContainsKey("orderBy"))
        {
            error = "orderBy must be defined when other query parameters are defined";
            return false;
        }
        var result = new TreeQuery();
        if (!TryOrderBy(query["orderBy"].ToString(), path, rules, out result._orderBy, out error)
            || !TryValue(query, "startAt", out result._startAt, out error)
            || !TryValue(query, "endAt", out result._endAt, out error)
            || !TryValue(query, "equalTo", out result._equalTo, out error)
            || !TryLimit(query, "limitToFirst", out result._first, out error)
            || !TryLimit(query, "limitToLast", out result._last, out error))
        {
            return false;
        }
        if (result._first is not null && result._last is not null)
        {
            error = "limitToFirst and limitToLast cannot both be defined";
            return false;
        }
        if (result._equalTo is not null && (result._startAt is not null || result._endAt is not null))
        {
            error = "equalTo cannot be combined with startAt or endAt";
            return false;
        }
        parsed = result;
        return true;
    }

    /// <summary>The answer for the subtree at the queried location, from its rows.</summary>
    public byte[] Answer(SubtreeRows rows)
    {
        List<SubtreeChild> children;
        using (var location = new SubtreeJsonWriter(rows))
        {
            children = location.Children();
        }
        if (children.Count == 0)
        {
            return SubtreeAnswer.ToUtf8(rows, int.MaxValue)!;
        }
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, TreeJson.WriterOptions))
        {
            // A query's answer is an object even when its keys would make an array.
            writer.WriteStartObject();
            foreach (var child in _shallow ? children : Select(children, rows))
            {
                writer.WritePropertyName(child.Key);
                if (_shallow && !child.IsLeaf)
                {
                    writer.WriteBooleanValue(true);
                }
                else
                {
                    using var value = new SubtreeJsonWriter(rows, child);
                    value.WriteSome(writer, int.MaxValue);
                }
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The answer for a location kept by child, from its pieces: only the children chosen are written.</summary>
    public byte[] Answer(SubtreePieces pieces)
    {
        var path = _orderBy.Split('/');
        if (_orderBy == ValueOrderName)
        {
            path = [];
        }
        var chosen = _shallow ? pieces.Pieces : Select(pieces.Pieces, piece => piece.Key, piece => piece.OrderValue(_orderBy, path));
        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write("{"u8);
        var first = true;
        foreach (var piece in chosen)
        {
            if (!first)
            {
                buffer.Write(","u8);
            }
            first = false;
            var member = piece.Member!;
            if (_shallow && !piece.IsLeaf)
            {
                buffer.Write(member.AsSpan(0, PieceValue.ValueStart(member)));
                buffer.Write("true"u8);
            }
            else
            {
                buffer.Write(member);
            }
        }
        buffer.Write("}"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private IEnumerable<SubtreeChild> Select(List<SubtreeChild> children, SubtreeRows rows) =>
        Select(children, child => child.Key, child => OrderValue(child, rows));

    /// <summary>
    /// The children chosen and in the order asked, each known by its key and its order value. The
    /// children are walked, not copied: a list of a large board's pieces for every query was an
    /// array on the large object heap each time, which only a full collection gives back.
    /// </summary>
    private IEnumerable<T> Select<T>(IEnumerable<T> children, Func<T, string> key, Func<T, QueryValue> value)
    {
        if (_orderBy == KeyOrderName)
        {
            return Limited(ByKey(children, key));
        }
        // The children come in key order: ordered by value and then by that place, ties go by key.
        var chosen = children
            .Select((child, place) => new Ranked<T>(child, value(child), place))
            .Where(entry => (_startAt is not { } low || entry.Value.CompareTo(low) >= 0)
                && (_endAt is not { } high || entry.Value.CompareTo(high) <= 0)
                && (_equalTo is not { } equal || entry.Value.CompareTo(equal) == 0));
        var limit = _first ?? _last;
        return limit is { } count ? Ends(chosen, count, fromEnd: _first is null) : chosen.OrderBy(entry => entry.Value).Select(entry => entry.Child);
    }

    /// <summary>The first (or last) <paramref name="count"/> in order, kept in a heap of that size rather than sorting all.</summary>
    private static List<T> Ends<T>(IEnumerable<Ranked<T>> entries, int count, bool fromEnd)
    {
        // The heap's top is the entry that would leave first: the largest kept when keeping the first.
        var comparer = Comparer<Ranked<T>>.Create(fromEnd ? Ranked<T>.Compare : (x, y) => Ranked<T>.Compare(y, x));
        var kept = new PriorityQueue<Ranked<T>, Ranked<T>>(comparer);
        foreach (var entry in entries)
        {
            if (count == 0)
            {
                break;
            }
            if (kept.Count < count)
            {
                kept.Enqueue(entry, entry);
            }
            else if (comparer.Compare(entry, kept.Peek()) > 0)
            {
                kept.DequeueEnqueue(entry, entry);
            }
        }
        return [.. kept.UnorderedItems.Select(item => item.Element).Order(Comparer<Ranked<T>>.Create(Ranked<T>.Compare)).Select(entry => entry.Child)];
    }

    /// <summary>Keys in the order members come back (the children's own), bounds compared the same way.</summary>
    private List<T> ByKey<T>(IEnumerable<T> children, Func<T, string> key) => children
        .Where(child => (_startAt is not { } low || KeyOrder.Instance.Compare(key(child), low.AsKey()) >= 0)
            && (_endAt is not { } high || KeyOrder.Instance.Compare(key(child), high.AsKey()) <= 0)
            && (_equalTo is not { } equal || string.Equals(key(child), equal.AsKey(), StringComparison.Ordinal)))
        .ToList();

    private IEnumerable<T> Limited<T>(List<T> ordered)
    {
        if (_first is { } first)
        {
            return ordered.Take(first);
        }
        return _last is { } last ? ordered.Skip(Math.Max(0, ordered.Count - last)) : ordered;
    }

    /// <summary>The child's value, or its member at the order path: a leaf there, an object (rows below it), or missing.</summary>
    private QueryValue OrderValue(SubtreeChild child, SubtreeRows rows)
    {
        if (_orderBy == ValueOrderName)
        {
            return child.IsLeaf ? QueryValue.OfLiteral(Encoding.UTF8.GetString(rows.Value(child.From))) : QueryValue.Object;
        }
        var member = Encoding.UTF8.GetBytes("/" + _orderBy);
        var value = QueryValue.Missing;
        for (var row = child.From; row < child.To; row++)
        {
            var rest = rows.Path(row)[child.KeyEnd..];
            if (!rest.StartsWith(member))
            {
                continue;
            }
            if (rest.Length == member.Length)
            {
                value = QueryValue.OfLiteral(Encoding.UTF8.GetString(rows.Value(row)));
            }
            else if (rest[member.Length] == (byte)'/')
            {
                // Children win over a leaf beside them, as everywhere.
                return QueryValue.Object;
            }
        }
        return value;
    }

    private static bool TryOrderBy(string raw, DbPath path, RuleSet rules, out string orderBy, out string error)
    {
        orderBy = KeyOrderName;
        error = "";
        string? member;
        try
        {
            member = JsonSerializer.Deserialize<string>(raw);
        }
        catch (JsonException)
        {
            member = null;
        }
        if (string.IsNullOrEmpty(member) || member.StartsWith('/') || member.EndsWith('/') || member.Contains("//", StringComparison.Ordinal))
        {
            error = "orderBy must be a valid JSON encoded path";
            return false;
        }
        if (member is "$priority")
        {
            // No priorities are stored: every child ties, and ties go by key.
            member = KeyOrderName;
        }
        var index = member == ValueOrderName ? ".value" : member;
        if (member != KeyOrderName && !rules.HasIndex(path, index))
        {
            error = $"Index not defined, add \".indexOn\": \"{index}\", for path \"{path}\", to the rules";
            return false;
        }
        orderBy = member;
        return true;
    }

    private static bool TryValue(IQueryCollection query, string name, out QueryValue? value, out string error)
    {
        value = null;
        error = "";
        if (!query.TryGetValue(name, out var raw))
        {
            return true;
        }
        value = QueryValue.FromJson(raw.ToString());
        if (value is null)
        {
            error = $"{name} must be a valid JSON encoded value";
            return false;
        }
        return true;
    }

    private static bool TryLimit(IQueryCollection query, string name, out int? limit, out string error)
    {
        limit = null;
        error = "";
        if (!query.TryGetValue(name, out var raw))
        {
            return true;
        }
        if (!int.TryParse(raw.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count))
        {
            error = $"{name} must be a positive integer";
            return false;
        }
        limit = count;
        return true;
    }
}
