using Microsoft.Data.Sqlite;

namespace Catscade.Services.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread of its own. Left to the
/// writer, every thousandth page of log made one commit copy them all and wait for the disk,
/// while every write queued behind it waited too. A passive checkpoint never blocks the writer
/// or a reader; it runs only after something was committed.
/// </summary>
/// <remarks>
/// SQLite writes the log from its beginning again only when a write begins with all of it copied,
/// which a passive checkpoint beside writes that never pause does not reach: the log then grew
/// without end (1.7 GB in half a minute of saves), and every commit appended to it, which cost
/// the file system more than writing over pages it already holds. So once the log is long, the
/// checkpointer copies the rest between two groups and starts the log again itself.
/// </remarks>
internal sealed class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    // A log past this many pages is started again: 128 MiB of 4 KiB pages, a second and a half of
    // the heaviest saves, so that writes pause for the last copy (a few milliseconds, most of it
    // waiting for the disk) only that rarely.
    public const int RestartPages = 32768;

    // How long the restart waits for readers still in the old log, while writes wait for it.
    private const int ReadersWaitMilliseconds = 10;

    // After a restart that readers kept from finishing, the wait before the next try, growing to the last.
    private const long FirstBackOff = 200;
    private const long LastBackOff = 3200;

    // A log file this many times the restart's length once grew while readers kept it: cut back.
    private const int TrimFactor = 4;

    // The database's page: the services' file keeps SQLite's default.
    private const long PageBytes = 4096;

    private readonly SqliteConnection _connection;
    private readonly string _logFile;
    private readonly int _restartPages;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stopping = new();
    private GroupCommitWriter? _writer;
    private long _commits;

    /// <param name="connectionString">The database's, for a connection of the checkpointer's own.</param>
    /// <param name="logFile">The write-ahead log's file.</param>
    /// <param name="restartPages">The log's length in pages past which it is started again; tests shorten it.</param>
    public WalCheckpointer(string connectionString, string logFile, int restartPages = RestartPages)
    {
        _logFile = logFile;
        _restartPages = restartPages;
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        SqliteDatabase.Execute(_connection, $"PRAGMA busy_timeout = {ReadersWaitMilliseconds}");
        _thread = new Thread(Run) { IsBackground = true, Name = "Catscade WAL checkpoint" };
    }

    /// <summary>Starts checkpointing; a long log is restarted between the groups of <paramref name="writer"/>.</summary>
    public void Start(GroupCommitWriter writer)
    {
        _writer = writer;
        _thread.Start();
    }

    /// <summary>The writer committed a group: the log has grown.</summary>
    public void Committed() => Interlocked.Increment(ref _commits);

    private void Run()
    {
        var checkpointed = 0L;
        var restartAfter = 0L;
        var backOff = FirstBackOff;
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
                // Most of the log is copied without stopping anyone; the restart copies what came since.
                var passive = Checkpoint("PASSIVE");
                if (passive.Pages < _restartPages || passive.Copied < passive.Pages || Environment.TickCount64 < restartAfter)
                {
                    continue;
                }
                var restarted = Restart();
                backOff = restarted ? FirstBackOff : Math.Min(2 * backOff, LastBackOff);
                restartAfter = restarted ? 0 : Environment.TickCount64 + backOff;
            }
            catch (SqliteException)
            {
                // Busy or interrupted: the log is copied on the next round, and it stays valid meanwhile.
            }
        }
    }

    /// <summary>
    /// Between two groups, copies the rest of the log and starts it again; false when readers kept
    /// it past the wait (a long read: tried again later, after longer each time, so that writes
    /// do not keep waiting for it).
    /// </summary>
    private bool Restart()
    {
        var mode = new FileInfo(_logFile).Length > TrimFactor * _restartPages * PageBytes ? "TRUNCATE" : "RESTART";
        // Once more without stopping anyone: the pages written during the first copy are copied
        // now, so that the disk has little left to take while writes wait.
        Checkpoint("PASSIVE");
        var done = false;
        _writer!.BetweenGroups(() => done = !Checkpoint(mode).Busy);
        return done;
    }

    /// <summary>Runs a checkpoint of the given mode: whether readers kept it from finishing, the log's pages, those copied.</summary>
    private (bool Busy, long Pages, long Copied) Checkpoint(string mode)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0) != 0, reader.GetInt64(1), reader.GetInt64(2)) : (true, 0, 0);
    }

    public void Dispose()
    {
        _stopping.Set();
        if (_thread.IsAlive)
        {
            _thread.Join();
        }
        _stopping.Dispose();
        _connection.Dispose();
    }
}
