using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Catscade.Online;

namespace Catscade.Lobby;

/// <summary>
/// Reads the leaderboard document straight into a <see cref="RankTable"/>, in body order, with no
/// document tree and no string per entry. An empty leaderboard (null) has none. While every name
/// is a small whole number the database answers with an array, the same object keyed by index,
/// whose holes are nulls. Anything else is a failed read.
/// </summary>
public static class LeaderboardReader
{
    public static RankTable Read(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(body.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(body, bytes);
            var json = bytes.AsSpan(0, length);
            var reader = new Utf8JsonReader(json);

            // Each entry names its player once: room for them all at once (an escaped member name only makes it grow).
            var table = ReadBoard(ref reader, new RankTable(json.Count("\"PlayerName\""u8)));

            // Anything after the document is malformed.
            reader.Read();
            return table;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static RankTable ReadBoard(ref Utf8JsonReader reader, RankTable table)
    {
        reader.Read();
        var (isObject, end) = reader.TokenType switch
        {
            JsonTokenType.Null => (false, JsonTokenType.Null),
            JsonTokenType.StartObject => (true, JsonTokenType.EndObject),
            JsonTokenType.StartArray => (false, JsonTokenType.EndArray),
            _ => throw new FormatException("the leaderboard is not an object"),
        };
        if (end == JsonTokenType.Null)
        {
            return table;
        }

        while (reader.Read() && reader.TokenType != end)
        {
            if (isObject)
            {
                // The member's name (the player's id) is not shown.
                reader.Read();
            }
            else if (reader.TokenType == JsonTokenType.Null)
            {
                continue;
            }

            ReadEntry(ref reader, table);
        }

        return table;
    }

    private static void ReadEntry(ref Utf8JsonReader reader, RankTable table)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatException("a leaderboard entry is not an object");
        }

        TextPiece? name = null;
        (int Value, TextPiece Text)? score = null, zestrel = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var member = reader.ValueTextEquals(nameof(RankData.PlayerName)) ? 0
                : reader.ValueTextEquals(nameof(RankData.Score)) ? 1
                : reader.ValueTextEquals(nameof(RankData.Zestrel)) ? 2
                : -1;
            reader.Read();
            switch (member)
            {
                case 0:
                    name = Text(ref reader, table);
                    break;
                case 1:
                    score = Number(ref reader, table, nameof(RankData.Score));
                    break;
                case 2:
                    zestrel = Number(ref reader, table, nameof(RankData.Zestrel));
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        var missing = name is null ? nameof(RankData.PlayerName) : score is null ? nameof(RankData.Score) : zestrel is null ? nameof(RankData.Zestrel) : null;
        if (missing is not null)
        {
            throw new FormatException($"a leaderboard entry has no {missing}");
        }

        table.Add(name!.Value, score!.Value.Value, score.Value.Text, zestrel!.Value.Value, zestrel.Value.Text);
    }

    /// <summary>A member as shown, kept in the table: a string as it stands, any other plain value as it is written.</summary>
    private static TextPiece? Text(ref Utf8JsonReader reader, RankTable table)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                // Unescaped, a string has no more characters than its bytes in the body.
                return table.Commit(reader.CopyString(table.Reserve(reader.ValueSpan.Length)));
            case JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False:
                var written = reader.ValueSpan;
                var space = table.Reserve(written.Length);
                for (var i = 0; i < written.Length; i++)
                {
                    // Numbers and literals are ASCII.
                    space[i] = (char)written[i];
                }

                return table.Commit(written.Length);
            default:
                // A null, an object or an array is no member to show; the reader moves past it.
                reader.Skip();
                return null;
        }
    }

    /// <summary>A whole number, written as one or as a string; its text is kept only where it is not the number written plainly.</summary>
    private static (int Value, TextPiece Text)? Number(ref Utf8JsonReader reader, RankTable table, string name)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var plain) && !(plain == 0 && reader.ValueSpan[0] == (byte)'-'))
        {
            return (plain, TextPiece.Plain);
        }

        if (Text(ref reader, table) is not { } text)
        {
            return null;
        }

        return int.TryParse(table.Chars(text), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? (value, text)
            : throw new FormatException($"a leaderboard entry's {name} is not a whole number");
    }
}
