using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Storage;

/// <summary>
/// The one SQLite file. Readers open pooled connections of their own; all writes go through one
/// writer connection, which is the only writer SQLite allows anyway and lets access checks and the
/// write they guard happen as one step. Writes that arrive together are committed together.
/// </summary>
internal sealed class SqliteDatabase : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS nickname_owners (name TEXT PRIMARY KEY, uid TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS accounts (
            uid TEXT PRIMARY KEY,
            email TEXT UNIQUE,
            password_hash TEXT,
            display_name TEXT,
            provider TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            last_login_ms INTEGER NOT NULL,
            password_updated_ms INTEGER);
        CREATE TABLE IF NOT EXISTS federated_ids (
            provider_id TEXT NOT NULL,
            federated_id TEXT NOT NULL,
            uid TEXT NOT NULL,
            PRIMARY KEY (provider_id, federated_id)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS refresh_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created_ms INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS devices (
            device_id TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            display_name TEXT NOT NULL,
            player_id TEXT NOT NULL UNIQUE,
            created_ms INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS throttle (
            scope TEXT NOT NULL,
            key TEXT NOT NULL,
            count INTEGER NOT NULL,
            first_ms INTEGER NOT NULL,
            last_ms INTEGER NOT NULL,
            blocked_until_ms INTEGER NOT NULL,
            PRIMARY KEY (scope, key)) WITHOUT ROWID;
        """;

    // Readers keep their connections and prepared statements; opening and preparing per request
    // cost several times what the read itself does.
    private const int MaxIdleReaders = 64;

    private readonly string _connectionString;
    private readonly GroupCommitWriter _writer;
    private readonly ConcurrentBag<ReaderSession> _readers = [];

    /// <param name="busyTimeoutSeconds">How long to wait for another process's write lock; tests shorten it.</param>
    public SqliteDatabase(string file, int busyTimeoutSeconds = 30)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // WAL lets readers run beside the writer. NORMAL sync keeps every commit across a crash of
        // the process (the WAL is in the OS cache); only a power cut may lose the last commits.
        Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Execute(connection, Schema);
        AddRefreshTokenUse(connection);
        _writer = new GroupCommitWriter(new WriterSession(connection));
    }

    /// <summary>A connection for a one-off read; dispose it when done.</summary>
    public SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs a frequent read on a kept connection, whose commands stay prepared.</summary>
    public T Read<T>(Func<ReaderSession, T> work)
    {
        if (!_readers.TryTake(out var session))
        {
            var connection = new SqliteConnection(_connectionString);
            connection.Open();
            session = new ReaderSession(connection);
        }
        try
        {
            return work(session);
        }
        finally
        {
            if (_readers.Count < MaxIdleReaders)
            {
                _readers.Add(session);
            }
            else
            {
                session.Dispose();
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer connection, all of it or none; the task completes
    /// once it is committed. If the work throws, only its own changes are undone.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken = default) =>
        _writer.Enqueue(session => work(session.Connection, session.Transaction), cancellationToken);

    /// <summary>As <see cref="WriteAsync{T}(Func{SqliteConnection, SqliteTransaction, T}, CancellationToken)"/>, with the writer's kept commands.</summary>
    public Task<T> WriteAsync<T>(Func<WriterSession, T> work, CancellationToken cancellationToken = default) =>
        _writer.Enqueue(work, cancellationToken);

    /// <summary>Files from before refresh tokens expired lack their last-use column; each token counts as used when made.</summary>
    private static void AddRefreshTokenUse(SqliteConnection connection)
    {
        using var probe = connection.CreateCommand();
        probe.CommandText = "SELECT COUNT(*) FROM pragma_table_info('refresh_tokens') WHERE name = 'last_used_ms'";
        if (Convert.ToInt64(probe.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            Execute(connection, "ALTER TABLE refresh_tokens ADD COLUMN last_used_ms INTEGER NOT NULL DEFAULT 0; UPDATE refresh_tokens SET last_used_ms = created_ms;");
        }
        Execute(connection, "CREATE INDEX IF NOT EXISTS refresh_tokens_by_uid ON refresh_tokens (uid, last_used_ms); "
            + "CREATE INDEX IF NOT EXISTS refresh_tokens_by_use ON refresh_tokens (last_used_ms);");
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        while (_readers.TryTake(out var session))
        {
            session.Dispose();
        }
        _writer.Dispose();
    }
}
