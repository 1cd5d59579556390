using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Npgsql;

namespace Catscade.Services.Storage;

/// <summary>
/// A PostgreSQL database shared by any number of service instances. Each write is its own
/// serializable transaction, so an access check and the write it allows cannot be split by a
/// write of another instance; the server's serialization failures are retried. Counters hold
/// their rows by lock instead (<see cref="WriteLockingAsync{T}"/>). Every read asks the
/// database, so an acknowledged write is seen at once everywhere; a large answer kept by an
/// instance is served only after asking whether it still holds (<see cref="PostgresChanges"/>).
/// The signing keys and the operator credential are rows of its `secrets` table.
/// </summary>
internal sealed class PostgresDatabase : Store, ISecrets
{
    // Serialization failures come in bursts under contention; each retry waits a little longer.
    // Under load an attempt takes longer and more of them fail, so a write is retried for as long
    // as a client would wait for it, not a fixed number of times.
    private const int LongestPauseMs = 100;
    private static readonly TimeSpan DefaultRetryFor = TimeSpan.FromSeconds(10);

    // Two inserts of one key at once are a race that a retry settles by seeing the key taken; a
    // write that keeps failing so holds a duplicate of its own (an import's), however long it waits.
    private const int MaxUniqueViolationAttempts = 30;

    // The change log grows by a row per statement that writes the tree; each instance prunes it
    // after this many of its own writes.
    private const int PruneEvery = 20_000;

    private readonly NpgsqlDataSource _source;
    private readonly PostgresChanges _changes = new();
    private readonly TimeSpan _retryFor;
    private readonly int _maxIdleReaders;
    private long _writes;

    /// <param name="connectionString">The database, its pool settings included.</param>
    /// <param name="retryFor">How long a write that keeps meeting conflicts is run again before it is given up.</param>
    public PostgresDatabase(string connectionString, TimeSpan? retryFor = null)
    {
        _retryFor = retryFor ?? DefaultRetryFor;
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // A serializable transaction that reads a table by sequential scan locks the whole table
        // for conflict checks, so while the tree is small every two writes would conflict; by index
        // the checks cover only the ranges each write read.
        // The tree's pages are read from memory, not a spinning disk: at the default random page
        // cost a large subtree is read by bitmap scan, in page order, which the reader must then
        // sort, and a third slower than the index scan that gives it in path order. The few scans
        // left (a table of one row) cost as much as enable_seqscan=off makes them, enough for the
        // planner to compile them to machine code first, 150 ms for a query of a millisecond.
        settings.Options = ((settings.Options ?? "") + " -c enable_seqscan=off -c random_page_cost=1.1 -c jit=off").Trim();
        _source = NpgsqlDataSource.Create(settings.ConnectionString);
        // Idle readers hold their pool connections: were they to hold all of them, every write
        // would wait for the pool until it timed out.
        _maxIdleReaders = Math.Min(base.MaxIdleReaders, settings.MaxPoolSize / 2);
        using var connection = _source.OpenConnection();
        PostgresSchema.Migrate(connection);
    }

    public override bool SoleWriter => false;

    protected override int MaxIdleReaders => _maxIdleReaders;

    public override ISubtreeStamps? Stamps => _changes;

    protected override void CopyRows(DbDataReader reader, IUtf8RowSink sink) => Utf8Rows.CopyBytesTo(reader, sink);

    public override DbConnection OpenReader() => _source.OpenConnection();

    public override DbTransaction BeginSnapshot(DbConnection connection) =>
        connection.BeginTransaction(IsolationLevel.RepeatableRead);

    public override IReadOnlyList<string> Columns(DbConnection connection, DbTransaction? transaction, string table)
    {
        using var command = Sql.Command(connection, transaction,
            "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t ORDER BY ordinal_position");
        command.Bind("@t", table);
        return Sql.FirstColumn(command);
    }

    // On a worker of its own, so that a caller holding a lock does not hold it through the write.
    public override Task<T> WriteAsync<T>(Func<WriterSession, T> work, CancellationToken cancellationToken = default) =>
        Task.Run(() => WriteAsync(work, IsolationLevel.Serializable, cancellationToken), CancellationToken.None);

    public override string ForUpdate => " FOR UPDATE";

    // Serializable, a writer that waited for a row another one changed would fail and start again,
    // so a row many count on at once would run out of attempts; read committed, it reads the row
    // as the other one left it and goes on.
    public override Task<T> WriteLockingAsync<T>(Func<WriterSession, T> work) =>
        Task.Run(() => WriteAsync(work, IsolationLevel.ReadCommitted, CancellationToken.None), CancellationToken.None);

    public string ReadOrCreate(string name, Func<string> create)
    {
        using var connection = _source.OpenConnection();
        if (Secret(connection, name) is { } stored)
        {
            return stored;
        }
        // The first instance to get here stores its secret; every other one, then and later, reads that.
        using (var insert = Sql.Command(connection, null, "INSERT INTO secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING"))
        {
            insert.Bind("@n", name);
            insert.Bind("@v", create());
            insert.ExecuteNonQuery();
        }
        return Secret(connection, name)!;
    }

    private static string? Secret(DbConnection connection, string name)
    {
        using var select = Sql.Command(connection, null, "SELECT value FROM secrets WHERE name = @n");
        select.Bind("@n", name);
        return select.ExecuteScalar() as string;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction, again from the start after each conflict.
    /// Only the work itself holds a thread: waiting for a connection, for the commit and between
    /// attempts does not, so that many writes waiting at once under load do not starve the
    /// requests (and the writes holding the locks they wait for) of threads.
    /// </summary>
    /// <exception cref="StoreBusyException">Conflicts went on for longer than a write is retried.</exception>
    private async Task<T> WriteAsync<T>(Func<WriterSession, T> work, IsolationLevel isolation, CancellationToken cancellationToken)
    {
        var started = Stopwatch.GetTimestamp();
        for (var attempt = 1; ; attempt++)
        {
            // A request given up before its turn is not written.
            cancellationToken.ThrowIfCancellationRequested();
            PostgresException conflict;
            // Disposed before the pause, so that a write waiting to try again holds no connection.
            using (var session = new WriterSession(await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false)))
            {
                try
                {
                    await using var transaction = await session.Connection.BeginTransactionAsync(isolation, CancellationToken.None).ConfigureAwait(false);
                    session.Transaction = transaction;
                    var result = work(session);
                    await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
                    session.EndGroup(committed: true);
                    if (Interlocked.Increment(ref _writes) % PruneEvery == 0)
                    {
                        _ = Task.Run(PruneChanges, CancellationToken.None);
                    }
                    return result;
                }
                catch (PostgresException e) when (IsConflict(e))
                {
                    session.EndGroup(committed: false);
                    conflict = e;
                }
                catch
                {
                    session.EndGroup(committed: false);
                    throw;
                }
            }
            if (conflict.SqlState == PostgresErrorCodes.UniqueViolation && attempt >= MaxUniqueViolationAttempts)
            {
                // Not a race: the write itself holds a duplicate, and says so as the database did.
                ExceptionDispatchInfo.Throw(conflict);
            }
            if (conflict.SqlState != PostgresErrorCodes.UniqueViolation && Stopwatch.GetElapsedTime(started) >= _retryFor)
            {
                throw new StoreBusyException(attempt, conflict);
            }
            await Task.Delay(Random.Shared.Next(1, 1 + Math.Min(LongestPauseMs, 1 << Math.Min(attempt, 10))), CancellationToken.None).ConfigureAwait(false);
        }
    }

    /// <summary>Prunes the change log; a failure (the database away) waits for the next turn.</summary>
    internal void PruneChanges()
    {
        try
        {
            _changes.PruneOnce(_source.OpenConnection);
        }
        catch (NpgsqlException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        catch (TimeoutException)
        {
        }
    }

    /// <summary>
    /// Another transaction got in the way: a serialization failure, a deadlock, or two inserts of
    /// one key at once (which a retry sees as the key now taken).
    /// </summary>
    private static bool IsConflict(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    public override void Dispose()
    {
        base.Dispose();
        _source.Dispose();
    }
}
