using System.Globalization;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>
/// A value as queries order it: missing first, then false, true, numbers by value, strings in
/// ordinal order, and objects last, as the hosted database orders children.
/// </summary>
internal readonly record struct QueryValue(int Rank, double Number, string? Text) : IComparable<QueryValue>
{
    public static readonly QueryValue Missing = new(0, 0, null);

    /// <summary>Any object: objects order after every primitive.</summary>
    public static readonly QueryValue Object = new(5, 0, null);

    /// <summary>A stored JSON literal.</summary>
    public static QueryValue OfLiteral(string literal) => FromLiteral(literal);

    /// <summary>A JSON literal as stored or as given in the query; null when it is not a primitive.</summary>
    public static QueryValue? FromJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind switch
            {
                JsonValueKind.Null => Missing,
                JsonValueKind.False or JsonValueKind.True or JsonValueKind.Number or JsonValueKind.String => FromLiteral(json.Trim()),
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static QueryValue FromLiteral(string literal) => literal switch
    {
        "false" => new(1, 0, null),
        "true" => new(2, 0, null),
        ['"', ..] => new(4, 0, JsonSerializer.Deserialize<string>(literal)),
        _ => new(3, double.Parse(literal, NumberStyles.Float, CultureInfo.InvariantCulture), null),
    };

    /// <summary>The value as a key it bounds: a string as it stands, a number as written.</summary>
    public string AsKey() => Text ?? Number.ToString(CultureInfo.InvariantCulture);

    public int CompareTo(QueryValue other) =>
        Rank != other.Rank ? Rank.CompareTo(other.Rank)
        : Rank == 3 ? Number.CompareTo(other.Number)
        : string.CompareOrdinal(Text, other.Text);
}
