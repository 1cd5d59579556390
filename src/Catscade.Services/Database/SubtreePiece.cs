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

    /// <summary>Not a non-negative integer: with one such key among them, the children are written as an object.</summary>
    public bool IsName { get; } = !KeyOrder.TryParseIndex(key, out _);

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
}
