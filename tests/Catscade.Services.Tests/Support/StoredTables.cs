/*
 * Runs a test's SQL straight on the store behind a server, whichever of the two engines is in use.
 * Open asks StoreUnderTest for a connection string for the data directory and takes PostgreSQL if
 * one comes back, SQLite otherwise. The connection is opened at construction and shared by Strings
 * and Pairs, which read their whole result into a list and close the reader before returning, so
 * they can be called in turn.
 */
using System.Data.Common;
using Catscade.TestSupport.Services;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Catscade.Services.Tests.Support;

/// <summary>A look into a server's database (its SQLite file, or its PostgreSQL schema), to check what is really stored.</summary>
public sealed class StoredTables(string dataDirectory) : IAsyncDisposable
{
    private readonly DbConnection _connection = Open(dataDirectory);

    public List<string> Strings(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
        {
            values.Add(reader.GetString(0));
        }
        return values;
    }

    /// <summary>The first two columns of every row, as text.</summary>
    public List<(string, string)> Pairs(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var pairs = new List<(string, string)>();
        while (reader.Read())
        {
            pairs.Add((reader.GetString(0), reader.GetString(1)));
        }
        return pairs;
    }

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();

    private static DbConnection Open(string dataDirectory)
    {
        // A null connection string chooses the SQLite file, opened read-only, so a missing file
        // fails instead of being created empty.
        DbConnection connection = StoreUnderTest.ConnectionFor(dataDirectory) is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDirectory, "catscade.db"),
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
        connection.Open();
        return connection;
    }
}
