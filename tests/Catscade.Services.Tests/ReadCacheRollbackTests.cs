using System.Globalization;
using System.Text;
using Catscade.Services.Database;
using Catscade.Services.Storage;
using Catscade.TestSupport.Services;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Tests;

/// <summary>
/// A write that is not stored, alone or with its whole group, must not reach the read cache either;
/// nor may a read that a write overtook leave in it what the write changed.
/// </summary>
public sealed class ReadCacheRollbackTests : IDisposable
{
    private readonly TestDataFolder _folder = new();
    private readonly SqliteDatabase _database;
    private readonly TreeStore _tree;

    public ReadCacheRollbackTests()
    {
        Directory.CreateDirectory(_folder.Path);
        _database = new SqliteDatabase(File, busyTimeoutSeconds: 1);
        _tree = new TreeStore(_database, new SubtreeCache());
    }

    private string File => Path.Combine(_folder.Path, "tree.db");

    [SqliteFact]
    public async Task A_write_that_throws_after_writing_leaves_the_old_answer()
    {
        await CacheCoinAsOne();

        await Assert.ThrowsAsync<InvalidOperationException>(() => _tree.WriteAsync([Coin("2")], new ThrowingGuard()));

        Assert.Equal("{\"Coin\":1}", Read("Profile"));
        Assert.Equal("1", Read("Profile/Coin"));
        await _tree.WriteAsync([Coin("3")], Unguarded.Instance);
        Assert.Equal("{\"Coin\":3}", Read("Profile"));
    }

    [SqliteFact]
    public async Task A_write_that_throws_after_writing_beside_others_in_its_group_leaves_its_old_answer_and_theirs_new()
    {
        await CacheCoinAsOne();
        await _tree.WriteAsync([Target(["Other", "Coin"], "1")], Unguarded.Instance);
        Read("Other");
        using var held = new HeldWriter(_database);
        var before = _tree.WriteAsync([Target(["Other", "Coin"], "2")], Unguarded.Instance);
        var failing = _tree.WriteAsync([Coin("2")], new ThrowingGuard());
        var after = _tree.WriteAsync([Target(["Third", "Coin"], "2")], Unguarded.Instance);
        held.Release();
        await held.Holding;

        Assert.True(await before);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.True(await after);
        Assert.Equal(["{\"Coin\":1}", "{\"Coin\":2}", "{\"Coin\":2}"], new[] { "Profile", "Other", "Third" }.Select(Read));
        // The writer's memory of the documents it wrote holds what the file holds.
        await _tree.WriteAsync([Target(["Other"], "{\"Coin\":3}")], Unguarded.Instance);
        await _tree.WriteAsync([Target(["Profile"], "{\"Coin\":4}")], Unguarded.Instance);
        var fresh = new TreeStore(_database, new SubtreeCache());
        Assert.Equal(["{\"Coin\":4}", "{\"Coin\":3}", "{\"Coin\":2}"], new[] { "Profile", "Other", "Third" }.Select(location => Read(fresh, location)));
    }

    [SqliteFact]
    public async Task A_group_that_cannot_commit_leaves_the_old_answer()
    {
        await CacheCoinAsOne();
        using (var blocker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString()))
        {
            blocker.Open();
            // Another connection holding the write lock past the timeout makes the group fail.
            SqliteDatabase.Execute(blocker, "BEGIN IMMEDIATE; INSERT INTO meta (key, value) VALUES ('blocker', '1');");
            await Assert.ThrowsAsync<SqliteException>(() => _tree.WriteAsync([Coin("2")], Unguarded.Instance));
            SqliteDatabase.Execute(blocker, "ROLLBACK;");
        }

        Assert.Equal("{\"Coin\":1}", Read("Profile"));
        await _tree.WriteAsync([Coin("3")], Unguarded.Instance);
        Assert.Equal("3", Read("Profile/Coin"));
    }

    [SqliteFact]
    public async Task A_write_under_an_answer_kept_by_child_that_throws_leaves_the_old_answer()
    {
        // A cache that keeps this small board by child, beside the profile.
        var tree = new TreeStore(_database, new SubtreeCache(maxAnswerBytes: 16));
        await tree.WriteAsync([Target(["Board", "a"], "{\"Score\":1}"), Target(["Board", "b"], "{\"Score\":2}"), Target(["Board", "c"], "{\"Score\":3}")], Unguarded.Instance);
        const string Stored = "{\"a\":{\"Score\":1},\"b\":{\"Score\":2},\"c\":{\"Score\":3}}";
        Assert.Equal(Stored, Read(tree, "Board"));

        await Assert.ThrowsAsync<InvalidOperationException>(() => tree.WriteAsync([Target(["Board", "b"], "{\"Score\":9}")], new ThrowingGuard()));
        await Assert.ThrowsAsync<InvalidOperationException>(() => tree.WriteAsync([Target(["Board", "b", "Score"], "8")], new ThrowingGuard()));

        Assert.Equal(Stored, Read(tree, "Board"));
        await tree.WriteAsync([Target(["Board", "b", "Score"], "7")], Unguarded.Instance);
        Assert.Equal(Stored.Replace("2", "7", StringComparison.Ordinal), Read(tree, "Board"));
    }

    // A write with its answer leaves it cached at its location, as a PUT does; one without (a
    // PATCH's children, a delete) leaves nothing there, and the location's node is dropped.
    [SqliteTheory]
    [InlineData("Board/b/Score", "8", true, "{\"a\":{\"Score\":1},\"b\":{\"Score\":8},\"c\":{\"Score\":3}}")]
    [InlineData("Board/b/Score", "8", false, "{\"a\":{\"Score\":1},\"b\":{\"Score\":8},\"c\":{\"Score\":3}}")]
    [InlineData("Board/d", "{\"Score\":4}", true, "{\"a\":{\"Score\":1},\"b\":{\"Score\":2},\"c\":{\"Score\":3},\"d\":{\"Score\":4}}")]
    [InlineData("Board/d", "{\"Score\":4}", false, "{\"a\":{\"Score\":1},\"b\":{\"Score\":2},\"c\":{\"Score\":3},\"d\":{\"Score\":4}}")]
    [InlineData("Board/a", "null", false, "{\"b\":{\"Score\":2},\"c\":{\"Score\":3}}")]
    [InlineData("Board", "{\"z\":{\"Score\":5}}", true, "{\"z\":{\"Score\":5}}")]
    [InlineData("", "{\"Board\":{\"y\":1}}", true, "{\"y\":1}")]
    public async Task A_read_overtaken_by_a_write_keeps_only_what_the_write_left_alone(string written, string value, bool withAnswer, string expected)
    {
        var cache = new SubtreeCache(maxAnswerBytes: 16);
        var tree = new TreeStore(_database, cache);
        await tree.WriteAsync([Target(["Board", "a"], "{\"Score\":1}"), Target(["Board", "b"], "{\"Score\":2}"), Target(["Board", "c"], "{\"Score\":3}")], Unguarded.Instance);
        Assert.True(DbPath.TryCreate(["Board"], out var board, out _));

        // A reader takes its ticket and reads; a write lands before it fills the cache.
        Assert.False(tree.TryCached(board, out _, out var fill));
        using (var rows = tree.ReadRows(board))
        {
            var read = SubtreePieces.Of(rows)!;
            string[] segments = written.Length == 0 ? [] : written.Split('/');
            await tree.WriteAsync([Target(segments, value, withAnswer)], Unguarded.Instance);
            cache.Fill(fill, new CachedAnswer(null, read));
        }

        Assert.Equal(expected, Read(tree, "Board"));
        Assert.Equal(expected, Read(tree, "Board"));
    }

    [SqliteFact]
    public async Task Writes_that_leave_no_answer_leave_no_locations_behind_in_the_cache()
    {
        var cache = new SubtreeCache(maxAnswerBytes: 16);
        var tree = new TreeStore(_database, cache);

        // A board written a batch of children at a time, as an operator's PATCH writes it, then
        // one child's member changed and another child deleted.
        for (var batch = 0; batch < 5; batch++)
        {
            await tree.WriteAsync([.. Enumerable.Range(batch * 40, 40).Select(i => Answerless(["Board", "E" + i], "{\"Score\":" + i + "}"))], Unguarded.Instance);
        }
        await tree.WriteAsync([Answerless(["Board", "E7", "Score"], "70")], Unguarded.Instance);
        await tree.WriteAsync([Answerless(["Board", "E8"], "null")], Unguarded.Instance);

        Assert.Equal(0, cache.Nodes);
        var board = Read(tree, "Board");
        Assert.Contains("\"E7\":{\"Score\":70}", board, StringComparison.Ordinal);
        Assert.DoesNotContain("\"E8\":", board, StringComparison.Ordinal);
        Assert.Equal(board, Read(tree, "Board"));
    }

    // A child written whole, one of its members, the child deleted; with the answer a PUT leaves
    // and without it, as a PATCH or a DELETE writes; and in a cache too small for everything read,
    // which drops answers and starts over while the writes land.
    [SqliteTheory]
    [InlineData(true, SubtreeCache.DefaultMaxBytes)]
    [InlineData(false, SubtreeCache.DefaultMaxBytes)]
    [InlineData(true, 1000L)]
    [InlineData(false, 1000L)]
    public async Task Under_concurrent_reads_of_a_board_kept_by_child_every_acknowledged_write_is_read_back(bool withAnswer, long cacheBytes)
    {
        var tree = new TreeStore(_database, new SubtreeCache(cacheBytes, maxAnswerBytes: 16));
        await tree.WriteAsync([.. Enumerable.Range(0, 50).Select(i => Answerless(["Board", "E" + i], "{\"Score\":0}"))], Unguarded.Instance);
        using var stop = new CancellationTokenSource();
        // Readers of the board (whole, and as a query chooses from it) and of its children keep
        // filling the cache, and so keep making the locations that the writes below leave empty.
        var readers = Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                Read(tree, "Board");
                Queried(tree, "Board");
                Read(tree, "Board/E" + (n % 8));
                Read(tree, "Board/E" + (n % 8) + "/Score");
            }
        })).ToArray();

        var faults = (await Task.WhenAll(Enumerable.Range(0, 8).Select(writer => Task.Run(async () =>
        {
            var child = "E" + writer;
            var found = new List<string>();
            for (var n = 1; n <= 30; n++)
            {
                var (target, expected) = (n % 3) switch
                {
                    0 => (Target(["Board", child, "Score"], n.ToString(CultureInfo.InvariantCulture), withAnswer), "\"" + child + "\":{\"Score\":" + n + "}"),
                    1 => (Target(["Board", child], "{\"Score\":" + n + ",\"Zestrel\":1}", withAnswer), "\"" + child + "\":{\"Score\":" + n + ",\"Zestrel\":1}"),
                    _ => (Target(["Board", child], "null", withAnswer), null),
                };
                await tree.WriteAsync([target], Unguarded.Instance);
                foreach (var (how, board) in new[] { ("read", Read(tree, "Board")), ("queried", Queried(tree, "Board")) })
                {
                    if (expected is null ? board.Contains("\"" + child + "\":", StringComparison.Ordinal) : !board.Contains(expected, StringComparison.Ordinal))
                    {
                        found.Add($"{child} write {n}: the board {how} {board}");
                    }
                }
            }
            return found;
        })))).SelectMany(found => found).ToList();
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SqliteFact]
    public async Task Pieces_missing_too_many_children_give_way_to_a_whole_read_that_is_kept()
    {
        var tree = new TreeStore(_database, new SubtreeCache(maxAnswerBytes: 16));
        var entries = Enumerable.Range(0, 200).Select(i => Target(["Board", "E" + i], "{\"Score\":" + i + "}")).ToArray();
        await tree.WriteAsync(entries, Unguarded.Instance);
        Assert.True(DbPath.TryCreate(["Board"], out var board, out _));
        Read(tree, "Board");

        // A write below each of many children at once leaves them all to be read again.
        await tree.WriteAsync([.. Enumerable.Range(0, 100).Select(i => Target(["Board", "E" + i, "Score"], "-" + i))], Unguarded.Instance);
        Assert.False(tree.TryCached(board, out var missing, out _));
        Assert.Equal(100, missing.Pieces!.Missing);

        var whole = Read(tree, "Board");
        Assert.True(tree.TryCached(board, out var kept, out _));
        Assert.Equal(whole, Encoding.UTF8.GetString(kept.ToArray()));
        Assert.Contains("\"E99\":{\"Score\":-99}", whole, StringComparison.Ordinal);
    }

    private async Task CacheCoinAsOne()
    {
        await _tree.WriteAsync([Coin("1")], Unguarded.Instance);
        Read("Profile");
        Read("Profile/Coin");
    }

    /// <summary>Profile/Coin written with its answer made beforehand, as a PUT does.</summary>
    private static WriteTarget Coin(string value) => Target(["Profile", "Coin"], value);

    /// <summary>The location replaced by <paramref name="json"/>, its rows and answer made as a PUT makes them.</summary>
    private static WriteTarget Target(string[] segments, string json)
    {
        Assert.True(DbPath.TryCreate(segments, out var path, out _));
        var target = DatabaseEndpoints.PutTarget(Encoding.UTF8.GetBytes(json), path, out var error);
        Assert.True(target is not null, error);
        return target;
    }

    /// <summary>With the answer a PUT makes, or <see cref="Answerless"/>.</summary>
    private static WriteTarget Target(string[] segments, string json, bool withAnswer) =>
        withAnswer ? Target(segments, json) : Answerless(segments, json);

    /// <summary>The same without the answer, as a PATCH writes each child.</summary>
    private static WriteTarget Answerless(string[] segments, string json)
    {
        var target = Target(segments, json);
        target.Json = null;
        return target;
    }

    private string Read(string location) => Read(_tree, location);

    /// <summary>The location as a query answers it, all of it chosen: from its pieces when the cache keeps it by child.</summary>
    private static string Queried(TreeStore tree, string location)
    {
        Assert.True(DbPath.TryCreate(location.Split('/'), out var path, out _));
        return Encoding.UTF8.GetString(tree.Query(path, pieces => pieces.ToArray(), rows => SubtreeAnswer.ToUtf8(rows, int.MaxValue)!));
    }

    private static string Read(TreeStore tree, string location)
    {
        Assert.True(DbPath.TryCreate(location.Split('/'), out var path, out _));
        return Encoding.UTF8.GetString(tree.ReadJson(path));
    }

    public void Dispose()
    {
        _database.Dispose();
        _folder.Dispose();
    }

    /// <summary>Allows the write, then fails after the rows were written.</summary>
    private sealed class ThrowingGuard : IWriteGuard
    {
        public bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets) => true;

        public void Written(TreeTransaction tree, WriteTarget target) => throw new InvalidOperationException("fault after writing");
    }
}
