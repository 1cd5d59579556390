using System.Globalization;
using Npgsql;

namespace Catscade.Services.Storage;

/// <summary>
/// The PostgreSQL tables, made on first start and versioned: each step runs once, in order, under
/// a lock, so instances starting together do not race to make them. Text keys compare byte by
/// byte ("C"), as SQLite's do, so a subtree is one range of paths in both.
/// </summary>
internal static class PostgresSchema
{
    // An application-wide lock number for the schema steps.
    private const long MigrationLock = 0x436174736361;

    private static readonly string[] Steps =
    [
        """
        CREATE TABLE tree (path TEXT COLLATE "C" PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE meta (key TEXT COLLATE "C" PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE nickname_owners (name TEXT COLLATE "C" PRIMARY KEY, uid TEXT COLLATE "C" NOT NULL);
        CREATE INDEX nickname_owners_by_uid ON nickname_owners (uid);
        CREATE TABLE accounts (
            uid TEXT COLLATE "C" PRIMARY KEY,
            email TEXT COLLATE "C" UNIQUE,
            password_hash TEXT,
            display_name TEXT,
            provider TEXT NOT NULL,
            created_ms BIGINT NOT NULL,
            last_login_ms BIGINT NOT NULL,
            password_updated_ms BIGINT);
        CREATE TABLE federated_ids (
            provider_id TEXT COLLATE "C" NOT NULL,
            federated_id TEXT COLLATE "C" NOT NULL,
            uid TEXT COLLATE "C" NOT NULL,
            PRIMARY KEY (provider_id, federated_id));
        CREATE INDEX federated_ids_by_uid ON federated_ids (uid);
        CREATE TABLE refresh_tokens (
            token_hash TEXT COLLATE "C" PRIMARY KEY,
            uid TEXT COLLATE "C" NOT NULL,
            created_ms BIGINT NOT NULL,
            last_used_ms BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX refresh_tokens_by_uid ON refresh_tokens (uid, last_used_ms);
        CREATE INDEX refresh_tokens_by_use ON refresh_tokens (last_used_ms);
        CREATE TABLE devices (
            device_id TEXT COLLATE "C" PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            display_name TEXT NOT NULL,
            player_id TEXT COLLATE "C" NOT NULL UNIQUE,
            created_ms BIGINT NOT NULL);
        CREATE TABLE throttle (
            scope TEXT COLLATE "C" NOT NULL,
            key TEXT COLLATE "C" NOT NULL,
            count INTEGER NOT NULL,
            first_ms BIGINT NOT NULL,
            last_ms BIGINT NOT NULL,
            blocked_until_ms BIGINT NOT NULL,
            PRIMARY KEY (scope, key));
        CREATE TABLE secrets (name TEXT COLLATE "C" PRIMARY KEY, value TEXT NOT NULL);
        """,
    ];

    /// <summary>The version a database of this build has.</summary>
    public static int Version => Steps.Length;

    public static void Migrate(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Run(connection, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock.ToString(CultureInfo.InvariantCulture)})");
        Run(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", connection, transaction))
        {
            var current = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (current > Steps.Length)
            {
                throw new InvalidOperationException(
                    $"The PostgreSQL database has schema version {current}, newer than this server's {Steps.Length}; run the newer server.");
            }
            if (current == Steps.Length)
            {
                return;
            }
            for (var step = current; step < Steps.Length; step++)
            {
                Run(connection, transaction, Steps[step]);
            }
        }
        Run(connection, transaction, "DELETE FROM schema_version");
        Run(connection, transaction, "INSERT INTO schema_version (version) VALUES (" + Steps.Length.ToString(CultureInfo.InvariantCulture) + ")");
        transaction.Commit();
    }

    private static void Run(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
