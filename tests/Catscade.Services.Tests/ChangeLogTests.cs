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
        _reads = new TreeStore(_reader, new SubtreeCache(), new CheckedAnswers(_reader, _reader.Stamps!, 64 << 20, 16 << 20));
    }

    [PostgresFact]
    public void Each_statement_logs_the_deepest_location_above_everything_it_changed()
    {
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

    [PostgresFact]
    public async Task Pruning_drops_old_rows_and_a_kept_answer_older_than_them_is_read_again()
    {
        await Put("Board", BoardJson(2_000, score: 1));
        var first = Read("Board");
        Assert.Equal(first, Read("Board"));
        Assert.NotEqual("0", Scalar("SELECT count(*)::text FROM tree_changes"));

        // Each prune cuts where the one before noted the oldest running transaction: past the kept
        // answer's snapshot once every transaction running then (the other tests' too) has ended.
        var seen = Scalar("SELECT pg_snapshot_xmin(pg_current_snapshot())::text");
        for (var turn = 0; Scalar($"SELECT (xid > '{seen}'::xid8)::text FROM tree_change_horizon") != "true"; turn++)
        {
            Assert.True(turn < 1_000, "the horizon never passed the kept answer's snapshot");
            await Put("Other", "1");
            _reader!.PruneChanges();
        }
        Assert.Equal("0", Scalar("SELECT count(*)::text FROM tree_changes WHERE path = 'Board'"));

        // Unlogged, so only a read again can show it.
        Scalar("ALTER TABLE tree DISABLE TRIGGER USER; UPDATE tree SET value = '7' WHERE path = 'Board/Cat3/Score'; ALTER TABLE tree ENABLE TRIGGER USER; SELECT ''");
        Assert.Contains("\"Cat3\":{\"PlayerName\":\"Cat3\",\"Score\":7}", Read("Board"), StringComparison.Ordinal);

        await Put("Board/Cat4/Score", "8");
        Assert.Contains("\"Cat4\":{\"PlayerName\":\"Cat4\",\"Score\":8}", Read("Board"), StringComparison.Ordinal);
    }

    [PostgresFact]
    public async Task A_database_of_the_first_version_gets_the_log_when_a_server_starts_on_it()
    {
        Scalar("DROP TABLE tree_changes, tree_change_horizon; DROP FUNCTION tree_log_change() CASCADE; DROP FUNCTION tree_common_ancestor(TEXT, TEXT); UPDATE schema_version SET version = 1; SELECT ''");

        new PostgresDatabase(StoreUnderTest.ConnectionFor(_folder.Path)!).Dispose();
        await Put("Board/Cat1", "{\"Score\":1,\"Zestrel\":2}");

        Assert.Equal(PostgresSchema.Version.ToString(System.Globalization.CultureInfo.InvariantCulture), Scalar("SELECT version::text FROM schema_version"));
        Assert.Equal(["Board/Cat1"], Scalar("SELECT string_agg(path, ',') FROM tree_changes").Split(','));
    }

    private async Task Put(string location, string json)
    {
        Assert.True(DbPath.TryCreate(location.Split('/'), out var path, out _));
        var target = DatabaseEndpoints.PutTarget(Encoding.UTF8.GetBytes(json), path, out var error);
        Assert.True(target is not null, error);
        Assert.True(await _writes!.WriteAsync([target], Unguarded.Instance));
    }

    private string Read(string location)
    {
        Assert.True(DbPath.TryCreate(location.Split('/'), out var path, out _));
        return Encoding.UTF8.GetString(_reads!.ReadSharedAsync(path).GetAwaiter().GetResult().ToArray());
    }

    private string Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(StoreUnderTest.ConnectionFor(_folder.Path));
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return (string)command.ExecuteScalar()!;
    }

    private static string BoardJson(int entries, int score) =>
        "{" + string.Join(",", Enumerable.Range(0, entries).Select(i => $"\"Cat{i}\":{{\"PlayerName\":\"Cat{i}\",\"Score\":{score}}}")) + "}";

    public void Dispose()
    {
        _writer?.Dispose();
        _reader?.Dispose();
        _folder.Dispose();
    }
}
