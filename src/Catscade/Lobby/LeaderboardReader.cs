using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Catscade.Online;

namespace Catscade.Lobby;

/// <summary>
/// Reads the leaderboard document straight into entries, in body order, with no document tree: a
/// large board then leaves only its names behind. An empty leaderboard (null) has none. While
/// every name is a small whole number the database answers with an array, the same object keyed
/// by index, whose holes are nulls. Anything else is a failed read.
/// </summary>
public static class LeaderboardReader
{
    public static List<RankEntry> Read(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(body.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(body, bytes);
            var reader = new Utf8JsonReader(bytes.AsSpan(0, length));
            var entries = ReadBoard(ref reader);

            // Anything after the document is malformed.
            reader.Read();
            return entries;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static List<RankEntry> ReadBoard(ref Utf8JsonReader reader)
    {
        reader.Read();
        var entries = new List<RankEntry>();
        var (isObject, end) = reader.TokenType switch
        {
            JsonTokenType.Null => (false, JsonTokenType.Null),
            JsonTokenType.StartObject => (true, JsonTokenType.EndObject),
            JsonTokenType.StartArray => (false, JsonTokenType.EndArray),
            _ => throw new FormatException("the leaderboard is not an object"),
        };
        if (end == JsonTokenType.Null)
        {
            return entries;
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

            entries.Add(ReadEntry(ref reader));
        }

        return entries;
    }

    private static RankEntry ReadEntry(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatException("a leaderboard entry is not an object");
        }

        string? name = null;
        (int Value, string? Text)? score = null, zestrel = null;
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
                    name = Text(ref reader);
                    break;
                case 1:
                    score = Number(ref reader, nameof(RankData.Score));
                    break;
                case 2:
                    zestrel = Number(ref reader, nameof(RankData.Zestrel));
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

        return new RankEntry(name!, score!.Value.Value, score.Value.Text, zestrel!.Value.Value, zestrel.Value.Text);
    }

    /// <summary>A member as shown: a string as it stands, any other plain value as it is written.</summary>
    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => Encoding.UTF8.GetString(reader.ValueSpan),
        _ => Skipped(ref reader),
    };

    /// <summary>A whole number, written as one or as a string; its text is kept only where it is not the number written plainly.</summary>
    private static (int Value, string? Text)? Number(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var plain))
        {
            return (plain, plain == 0 && reader.ValueSpan[0] == (byte)'-' ? "-0" : null);
        }

        if (Text(ref reader) is not { } text)
        {
            return null;
        }

        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? (value, text)
            : throw new FormatException($"a leaderboard entry's {name} is not a whole number");
    }

    /// <summary>A null, an object or an array is no member to show; the reader moves past it.</summary>
    private static string? Skipped(ref Utf8JsonReader reader)
    {
        reader.Skip();
        return null;
    }
}
