using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Catscade.Services.Storage;

/// <summary>
/// The writer's most frequent statements run straight on SQLite's own handle: prepared once and
/// bound by position. Through the ADO.NET command each execution looked every parameter up by
/// name and converted it first, a third of what a write of changed values cost the writer.
/// </summary>
internal sealed class SqliteStatements(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, sqlite3_stmt> _statements = new(StringComparer.Ordinal);

    /// <summary>Runs <paramref name="sql"/>, whose parameters appear in the order of <paramref name="values"/>.</summary>
    /// <exception cref="SqliteException">SQLite refused the statement.</exception>
    public void Execute(string sql, IReadOnlyList<string> values)
    {
        var database = connection.Handle!;
        if (!_statements.TryGetValue(sql, out var statement))
        {
            Check(raw.sqlite3_prepare_v2(database, sql, out statement), database);
            _statements.Add(sql, statement);
        }
        try
        {
            for (var i = 0; i < values.Count; i++)
            {
                Check(raw.sqlite3_bind_text16(statement, i + 1, values[i]), database);
            }
            Step(statement, database);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    /// <summary>Whether a transaction is open on the connection.</summary>
    public bool InTransaction => raw.sqlite3_get_autocommit(connection.Handle!) == 0;

    /// <summary>Waits for another connection's lock as long as the connection's own commands would.</summary>
    private void Step(sqlite3_stmt statement, sqlite3 database)
    {
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            var result = raw.sqlite3_step(statement);
            if (result is raw.SQLITE_DONE or raw.SQLITE_ROW)
            {
                return;
            }
            if (result is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED) || Stopwatch.GetElapsedTime(started).TotalSeconds >= connection.DefaultTimeout)
            {
                SqliteException.ThrowExceptionForRC(result, database);
            }
            raw.sqlite3_reset(statement);
            Thread.Sleep(1);
        }
    }

    private static void Check(int result, sqlite3 database)
    {
        if (result != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(result, database);
        }
    }

    public void Dispose()
    {
        foreach (var statement in _statements.Values)
        {
            statement.Dispose();
        }
        _statements.Clear();
    }
}
