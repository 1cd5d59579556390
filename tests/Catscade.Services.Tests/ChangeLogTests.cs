/*
 * Tests the PostgreSQL log of changed tree locations and the kept answers that are checked against
 * it. Writes go through one database instance and reads through another, so the reader can learn
 * of a change only from the database. Most tests store a board, take a snapshot as a stamp, change
 * something and ask which children changed since. Others prune the log or upgrade an older schema.
 * Raw SQL runs on connections of its own, outside both instances.
 */
using System.Text;
using Catscade.Services.Database;
using Catscade.Services.Storage;
using Catscade.TestSupport.Services;
using Npgsql;

namespace Catscade.Services.Tests;

/// <summary>The PostgreSQL log of tree changes that kept answers are checked against: what it records, and its pruning.</summary>
public sealed class ChangeLogTests : IDisposable
{
    private readonly TestDataFolder _folder = new();
    /// <summary>
    /// These four stay null when there is no PostgreSQL connection for the folder, and tests that
    /// use them rely on PostgresFact.
    /// </summary>
    private readonly PostgresDatabase? _writer;
    private readonly PostgresDatabase? _reader;
    private readonly TreeStore? _writes;
    private readonly TreeStore? _reads;

    public ChangeLogTests()
    {
        if (StoreUnderTest.ConnectionFor(_folder.Path) is not { } connection)
        {
            return;
        }
        // Two instances at the store's level: one writes, the other keeps what it reads.
        _writer = new PostgresDatabase(connection);
        _reader = new PostgresDatabase(connection);
        _writes = new TreeStore(_writer, new SubtreeCache());
        // Only the reading store gets checked answers, so only its reads can be served from
        // something kept earlier.
        _reads = new TreeStore(_reader, new SubtreeCache(), new CheckedAnswers(_reader, _reader.Stamps!, 64 << 20, 16 << 20));
    }

    [PostgresFact]
    public void Each_statement_logs_the_deepest_location_above_everything_it_changed()
    {
        // The ancestor is found by whole segments, not by common text: Ranking/Cat1 and
        // Ranking/Cat12 meet at Ranking, and x and xy only at the root, which is the empty string.
        var cases = new (string A, string B, string Ancestor)[]
        {
            ("a/b/c", "a/b/c", "a/b/c"),
            ("a/b/c", "a/b/d", "a/b"),
            ("Ranking/Cat1/Score", "Ranking/Cat12/Score", "Ranking"),
            ("x", "x/y/z", "x"),
            ("x", "xy", ""),
            ("a", "b", ""),
            ("", "a/b", ""),
        };
        foreach (var (a, b, ancestor) in cases)
        {
            Assert.Equal(ancestor, Scalar($"SELECT tree_common_ancestor('{a}', '{b}')"));
        }
    }

    /// <summary>
    /// An empty list means nothing below the board changed, a list names the changed children, and
    /// null asks for a whole read. Because a statement logs one location, updating Cat1 and Cat2 in
    /// one statement logs Board itself and gives null, while separate statements log each child and
    /// give both names.
    /// </summary>
    [PostgresFact]
    public async Task A_check_names_the_children_changed_since_or_asks_for_a_whole_read()
    {
        // Each case's statements run after the stamp; the check allows at most two children.
        var cases = new (string What, string Sql, string[]? Children)[]
        {
            ("nothing", "SELECT ''", []),
            ("a leaf of one child", "UPDATE tree SET value = '1' WHERE path = 'Board/Cat1/Score'", ["Cat1"]),
            ("two children, one twice", "UPDATE tree SET value = '2' WHERE path = 'Board/Cat1/Score'; DELETE FROM tree WHERE path LIKE 'Board/Cat2/%'; UPDATE tree SET value = '3' WHERE path = 'Board/Cat1/Score'", ["Cat1", "Cat2"]),
            ("a child added", "INSERT INTO tree (path, value) VALUES ('Board/New/Score', '4')", ["New"]),
            ("siblings whose names start alike", "INSERT INTO tree (path, value) VALUES ('Board-1/Cat1', '5'); INSERT INTO tree (path, value) VALUES ('Board0/Cat1', '5'); INSERT INTO tree (path, value) VALUES ('Boards', '5')", []),
            ("more children than allowed", "UPDATE tree SET value = '6' WHERE path = 'Board/Cat1/Score'; UPDATE tree SET value = '6' WHERE path = 'Board/Cat2/Score'; UPDATE tree SET value = '6' WHERE path = 'Board/Cat3/Score'", null),
            ("the board itself, in one statement for two children", "UPDATE tree SET value = '7' WHERE path IN ('Board/Cat1/Score', 'Board/Cat2/Score')", null),
            ("above the board", "INSERT INTO tree (path, value) VALUES ('Other/x', '8'); UPDATE tree SET value = '8' WHERE path IN ('Other/x', 'Board/Cat3/Score')", null),
            ("the whole tree emptied", "TRUNCATE tree", null),
        };
        foreach (var (what, sql, children) in cases)
        {
            // Replaces the whole tree, which undoes what the case before left behind. It must come
            // before the stamp, or this write would count as a change.
            await Put("", "{\"Board\":" + BoardJson(4, score: 0) + "}");
            // The stamp is a snapshot as text: whatever commits after it is not visible in it and
            // so counts as changed since.
            var stamp = _reader!.Read(session => (string)session.Command("SELECT pg_current_snapshot()::text").ExecuteScalar()!);
            // The added SELECT gives Scalar a text result to return, since the updates before it
            // yield none.
            Scalar(sql + "; SELECT ''");
            using var rows = new SubtreeRows("Board");
            var changes = _reader.Read(session => _reader.Stamps!.ChangedChildren(session, "Board", stamp, 2, rows));
            // The children come in no promised order, so they are sorted first. If a whole read is
            // asked for where children were expected, the comparison is null and the check fails.
            Assert.True(children is null ? changes is null : changes?.Children.Order(StringComparer.Ordinal).SequenceEqual(children) == true,
                $"{what}: {(changes is null ? "a whole read" : string.Join(",", changes.Children))}");
        }
    }

    [PostgresFact]
    public async Task A_write_that_commits_while_the_changed_children_are_read_is_found_by_the_next_check()
    {
        await Put("Board", BoardJson(4, score: 0));
        var stamp = _reader!.Read(session => (string)session.Command("SELECT pg_current_snapshot()::text").ExecuteScalar()!);
        // The only change between the stamp and the check, so the only one the first check may
        // report.
        await Put("Board/Cat1/Score", "5");

        // The sink commits two writes at the other instance as the first row arrives.
        using var first = new SubtreeRows("Board");
        // Writing from inside the sink places the commits after the query has started returning
        // rows and before the check ends, a moment that timing alone could not hit reliably.
        var during = new WritingSink(first, () =>
        {
            Put("Board/Cat1/Score", "6").GetAwaiter().GetResult();
            Put("Board/Cat2/Score", "7").GetAwaiter().GetResult();
        });
        var changes = _reader.Read(session => _reader.Stamps!.ChangedChildren(session, "Board", stamp, 64, during))!;
        first.Complete();
        Assert.Equal(["Cat1"], changes.Children);
        // Still score 5 and not 6: names and rows both come from the state before the two writes.
        Assert.Equal("{\"Cat1\":{\"PlayerName\":\"Cat1\",\"Score\":5}}", Encoding.UTF8.GetString(SubtreeAnswer.ToUtf8(first, int.MaxValue)!));

        using var next = new SubtreeRows("Board");
        // Continues from the stamp the first check returned. If that stamp were newer than the
        // rows read with it, the writes made in between would never be reported.
        var after = _reader.Read(session => _reader.Stamps!.ChangedChildren(session, "Board", changes.Stamp, 64, next))!;
        next.Complete();
        Assert.Equal(["Cat1", "Cat2"], after.Children.Order(StringComparer.Ordinal));
        Assert.Equal("{\"Cat1\":{\"PlayerName\":\"Cat1\",\"Score\":6},\"Cat2\":{\"PlayerName\":\"Cat2\",\"Score\":7}}",
            Encoding.UTF8.GetString(SubtreeAnswer.ToUtf8(next, int.MaxValue)!));
    }

    [PostgresFact]
    public async Task Pruning_drops_old_rows_and_a_kept_answer_older_than_them_is_read_again()
    {
        await Put("Board", BoardJson(2_000, score: 1));
        var first = Read("Board");
        Assert.Equal(first, Read("Board"));
        // Makes sure there is something to prune; otherwise the zero count further down would
        // prove nothing.
        Assert.NotEqual("0", Scalar("SELECT count(*)::text FROM tree_changes"));

        // Each prune cuts where the one before noted the oldest running transaction: past the kept
        // answer's snapshot once every transaction running then (the other tests' too) has ended.
        var seen = Scalar("SELECT pg_snapshot_xmin(pg_current_snapshot())::text");
        // The cast to xid8 compares the ids as numbers; as text, 9 would come after 10.
        // Transactions of other tests can hold the horizon back, hence the repeated turns with a
        // limit.
        for (var turn = 0; Scalar($"SELECT (xid > '{seen}'::xid8)::text FROM tree_change_horizon") != "true"; turn++)
        {
            Assert.True(turn < 1_000, "the horizon never passed the kept answer's snapshot");
            // Uses up a transaction id so that the horizon can move on, without logging anything
            // new for Board.
            await Put("Other", "1");
            _reader!.PruneChanges();
        }
        Assert.Equal("0", Scalar("SELECT count(*)::text FROM tree_changes WHERE path = 'Board'"));

        // Unlogged, so only a read again can show it.
        Scalar("ALTER TABLE tree DISABLE TRIGGER USER; UPDATE tree SET value = '7' WHERE path = 'Board/Cat3/Score'; ALTER TABLE tree ENABLE TRIGGER USER; SELECT ''");
        // A kept answer would still show score 1 for Cat3.
        Assert.Contains("\"Cat3\":{\"PlayerName\":\"Cat3\",\"Score\":7}", Read("Board"), StringComparison.Ordinal);

        // A logged write after the new read must be found as well, so checking works again once
        // the log has been pruned.
        await Put("Board/Cat4/Score", "8");
        Assert.Contains("\"Cat4\":{\"PlayerName\":\"Cat4\",\"Score\":8}", Read("Board"), StringComparison.Ordinal);
    }

    [PostgresFact]
    public async Task A_database_of_the_first_version_gets_the_log_when_a_server_starts_on_it()
    {
        // The constructor has already created the current schema, so this takes the log's tables
        // and functions away and sets the version back to 1.
        Scalar("DROP TABLE tree_changes, tree_change_horizon; DROP FUNCTION tree_log_change() CASCADE; DROP FUNCTION tree_log_truncate() CASCADE; DROP FUNCTION tree_common_ancestor(TEXT, TEXT); UPDATE schema_version SET version = 1; SELECT ''");

        // Creating the instance brings the schema up to date; nothing else is needed from it.
        new PostgresDatabase(StoreUnderTest.ConnectionFor(_folder.Path)!).Dispose();
        await Put("Board/Cat1", "{\"Score\":1,\"Zestrel\":2}");

        Assert.Equal(PostgresSchema.Version.ToString(System.Globalization.CultureInfo.InvariantCulture), Scalar("SELECT version::text FROM schema_version"));
        // One row for two new leaves, Score and Zestrel, logged at their common ancestor.
        Assert.Equal(["Board/Cat1"], Scalar("SELECT string_agg(path, ',') FROM tree_changes").Split(','));
    }

    private async Task Put(string location, string json)
    {
        // An empty location means the root and needs an empty list, because splitting an empty
        // string would give one empty segment.
        Assert.True(DbPath.TryCreate(location.Length == 0 ? [] : location.Split('/'), out var path, out _));
        var target = DatabaseEndpoints.PutTarget(Encoding.UTF8.GetBytes(json), path, out var error);
        Assert.True(target is not null, error);
        Assert.True(await _writes!.WriteAsync([target], Unguarded.Instance));
    }

    /// <summary>
    /// Goes through the reading store, so the answer may be a kept one. The location must not be
    /// empty, as the root is not handled here.
    /// </summary>
    private string Read(string location)
    {
        Assert.True(DbPath.TryCreate(location.Split('/'), out var path, out _));
        return Encoding.UTF8.GetString(_reads!.ReadSharedAsync(path).GetAwaiter().GetResult().ToArray());
    }

    /// <summary>
    /// The first result must be text because of the cast, which is why queries use ::text or end
    /// with SELECT ''.
    /// </summary>
    private string Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(StoreUnderTest.ConnectionFor(_folder.Path));
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>
    /// BoardJson(1, 5) gives {"Cat0":{"PlayerName":"Cat0","Score":5}}; numbering starts at 0, so 4
    /// entries end with Cat3.
    /// </summary>
    private static string BoardJson(int entries, int score) =>
        "{" + string.Join(",", Enumerable.Range(0, entries).Select(i => $"\"Cat{i}\":{{\"PlayerName\":\"Cat{i}\",\"Score\":{score}}}")) + "}";

    /// <summary>Passes rows on, running <paramref name="meanwhile"/> once as the first arrives.</summary>
    private sealed class WritingSink(IUtf8RowSink rows, Action meanwhile) : IUtf8RowSink
    {
        private bool _ran;

        public void Add(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
        {
            if (!_ran)
            {
                // Set before the action runs, so it cannot run a second time even if it throws.
                _ran = true;
                meanwhile();
            }
            rows.Add(first, second);
        }
    }

    /// <summary>
    /// Both databases are closed before the folder is removed.
    /// </summary>
    public void Dispose()
    {
        _writer?.Dispose();
        _reader?.Dispose();
        _folder.Dispose();
    }
}
