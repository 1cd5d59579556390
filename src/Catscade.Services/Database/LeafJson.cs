using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>
/// The JSON of a subtree given as its leaves, the same bytes <see cref="TreeJson"/> writes for the
/// node tree built from them, but written by <see cref="SubtreeJsonWriter"/> from pooled rows
/// rather than a dictionary per node: every PUT makes its answer this way.
/// </summary>
internal static class LeafJson
{
    // A thread's writer and buffer serve its next answer too; one grown past this is let go.
    private const int KeptBufferBytes = 64 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>The subtree at <paramref name="basePath"/> that <paramref name="rows"/> (full paths) make up; "null" for none.</summary>
    public static byte[] ToUtf8(IReadOnlyList<LeafRow> rows, string basePath)
    {
        using var subtree = new SubtreeRows(basePath);
        Fill(subtree, rows);
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        var writer = t_writer ??= new Utf8JsonWriter(buffer, TreeJson.WriterOptions);
        try
        {
            writer.Reset(buffer);
            using (var json = new SubtreeJsonWriter(subtree))
            {
                while (!json.WriteSome(writer, int.MaxValue))
                {
                }
            }
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            buffer.ResetWrittenCount();
            if (buffer.Capacity > KeptBufferBytes)
            {
                t_buffer = null;
                t_writer = null;
            }
        }
    }

    private static void Fill(SubtreeRows subtree, IReadOnlyList<LeafRow> rows)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(1024);
        try
        {
            foreach (var row in rows)
            {
                var pathBytes = Encoding.UTF8.GetMaxByteCount(row.Path.Length);
                var needed = pathBytes + Encoding.UTF8.GetMaxByteCount(row.Value.Length);
                if (needed > scratch.Length)
                {
                    ArrayPool<byte>.Shared.Return(scratch);
                    scratch = ArrayPool<byte>.Shared.Rent(needed);
                }
                var path = Encoding.UTF8.GetBytes(row.Path, scratch);
                var value = Encoding.UTF8.GetBytes(row.Value, scratch.AsSpan(path));
                subtree.Add(scratch.AsSpan(0, path), scratch.AsSpan(path, value));
            }
            subtree.Complete();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }
}
