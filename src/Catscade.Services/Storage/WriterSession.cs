using System.Data.Common;

namespace Catscade.Services.Storage;

/// <summary>
/// The writer connection inside the current group's transaction, with its frequent commands kept
/// prepared: preparing them again for every write cost more than running them.
/// </summary>
internal sealed class WriterSession(DbConnection connection) : IDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly SqliteStatements? _sqlite = connection is Microsoft.Data.Sqlite.SqliteConnection sqlite ? new SqliteStatements(sqlite) : null;
    private readonly List<ICommitHook> _hooks = [];

    public DbConnection Connection => connection;

    /// <summary>The open transaction of the write on PostgreSQL; null on SQLite, whose group is begun by <see cref="Begin"/> and whose commands need none.</summary>
    public DbTransaction Transaction { get; set; } = null!;

    /// <summary>The kept command for <paramref name="sql"/>, in the current transaction, its parameters cleared; do not dispose it.</summary>
    public DbCommand Prepared(string sql)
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

    /// <summary>
    /// Runs a frequent statement in the current transaction, binding <paramref name="values"/> as
    /// text to <paramref name="names"/>, which is the order the parameters appear in.
    /// </summary>
    public void Execute(string sql, IReadOnlyList<string> names, IReadOnlyList<string> values)
    {
        if (_sqlite is not null)
        {
            _sqlite.Execute(sql, values);
            return;
        }
        var command = Prepared(sql);
        for (var i = 0; i < values.Count; i++)
        {
            command.Bind(names[i], values[i]);
        }
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens a group's transaction on SQLite, taking the write lock at once. The group is begun and
    /// ended by statements kept prepared, outside ADO.NET's transaction object, which prepared them
    /// anew for every group.
    /// </summary>
    public void Begin() => Sqlite.Execute("BEGIN IMMEDIATE", []);

    /// <summary>Commits the group's transaction.</summary>
    public void Commit() => Sqlite.Execute("COMMIT", []);

    /// <summary>Rolls back the group's transaction if one is still open (a failed begin left none).</summary>
    public void RollBack()
    {
        if (Sqlite.InTransaction)
        {
            Sqlite.Execute("ROLLBACK", []);
        }
    }

    // Groups of writes are SQLite's; PostgreSQL's writes open their own transactions.
    private SqliteStatements Sqlite => _sqlite ?? throw new InvalidOperationException("groups of writes are committed on SQLite only");

    /// <summary>Runs <paramref name="hook"/> once the current group has committed or rolled back.</summary>
    public void OnGroupEnd(ICommitHook hook) => _hooks.Add(hook);

    /// <summary>Where the current write's hooks begin, to undo them alone if the write fails.</summary>
    public int HookMark => _hooks.Count;

    /// <summary>The write that added the hooks from <paramref name="mark"/> on was undone: they roll back now.</summary>
    public void RollBackHooksFrom(int mark)
    {
        for (var i = mark; i < _hooks.Count; i++)
        {
            _hooks[i].RolledBack();
        }
        _hooks.RemoveRange(mark, _hooks.Count - mark);
    }

    /// <summary>The group ended: every hook hears how, in the order the writes ran.</summary>
    public void EndGroup(bool committed)
    {
        foreach (var hook in _hooks)
        {
            if (committed)
            {
                hook.Committed();
            }
            else
            {
                hook.RolledBack();
            }
        }
        _hooks.Clear();
    }

    public void Dispose()
    {
        _sqlite?.Dispose();
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        connection.Dispose();
    }
}
