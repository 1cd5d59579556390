using System.Data.Common;

namespace Catscade.Services.Storage;

/// <summary>A reading connection with its commands kept by SQL text, so each is prepared once.</summary>
internal sealed class ReaderSession(DbConnection connection) : IDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IDisposable> _kept = new(StringComparer.Ordinal);

    public DbConnection Connection => connection;

    /// <summary>The command for <paramref name="sql"/>, its parameters cleared; do not dispose it.</summary>
    public DbCommand Command(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        command.Parameters.Clear();
        return command;
    }

    /// <summary>A store's own prepared form of <paramref name="sql"/>, made once per session; do not dispose it.</summary>
    public T Kept<T>(string sql, Func<DbConnection, string, T> make)
        where T : class, IDisposable
    {
        if (!_kept.TryGetValue(sql, out var kept))
        {
            kept = make(connection, sql);
            _kept.Add(sql, kept);
        }
        return (T)kept;
    }

    public void Dispose()
    {
        foreach (var kept in _kept.Values)
        {
            kept.Dispose();
        }
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        connection.Dispose();
    }
}
