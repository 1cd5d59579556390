using System.Text;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>
/// What a query orders a child kept as a piece by, read from its JSON as the rows would give it:
/// the value at a member path (a literal, <see cref="QueryValue.Object"/> for an object or array,
/// <see cref="QueryValue.Missing"/> where nothing is stored), or the child's own value.
/// </summary>
internal static class PieceValue
{
    /// <summary>Where the value starts in a member <c>"key":value</c>: past the key's closing quote and the colon.</summary>
    public static int ValueStart(ReadOnlySpan<byte> member)
    {
        for (var i = 1; i < member.Length; i++)
        {
            if (member[i] == (byte)'\\')
            {
                i++;
            }
            else if (member[i] == (byte)'"')
            {
                return i + 2;
            }
        }
        return member.Length;
    }

    /// <param name="value">The child's JSON answer.</param>
    /// <param name="path">The member path's keys; none for the child's own value.</param>
    public static QueryValue Of(ReadOnlySpan<byte> value, string[] path)
    {
        var reader = new Utf8JsonReader(value);
        reader.Read();
        foreach (var key in path)
        {
            if (!Enter(ref reader, key))
            {
                return QueryValue.Missing;
            }
        }
        return reader.TokenType switch
        {
            JsonTokenType.StartObject or JsonTokenType.StartArray => QueryValue.Object,
            // A hole of an array: no row stands there.
            JsonTokenType.Null => QueryValue.Missing,
            _ => QueryValue.OfLiteral(Encoding.UTF8.GetString(value[(int)reader.TokenStartIndex..(int)reader.BytesConsumed])),
        };
    }

    /// <summary>Moves the reader from a value onto its member <paramref name="key"/>; false when it has none.</summary>
    private static bool Enter(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var found = reader.ValueTextEquals(key);
                reader.Read();
                if (found)
                {
                    return true;
                }
                reader.Skip();
            }
            return false;
        }
        if (reader.TokenType == JsonTokenType.StartArray && KeyOrder.TryParseIndex(key, out var index))
        {
            for (var slot = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; slot++)
            {
                if (slot == index)
                {
                    return true;
                }
                reader.Skip();
            }
        }
        return false;
    }
}
