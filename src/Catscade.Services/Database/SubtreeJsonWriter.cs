using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>
/// Writes a subtree's JSON straight from its rows, as <see cref="TreeJson"/> writes the node tree
/// built from them (the same bytes), without building that tree: the children of each node are
/// the runs of rows sharing the next key, put in member order before they are written. Writes a
/// piece at a time, so the caller can send each piece before the next is written.
/// </summary>
internal sealed class SubtreeJsonWriter : IDisposable
{
    // Few arrays kept per size, as for the rows.
    private static readonly ArrayPool<SubtreeGroup> GroupPool = ArrayPool<SubtreeGroup>.Create(1 << 26, 4);

    private readonly SubtreeRows _rows;
    private readonly int _from;
    private readonly int _to;
    private readonly int _keyEnd;
    private Frame[] _frames = new Frame[KeyRules.MaxDepth + 2];
    private SubtreeGroup[] _groups = GroupPool.Rent(64);
    private int _groupCount;
    private int _depth;
    private bool _started;

    /// <summary>Writes the whole subtree the rows hold.</summary>
    public SubtreeJsonWriter(SubtreeRows rows)
        : this(rows, new SubtreeChild("", 0, rows.Count, 0, false))
    {
    }

    /// <summary>Writes one child of the location (see <see cref="Children"/>).</summary>
    public SubtreeJsonWriter(SubtreeRows rows, SubtreeChild child)
    {
        _rows = rows;
        _from = child.From;
        _to = child.To;
        _keyEnd = child.KeyEnd;
    }

    /// <summary>Writes until about <paramref name="pieceBytes"/> more are written or the answer is complete; true when complete.</summary>
    public bool WriteSome(Utf8JsonWriter writer, int pieceBytes)
    {
        // The writer hands its bytes on by itself whenever its memory fills, so count both kinds.
        var until = writer.BytesCommitted + writer.BytesPending + pieceBytes;
        if (!_started)
        {
            _started = true;
            if (_from == _to)
            {
                writer.WriteNullValue();
                return true;
            }
            Open(writer, _from, _to, _keyEnd);
        }
        while (_depth > 0)
        {
            if (writer.BytesCommitted + writer.BytesPending >= until)
            {
                return false;
            }
            ref var frame = ref _frames[_depth - 1];
            if (frame.Next == frame.GroupsEnd)
            {
                if (frame.IsArray)
                {
                    writer.WriteEndArray();
                }
                else
                {
                    writer.WriteEndObject();
                }
                _groupCount = frame.GroupsStart;
                _depth--;
                continue;
            }
            var group = _groups[frame.Next++];
            if (frame.IsArray)
            {
                // Missing slots of an array read as null.
                for (; frame.NextSlot < group.Integer; frame.NextSlot++)
                {
                    writer.WriteNullValue();
                }
                frame.NextSlot++;
            }
            else
            {
                writer.WritePropertyName(_rows.Path(group.From).Slice(group.KeyStart, group.KeyLength));
            }
            Open(writer, group.From, group.To, group.KeyStart + group.KeyLength);
        }
        return true;
    }

    public void Dispose()
    {
        GroupPool.Return(_groups);
        _groups = [];
    }

    /// <summary>
    /// The node whose rows are [from, to) and whose key ends at <paramref name="keyEnd"/> of each
    /// path: a leaf is written at once, a node with children is pushed, its children grouped and ordered.
    /// </summary>
    private void Open(Utf8JsonWriter writer, int from, int to, int keyEnd)
    {
        var start = _groupCount;
        var leaf = Group(from, to, keyEnd);
        if (_groupCount == start)
        {
            writer.WriteRawValue(_rows.Value(leaf), skipInputValidation: true);
            return;
        }
        var isArray = IsArray(_groups.AsSpan(start, _groupCount - start));
        if (_depth == _frames.Length)
        {
            // Deeper than writes allow now: a tree stored before the limit.
            Array.Resize(ref _frames, _frames.Length * 2);
        }
        _frames[_depth++] = new Frame { GroupsStart = start, GroupsEnd = _groupCount, Next = start, IsArray = isArray };
        if (isArray)
        {
            writer.WriteStartArray();
        }
        else
        {
            writer.WriteStartObject();
        }
    }

    /// <summary>The location's children in member order, for a query to choose from; none when it is a leaf or empty.</summary>
    public List<SubtreeChild> Children()
    {
        var children = new List<SubtreeChild>();
        if (_from == _to)
        {
            return children;
        }
        var start = _groupCount;
        Group(_from, _to, _keyEnd);
        foreach (var group in _groups.AsSpan(start, _groupCount - start))
        {
            var keyEnd = group.KeyStart + group.KeyLength;
            var key = Encoding.UTF8.GetString(_rows.Path(group.From)[group.KeyStart..keyEnd]);
            children.Add(new SubtreeChild(key, group.From, group.To, keyEnd, IsLeaf(group, group.KeyStart - 1)));
        }
        _groupCount = start;
        return children;
    }

    /// <summary>
    /// Appends the children of the node whose rows are [from, to) as groups, in member order;
    /// answers the row of a leaf at the node itself, or -1.
    /// </summary>
    private int Group(int from, int to, int keyEnd)
    {
        var start = _groupCount;
        var leaf = -1;
        for (var row = from; row < to; row++)
        {
            var path = _rows.Path(row);
            if (path.Length == keyEnd)
            {
                leaf = row;
                continue;
            }
            var rest = path[(keyEnd + 1)..];
            var slash = rest.IndexOf((byte)'/');
            var key = slash < 0 ? rest : rest[..slash];
            if (_groupCount > start && _groups[_groupCount - 1] is var last && last.To == row
                && key.SequenceEqual(_rows.Path(last.From).Slice(last.KeyStart, last.KeyLength)))
            {
                _groups[_groupCount - 1] = last with { To = row + 1 };
                continue;
            }
            Push(SubtreeGroup.Of(key, keyEnd + 1, row));
        }
        if (_groupCount == start)
        {
            return leaf;
        }
        // Children win over a leaf beside them, as in the node tree.
        var groups = _groups.AsSpan(start, _groupCount - start);
        var order = new SubtreeGroupOrder(_rows);
        if (!IsOrdered(groups, order))
        {
            groups.Sort(order);
        }
        _groupCount = start + DropLeavesBesideChildren(groups, keyEnd);
        return leaf;
    }

    /// <summary>As <see cref="TreeJson.TryArrayLength"/>: every key an index, the largest below twice their number.</summary>
    private static bool IsArray(ReadOnlySpan<SubtreeGroup> groups)
    {
        var max = -1;
        foreach (var group in groups)
        {
            if (!group.IsInteger || group.Integer < 0)
            {
                return false;
            }
            max = Math.Max(max, group.Integer);
        }
        return max < 2 * groups.Length;
    }

    private static bool IsOrdered(ReadOnlySpan<SubtreeGroup> groups, SubtreeGroupOrder order)
    {
        for (var i = 1; i < groups.Length; i++)
        {
            if (order.Compare(groups[i - 1], groups[i]) > 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A leaf "k" sorts apart from the rows "k/..." when a sibling such as "k-1" lies between them;
    /// the store never keeps both, but if it did the node tree would keep the children. Answers
    /// the number of groups kept.
    /// </summary>
    private int DropLeavesBesideChildren(Span<SubtreeGroup> groups, int keyEnd)
    {
        var kept = 0;
        for (var i = 0; i < groups.Length; i++)
        {
            if (kept > 0 && SameKey(groups[kept - 1], groups[i]))
            {
                if (IsLeaf(groups[kept - 1], keyEnd))
                {
                    groups[kept - 1] = groups[i];
                }
                continue;
            }
            groups[kept++] = groups[i];
        }
        return kept;
    }

    private bool SameKey(SubtreeGroup x, SubtreeGroup y) =>
        _rows.Path(x.From).Slice(x.KeyStart, x.KeyLength).SequenceEqual(_rows.Path(y.From).Slice(y.KeyStart, y.KeyLength));

    private bool IsLeaf(SubtreeGroup group, int keyEnd) =>
        group.To - group.From == 1 && _rows.Path(group.From).Length == keyEnd + 1 + group.KeyLength;

    private void Push(SubtreeGroup group)
    {
        if (_groupCount == _groups.Length)
        {
            var grown = GroupPool.Rent(_groups.Length * 2);
            _groups.AsSpan(0, _groupCount).CopyTo(grown);
            GroupPool.Return(_groups);
            _groups = grown;
        }
        _groups[_groupCount++] = group;
    }

    /// <summary>A node being written: its children's groups, the next to write, and for an array the next slot.</summary>
    private struct Frame
    {
        public int GroupsStart;
        public int GroupsEnd;
        public int Next;
        public bool IsArray;
        public int NextSlot;
    }
}
