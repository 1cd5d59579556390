using System.Buffers;
using System.Data.Common;
using System.Text;

namespace Catscade.Services.Database;

/// <summary>
/// The stored leaves of one subtree, read into two pooled arrays rather than a node per key: each
/// row's path below the location (with a leading '/', or empty for a leaf at the location itself)
/// and its JSON literal, as UTF-8, in byte order of the paths. In that order the rows of every
/// child are consecutive, which <see cref="SubtreeJsonWriter"/> relies on.
/// </summary>
internal sealed class SubtreeRows : IDisposable
{
    // Pools of their own that keep few arrays of each size: the shared ones keep dozens per core,
    // which for the many-megabyte arrays of a large subtree read by many at once stays resident.
    private static readonly ArrayPool<byte> TextPool = ArrayPool<byte>.Create(1 << 30, 4);
    private static readonly ArrayPool<Row> RowPool = ArrayPool<Row>.Create(1 << 27, 4);

    private byte[] _text = TextPool.Rent(4096);
    private Row[] _rows = RowPool.Rent(64);
    private int _textLength;

    public int Count { get; private set; }

    /// <summary>The rows a reader answers as (path, value), paths under <paramref name="basePath"/>.</summary>
    public static SubtreeRows Read(DbDataReader reader, string basePath)
    {
        var rows = new SubtreeRows();
        var ordered = true;
        while (reader.Read())
        {
            rows.Add(reader.GetString(0), reader.GetString(1), basePath);
            ordered = ordered && (rows.Count < 2 || Compare(rows, rows._rows[rows.Count - 2], rows._rows[rows.Count - 1]) <= 0);
        }
        if (!ordered)
        {
            // Neither store promises an order without ORDER BY; both give index order in practice.
            Array.Sort(rows._rows, 0, rows.Count, new PathOrder(rows));
        }
        return rows;
    }

    public ReadOnlySpan<byte> Path(int row) => _text.AsSpan(_rows[row].Start, _rows[row].PathLength);

    public ReadOnlySpan<byte> Value(int row) => _text.AsSpan(_rows[row].Start + _rows[row].PathLength, _rows[row].ValueLength);

    public void Dispose()
    {
        TextPool.Return(_text);
        RowPool.Return(_rows);
        _text = [];
        _rows = [];
    }

    private void Add(string path, string value, string basePath)
    {
        // The location's own key is left out; what stays starts with '/' unless the row is the location.
        var relative = path.AsSpan(Math.Min(path.Length, basePath.Length));
        var needed = Encoding.UTF8.GetMaxByteCount(relative.Length + value.Length) + 1;
        if (_textLength + needed > _text.Length)
        {
            _text = Grown(TextPool, _text, _textLength, _textLength + needed);
        }
        if (Count == _rows.Length)
        {
            _rows = Grown(RowPool, _rows, Count, Count + 1);
        }
        var start = _textLength;
        var pathLength = basePath.Length == 0 && relative.Length > 0 ? Prefixed(relative, start) : Encoding.UTF8.GetBytes(relative, _text.AsSpan(start));
        var valueLength = Encoding.UTF8.GetBytes(value, _text.AsSpan(start + pathLength));
        _rows[Count++] = new Row(start, pathLength, valueLength);
        _textLength += pathLength + valueLength;
    }

    /// <summary>Below the root the paths carry no leading slash of their own.</summary>
    private int Prefixed(ReadOnlySpan<char> relative, int start)
    {
        _text[start] = (byte)'/';
        return 1 + Encoding.UTF8.GetBytes(relative, _text.AsSpan(start + 1));
    }

    private static T[] Grown<T>(ArrayPool<T> pool, T[] array, int used, int needed)
    {
        var grown = pool.Rent(Math.Max(needed, array.Length * 2));
        array.AsSpan(0, used).CopyTo(grown);
        pool.Return(array);
        return grown;
    }

    private static int Compare(SubtreeRows rows, Row x, Row y) =>
        rows._text.AsSpan(x.Start, x.PathLength).SequenceCompareTo(rows._text.AsSpan(y.Start, y.PathLength));

    private readonly record struct Row(int Start, int PathLength, int ValueLength);

    private sealed class PathOrder(SubtreeRows rows) : IComparer<Row>
    {
        public int Compare(Row x, Row y) => SubtreeRows.Compare(rows, x, y);
    }
}
