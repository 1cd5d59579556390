using Catscade.Services.Storage;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Database;

/// <summary>
/// The JSON tree kept as (path, leaf) rows. A subtree is the row at its path plus every row whose
/// path starts with its path and a slash, so reads and writes at any depth see the same tree.
/// </summary>
internal sealed class TreeStore(SqliteDatabase database)
{
    public TreeNode? Read(DbPath path) => database.Read(session =>
    {
        var command = session.Command(path.Depth == 0
            ? "SELECT path, value FROM tree"
            : "SELECT path, value FROM tree WHERE path = $p UNION ALL SELECT path, value FROM tree WHERE path >= $lo AND path < $hi");
        BindSubtree(command, path.Key);
        return TreeNode.FromRows(ReadRows(command), path.Key);
    });

    /// <summary>Applies every target or none; false when the guard refused one.</summary>
    public Task<bool> WriteAsync(IReadOnlyList<WriteTarget> targets, IWriteGuard guard, CancellationToken cancellationToken = default) =>
        database.WriteAsync((connection, transaction) =>
        {
            var tree = new TreeTransaction(connection, transaction);
            if (!targets.All(target => guard.Allows(tree, target)))
            {
                return false;
            }
            foreach (var target in targets)
            {
                Replace(tree, target);
            }
            foreach (var target in targets)
            {
                guard.Written(tree, target);
            }
            return true;
        }, cancellationToken);

    /// <summary>Binds $p and the range [$lo, $hi) that holds exactly the paths below it.</summary>
    internal static void BindSubtree(SqliteCommand command, string key)
    {
        command.Parameters.AddWithValue("$p", key);
        // '0' is the character right after '/', so this range is every path starting with key + "/".
        command.Parameters.AddWithValue("$lo", key + "/");
        command.Parameters.AddWithValue("$hi", key + "0");
    }

    private static void Replace(TreeTransaction tree, WriteTarget target)
    {
        // A leaf above the target would otherwise sit beside the new children.
        using (var ancestor = tree.Command("DELETE FROM tree WHERE path = $p"))
        {
            var parameter = ancestor.Parameters.Add("$p", SqliteType.Text);
            foreach (var key in target.Path.AncestorKeys())
            {
                parameter.Value = key;
                ancestor.ExecuteNonQuery();
            }
        }
        using (var subtree = tree.Command(target.Path.Depth == 0
            ? "DELETE FROM tree"
            : "DELETE FROM tree WHERE path = $p OR (path >= $lo AND path < $hi)"))
        {
            BindSubtree(subtree, target.Path.Key);
            subtree.ExecuteNonQuery();
        }
        using var insert = tree.Command("INSERT INTO tree (path, value) VALUES ($p, $v)");
        var path = insert.Parameters.Add("$p", SqliteType.Text);
        var value = insert.Parameters.Add("$v", SqliteType.Text);
        foreach (var row in target.Rows)
        {
            path.Value = row.Path;
            value.Value = row.Value;
            insert.ExecuteNonQuery();
        }
    }

    private static IEnumerable<LeafRow> ReadRows(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return new LeafRow(reader.GetString(0), reader.GetString(1));
        }
    }
}
