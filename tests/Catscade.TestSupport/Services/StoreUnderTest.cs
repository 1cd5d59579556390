using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Catscade.TestSupport.Services;

/// <summary>
/// The store the suite runs against: each data folder's own SQLite file, or, when
/// CATSCADE_TEST_POSTGRES names a PostgreSQL server, a schema of its own on that server per data
/// folder, so every server and operator command a test starts on one folder shares its data.
/// </summary>
public static class StoreUnderTest
{
    public static string? Server { get; } = Environment.GetEnvironmentVariable("CATSCADE_TEST_POSTGRES") is { Length: > 0 } server ? server : null;

    public static bool IsPostgres => Server is not null;

    /// <summary>The connections each server (or operator command) on a test schema may hold at once.</summary>
    public const int MaxPoolSize = 30;

    /// <summary>The connection string of the folder's schema (made on first use); null on SQLite.</summary>
    public static string? ConnectionFor(string dataDirectory)
    {
        if (Server is null)
        {
            return null;
        }
        var schema = SchemaOf(dataDirectory);
        using (var connection = new NpgsqlConnection(Server))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", connection);
            create.ExecuteNonQuery();
        }
        // The suite runs many servers at once on one cluster (.ci/postgres allows 300 connections):
        // each keeps to a share of them, as an operator keeps instances x pool size below the limit.
        return new NpgsqlConnectionStringBuilder(Server) { SearchPath = schema, MaxPoolSize = MaxPoolSize }.ConnectionString;
    }

    /// <summary>The command-line arguments that put a server or operator command on the folder's data.</summary>
    public static IEnumerable<string> ArgumentsFor(string dataDirectory) =>
        ConnectionFor(dataDirectory) is { } connection ? ["--postgres", connection] : [];

    /// <summary>The operator credential the servers on the folder's data accept.</summary>
    public static string OperatorCredential(string dataDirectory)
    {
        if (ConnectionFor(dataDirectory) is not { } connectionString)
        {
            return File.ReadAllText(Path.Combine(dataDirectory, "operator-credential")).Trim();
        }
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var select = new NpgsqlCommand("SELECT value FROM secrets WHERE name = 'operator-credential'", connection);
        return ((string)select.ExecuteScalar()!).Trim();
    }

    /// <summary>Drops the folder's schema, if any.</summary>
    public static void Drop(string dataDirectory)
    {
        if (Server is null)
        {
            return;
        }
        using var connection = new NpgsqlConnection(Server);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {SchemaOf(dataDirectory)} CASCADE", connection);
        drop.ExecuteNonQuery();
    }

    // Letters and digits only, so the name needs no quoting.
    private static string SchemaOf(string dataDirectory) =>
        "t" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory))))[..24];
}
