using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Storage;

/// <summary>
/// The one SQLite file. Readers open pooled connections of their own; all writes go through one
/// writer connection, which is the only writer SQLite allows anyway and lets access checks and the
/// write they guard happen as one step. Writes that arrive together are committed together.
/// </summary>
internal sealed class SqliteDatabase : Store
{
    internal const string Schema = """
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

    // WAL lets readers run beside the writer. NORMAL sync keeps every commit across a crash of
    // the process (the WAL is in the OS cache); only a power cut may lose the last commits.
    // The log is copied back into the file by the checkpointer's thread, not by a commit.
    internal const string Settings = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;";

    private readonly string _connectionString;
    private readonly GroupCommitWriter _writer;
    private readonly WalCheckpointer _checkpointer;

    /// <param name="file">The database file.</param>
    /// <param name="busyTimeoutSeconds">How long to wait for another process's write lock; tests shorten it.</param>
    /// <param name="logRestartPages">The write-ahead log's length in pages past which it starts again; tests shorten it.</param>
    public SqliteDatabase(string file, int busyTimeoutSeconds = 30, int logRestartPages = WalCheckpointer.RestartPages)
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
        Execute(connection, Settings);
        Execute(connection, Schema);
        AddRefreshTokenUse(connection);
        _checkpointer = new WalCheckpointer(_connectionString, file + "-wal", logRestartPages);
        _writer = new GroupCommitWriter(new WriterSession(connection), _checkpointer.Committed);
        _checkpointer.Start(_writer);
    }

    /// <summary>The folder lock keeps every other writer away.</summary>
    public override bool SoleWriter => true;

    public override DbConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public override DbTransaction BeginSnapshot(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    public override IReadOnlyList<string> Columns(DbConnection connection, DbTransaction? transaction, string table)
    {
        using var command = Sql.Command(connection, transaction, "SELECT name FROM pragma_table_info(@t)");
        command.Bind("@t", table);
        return Sql.FirstColumn(command);
    }

    public override void ReadUtf8(ReaderSession session, string sql, IReadOnlyList<KeyValuePair<string, string>> parameters, IUtf8RowSink sink) =>
        session.Kept(sql, (connection, text) => new SqliteTextQuery((SqliteConnection)connection, text)).Run(parameters, sink);

    /// <summary>
    /// Runs <paramref name="work"/> on the writer connection, in the group's transaction; writes
    /// that arrive while a commit is under way are committed together in the next.
    /// </summary>
    public override Task<T> WriteAsync<T>(Func<WriterSession, T> work, CancellationToken cancellationToken = default) =>
        _writer.Enqueue(work, cancellationToken);

    /// <summary>As the other overloads, with SQLite's own types.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken = default) =>
        _writer.Enqueue(session => work((SqliteConnection)session.Connection, (SqliteTransaction)session.Transaction), cancellationToken);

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

    public static void Execute(DbConnection connection, string sql) => Sql.Execute(connection, sql);

    public override void Dispose()
    {
        base.Dispose();
        _writer.Dispose();
        _checkpointer.Dispose();
    }
}
