/*
 * Checks how SqliteDatabase groups queued writes into one commit and what each caller is told.
 * Most tests start writes through WriteAsync, sometimes with a HeldWriter keeping the writer busy
 * so that they pile up, then await each task for its own outcome. StoredKeys afterwards reads the
 * meta table over a separate connection, so it sees committed rows only. Insert is the work the
 * writes do, and each key names the write that left it.
 */
using Catscade.Services.Storage;
using Catscade.TestSupport.Services;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Tests;

/// <summary>
/// Writes queued together commit together: each is told its own outcome, and only after the
/// commit; a group that cannot commit fails every write in it.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    private readonly TestDataFolder _folder = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with its own folder and
    /// database file.
    /// </summary>
    public GroupCommitTests()
    {
        // SQLite creates a missing database file but not a missing directory.
        Directory.CreateDirectory(_folder.Path);
    }

    private string File => Path.Combine(_folder.Path, "group.db");

    [SqliteFact]
    public async Task A_write_that_throws_or_was_given_up_fails_alone_and_the_rest_of_its_group_commits()
    {
        using var database = new SqliteDatabase(File);
        // HeldWriter's constructor returns once its write is running, so the four writes below
        // must queue and are taken up together after Release.
        using var held = new HeldWriter(database);
        using var givenUp = new CancellationTokenSource();
        var first = database.WriteAsync((connection, transaction) => Insert(connection, transaction, "first"));
        var failing = database.WriteAsync<int>((connection, transaction) =>
        {
            // The row goes in before the throw, so its absence from StoredKeys shows that the
            // failed write's partial work is undone while its neighbours' rows stay.
            Insert(connection, transaction, "half-done");
            throw new InvalidOperationException("fault in the work");
        });
        var cancelled = database.WriteAsync((connection, transaction) => Insert(connection, transaction, "cancelled"), givenUp.Token);
        var last = database.WriteAsync((connection, transaction) => Insert(connection, transaction, "last"));
        // Must come before Release: the write is still queued here, whereas a released writer
        // might already have run it.
        await givenUp.CancelAsync();
        held.Release();

        await held.Holding;
        Assert.Equal(1, await first);
        Assert.Equal("fault in the work", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        Assert.Equal(1, await last);
        Assert.Equal(["first", "last"], StoredKeys());
    }

    [SqliteFact]
    public async Task When_a_group_cannot_commit_every_write_in_it_fails_and_the_writer_carries_on()
    {
        // Constructed before the blocker's INSERT, which needs a meta table that the test does not
        // create itself. The one-second timeout keeps the wait for the held lock short.
        using var database = new SqliteDatabase(File, busyTimeoutSeconds: 1);
        using (var blocker = Open())
        {
            // Another process holding the write lock past the timeout makes the group's transaction fail.
            SqliteDatabase.Execute(blocker, "BEGIN IMMEDIATE; INSERT INTO meta (key, value) VALUES ('blocker', '1');");
            var writes = new[] { "a", "b", "c" }
                .Select(key => database.WriteAsync((connection, transaction) => Insert(connection, transaction, key)))
                .ToArray();
            foreach (var write in writes)
            {
                await Assert.ThrowsAsync<SqliteException>(() => write);
            }
            // Frees the write lock and drops the blocker's own row, so 'after' is the only key
            // left to find.
            SqliteDatabase.Execute(blocker, "ROLLBACK;");
        }

        Assert.Equal(1, await database.WriteAsync((connection, transaction) => Insert(connection, transaction, "after")));
        Assert.Equal(["after"], StoredKeys());
    }

    [SqliteFact]
    public async Task A_write_that_finds_the_writer_idle_is_answered_before_its_call_returns_and_fails_alone_when_it_throws()
    {
        using var database = new SqliteDatabase(File);
        var failing = database.WriteAsync<int>((connection, transaction) =>
        {
            Insert(connection, transaction, "half-done");
            throw new InvalidOperationException("fault in the work");
        });
        // Looked at before anything is awaited: the task can be faulted here only if the work ran
        // during the call itself.
        Assert.True(failing.IsFaulted);
        var stored = database.WriteAsync((connection, transaction) => Insert(connection, transaction, "after"));
        Assert.True(stored.IsCompletedSuccessfully);

        Assert.Equal("fault in the work", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Equal(1, await stored);
        Assert.Equal(["after"], StoredKeys());
    }

    [SqliteFact]
    public async Task A_write_queued_by_work_on_the_writer_commits_in_a_later_group_of_its_own()
    {
        using var database = new SqliteDatabase(File);
        Task<int>? inner = null;
        var outer = await database.WriteAsync((connection, transaction) =>
        {
            inner = database.WriteAsync((c, t) => Insert(c, t, "inner"));
            // Not run inside the outer write's group, which is still open here.
            Assert.False(inner.IsCompleted);
            return Insert(connection, transaction, "outer");
        });

        Assert.Equal(1, outer);
        Assert.Equal(1, await inner!);
        // StoredKeys sorts by key, so this order is alphabetical and says nothing about which
        // write committed first.
        Assert.Equal(["inner", "outer"], StoredKeys());
    }

    [SqliteFact]
    public async Task Disposing_while_a_caller_holds_the_writer_still_commits_every_write_queued_behind_it()
    {
        // Not in a using, because disposing is the step under test and the database is used once
        // more afterwards.
        var database = new SqliteDatabase(File);
        using var held = new HeldWriter(database, (connection, transaction) => Insert(connection, transaction, "holder"));
        var queued = database.WriteAsync((connection, transaction) => Insert(connection, transaction, "queued"));
        // Runs on another thread so that this one can go on to Release; a Dispose that waits for
        // the held write would otherwise block the test for good.
        var disposed = Task.Run(database.Dispose);
        held.Release();

        await disposed;
        Assert.Equal(1, await held.Holding);
        Assert.Equal(1, await queued);
        Assert.Equal(["holder", "queued"], StoredKeys());
        // Refused as it is called: it is never queued.
        Assert.Throws<ObjectDisposedException>(() => { _ = database.WriteAsync((connection, transaction) => Insert(connection, transaction, "late")); });
    }

    private static int Insert(SqliteConnection connection, SqliteTransaction transaction, string key)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to execute a command without its transaction while the
        // connection has one open.
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO meta (key, value) VALUES ($k, 'v')";
        command.Parameters.AddWithValue("$k", key);
        // One inserted row gives 1, which is the outcome the tests expect from a write that
        // succeeded.
        return command.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle gets
        // in the way of deleting the folder.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>What a separate connection finds committed.</summary>
    private List<string> StoredKeys()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key FROM meta ORDER BY key";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    }

    public void Dispose() => _folder.Dispose();
}
