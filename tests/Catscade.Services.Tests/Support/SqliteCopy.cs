/*
 * Opens catscade.db in a data directory over its own read-only connection and runs a test's SQL on
 * it, past the server. The connection opens at construction, so the file must already exist.
 * Pooling is off so that disposal really closes the file.
 */
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Tests.Support;

/// <summary>A read-only look into a server's database file, to check what is really stored.</summary>
public sealed class SqliteCopy(string dataDirectory) : IAsyncDisposable
{
    private readonly SqliteConnection _connection = Open(dataDirectory);

    public List<string> Strings(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
        {
            // A NULL in the first column throws here, so queries must select non-null text.
            values.Add(reader.GetString(0));
        }
        return values;
    }

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();

    private static SqliteConnection Open(string dataDirectory)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, "catscade.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }
}
