using System.Text;
using Catscade.Services.Database;
using Catscade.Services.Storage;
using Catscade.TestSupport.Services;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Tests;

/// <summary>A write that is not stored, alone or with its whole group, must not reach the read cache either.</summary>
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

    private async Task CacheCoinAsOne()
    {
        await _tree.WriteAsync([Coin("1")], Unguarded.Instance);
        Read("Profile");
        Read("Profile/Coin");
    }

    /// <summary>Profile/Coin written with its answer made beforehand, as a PUT does.</summary>
    private static WriteTarget Coin(string value)
    {
        Assert.True(DbPath.TryCreate(["Profile", "Coin"], out var path, out _));
        var target = new WriteTarget(path);
        target.Rows.Add(new LeafRow(path.Key, value));
        target.Json = Encoding.UTF8.GetBytes(value);
        return target;
    }

    private string Read(string location)
    {
        Assert.True(DbPath.TryCreate(location.Split('/'), out var path, out _));
        return Encoding.UTF8.GetString(_tree.ReadJson(path));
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
