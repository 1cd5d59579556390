/*
 * Reads and writes the `accounts` and `federated_ids` tables. Changes run as callbacks of the
 * database's WriteAsync, with the connection and transaction it hands in, so the steps of one
 * change share a transaction. Plain reads open their own reader connection and use no transaction.
 * Both kinds go through Query, which turns rows into Account records, and Command, which prepares
 * the statements. Times come from the injected clock.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Catscade.Services.Storage;

namespace Catscade.Services.Accounts;

/// <summary>Accounts and their identity-provider links.</summary>
internal sealed class AccountStore(Store database, TimeProvider clock)
{
    public const string PasswordProvider = "password";
    public const string GoogleProvider = "google.com";
    /// <summary>
    /// The order is a contract: Query reads the columns by position and Insert lists its values in
    /// the same order. A new column has to be added in all three places.
    /// </summary>
    private const string Columns = "uid, email, password_hash, display_name, provider, created_ms, last_login_ms, password_updated_ms";
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The new account, or null when the address is taken.</summary>
    public Task<Account?> CreatePasswordAccountAsync(string email, string passwordHash, string? displayName) =>
        database.WriteAsync((connection, transaction) =>
        {
            // Looked up inside the write, so the check and the insert share a transaction; the
            // endpoint's earlier lookup ran outside it.
            if (Query(connection, transaction, "WHERE email = @v", email).Count > 0)
            {
                return null;
            }
            // Read once, so the creation, login and password times of a new account are equal.
            var now = Now();
            var account = new Account(NewUid(), email, passwordHash, displayName, PasswordProvider, now, now, now);
            Insert(connection, transaction, account);
            return account;
        });

    /// <summary>The account linked to the provider's user id; one is made the first time.</summary>
    public Task<(Account Account, bool IsNew)> FindOrCreateFederatedAsync(string providerId, string federatedId, string? displayName) =>
        database.WriteAsync((connection, transaction) =>
        {
            // The provider and its user id together are the key, so the same id at two providers
            // means two accounts.
            using var find = Command(connection, transaction, "SELECT uid FROM federated_ids WHERE provider_id = @p AND federated_id = @f");
            find.Bind("@p", providerId);
            find.Bind("@f", federatedId);
            if (find.ExecuteScalar() is string uid)
            {
                // For a known link only the login time changes; the displayName argument is not
                // used.
                return (Touch(connection, transaction, uid), false);
            }
            var now = Now();
            // Made without an address or a password hash, so FindByEmail does not find it and
            // password sign-in cannot reach it.
            var account = new Account(NewUid(), null, null, displayName, providerId, now, now, null);
            Insert(connection, transaction, account);
            // Written in the same transaction as the account, so that the next sign-in finds the
            // account by this link and does not make another.
            using var link = Command(connection, transaction, "INSERT INTO federated_ids (provider_id, federated_id, uid) VALUES (@p, @f, @u)");
            link.Bind("@p", providerId);
            link.Bind("@f", federatedId);
            link.Bind("@u", account.Uid);
            link.ExecuteNonQuery();
            return (account, true);
        });

    /// <summary>
    /// Matches the stored text as given, so the caller has to normalize the address first.
    /// </summary>
    public Account? FindByEmail(string email) => FindOne("WHERE email = @v", email);

    public Account? Find(string uid) => FindOne("WHERE uid = @v", uid);

    public Task<Account> RecordSignInAsync(string uid) =>
        database.WriteAsync((connection, transaction) => Touch(connection, transaction, uid));

    public IReadOnlyList<(string ProviderId, string FederatedId)> FederatedIds(string uid)
    {
        // Uses its own connection, so links written by a change should be read after that change
        // has been awaited. A user without links gives an empty list.
        using var connection = database.OpenReader();
        using var command = Command(connection, null, "SELECT provider_id, federated_id FROM federated_ids WHERE uid = @u");
        command.Bind("@u", uid);
        using var reader = command.ExecuteReader();
        var ids = new List<(string, string)>();
        while (reader.Read())
        {
            ids.Add((reader.GetString(0), reader.GetString(1)));
        }
        return ids;
    }

    /// <summary>Sets a new password hash; the caller revokes the user's refresh tokens.</summary>
    public Task<Account?> ChangePasswordAsync(string uid, string passwordHash) =>
        database.WriteAsync((connection, transaction) =>
        {
            // An unknown uid updates no row and raises no error; the query below then finds
            // nothing and the result is null.
            using var update = Command(connection, transaction, "UPDATE accounts SET password_hash = @h, password_updated_ms = @t WHERE uid = @u");
            update.Bind("@h", passwordHash);
            update.Bind("@t", Now());
            update.Bind("@u", uid);
            update.ExecuteNonQuery();
            var found = Query(connection, transaction, "WHERE uid = @v", uid);
            return found.Count > 0 ? found[0] : null;
        });

    /// <summary>Removes the account and its identity-provider links; false when there was none.</summary>
    public Task<bool> DeleteAsync(string uid) =>
        database.WriteAsync((connection, transaction) =>
        {
            // The links go first, so none is left pointing at a removed account. Their count is
            // ignored: only the second delete decides the result.
            using var links = Command(connection, transaction, "DELETE FROM federated_ids WHERE uid = @u");
            links.Bind("@u", uid);
            links.ExecuteNonQuery();
            using var account = Command(connection, transaction, "DELETE FROM accounts WHERE uid = @u");
            account.Bind("@u", uid);
            return account.ExecuteNonQuery() > 0;
        });

    /// <summary>
    /// Makes 28 characters, each drawn from the 62 in UidAlphabet by the cryptographic generator.
    /// GetInt32 excludes its upper bound, so the index runs from 0 to 61.
    /// </summary>
    private static string NewUid()
    {
        var builder = new StringBuilder(28);
        for (var i = 0; i < 28; i++)
        {
            builder.Append(UidAlphabet[RandomNumberGenerator.GetInt32(UidAlphabet.Length)]);
        }
        return builder.ToString();
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Sets the login time and returns the updated row, read in the same transaction. The account
    /// must exist: with no row, the index at the end throws.
    /// </summary>
    private Account Touch(DbConnection connection, DbTransaction transaction, string uid)
    {
        using var update = Command(connection, transaction, "UPDATE accounts SET last_login_ms = @t WHERE uid = @u");
        update.Bind("@t", Now());
        update.Bind("@u", uid);
        update.ExecuteNonQuery();
        return Query(connection, transaction, "WHERE uid = @v", uid)[0];
    }

    /// <summary>
    /// Null when no row matches; if several did, the first one read would be returned.
    /// </summary>
    private Account? FindOne(string where, string value)
    {
        using var connection = database.OpenReader();
        var found = Query(connection, null, where, value);
        return found.Count > 0 ? found[0] : null;
    }

    private static List<Account> Query(DbConnection connection, DbTransaction? transaction, string where, string value)
    {
        using var command = Command(connection, transaction, $"SELECT {Columns} FROM accounts {where}");
        command.Bind("@v", value);
        using var reader = command.ExecuteReader();
        var accounts = new List<Account>();
        while (reader.Read())
        {
            // The positions follow Columns. The four nullable columns are tested first, because
            // the typed getters do not return null for a database NULL.
            accounts.Add(new Account(
                reader.GetString(0),
                reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.GetString(4),
                reader.GetInt64(5),
                reader.GetInt64(6),
                reader.IsDBNull(7) ? null : reader.GetInt64(7)));
        }
        return accounts;
    }

    private static void Insert(DbConnection connection, DbTransaction transaction, Account account)
    {
        using var command = Command(connection, transaction,
            $"INSERT INTO accounts ({Columns}) VALUES (@uid, @email, @hash, @name, @provider, @created, @login, @pwd)");
        command.Bind("@uid", account.Uid);
        // ADO.NET expresses a database NULL as DBNull.Value, so nulls are converted here. The cast
        // to object gives both sides of ?? a common type.
        command.Bind("@email", (object?)account.Email ?? DBNull.Value);
        command.Bind("@hash", (object?)account.PasswordHash ?? DBNull.Value);
        command.Bind("@name", (object?)account.DisplayName ?? DBNull.Value);
        command.Bind("@provider", account.Provider);
        command.Bind("@created", account.CreatedMs);
        command.Bind("@login", account.LastLoginMs);
        command.Bind("@pwd", (object?)account.PasswordUpdatedMs ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the command and disposes it. Reads pass a null transaction; inside a write,
    /// the transaction of that write must be passed along.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
