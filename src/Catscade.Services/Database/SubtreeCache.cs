namespace Catscade.Services.Database;

/// <summary>
/// The JSON answers of recent GETs, by location, kept coherent with this server's own writes.
/// A write marks every location it touches (itself, what lies above it, and drops what lies
/// below) before its group commits, so that no read can be served or cached from the old tree
/// in between; once committed, the marks are lifted and a PUT leaves its own answer cached. The
/// cache trusts that nothing else writes the file: the data folder lock keeps other processes out.
/// </summary>
internal sealed class SubtreeCache
{
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    public const int DefaultMaxAnswerBytes = 16 * 1024 * 1024;

    // Past this an object answer is kept by child, so that a write below it costs only its child.
    private const int PiecesFrom = 256 * 1024;

    // Each location costs a node even before anything is cached at it.
    private const int MaxNodes = 250_000;

    private readonly Lock _lock = new();
    private readonly long _maxBytes;
    private readonly int _maxAnswerBytes;
    private SubtreeCacheNode _root = new();
    private long _generation;
    private long _bytes;
    private int _nodes;
    private int _openWrites;
    private long _marks;

    /// <param name="maxBytes">All answers kept together, in bytes.</param>
    /// <param name="maxAnswerBytes">The largest one answer kept; a larger one is read from the store each time.</param>
    public SubtreeCache(long maxBytes = DefaultMaxBytes, int maxAnswerBytes = DefaultMaxAnswerBytes)
    {
        _maxBytes = maxBytes;
        _maxAnswerBytes = (int)Math.Min(maxAnswerBytes, maxBytes);
    }

    public int LargestAnswer => _maxAnswerBytes;

    /// <summary>An object answer whose rows hold more bytes than this is kept by child, up to the whole cache's size.</summary>
    public int PiecesAbove => Math.Min(PiecesFrom, _maxAnswerBytes);

    /// <summary>All answers kept together, in bytes.</summary>
    public long MaxBytes => _maxBytes;

    /// <summary>
    /// The cached answer, whole or all its pieces; on a miss, the ticket for caching what the
    /// store answers, and the pieces kept so far when some are missing (see <see cref="FillPieces"/>).
    /// </summary>
    public bool TryGet(DbPath path, out CachedAnswer answer, out CacheFill fill)
    {
        answer = CachedAnswer.None;
        fill = CacheFill.None;
        lock (_lock)
        {
            var node = _root;
            for (var i = 0; ; i++)
            {
                if (node.TargetPending > 0)
                {
                    // A write at or above this location is on its way: neither serve nor cache.
                    return false;
                }
                if (i == path.Depth)
                {
                    break;
                }
                node = node.Child(path.Segments[i]) ?? (_nodes < MaxNodes ? node.GetOrAddChild(path.Segments[i], ref _nodes) : null);
                if (node is null)
                {
                    ClearIfIdle();
                    return false;
                }
            }
            if (node.Body is { } cached)
            {
                answer = new CachedAnswer(cached, null);
                return true;
            }
            if (node.Pieces is { } pieces)
            {
                // Missing pieces may be read even beside a write under way; see FillPieces.
                answer = new CachedAnswer(null, pieces);
                fill = new CacheFill(node, node.Epoch, _generation, _marks, node.Pending == 0);
                return pieces.Missing == 0;
            }
            if (node.Pending == 0)
            {
                fill = new CacheFill(node, node.Epoch, _generation, _marks, Settled: true);
            }
            return false;
        }
    }

    /// <summary>
    /// Caches what the store answered, unless a write touched the location since the ticket; of an
    /// answer kept by child, writes below one child since leave only that child to be read again.
    /// </summary>
    public void Fill(CacheFill fill, CachedAnswer answer)
    {
        var bytes = answer.Whole?.Length ?? answer.Pieces?.Bytes ?? 0;
        // Pieces may pass one answer's limit, never the whole cache's: starting over would not make room.
        if (fill.Node is not { } node || !fill.Settled || (answer.Whole is not null && bytes > _maxAnswerBytes) || bytes > _maxBytes || answer.IsNone)
        {
            return;
        }
        lock (_lock)
        {
            // Pieces still missing some children give way to a whole read.
            if (fill.Generation != _generation || node.Detached || node.Body is not null || node.Pieces is { Missing: 0 })
            {
                return;
            }
            var pieces = answer.Pieces;
            if (node.Epoch != fill.Epoch)
            {
                if (pieces is null || node.LastTargeted > fill.Marks || node.PrunedMarked > fill.Marks)
                {
                    return;
                }
                // Written since the read began (or still being written): the read may hold either version.
                foreach (var (key, child) in node.Children ?? [])
                {
                    if (child.LastMarked > fill.Marks)
                    {
                        pieces = pieces.Without(key);
                    }
                }
            }
            if (_bytes + bytes > _maxBytes)
            {
                ClearIfIdle();
                return;
            }
            if (pieces is not null)
            {
                Replace(node, pieces);
            }
            else
            {
                DropBody(node);
                node.Body = answer.Whole;
                _bytes += bytes;
            }
        }
    }

    /// <summary>
    /// The pieces of the ticket's location with the missing ones read from the store after it was
    /// taken (a null piece: the child is gone); null when a write touched the location meanwhile,
    /// for the pieces kept and those read might then come from different moments. Kept for the
    /// next reader unless a write is still under way there. Null too when pieces are still
    /// missing: another reader's fill may have put in place pieces missing other children.
    /// </summary>
    public SubtreePieces? FillPieces(CacheFill fill, SubtreePieces taken, IReadOnlyList<(string Key, SubtreePiece? Piece)> read)
    {
        if (fill.Node is not { } node)
        {
            return null;
        }
        lock (_lock)
        {
            if (fill.Generation != _generation || node.Epoch != fill.Epoch)
            {
                return null;
            }
            var current = node.Pieces ?? taken;
            var filled = current;
            foreach (var (key, piece) in read)
            {
                if (filled.Find(key) is { Member: null })
                {
                    filled = filled.With(key, piece);
                }
            }
            if (!filled.IsObject)
            {
                // Emptied, or every key left an array index: a fresh read decides the answer's form.
                DropBody(node);
                return null;
            }
            if (node.Pieces == current && node.Pending == 0)
            {
                Replace(node, filled);
            }
            return filled.Missing == 0 ? filled : null;
        }
    }

    /// <summary>
    /// Called on the writer, inside the transaction, before the targets are written; the write
    /// must end in <see cref="Committed"/> or <see cref="RolledBack"/> of what this returns.
    /// </summary>
    public SubtreeCacheWrite BeginWrite(IReadOnlyList<WriteTarget> targets)
    {
        var marked = new SubtreeCacheNode[targets.Count][];
        lock (_lock)
        {
            _openWrites++;
            for (var t = 0; t < targets.Count; t++)
            {
                marked[t] = Mark(targets[t].Path);
            }
        }
        return new SubtreeCacheWrite(this, targets, marked);
    }

    public void Committed(IReadOnlyList<WriteTarget> targets, SubtreeCacheNode[][] marked)
    {
        lock (_lock)
        {
            for (var t = 0; t < targets.Count; t++)
            {
                var target = Unmark(marked[t]);
                if (marked[t].Length > 1 && marked[t][^2] is { Pieces: { } pieces, Detached: false } parent && target.Pending == 0)
                {
                    ChildWritten(parent, pieces, targets[t]);
                }
                if (targets[t].Json is { } json && target is { Detached: false, Pending: 0, Body: null } && json.Length <= _maxAnswerBytes
                    && _bytes + json.Length <= _maxBytes)
                {
                    // The write defined the whole subtree, so its answer is what a GET now reads.
                    target.Body = json;
                    _bytes += json.Length;
                }
                Prune(targets[t].Path, marked[t]);
            }
            _openWrites--;
        }
    }

    /// <summary>A write of one child of a location kept by child: its answer is now the child's piece.</summary>
    private void ChildWritten(SubtreeCacheNode parent, SubtreePieces pieces, WriteTarget target)
    {
        var key = target.Path.Segments[^1];
        SubtreePiece? piece = null;
        if (target.Rows.Count > 0)
        {
            if (target.Json is not { } json)
            {
                // Left missing: the next reader reads it.
                return;
            }
            piece = SubtreePiece.Of(key, json);
        }
        var written = pieces.With(key, piece);
        if (written.IsObject)
        {
            Replace(parent, written);
        }
        else
        {
            DropBody(parent);
        }
    }

    public void RolledBack(IReadOnlyList<WriteTarget> targets, SubtreeCacheNode[][] marked)
    {
        lock (_lock)
        {
            for (var t = 0; t < targets.Count; t++)
            {
                Unmark(marked[t]);
                Prune(targets[t].Path, marked[t]);
            }
            _openWrites--;
        }
    }

    private SubtreeCacheNode[] Mark(DbPath path)
    {
        var nodes = new SubtreeCacheNode[path.Depth + 1];
        var node = _root;
        _marks++;
        for (var i = 0; ; i++)
        {
            nodes[i] = node;
            node.Pending++;
            node.Epoch++;
            node.LastMarked = _marks;
            if (i == path.Depth)
            {
                node.LastTargeted = _marks;
                DropBody(node);
                break;
            }
            if (node.Pieces is { } pieces)
            {
                // Only the child the write is under changes.
                Replace(node, pieces.Without(path.Segments[i]));
            }
            else
            {
                DropBody(node);
            }
            node = node.GetOrAddChild(path.Segments[i], ref _nodes);
        }
        node.TargetPending++;
        if (node.Children is { } children)
        {
            node.Children = null;
            foreach (var child in children.Values)
            {
                Detach(child);
            }
        }
        return nodes;
    }

    /// <summary>Lifts one target's marks; answers the target's node.</summary>
    private static SubtreeCacheNode Unmark(SubtreeCacheNode[] nodes)
    {
        foreach (var node in nodes)
        {
            node.Pending--;
            node.Epoch++;
        }
        var target = nodes[^1];
        target.TargetPending--;
        return target;
    }

    /// <summary>
    /// Drops the nodes of a lifted write that hold nothing, from its target upwards: a write that
    /// leaves no answer behind (a PATCH's, a delete's) would otherwise leave a node for every child
    /// of a large board it ever wrote. The parent keeps the dropped node's last mark for its fills.
    /// </summary>
    private void Prune(DbPath path, SubtreeCacheNode[] nodes)
    {
        for (var i = nodes.Length - 1; i > 0; i--)
        {
            var node = nodes[i];
            var parent = nodes[i - 1];
            var key = path.Segments[i - 1];
            // A node cut off by a write above, or already dropped, is no longer its parent's child.
            if (!node.HoldsNothing || parent.Child(key) != node)
            {
                return;
            }
            parent.Children!.Remove(key);
            if (parent.Children.Count == 0)
            {
                parent.Children = null;
            }
            parent.PrunedMarked = Math.Max(parent.PrunedMarked, node.LastMarked);
            node.Detached = true;
            node.Epoch++;
            _nodes--;
        }
    }

    /// <summary>Locations in the tree, kept or not; for tests.</summary>
    internal int Nodes
    {
        get
        {
            lock (_lock)
            {
                return _nodes;
            }
        }
    }

    private void Detach(SubtreeCacheNode node)
    {
        var stack = new Stack<SubtreeCacheNode>();
        stack.Push(node);
        while (stack.TryPop(out var next))
        {
            next.Detached = true;
            next.Epoch++;
            DropBody(next);
            _nodes--;
            foreach (var child in next.Children?.Values ?? Enumerable.Empty<SubtreeCacheNode>())
            {
                stack.Push(child);
            }
        }
    }

    private void DropBody(SubtreeCacheNode node)
    {
        if (node.Body is { } body)
        {
            _bytes -= body.Length;
            node.Body = null;
        }
        if (node.Pieces is { } pieces)
        {
            _bytes -= pieces.Bytes;
            node.Pieces = null;
        }
    }

    /// <summary>Puts changed pieces in place of the node's, or drops them when the cache would overflow.</summary>
    private void Replace(SubtreeCacheNode node, SubtreePieces pieces)
    {
        var old = node.Pieces?.Bytes ?? 0;
        if (_bytes - old + pieces.Bytes > _maxBytes)
        {
            DropBody(node);
            return;
        }
        _bytes += pieces.Bytes - old;
        node.Pieces = pieces;
    }

    /// <summary>Starts over when full, but never while a write holds marks in the current tree.</summary>
    private void ClearIfIdle()
    {
        if (_openWrites > 0)
        {
            return;
        }
        _root = new SubtreeCacheNode();
        _generation++;
        _bytes = 0;
        _nodes = 0;
    }
}
