using System.Data.Common;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The tree as seen inside a write, before the write is applied; access checks read it so that a
/// check and the write it allows cannot be split by another writer.
/// </summary>
internal sealed class TreeTransaction(WriterSession session)
{
    public bool Exists(DbPath path)
    {
        var command = session.Prepared(path.Depth == 0
            ? "SELECT EXISTS (SELECT 1 FROM tree)"
            : "SELECT EXISTS (SELECT 1 FROM tree WHERE path = @p OR (path >= @lo AND path < @hi))");
        TreeStore.BindSubtree(command, path.Key);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0;
    }

    /// <summary>The JSON literal stored exactly at <paramref name="key"/>, or null.</summary>
    public string? ReadLeaf(string key)
    {
        var command = session.Prepared("SELECT value FROM tree WHERE path = @p");
        command.Bind("@p", key);
        return command.ExecuteScalar() as string;
    }

    /// <summary>The stored leaves of the subtree at <paramref name="path"/>.</summary>
    public List<LeafRow> ReadRows(DbPath path)
    {
        var command = session.Prepared(path.Depth == 0
            ? "SELECT path, value FROM tree"
            : "SELECT path, value FROM tree WHERE path = @p UNION ALL SELECT path, value FROM tree WHERE path >= @lo AND path < @hi");
        TreeStore.BindSubtree(command, path.Key);
        var rows = new List<LeafRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new LeafRow(reader.GetString(0), reader.GetString(1)));
        }
        return rows;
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

    /// <summary>The writer's connection and open transaction, for statements beyond the tree's.</summary>
    public WriterSession Session => session;

    /// <summary>A kept command for a statement every write runs; do not dispose it.</summary>
    public DbCommand Prepared(string sql) => session.Prepared(sql);

    /// <summary>A one-off command for a rare statement; dispose it when done.</summary>
    public DbCommand Command(string sql)
    {
        var command = session.Connection.CreateCommand();
        command.Transaction = session.Transaction;
        command.CommandText = sql;
        return command;
    }
}
