using System.Globalization;
using Npgsql;

namespace Catscade.Services.Storage;

/// <summary>
/// The PostgreSQL tables, made on first start and versioned: each step runs once, in order, under
/// a lock of the schema's own, so instances starting together on it do not race to make them and
/// instances on other schemas of the same database do not wait for them. Text keys compare byte by
/// byte ("C"), as SQLite's do, so a subtree is one range of paths in both.
/// </summary>
internal static class PostgresSchema
{
    // The schema steps' lock: this application's number, and the schema's, so that a start on one
    // schema never waits behind another's (each test, or each tenant, may have its own).
    private const int MigrationLock = 0x43617473;

    /// <summary>Takes the steps' lock of the connection's schema until its transaction ends.</summary>
    internal static readonly string LockStatement =
        "SELECT pg_advisory_xact_lock(" + MigrationLock.ToString(CultureInfo.InvariantCulture) + ", hashtext(current_schema()))";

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
        // Which subtrees each transaction changed, so an instance may keep a large answer and ask
        // only whether it still holds (PostgresChanges). Triggers keep it, so every writer counts:
        // any version of the server, an import, an operator's own SQL. Each statement logs one row,
        // the deepest location above every row it changed, with the transaction's id; only
        // inserts, so concurrent writers never conflict over it. A location may be logged above
        // what changed, never below. By transaction id, a check reads only the rows logged since
        // the snapshot it asks about. Rows older than the horizon are pruned: a reader's snapshot
        // older than the horizon is taken as changed. TRUNCATE, which shows no rows, raises it.
        """
        CREATE TABLE tree_changes (path TEXT COLLATE "C" NOT NULL, xid xid8 NOT NULL);
        CREATE INDEX tree_changes_by_xid ON tree_changes (xid, path);
        CREATE TABLE tree_change_horizon (id INTEGER PRIMARY KEY CHECK (id = 1), xid xid8 NOT NULL);
        INSERT INTO tree_change_horizon (id, xid) VALUES (1, '0');
        CREATE FUNCTION tree_common_ancestor(a TEXT, b TEXT) RETURNS TEXT LANGUAGE plpgsql IMMUTABLE STRICT AS $$
        DECLARE
            common INTEGER := 0;
            shorter INTEGER := least(length(a), length(b));
        BEGIN
            IF a = b THEN
                RETURN a;
            END IF;
            WHILE common < shorter AND substr(a, common + 1, 1) = substr(b, common + 1, 1) LOOP
                common := common + 1;
            END LOOP;
            IF common = length(a) AND substr(b, common + 1, 1) = '/' THEN
                RETURN a;
            END IF;
            IF common = length(b) AND substr(a, common + 1, 1) = '/' THEN
                RETURN b;
            END IF;
            RETURN coalesce(substring(left(a, common) FROM '^(.*)/'), '');
        END $$;
        CREATE FUNCTION tree_log_change() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                INSERT INTO tree_changes (path, xid)
                    SELECT tree_common_ancestor(min(path), max(path)), pg_current_xact_id() FROM new_rows HAVING count(*) > 0;
            ELSIF TG_OP = 'DELETE' THEN
                INSERT INTO tree_changes (path, xid)
                    SELECT tree_common_ancestor(min(path), max(path)), pg_current_xact_id() FROM old_rows HAVING count(*) > 0;
            ELSIF TG_OP = 'UPDATE' THEN
                INSERT INTO tree_changes (path, xid)
                    SELECT tree_common_ancestor(min(path), max(path)), pg_current_xact_id()
                    FROM (SELECT path FROM new_rows UNION ALL SELECT path FROM old_rows) AS changed HAVING count(*) > 0;
            ELSE
                UPDATE tree_change_horizon SET xid = greatest(xid, pg_current_xact_id()) WHERE id = 1;
            END IF;
            RETURN NULL;
        END $$;
        CREATE TRIGGER tree_inserted AFTER INSERT ON tree REFERENCING NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION tree_log_change();
        CREATE TRIGGER tree_updated AFTER UPDATE ON tree REFERENCING OLD TABLE AS old_rows NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION tree_log_change();
        CREATE TRIGGER tree_deleted AFTER DELETE ON tree REFERENCING OLD TABLE AS old_rows FOR EACH STATEMENT EXECUTE FUNCTION tree_log_change();
        CREATE TRIGGER tree_truncated AFTER TRUNCATE ON tree FOR EACH STATEMENT EXECUTE FUNCTION tree_log_change();
        """,
        // A TRUNCATE raises the horizon past its own transaction's id: a snapshot whose oldest
        // running transaction was the truncating one did not see it, and must be taken as changed.
        """
        CREATE OR REPLACE FUNCTION tree_log_truncate() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            UPDATE tree_change_horizon SET xid = greatest(xid, (pg_current_xact_id()::text::bigint + 1)::text::xid8) WHERE id = 1;
            RETURN NULL;
        END $$;
        DROP TRIGGER IF EXISTS tree_truncated ON tree;
        CREATE TRIGGER tree_truncated AFTER TRUNCATE ON tree FOR EACH STATEMENT EXECUTE FUNCTION tree_log_truncate();
        """,
    ];

    /// <summary>The version a database of this build has.</summary>
    public static int Version => Steps.Length;

    public static void Migrate(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Run(connection, transaction, LockStatement);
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
