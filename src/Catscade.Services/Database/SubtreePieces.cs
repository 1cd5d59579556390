using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>
/// A large object answer kept by child: each child's member bytes, the children in member order,
/// in blocks so that a change copies one block and not the whole answer. Never changed once made:
/// a change makes a new one sharing the untouched blocks, so a reader sends the one it took while
/// writes go on. The answer is <c>{</c>, the members joined by commas, <c>}</c>: the bytes a fresh
/// read writes, as long as one key at least is not an array index (else it could be an array).
/// </summary>
internal sealed class SubtreePieces
{
    private const int BlockPieces = 256;
    private const int SendBytes = 64 * 1024;

    private readonly SubtreePiece[][] _blocks;
    private readonly Tally _tally;

    private SubtreePieces(SubtreePiece[][] blocks, Tally tally)
    {
        _blocks = blocks;
        _tally = tally;
    }

    public int Count => _tally.Count;

    /// <summary>Children that a write left to be read again.</summary>
    public int Missing => _tally.Missing;

    /// <summary>The members' bytes together.</summary>
    public long Bytes => _tally.Bytes;

    /// <summary>The whole answer's length, once nothing is missing.</summary>
    public long Length => 2 + Bytes + Math.Max(0, Count - 1);

    /// <summary>Whether these pieces still make an object answer: not empty, and not all array indices.</summary>
    public bool IsObject => Count > 0 && _tally.Names > 0;

    /// <summary>From the children in member order.</summary>
    public static SubtreePieces Of(IReadOnlyList<SubtreePiece> ordered) =>
        new(ordered.Chunk(BlockPieces).ToArray(), ordered.Aggregate(default(Tally), (tally, piece) => tally.Plus(piece, 1)));

    /// <summary>The location's children as pieces, or null when its answer is no object (a leaf, an array, nothing).</summary>
    public static SubtreePieces? Of(SubtreeRows rows) => ObjectChildren(rows) is { } children ? Of(PiecesOf(rows, children)) : null;

    /// <summary>
    /// The same with each of <paramref name="keys"/> as <paramref name="rows"/> (the location's rows
    /// read for those children alone) now hold it, removed where they hold nothing; null when the
    /// answer is then no object, which a whole read must tell.
    /// </summary>
    public SubtreePieces? Replaced(IEnumerable<string> keys, SubtreeRows rows)
    {
        var read = new Dictionary<string, SubtreePiece>(StringComparer.Ordinal);
        using (var location = new SubtreeJsonWriter(rows))
        {
            foreach (var piece in PiecesOf(rows, location.Children()))
            {
                read[piece.Key] = piece;
            }
        }
        var replaced = this;
        foreach (var key in keys)
        {
            replaced = replaced.With(key, read.GetValueOrDefault(key));
        }
        return replaced.IsObject ? replaced : null;
    }

    /// <summary>Each child's member, written as the whole answer writes it.</summary>
    private static List<SubtreePiece> PiecesOf(SubtreeRows rows, List<SubtreeChild> children)
    {
        var pieces = new List<SubtreePiece>(children.Count);
        var buffer = new ArrayBufferWriter<byte>(4096);
        using var writer = new Utf8JsonWriter(buffer, TreeJson.WriterOptions);
        foreach (var child in children)
        {
            // Each member alone in an object of its own.
            buffer.ResetWrittenCount();
            writer.Reset();
            writer.WriteStartObject();
            writer.WritePropertyName(child.Key);
            using (var value = new SubtreeJsonWriter(rows, child))
            {
                value.WriteSome(writer, int.MaxValue);
            }
            writer.WriteEndObject();
            writer.Flush();
            pieces.Add(new SubtreePiece(child.Key, buffer.WrittenSpan[1..^1].ToArray()));
        }
        return pieces;
    }

    /// <summary>Whether the rows' answer is an object, which can be kept by child.</summary>
    public static bool FormsObject(SubtreeRows rows) => ObjectChildren(rows) is not null;

    /// <summary>The location's children when they make an object (one key at least no array index), else null.</summary>
    private static List<SubtreeChild>? ObjectChildren(SubtreeRows rows)
    {
        using var location = new SubtreeJsonWriter(rows);
        var children = location.Children();
        return children.Exists(child => !KeyOrder.TryParseIndex(child.Key, out _)) ? children : null;
    }

    public IEnumerable<SubtreePiece> Pieces => _blocks.SelectMany(block => block);

    public IEnumerable<string> MissingKeys => Missing == 0 ? [] : Pieces.Where(piece => piece.Member is null).Select(piece => piece.Key);

    /// <summary>The piece of <paramref name="key"/>, or null when it has none.</summary>
    public SubtreePiece? Find(string key)
    {
        var (block, index, found) = Locate(key);
        return found ? _blocks[block][index] : null;
    }

    /// <summary>The same with <paramref name="key"/>'s piece replaced (or added in its place); a null piece removes it.</summary>
    /// <remarks>
    /// Only the list of blocks and the one block changed are copied, each once: a write below a
    /// large board makes two of these, and copies through lists tripled what they allocated.
    /// </remarks>
    public SubtreePieces With(string key, SubtreePiece? piece)
    {
        var (block, index, found) = Locate(key);
        if (!found && piece is null)
        {
            return this;
        }
        var tally = found ? _tally.Plus(_blocks[block][index], -1) : _tally;
        tally = piece is null ? tally : tally.Plus(piece, 1);
        if (_blocks.Length == 0)
        {
            return new SubtreePieces([[piece!]], tally);
        }
        var changed = piece is null ? CopyRemoving(_blocks[block], index) : found ? CopyReplacing(_blocks[block], index, piece) : CopyInserting(_blocks[block], index, piece);
        return new SubtreePieces(Spliced(block, changed), tally);
    }

    private static SubtreePiece[] CopyRemoving(SubtreePiece[] block, int index)
    {
        var pieces = new SubtreePiece[block.Length - 1];
        Array.Copy(block, pieces, index);
        Array.Copy(block, index + 1, pieces, index, pieces.Length - index);
        return pieces;
    }

    private static SubtreePiece[] CopyReplacing(SubtreePiece[] block, int index, SubtreePiece piece)
    {
        var pieces = (SubtreePiece[])block.Clone();
        pieces[index] = piece;
        return pieces;
    }

    private static SubtreePiece[] CopyInserting(SubtreePiece[] block, int index, SubtreePiece piece)
    {
        var pieces = new SubtreePiece[block.Length + 1];
        Array.Copy(block, pieces, index);
        pieces[index] = piece;
        Array.Copy(block, index, pieces, index + 1, block.Length - index);
        return pieces;
    }

    /// <summary>The blocks with the one at <paramref name="at"/> changed: gone once empty, split once it grew past two blocks.</summary>
    private SubtreePiece[][] Spliced(int at, SubtreePiece[] changed)
    {
        SubtreePiece[][] replacement = changed.Length == 0 ? [] : changed.Length > 2 * BlockPieces ? changed.Chunk(BlockPieces).ToArray() : [changed];
        var blocks = new SubtreePiece[_blocks.Length - 1 + replacement.Length][];
        Array.Copy(_blocks, blocks, at);
        replacement.CopyTo(blocks, at);
        Array.Copy(_blocks, at + 1, blocks, at + replacement.Length, _blocks.Length - at - 1);
        return blocks;
    }

    /// <summary>The same with <paramref name="key"/> left to be read again, whether it stands here yet or not.</summary>
    public SubtreePieces Without(string key) =>
        Find(key) is { Member: null } ? this : With(key, new SubtreePiece(key, null));

    /// <summary>The whole answer as one array.</summary>
    public byte[] ToArray()
    {
        var answer = new byte[Length];
        var at = 0;
        answer[at++] = (byte)'{';
        foreach (var piece in Pieces)
        {
            if (at > 1)
            {
                answer[at++] = (byte)',';
            }
            var member = piece.Member!;
            member.CopyTo(answer, at);
            at += member.Length;
        }
        answer[at] = (byte)'}';
        return answer;
    }

    /// <summary>Writes the whole answer, sending about <see cref="SendBytes"/> at a time; false when the client went away.</summary>
    public async Task<bool> WriteAsync(PipeWriter output, CancellationToken cancellationToken)
    {
        // Members are copied into the writer's memory a run at a time: a call per member costs more than its copy.
        var room = output.GetMemory(SendBytes);
        var used = 1;
        room.Span[0] = (byte)'{';
        var first = true;
        foreach (var block in _blocks)
        {
            foreach (var piece in block)
            {
                var member = piece.Member!;
                if (used + member.Length + 2 > room.Length)
                {
                    output.Advance(used);
                    var sent = await output.FlushAsync(cancellationToken).ConfigureAwait(false);
                    if (sent.IsCanceled || sent.IsCompleted)
                    {
                        return false;
                    }
                    room = output.GetMemory(Math.Max(SendBytes, member.Length + 2));
                    used = 0;
                }
                var span = room.Span;
                if (!first)
                {
                    span[used++] = (byte)',';
                }
                first = false;
                member.CopyTo(span[used..]);
                used += member.Length;
            }
        }
        room.Span[used++] = (byte)'}';
        output.Advance(used);
        var last = await output.FlushAsync(cancellationToken).ConfigureAwait(false);
        return !last.IsCanceled && !last.IsCompleted;
    }

    /// <summary>Where <paramref name="key"/> stands or would stand: its block and place in it.</summary>
    private (int Block, int Index, bool Found) Locate(string key)
    {
        // The first block whose last key is not below the key; past the end, the last block's end.
        int low = 0, high = _blocks.Length;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (KeyOrder.Instance.Compare(_blocks[middle][^1].Key, key) < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        if (low == _blocks.Length)
        {
            return _blocks.Length == 0 ? (0, 0, false) : (low - 1, _blocks[low - 1].Length, false);
        }
        var pieces = _blocks[low];
        int from = 0, to = pieces.Length;
        while (from < to)
        {
            var middle = (from + to) / 2;
            var order = KeyOrder.Instance.Compare(pieces[middle].Key, key);
            if (order == 0)
            {
                return (low, middle, true);
            }
            if (order < 0)
            {
                from = middle + 1;
            }
            else
            {
                to = middle;
            }
        }
        return (low, from, false);
    }

    /// <summary>What the pieces hold together, kept as they change rather than counted each time.</summary>
    private readonly record struct Tally(int Count, int Names, int Missing, long Bytes)
    {
        public Tally Plus(SubtreePiece piece, int sign) => new(
            Count + sign,
            Names + (piece.IsName ? sign : 0),
            Missing + (piece.Member is null ? sign : 0),
            Bytes + (sign * (long)(piece.Member?.Length ?? 0)));
    }
}
