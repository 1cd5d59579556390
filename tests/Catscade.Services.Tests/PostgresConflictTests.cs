using Catscade.Services.Storage;
using Catscade.TestSupport.Services;
using Npgsql;

namespace Catscade.Services.Tests;

/// <summary>
/// Writes on PostgreSQL beside other transactions: run again from the start and committed once,
/// or given up whole; given a connection however many readers came before; and starts on
/// separate schemas of one database that do not wait for each other.
/// </summary>
public sealed class PostgresConflictTests : IDisposable
{
    private readonly TestDataFolder _folder = new();
    private readonly TestDataFolder _otherFolder = new();
    private readonly string? _connection;

    public PostgresConflictTests()
    {
        _connection = StoreUnderTest.ConnectionFor(_folder.Path);
    }

    // What the server raises when another transaction got in the way, each of which a write survives.
    public static readonly string[] Conflicts = ["serialization_failure", "deadlock_detected", "unique_violation"];

    [PostgresFact]
    public async Task A_write_that_meets_a_conflict_runs_again_from_the_start_and_commits_once()
    {
        using var database = new PostgresDatabase(_connection!);
        foreach (var conflict in Conflicts)
        {
            var attempts = 0;
            var committedIn = await database.WriteAsync(session =>
            {
                attempts++;
                Execute(session, $"INSERT INTO meta (key, value) VALUES ('{conflict}', 'x') ON CONFLICT (key) DO UPDATE SET value = meta.value || 'x'");
                if (attempts < 3)
                {
                    Execute(session, Raise(conflict));
                }
                return attempts;
            });

            Assert.Equal(3, committedIn);
            // The failed attempts' own writes were undone with them.
            Assert.Equal("x", Scalar($"SELECT value FROM meta WHERE key = '{conflict}'"));
        }
    }

    [PostgresFact]
    public async Task A_write_that_conflicts_for_longer_than_writes_are_retried_is_given_up_as_busy_with_nothing_written()
    {
        using var database = new PostgresDatabase(_connection!, retryFor: TimeSpan.FromMilliseconds(300));
        var attempts = 0;

        var busy = await Assert.ThrowsAsync<StoreBusyException>(() => database.WriteAsync(session =>
        {
            attempts++;
            Execute(session, "INSERT INTO meta (key, value) VALUES ('busy', 'x')");
            Execute(session, Raise("serialization_failure"));
            return 0;
        }));

        Assert.True(attempts > 1, $"{attempts} attempts");
        Assert.True(busy.IsTransient);
        Assert.Equal("40001", Assert.IsType<PostgresException>(busy.InnerException).SqlState);
        Assert.Equal("0", Scalar("SELECT count(*)::text FROM meta WHERE key = 'busy'"));
    }

    [PostgresFact]
    public async Task A_write_holding_a_duplicate_key_of_its_own_fails_as_the_duplicate_not_as_busy()
    {
        using var database = new PostgresDatabase(_connection!);

        var duplicate = await Assert.ThrowsAsync<PostgresException>(() => database.WriteAsync(session =>
        {
            Execute(session, "INSERT INTO meta (key, value) VALUES ('twin', '1')");
            Execute(session, "INSERT INTO meta (key, value) VALUES ('twin', '2')");
            return 0;
        }));

        Assert.Equal(PostgresErrorCodes.UniqueViolation, duplicate.SqlState);
        Assert.Equal("0", Scalar("SELECT count(*)::text FROM meta WHERE key = 'twin'"));
    }

    [PostgresFact]
    public async Task Readers_kept_for_later_leave_a_small_pool_connections_to_write_with()
    {
        const int poolSize = 4;
        var small = new NpgsqlConnectionStringBuilder(_connection!) { MaxPoolSize = poolSize, Timeout = 3 }.ConnectionString;
        using var database = new PostgresDatabase(small);
        // As many reads at once as the pool has connections, each holding its own until all have one.
        using var together = new Barrier(poolSize);
        await Task.WhenAll(Enumerable.Range(0, poolSize).Select(_ => Task.Run(() => database.Read(session =>
        {
            Assert.True(together.SignalAndWait(TimeSpan.FromSeconds(30)), "the reads never ran at once");
            return session.Command("SELECT 1").ExecuteScalar();
        }))));

        Assert.Equal(1, await database.WriteAsync(session =>
        {
            Execute(session, "INSERT INTO meta (key, value) VALUES ('after-readers', '1')");
            return 1;
        }));
    }

    [PostgresFact]
    public void A_start_waits_for_the_schema_steps_of_its_own_schema_only()
    {
        new PostgresDatabase(_connection!).Dispose();
        using var holder = new NpgsqlConnection(_connection);
        holder.Open();
        using var steps = holder.BeginTransaction();
        using (var take = new NpgsqlCommand(PostgresSchema.LockStatement, holder, steps))
        {
            take.ExecuteNonQuery();
        }

        // Another schema of the same database starts while this one's steps are held...
        new PostgresDatabase(WithTimeout(StoreUnderTest.ConnectionFor(_otherFolder.Path)!, 30)).Dispose();
        // ...and a second start on this schema waits for them (here until its statement times out).
        Assert.ThrowsAny<NpgsqlException>(() => new PostgresDatabase(WithTimeout(_connection!, 1)).Dispose());
    }

    private static string Raise(string condition) => $"DO $$ BEGIN RAISE EXCEPTION 'another transaction got in the way' USING ERRCODE = '{condition}'; END $$";

    private static void Execute(WriterSession session, string sql)
    {
        using var command = session.Connection.CreateCommand();
        command.Transaction = session.Transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(_connection);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return (string)command.ExecuteScalar()!;
    }

    private static string WithTimeout(string connection, int seconds) =>
        new NpgsqlConnectionStringBuilder(connection) { CommandTimeout = seconds }.ConnectionString;

    public void Dispose()
    {
        _folder.Dispose();
        _otherFolder.Dispose();
    }
}
