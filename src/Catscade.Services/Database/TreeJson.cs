using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>Writes a rebuilt tree as JSON: members sorted, array-like nodes as arrays.</summary>
internal static class TreeJson
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        // Nicknames are often not ASCII; the body is JSON, never HTML, so they need no escaping.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    public static byte[] ToUtf8(TreeNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, node);
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static void Write(Utf8JsonWriter writer, TreeNode? node)
    {
        if (node is null)
        {
            writer.WriteNullValue();
        }
        else if (node.Children is null)
        {
            writer.WriteRawValue(node.Leaf!, skipInputValidation: true);
        }
        else if (TryArrayLength(node.Children, out var length))
        {
            WriteArray(writer, node.Children, length);
        }
        else
        {
            WriteObject(writer, node.Children);
        }
    }

    /// <summary>
    /// A node reads as an array when every key is an index and the largest is below twice the
    /// number of children, so that at least half of the slots are filled.
    /// </summary>
    public static bool TryArrayLength(Dictionary<string, TreeNode> children, out int length)
    {
        var max = -1;
        foreach (var key in children.Keys)
        {
            if (!KeyOrder.TryParseIndex(key, out var index))
            {
                length = 0;
                return false;
            }
            max = Math.Max(max, index);
        }
        length = max + 1;
        return max < 2 * children.Count;
    }

    private static void WriteArray(Utf8JsonWriter writer, Dictionary<string, TreeNode> children, int length)
    {
        var slots = new TreeNode?[length];
        foreach (var (key, child) in children)
        {
            // TryArrayLength has already found every key to be an index.
            _ = KeyOrder.TryParseIndex(key, out var index);
            slots[index] = child;
        }
        writer.WriteStartArray();
        foreach (var child in slots)
        {
            Write(writer, child);
        }
        writer.WriteEndArray();
    }

    private static void WriteObject(Utf8JsonWriter writer, Dictionary<string, TreeNode> children)
    {
        var keys = children.Keys.ToArray();
        Array.Sort(keys, KeyOrder.Instance);
        writer.WriteStartObject();
        foreach (var key in keys)
        {
            writer.WritePropertyName(key);
            Write(writer, children[key]);
        }
        writer.WriteEndObject();
    }
}
