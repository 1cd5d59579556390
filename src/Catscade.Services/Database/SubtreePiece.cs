using System.Buffers;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>
/// One child of a large cached answer: its key and its member as the answer writes it
/// (<c>"key":value</c>), or no bytes while a write under it has left it to be read again.
/// </summary>
internal sealed class SubtreePiece(string key, byte[]? member)
{
    public string Key { get; } = key;

    public byte[]? Member { get; } = member;

    // The last order value a query asked of this piece: pieces never change, so it stays true.
    private OrderMemo? _order;

    /// <summary>Not a non-negative integer: with one such key among them, the children are written as an object.</summary>
    public bool IsName { get; } = !KeyOrder.TryParseIndex(key, out _);

    /// <summary>The child's own answer within <see cref="Member"/>.</summary>
    public ReadOnlySpan<byte> Value => Member.AsSpan(PieceValue.ValueStart(Member));

    /// <summary>A leaf, not an object or array.</summary>
    public bool IsLeaf => Value is [not (byte)'{' and not (byte)'[', ..];

    /// <summary>The value a query orders this child by (<see cref="PieceValue"/>), remembered for the next query by the same.</summary>
    public QueryValue OrderValue(string orderBy, string[] path)
    {
        if (_order is { } memo && string.Equals(memo.OrderBy, orderBy, StringComparison.Ordinal))
        {
            return memo.Value;
        }
        var value = PieceValue.Of(Value, path);
        _order = new OrderMemo(orderBy, value);
        return value;
    }

    /// <summary>The member a child answering <paramref name="json"/> is written as, with the answer's own writer options.</summary>
    public static SubtreePiece Of(string key, ReadOnlySpan<byte> json)
    {
        var buffer = new ArrayBufferWriter<byte>(json.Length + key.Length + 8);
        using (var writer = new Utf8JsonWriter(buffer, TreeJson.WriterOptions))
        {
            writer.WriteStartObject();
            writer.WritePropertyName(key);
            writer.WriteRawValue(json, skipInputValidation: true);
            writer.WriteEndObject();
        }
        return new SubtreePiece(key, buffer.WrittenSpan[1..^1].ToArray());
    }

    private sealed record OrderMemo(string OrderBy, QueryValue Value);
}
