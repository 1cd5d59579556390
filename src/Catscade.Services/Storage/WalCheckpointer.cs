using Microsoft.Data.Sqlite;

namespace Catscade.Services.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread of its own. Left to the
/// writer, every thousandth page of log made one commit copy them all and wait for the disk,
/// while every write queued behind it waited too. A passive checkpoint never blocks the writer
/// or a reader; it runs only after something was committed.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    private readonly SqliteConnection _connection;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stopping = new();
    private long _commits;

    public WalCheckpointer(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        _thread = new Thread(Run) { IsBackground = true, Name = "Catscade WAL checkpoint" };
        _thread.Start();
    }

    /// <summary>The writer committed a group: the log has grown.</summary>
    public void Committed() => Interlocked.Increment(ref _commits);

    private void Run()
    {
        var checkpointed = 0L;
        while (!_stopping.Wait(Interval))
        {
            var commits = Interlocked.Read(ref _commits);
            if (commits == checkpointed)
            {
                continue;
            }
            checkpointed = commits;
            try
            {
                SqliteDatabase.Execute(_connection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException)
            {
                // Busy or interrupted: the log is copied on the next round, and it stays valid meanwhile.
            }
        }
    }

    public void Dispose()
    {
        _stopping.Set();
        _thread.Join();
        _stopping.Dispose();
        _connection.Dispose();
    }
}
