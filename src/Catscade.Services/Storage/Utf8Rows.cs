using System.Buffers;
using System.Data.Common;
using System.Text;

namespace Catscade.Services.Storage;

/// <summary>A reader's two text columns handed over as UTF-8, for stores that only give strings.</summary>
internal static class Utf8Rows
{
    public static void CopyTo(DbDataReader reader, IUtf8RowSink sink)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1024);
        try
        {
            while (reader.Read())
            {
                var first = reader.GetString(0);
                var second = reader.GetString(1);
                var needed = Encoding.UTF8.GetMaxByteCount(first.Length + second.Length);
                if (needed > buffer.Length)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(needed);
                }
                var firstLength = Encoding.UTF8.GetBytes(first, buffer);
                var secondLength = Encoding.UTF8.GetBytes(second, buffer.AsSpan(firstLength));
                sink.Add(buffer.AsSpan(0, firstLength), buffer.AsSpan(firstLength, secondLength));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
