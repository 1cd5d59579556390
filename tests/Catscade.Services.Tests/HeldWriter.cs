using Catscade.Services.Storage;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Tests;

/// <summary>
/// Holds the single writer with a write of its own until released, so that the writes queued
/// meanwhile run as one group. The holding write is sent from another thread: a write that finds
/// the writer idle runs on its caller's thread.
/// </summary>
internal sealed class HeldWriter : IDisposable
{
    private readonly ManualResetEventSlim _started = new();
    private readonly ManualResetEventSlim _release = new();

    public HeldWriter(SqliteDatabase database, Func<SqliteConnection, SqliteTransaction, int>? work = null)
    {
        Holding = Task.Run(() => database.WriteAsync((connection, transaction) =>
        {
            _started.Set();
            _release.Wait();
            return work?.Invoke(connection, transaction) ?? 0;
        }));
        _started.Wait();
    }

    /// <summary>The holding write, done once released.</summary>
    public Task<int> Holding { get; }

    public void Release() => _release.Set();

    public void Dispose()
    {
        Release();
        // The writer thread may still be inside the wait; the events go once the write is done.
        ((IAsyncResult)Holding).AsyncWaitHandle.WaitOne();
        _started.Dispose();
        _release.Dispose();
    }
}
