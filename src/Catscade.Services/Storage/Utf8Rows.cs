using System.Buffers;
using System.Data.Common;
using System.Text;

namespace Catscade.Services.Storage;

/// <summary>A reader's two text columns handed over as UTF-8.</summary>
internal static class Utf8Rows
{
    /// <summary>For stores that only give strings: each value is encoded again.</summary>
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

    /// <summary>
    /// For stores whose text arrives as UTF-8 and that copy a text column's bytes out as they
    /// are (Npgsql does): no string is made for either column.
    /// </summary>
    public static void CopyBytesTo(DbDataReader reader, IUtf8RowSink sink)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1024);
        try
        {
            while (reader.Read())
            {
                // With no buffer, GetBytes answers the column's length.
                var firstLength = (int)reader.GetBytes(0, 0, null, 0, 0);
                var secondLength = (int)reader.GetBytes(1, 0, null, 0, 0);
                if (firstLength + secondLength > buffer.Length)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(firstLength + secondLength);
                }
                reader.GetBytes(0, 0, buffer, 0, firstLength);
                reader.GetBytes(1, 0, buffer, firstLength, secondLength);
                sink.Add(buffer.AsSpan(0, firstLength), buffer.AsSpan(firstLength, secondLength));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
