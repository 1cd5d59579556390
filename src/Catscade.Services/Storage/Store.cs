using System.Collections.Concurrent;
using System.Data.Common;

namespace Catscade.Services.Storage;

/// <summary>
/// Where the services keep their tables: one SQLite file for one process, or a PostgreSQL database
/// shared by several. Every write runs with its access checks in one transaction of the store.
/// </summary>
internal abstract class Store : IDisposable
{
    // Readers keep their connections and prepared statements; opening and preparing per request
    // cost several times what the read itself does.
    private const int MostIdleReaders = 64;

    private readonly ConcurrentBag<ReaderSession> _readers = [];

    /// <summary>
    /// True when every write to the store goes through this process, so a read cache that its own
    /// writes keep current is exact. False when other instances write beside it.
    /// </summary>
    public abstract bool SoleWriter { get; }

    /// <summary>
    /// The reading sessions kept idle with their connections. Where connections come from a pool
    /// of a bounded size, those kept must leave the writers enough of it.
    /// </summary>
    protected virtual int MaxIdleReaders => MostIdleReaders;

    /// <summary>A connection for a one-off read; dispose it when done.</summary>
    public abstract DbConnection OpenReader();

    /// <summary>A read-only transaction that sees one committed state throughout.</summary>
    public abstract DbTransaction BeginSnapshot(DbConnection connection);

    /// <summary>The column names of <paramref name="table"/>, in their order.</summary>
    public abstract IReadOnlyList<string> Columns(DbConnection connection, DbTransaction? transaction, string table);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction, all of it or none; the task completes
    /// once it is committed. If the work throws, only its own changes are undone. The work may run
    /// more than once, each time from the state before it (after a conflict, or when another write
    /// it was grouped with threw): its only effects are its statements and its group-end hooks.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<WriterSession, T> work, CancellationToken cancellationToken = default);

    /// <summary>
    /// Appended to a SELECT that a <see cref="WriteLockingAsync{T}"/> work reads the rows it then
    /// changes with: empty where one writer at a time holds every row already.
    /// </summary>
    public virtual string ForUpdate => "";

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{WriterSession, T}, CancellationToken)"/>, for a
    /// read-modify-write whose reads end in <see cref="ForUpdate"/>: the rows read are held against
    /// every other writer until the write commits, and a writer that waited for them reads them as
    /// committed, so counting on them loses no event. Rows the work inserts that another writer
    /// inserted first make it run again.
    /// </summary>
    public virtual Task<T> WriteLockingAsync<T>(Func<WriterSession, T> work) => WriteAsync(work);

    /// <summary>As <see cref="WriteAsync{T}(Func{WriterSession, T}, CancellationToken)"/>, with the bare connection and transaction.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken = default) =>
        WriteAsync(session => work(session.Connection, session.Transaction), cancellationToken);

    /// <summary>Runs a frequent read on a kept connection, whose commands stay prepared.</summary>
    public T Read<T>(Func<ReaderSession, T> work)
    {
        if (!_readers.TryTake(out var session))
        {
            session = new ReaderSession(OpenReader());
        }
        T result;
        try
        {
            result = work(session);
        }
        catch
        {
            // Its connection may be broken (a restarted database server): it is not kept.
            session.Dispose();
            throw;
        }
        if (_readers.Count < MaxIdleReaders)
        {
            _readers.Add(session);
        }
        else
        {
            session.Dispose();
        }
        return result;
    }

    /// <summary>
    /// Runs a query of two text columns on a reading session and hands each row to
    /// <paramref name="sink"/> as UTF-8.
    /// </summary>
    public virtual void ReadUtf8(ReaderSession session, string sql, IReadOnlyList<KeyValuePair<string, string>> parameters, IUtf8RowSink sink)
    {
        var command = session.Command(sql);
        foreach (var (name, value) in parameters)
        {
            command.Bind(name, value);
        }
        using var reader = command.ExecuteReader();
        CopyRows(reader, sink);
    }

    /// <summary>
    /// Null where this process writes alone; else the stamps by which a large answer read once may
    /// be kept, and checked before each use against what other instances wrote since.
    /// </summary>
    public virtual ISubtreeStamps? Stamps => null;

    /// <summary>Hands a reader's two text columns to <paramref name="sink"/> as UTF-8.</summary>
    protected virtual void CopyRows(DbDataReader reader, IUtf8RowSink sink) => Utf8Rows.CopyTo(reader, sink);

    /// <summary>True when the store answers a query now.</summary>
    public bool Answers()
    {
        try
        {
            return Read(session => session.Command("SELECT 1").ExecuteScalar() is not null);
        }
        catch (DbException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public virtual void Dispose()
    {
        while (_readers.TryTake(out var session))
        {
            session.Dispose();
        }
    }
}
