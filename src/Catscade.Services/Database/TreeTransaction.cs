using System.Data.Common;
using System.Globalization;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The tree as seen inside a write, before the write is applied; access checks read it so that a
/// check and the write it allows cannot be split by another writer. The subtree a write reads is
/// kept until the write changes the tree, so the checks and the write itself read it once; where
/// this process is the store's one writer, the subtrees it wrote last are not read at all.
/// </summary>
internal sealed class TreeTransaction(WriterSession session, WrittenSubtrees? written = null)
{
    // Rows per batched statement: one statement instead of one per row, with few distinct texts to keep prepared.
    private const int Batch = 32;

    // The statements' texts and parameter names, made once: commands are kept by their text.
    private static readonly string[] AncestorNames = MakeNames("@a", KeyRules.MaxDepth + 1);
    private static readonly string[] PathNames = MakeNames("@p", Batch);
    private static readonly string[] ValueNames = MakeNames("@v", Batch);

    // An upsert's parameters in the order they appear: each row's path, then its value.
    internal static readonly string[] UpsertNames = [.. PathNames.Zip(ValueNames).SelectMany(pair => new[] { pair.First, pair.Second })];

    private static readonly string[] StoredQueries = [.. Enumerable.Range(0, KeyRules.MaxDepth + 1).Select(depth => depth == 0
        ? "SELECT path, value FROM tree"
        : "SELECT path, value FROM tree WHERE path = @p UNION ALL SELECT path, value FROM tree WHERE path >= @lo AND path < @hi"
            + " UNION ALL SELECT path, value FROM tree WHERE path IN (" + string.Join(", ", AncestorNames.Take(depth)) + ")")];

    private static readonly string[] DeleteQueries = [.. Enumerable.Range(0, Batch + 1).Select(count =>
        "DELETE FROM tree WHERE path IN (" + string.Join(", ", PathNames.Take(count)) + ")")];

    // The upsert of 0 to Batch rows, by count.
    internal static readonly string[] UpsertQueries = [.. Enumerable.Range(0, Batch + 1).Select(count =>
        "INSERT INTO tree (path, value) VALUES " + string.Join(", ", Enumerable.Range(0, count).Select(i => "(" + PathNames[i] + ", " + ValueNames[i] + ")"))
        + " ON CONFLICT (path) DO UPDATE SET value = excluded.value")];

    private StoredSubtree? _stored;

    public bool Exists(DbPath path)
    {
        if (Covering(path.Key) is { } stored)
        {
            return stored.Rows.Exists(row => StoredSubtree.IsAtOrBelow(row.Path, path.Key));
        }
        var command = session.Prepared(path.Depth == 0
            ? "SELECT EXISTS (SELECT 1 FROM tree)"
            : "SELECT EXISTS (SELECT 1 FROM tree WHERE path = @p OR (path >= @lo AND path < @hi))");
        TreeStore.BindSubtree(command, path.Key);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
    }

    /// <summary>The JSON literal stored exactly at <paramref name="key"/>, or null.</summary>
    public string? ReadLeaf(string key)
    {
        if (Covering(key) is { } stored)
        {
            var index = stored.Rows.FindIndex(row => row.Path == key);
            return index < 0 ? null : stored.Rows[index].Value;
        }
        var command = session.Prepared("SELECT value FROM tree WHERE path = @p");
        command.Bind("@p", key);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// The stored subtree at <paramref name="path"/> and the leaves above it, in one statement; a
    /// later call for the same location or one inside it, before the tree changes, reads nothing.
    /// </summary>
    public StoredSubtree Stored(DbPath path)
    {
        if (Covering(path.Key) is { } kept)
        {
            _stored = kept;
            return kept.Within(path);
        }
        var ancestors = path.AncestorKeys().ToList();
        var command = session.Prepared(StoredQueries[path.Depth]);
        if (path.Depth > 0)
        {
            TreeStore.BindSubtree(command, path.Key);
        }
        for (var i = 0; i < ancestors.Count; i++)
        {
            command.Bind(AncestorNames[i], ancestors[i]);
        }
        var rows = new List<LeafRow>();
        var above = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var stored = reader.GetString(0);
                if (StoredSubtree.IsAtOrBelow(stored, path.Key))
                {
                    rows.Add(new LeafRow(stored, reader.GetString(1)));
                }
                else
                {
                    above.Add(stored);
                }
            }
        }
        _stored = new StoredSubtree(path, rows, above);
        return _stored;
    }

    /// <summary>
    /// Replaces the subtree at the target with its rows (none: removes it), and clears any leaf
    /// above it. A client saves its whole document each time, and most leaves come back unchanged:
    /// only the rows that differ are written, which keeps the commit (and the log it appends) small.
    /// </summary>
    public void Replace(WriteTarget target)
    {
        if (target.Rows.Count == 0)
        {
            DeleteSubtree(target.Path);
        }
        else
        {
            Store(target, Stored(target.Path));
        }
        written?.Written(session, target.Path, target.Rows);
    }

    private void Store(WriteTarget target, StoredSubtree stored)
    {
        if (SameLeaves(target.Rows, stored.Rows))
        {
            StoreChangedValues(target.Rows, stored);
            return;
        }
        var wanted = new Dictionary<string, string>(target.Rows.Count, StringComparer.Ordinal);
        foreach (var row in target.Rows)
        {
            wanted[row.Path] = row.Value;
        }
        // Leaves above the target would otherwise sit beside its new children.
        var stale = new List<string>(stored.AncestorLeaves);
        var changed = new List<LeafRow>();
        foreach (var row in stored.Rows)
        {
            if (!wanted.Remove(row.Path, out var value))
            {
                stale.Add(row.Path);
            }
            else if (!string.Equals(value, row.Value, StringComparison.Ordinal))
            {
                changed.Add(new LeafRow(row.Path, value));
            }
        }
        changed.AddRange(target.Rows.Where(row => wanted.ContainsKey(row.Path)));
        DeleteLeaves(stale);
        StoreLeaves(changed);
    }

    /// <summary>
    /// The same paths in the same order: a player saving the document the writer remembers from
    /// their last save, the usual write. Comparing in step needs no lookup of every path.
    /// </summary>
    private static bool SameLeaves(List<LeafRow> rows, List<LeafRow> stored)
    {
        if (rows.Count != stored.Count)
        {
            return false;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (!string.Equals(rows[i].Path, stored[i].Path, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Stores the rows whose values differ from those stored at the same paths, and clears any leaf above.</summary>
    private void StoreChangedValues(List<LeafRow> rows, StoredSubtree stored)
    {
        var changed = new List<LeafRow>();
        for (var i = 0; i < rows.Count; i++)
        {
            if (!string.Equals(rows[i].Value, stored.Rows[i].Value, StringComparison.Ordinal))
            {
                changed.Add(rows[i]);
            }
        }
        DeleteLeaves(stored.AncestorLeaves);
        StoreLeaves(changed);
    }

    /// <summary>Removes the leaves at exactly these paths.</summary>
    private void DeleteLeaves(IReadOnlyList<string> paths)
    {
        Changed();
        for (var start = 0; start < paths.Count; start += Batch)
        {
            var count = Math.Min(Batch, paths.Count - start);
            session.Execute(DeleteQueries[count], PathNames, [.. paths.Skip(start).Take(count)]);
        }
    }

    /// <summary>Stores each row, replacing the leaf at its path if there is one.</summary>
    private void StoreLeaves(IReadOnlyList<LeafRow> rows)
    {
        Changed();
        for (var start = 0; start < rows.Count; start += Batch)
        {
            var count = Math.Min(Batch, rows.Count - start);
            var values = new string[2 * count];
            for (var i = 0; i < count; i++)
            {
                values[2 * i] = rows[start + i].Path;
                values[(2 * i) + 1] = rows[start + i].Value;
            }
            session.Execute(UpsertQueries[count], UpsertNames, values);
        }
    }

    /// <summary>Removes the whole subtree at <paramref name="path"/> and any leaf above it.</summary>
    private void DeleteSubtree(DbPath path)
    {
        Changed();
        if (path.Depth > 0)
        {
            DeleteLeaves([.. path.AncestorKeys()]);
        }
        var subtree = session.Prepared(path.Depth == 0
            ? "DELETE FROM tree"
            : "DELETE FROM tree WHERE path = @p OR (path >= @lo AND path < @hi)");
        TreeStore.BindSubtree(subtree, path.Key);
        subtree.ExecuteNonQuery();
    }

    public string? NicknameOwner(string name)
    {
        var command = session.Prepared("SELECT uid FROM nickname_owners WHERE name = @n");
        command.Bind("@n", name);
        return command.ExecuteScalar() as string;
    }

    public void SetNicknameOwner(string name, string uid)
    {
        var command = session.Prepared("INSERT INTO nickname_owners (name, uid) VALUES (@n, @u) ON CONFLICT (name) DO UPDATE SET uid = excluded.uid");
        command.Bind("@n", name);
        command.Bind("@u", uid);
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<string> NicknamesOf(string uid)
    {
        var command = session.Prepared("SELECT name FROM nickname_owners WHERE uid = @u");
        command.Bind("@u", uid);
        var names = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }

    public void RemoveNicknameOwner(string name)
    {
        var command = session.Prepared("DELETE FROM nickname_owners WHERE name = @n");
        command.Bind("@n", name);
        command.ExecuteNonQuery();
    }

    /// <summary>After a write above the registry entries (under <paramref name="registry"/>): registrants of entries that are gone go too.</summary>
    public void DropNicknameOwnersWithoutEntry(string registry)
    {
        using var command = Command("""
            DELETE FROM nickname_owners WHERE NOT EXISTS (SELECT 1 FROM tree
                WHERE tree.path = @r || '/' || nickname_owners.name
                   OR (tree.path >= @r || '/' || nickname_owners.name || '/' AND tree.path < @r || '/' || nickname_owners.name || '0'))
            """);
        command.Bind("@r", registry);
        command.ExecuteNonQuery();
    }

    /// <summary>The writer's connection and open transaction, for statements beyond the tree's; what was read of the tree is forgotten.</summary>
    public WriterSession Session
    {
        get
        {
            Changed();
            written?.Clear();
            return session;
        }
    }

    /// <summary>A one-off command for a rare statement; dispose it when done. What was read of the tree is forgotten.</summary>
    public DbCommand Command(string sql)
    {
        Changed();
        written?.Clear();
        var command = session.Connection.CreateCommand();
        command.Transaction = session.Transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>What is known without a read of the subtree that holds the path <paramref name="key"/>, or null.</summary>
    private StoredSubtree? Covering(string key) =>
        _stored is { } stored && stored.Covers(key) ? stored : written?.Find(key);

    /// <summary>The tree is about to change: what was read of it no longer holds.</summary>
    private void Changed() => _stored = null;

    private static string[] MakeNames(string prefix, int count) =>
        [.. Enumerable.Range(0, count).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture))];
}
