using System.Data.Common;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The JSON tree kept as (path, leaf) rows. A subtree is the row at its path plus every row whose
/// path starts with its path and a slash, so reads and writes at any depth see the same tree.
/// </summary>
internal sealed class TreeStore(Store database, SubtreeCache cache)
{
    // Touched by the one writer thread only, and only where this process is the store's one writer.
    private readonly WrittenSubtrees _written = new();

    public TreeNode? Read(DbPath path) => database.Read(session =>
    {
        var command = session.Command(SubtreeQuery(path));
        BindSubtree(command, path.Key);
        return TreeNode.FromRows(ReadRows(command), path.Key);
    });

    /// <summary>The subtree as its JSON answer, from the read cache when it holds it.</summary>
    public byte[] ReadJson(DbPath path)
    {
        // Beside other instances a cache kept current by this one's writes could answer stale.
        if (!database.SoleWriter)
        {
            return TreeJson.ToUtf8(Read(path));
        }
        if (cache.TryGet(path, out var cached, out var fill))
        {
            return cached;
        }
        var json = TreeJson.ToUtf8(Read(path));
        cache.Fill(fill, json);
        return json;
    }

    /// <summary>Applies every target or none; false when the guard refused one.</summary>
    public Task<bool> WriteAsync(IReadOnlyList<WriteTarget> targets, IWriteGuard guard, CancellationToken cancellationToken = default) =>
        database.WriteAsync(session =>
        {
            var tree = new TreeTransaction(session, database.SoleWriter ? _written : null);
            if (!guard.Allows(tree, targets))
            {
                return false;
            }
            if (database.SoleWriter)
            {
                session.OnGroupEnd(cache.BeginWrite(targets));
            }
            foreach (var target in targets)
            {
                tree.Replace(target);
            }
            foreach (var target in targets)
            {
                guard.Written(tree, target);
            }
            return true;
        }, cancellationToken);

    /// <summary>Binds @p and the range [@lo, @hi) that holds exactly the paths below it.</summary>
    internal static void BindSubtree(DbCommand command, string key)
    {
        command.Bind("@p", key);
        // '0' is the character right after '/', so this range is every path starting with key + "/".
        command.Bind("@lo", key + "/");
        command.Bind("@hi", key + "0");
    }

    private static string SubtreeQuery(DbPath path) => path.Depth == 0
        ? "SELECT path, value FROM tree"
        : "SELECT path, value FROM tree WHERE path = @p UNION ALL SELECT path, value FROM tree WHERE path >= @lo AND path < @hi";

    private static IEnumerable<LeafRow> ReadRows(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return new LeafRow(reader.GetString(0), reader.GetString(1));
        }
    }
}
