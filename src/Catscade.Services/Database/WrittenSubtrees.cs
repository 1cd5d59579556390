using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The sole writer's memory of the subtrees it wrote last, as they now stand in the file, so that
/// the next write of the same document (a player saving again) needs no read to compare against
/// or to check the rules on. Only the writer thread touches it, and only where this process is
/// the one writer of the store. A write's entries are dropped again if it is rolled back, and every
/// change of the tree drops what it makes stale, so an entry is either exact or absent.
/// </summary>
internal sealed class WrittenSubtrees
{
    // Bounds its memory: a few thousand documents of a few kilobytes each.
    private const int MaxEntries = 4096;
    private const int MaxRowsPerEntry = 512;

    private readonly Dictionary<string, LinkedListNode<StoredSubtree>> _entries = new(StringComparer.Ordinal);
    private readonly LinkedList<StoredSubtree> _recent = new();

    // For each key above a remembered one, how many lie below it: a write finds at once whether
    // any is inside its subtree, which a player's save of their own document never has.
    private readonly Dictionary<string, int> _below = new(StringComparer.Ordinal);

    /// <summary>The remembered subtree at the path <paramref name="key"/> or at one of its ancestors, which then holds it.</summary>
    public StoredSubtree? Find(string key)
    {
        if (_entries.Count == 0)
        {
            return null;
        }
        var at = key;
        while (!_entries.ContainsKey(at))
        {
            if (at.Length == 0)
            {
                return null;
            }
            var slash = at.LastIndexOf('/');
            at = slash < 0 ? "" : at[..slash];
        }
        var node = _entries[at];
        _recent.Remove(node);
        _recent.AddFirst(node);
        return node.Value;
    }

    /// <summary>
    /// The write just stored <paramref name="rows"/> as the whole subtree at <paramref name="path"/>
    /// (none: removed it) and cleared the leaves above it. Entries above or below it are stale now.
    /// </summary>
    public void Written(WriterSession session, DbPath path, List<LeafRow> rows)
    {
        Forget(path);
        // Told first, so that whatever happens after it, an undone write leaves no entry behind.
        session.OnGroupEnd(new Undo(this, path));
        if (rows.Count > MaxRowsPerEntry)
        {
            return;
        }
        _entries[path.Key] = _recent.AddFirst(new StoredSubtree(path, rows, []));
        foreach (var ancestor in path.AncestorKeys())
        {
            _below[ancestor] = _below.GetValueOrDefault(ancestor) + 1;
        }
        if (_entries.Count > MaxEntries)
        {
            Remove(_recent.Last!.Value.Path.Key);
        }
    }

    /// <summary>The tree changed in a way not told in detail: nothing remembered holds.</summary>
    public void Clear()
    {
        _entries.Clear();
        _recent.Clear();
        _below.Clear();
    }

    /// <summary>Drops the entries the subtree at <paramref name="path"/> is part of, or that lie inside it.</summary>
    private void Forget(DbPath path)
    {
        foreach (var ancestor in path.AncestorKeys())
        {
            Remove(ancestor);
        }
        Remove(path.Key);
        if (!_below.ContainsKey(path.Key))
        {
            return;
        }
        foreach (var key in _entries.Keys.Where(key => StoredSubtree.IsAtOrBelow(key, path.Key)).ToList())
        {
            Remove(key);
        }
    }

    private void Remove(string key)
    {
        if (!_entries.Remove(key, out var node))
        {
            return;
        }
        _recent.Remove(node);
        foreach (var ancestor in node.Value.Path.AncestorKeys())
        {
            var count = _below[ancestor] - 1;
            if (count == 0)
            {
                _below.Remove(ancestor);
            }
            else
            {
                _below[ancestor] = count;
            }
        }
    }

    /// <summary>Drops the entry of a write that was rolled back, by its savepoint or with its group.</summary>
    private sealed class Undo(WrittenSubtrees subtrees, DbPath path) : ICommitHook
    {
        public void Committed()
        {
        }

        public void RolledBack() => subtrees.Forget(path);
    }
}
