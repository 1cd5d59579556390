using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Catscade.Services.Storage;

/// <summary>
/// Stamps and checks against the `tree_changes` log that the tree's triggers keep. A stamp is the
/// snapshot a read saw (`pg_current_snapshot()`, taken in the read's own statement, so it is the
/// snapshot its rows come from). The subtree has changed since if a log row at, above or below it
/// belongs to a transaction that snapshot did not see but the check's own does: one that
/// committed in between. Commit order is what counts, not the order the ids were handed out. The
/// rows below it name the children changed, which the check reads again in its own snapshot.
/// </summary>
internal sealed class PostgresChanges : ISubtreeStamps
{
    // Ahead of the subtree's rows: the one row with an empty path is the stamp.
    private const string StampRow = """SELECT '' COLLATE "C" AS path, pg_current_snapshot()::text AS value UNION ALL """;

    // In the check's snapshot: its stamp, unless the log was pruned past the old one (then no
    // row says so), and each child changed since the old stamp, '' for a change at or above the
    // location, up to @most of them.
    private const string ChangedSince = """
        SELECT NULL::text AS child, pg_current_snapshot()::text AS stamp
            WHERE pg_snapshot_xmin(@s::pg_snapshot) >= (SELECT xid FROM tree_change_horizon WHERE id = 1)
        UNION ALL
        (SELECT DISTINCT CASE WHEN path < @lo THEN '' ELSE split_part(substr(path, length(@lo) + 1), '/', 1) END, NULL
            FROM tree_changes
            WHERE xid >= pg_snapshot_xmin(@s::pg_snapshot) AND NOT pg_visible_in_snapshot(xid, @s::pg_snapshot)
              AND (path = ANY(@line) OR (path >= @lo AND path < @hi))
            LIMIT @most)
        """;

    // The rows of the children named, each child by index as a subtree's own read is.
    private const string ChildRows = """
        SELECT t.path, t.value FROM unnest(@keys) AS k(key) CROSS JOIN LATERAL (
            SELECT path, value FROM tree WHERE path = @lo || k.key
            UNION ALL
            SELECT path, value FROM tree WHERE path >= @lo || k.key || '/' AND path < @lo || k.key || '0') AS t
        """;

    // Prunes the log up to the oldest transaction still running when this instance last pruned,
    // so answers stamped since then stay checkable; answers older than that are read again once.
    private const string Prune = """
        UPDATE tree_change_horizon SET xid = @h::xid8 WHERE id = 1 AND xid < @h::xid8;
        DELETE FROM tree_changes WHERE xid < (SELECT xid FROM tree_change_horizon WHERE id = 1);
        """;

    private readonly Lock _pruning = new();
    private string? _nextHorizon;

    public string ReadUtf8(ReaderSession session, string sql, IReadOnlyList<KeyValuePair<string, string>> parameters, IUtf8RowSink sink)
    {
        var command = session.Command(StampRow + sql);
        foreach (var (name, value) in parameters)
        {
            command.Bind(name, value);
        }
        var stamped = new StampedSink(sink);
        using (var reader = command.ExecuteReader())
        {
            Utf8Rows.CopyBytesTo(reader, stamped);
        }
        return stamped.Stamp ?? throw new InvalidOperationException("the stamped read answered no stamp");
    }

    public ChildChanges? ChangedChildren(ReaderSession session, string key, string stamp, int mostChildren, IUtf8RowSink rows)
    {
        // One snapshot for the check, its stamp and the children's rows: a write committed while
        // they are read is in none of them, so the next check finds it.
        using var snapshot = session.Connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var (newer, children) = Check(session, key, stamp, mostChildren);
        if (newer is null || children.Count > mostChildren || children.Contains(""))
        {
            return null;
        }
        if (children.Count > 0)
        {
            var read = session.Command(ChildRows);
            read.Parameters.Add(new NpgsqlParameter<string[]>("@keys", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = [.. children] });
            read.Bind("@lo", key + "/");
            using var reader = read.ExecuteReader();
            Utf8Rows.CopyBytesTo(reader, rows);
        }
        snapshot.Commit();
        return new ChildChanges(newer, children);
    }

    private static (string? Stamp, List<string> Children) Check(ReaderSession session, string key, string stamp, int mostChildren)
    {
        var command = session.Command(ChangedSince);
        command.Parameters.Add(new NpgsqlParameter<string[]>("@line", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = LineOf(key) });
        command.Bind("@lo", key + "/");
        command.Bind("@hi", key + "0");
        command.Bind("@s", stamp);
        command.Bind("@most", (long)mostChildren + 1);
        string? newer = null;
        var children = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                newer = reader.GetString(1);
            }
            else
            {
                children.Add(reader.GetString(0));
            }
        }
        return (newer, children);
    }

    /// <summary>Drops the log rows no answer stamped since the last prune can need; one prune at a time.</summary>
    public void PruneOnce(Func<DbConnection> open)
    {
        if (!_pruning.TryEnter())
        {
            return;
        }
        try
        {
            using var connection = open();
            if (_nextHorizon is { } horizon)
            {
                using var prune = Sql.Command(connection, null, Prune);
                prune.Bind("@h", horizon);
                prune.ExecuteNonQuery();
            }
            using var oldest = Sql.Command(connection, null, "SELECT pg_snapshot_xmin(pg_current_snapshot())::text");
            _nextHorizon = (string)oldest.ExecuteScalar()!;
        }
        finally
        {
            _pruning.Exit();
        }
    }

    /// <summary>The locations whose writes may change <paramref name="key"/>'s answer from above: the root, each ancestor, the key.</summary>
    private static string[] LineOf(string key)
    {
        var line = new List<string> { "" };
        for (var slash = key.IndexOf('/', StringComparison.Ordinal); slash >= 0; slash = key.IndexOf('/', slash + 1))
        {
            line.Add(key[..slash]);
        }
        line.Add(key);
        return [.. line];
    }

    /// <summary>Passes the subtree's rows on and keeps the stamp row.</summary>
    private sealed class StampedSink(IUtf8RowSink rows) : IUtf8RowSink
    {
        public string? Stamp { get; private set; }

        public void Add(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
        {
            if (first.IsEmpty && Stamp is null)
            {
                Stamp = System.Text.Encoding.UTF8.GetString(second);
                return;
            }
            rows.Add(first, second);
        }
    }
}
