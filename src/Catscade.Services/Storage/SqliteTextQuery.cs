using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Catscade.Services.Storage;

/// <summary>
/// A prepared SQLite statement whose text columns are read as the bytes SQLite holds (UTF-8):
/// a large read through the ADO.NET reader spends most of its time making two strings per row.
/// </summary>
internal sealed class SqliteTextQuery : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly sqlite3_stmt _statement;

    public SqliteTextQuery(SqliteConnection connection, string sql)
    {
        _connection = connection;
        Check(raw.sqlite3_prepare_v2(connection.Handle, sql, out _statement));
    }

    /// <summary>Binds the text parameters the statement has (others are left out) and hands every row's first two columns to <paramref name="sink"/>.</summary>
    public void Run(IReadOnlyList<KeyValuePair<string, string>> parameters, IUtf8RowSink sink)
    {
        try
        {
            foreach (var (name, value) in parameters)
            {
                var index = raw.sqlite3_bind_parameter_index(_statement, name);
                if (index > 0)
                {
                    Check(raw.sqlite3_bind_text(_statement, index, value));
                }
            }
            int result;
            while ((result = raw.sqlite3_step(_statement)) == raw.SQLITE_ROW)
            {
                // For a TEXT column the blob is its UTF-8 bytes, unconverted.
                sink.Add(raw.sqlite3_column_blob(_statement, 0), raw.sqlite3_column_blob(_statement, 1));
            }
            if (result != raw.SQLITE_DONE)
            {
                Check(result);
            }
        }
        finally
        {
            raw.sqlite3_reset(_statement);
            raw.sqlite3_clear_bindings(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();

    private void Check(int result) => SqliteException.ThrowExceptionForRC(result, _connection.Handle);
}
