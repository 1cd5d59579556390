using System.Buffers;
using System.Data.Common;
using System.Text;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The stored leaves of one subtree, read into two pooled arrays rather than a node per key: each
/// row's path below the location (with a leading '/', or empty for a leaf at the location itself)
/// and its JSON literal, as UTF-8, in byte order of the paths. In that order the rows of every
/// child are consecutive, which <see cref="SubtreeJsonWriter"/> relies on.
/// </summary>
internal sealed class SubtreeRows : IUtf8RowSink, IDisposable
{
    // Pools of their own that keep few arrays of each size: the shared ones keep dozens per core,
    // which for the many-megabyte arrays of a large subtree read by many at once stays resident.
    private static readonly ArrayPool<byte> TextPool = ArrayPool<byte>.Create(1 << 30, 4);
    private static readonly ArrayPool<Row> RowPool = ArrayPool<Row>.Create(1 << 27, 4);

    private readonly int _baseBytes;
    private readonly bool _atRoot;
    private byte[] _text = TextPool.Rent(4096);
    private Row[] _rows = RowPool.Rent(64);
    private int _textLength;
    private bool _ordered = true;

    /// <param name="basePath">The location's key: the rows' paths all start with it.</param>
    public SubtreeRows(string basePath)
    {
        _baseBytes = Encoding.UTF8.GetByteCount(basePath);
        _atRoot = basePath.Length == 0;
    }

    public int Count { get; private set; }

    /// <summary>The paths below the location and the values together, in bytes: about the size of the answer.</summary>
    public int TextBytes => _textLength;

    /// <summary>The rows a reader answers as (path, value), paths under <paramref name="basePath"/>.</summary>
    public static SubtreeRows Read(DbDataReader reader, string basePath)
    {
        var rows = new SubtreeRows(basePath);
        Utf8Rows.CopyTo(reader, rows);
        rows.Complete();
        return rows;
    }

    /// <summary>Called once every row is in.</summary>
    public void Complete()
    {
        if (!_ordered)
        {
            // Neither store promises an order without ORDER BY; both give index order in practice.
            Array.Sort(_rows, 0, Count, new PathOrder(this));
            _ordered = true;
        }
    }

    public ReadOnlySpan<byte> Path(int row) => _text.AsSpan(_rows[row].Start, _rows[row].PathLength);

    public ReadOnlySpan<byte> Value(int row) => _text.AsSpan(_rows[row].Start + _rows[row].PathLength, _rows[row].ValueLength);

    /// <summary>One stored row: its whole path and its value.</summary>
    public void Add(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        // The location's own key is left out; what stays starts with '/' unless the row is the location.
        var relative = first[Math.Min(first.Length, _baseBytes)..];
        var slash = _atRoot && relative.Length > 0 ? 1 : 0;
        var needed = slash + relative.Length + second.Length;
        if (_textLength + needed > _text.Length)
        {
            _text = Grown(TextPool, _text, _textLength, _textLength + needed);
        }
        if (Count == _rows.Length)
        {
            _rows = Grown(RowPool, _rows, Count, Count + 1);
        }
        var start = _textLength;
        if (slash == 1)
        {
            _text[start] = (byte)'/';
        }
        relative.CopyTo(_text.AsSpan(start + slash));
        second.CopyTo(_text.AsSpan(start + slash + relative.Length));
        var row = new Row(start, slash + relative.Length, second.Length);
        _ordered = _ordered && (Count == 0 || Compare(this, _rows[Count - 1], row) <= 0);
        _rows[Count++] = row;
        _textLength += needed;
    }

    public void Dispose()
    {
        TextPool.Return(_text);
        RowPool.Return(_rows);
        _text = [];
        _rows = [];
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
