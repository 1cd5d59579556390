using Microsoft.Data.Sqlite;

namespace Catscade.Services.Storage;

/// <summary>
/// The writer connection inside the current group's transaction, with its frequent commands kept
/// prepared: preparing them again for every write cost more than running them.
/// </summary>
internal sealed class WriterSession(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection => connection;

    /// <summary>The open transaction of the group being written.</summary>
    public SqliteTransaction Transaction { get; set; } = null!;

    /// <summary>The kept command for <paramref name="sql"/>, in the current transaction, its parameters cleared; do not dispose it.</summary>
    public SqliteCommand Prepared(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        command.Transaction = Transaction;
        command.Parameters.Clear();
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        connection.Dispose();
    }
}
