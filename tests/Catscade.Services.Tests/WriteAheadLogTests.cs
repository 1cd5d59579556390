using System.Buffers.Binary;
using Catscade.Services.Storage;
using Catscade.TestSupport.Services;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Tests;

/// <summary>
/// Under writes that never pause, with readers beside them, the write-ahead log is started again
/// from its beginning instead of growing for as long as the writes go on, and no write is lost.
/// </summary>
public sealed class WriteAheadLogTests : IDisposable
{
    private const int RestartPages = 64;
    private const int Writers = 8;
    private const int RestartsAwaited = 3;

    // The first four bytes of a log header (the last bit tells the checksums' byte order).
    private const uint LogMagic = 0x377f0682;

    private readonly TestDataFolder _folder = new();

    public WriteAheadLogTests()
    {
        Directory.CreateDirectory(_folder.Path);
    }

    private string File => Path.Combine(_folder.Path, "log.db");

    [SqliteFact]
    public async Task A_log_kept_busy_by_writers_and_readers_starts_again_and_keeps_every_write()
    {
        var written = 0;
        var restarts = 0;
        using (var database = new SqliteDatabase(File, logRestartPages: RestartPages))
        {
            uint? lastSalt = null;
            using var done = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var writers = Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
            {
                for (var n = 0; !done.IsCancellationRequested; n++)
                {
                    // A page of its own each, so that every group adds to the log.
                    await database.WriteAsync((connection, transaction) => Insert(connection, transaction, $"w{writer}-{n}", new string('x', 4000)));
                    Interlocked.Increment(ref written);
                }
            })).ToList();
            var reader = Task.Run(() =>
            {
                using var connection = database.OpenReader();
                while (!done.IsCancellationRequested)
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = "SELECT value FROM meta WHERE key = 'w0-0'";
                    command.ExecuteScalar();
                }
            });
            while (!done.IsCancellationRequested)
            {
                await Task.Delay(50);
                if (LogSalt() is not { } salt || salt == lastSalt)
                {
                    continue;
                }
                restarts += lastSalt is null ? 0 : 1;
                lastSalt = salt;
                if (restarts >= RestartsAwaited)
                {
                    await done.CancelAsync();
                }
            }
            await Task.WhenAll([.. writers, reader]);
        }

        Assert.True(restarts >= RestartsAwaited, $"the log started again {restarts} times under {written} writes");
        Assert.Equal(written, StoredCount());
    }

    /// <summary>
    /// The log header's first salt, which SQLite changes each time the log starts again from its
    /// beginning; null while there is no whole header (a log just cut back, or being written).
    /// </summary>
    private uint? LogSalt()
    {
        try
        {
            using var log = new FileStream(File + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var header = new byte[20];
            if (log.Read(header) != header.Length || (BinaryPrimitives.ReadUInt32BigEndian(header) & ~1u) != LogMagic)
            {
                return null;
            }
            return BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(16));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private static int Insert(SqliteConnection connection, SqliteTransaction transaction, string key, string value)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO meta (key, value) VALUES ($k, $v)";
        command.Parameters.AddWithValue("$k", key);
        command.Parameters.AddWithValue("$v", value);
        return command.ExecuteNonQuery();
    }

    private long StoredCount()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM meta";
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose() => _folder.Dispose();
}
