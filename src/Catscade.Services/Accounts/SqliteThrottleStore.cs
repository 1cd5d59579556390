/*
 * Keeps throttle counters as table rows, one for each scope and key. Loading reads through a
 * connection of its own, while saving, deleting and pruning are queued through the database's
 * WriteAsync. Counters are written whole: the counting itself is done by the caller, and a save
 * replaces whatever the row held.
 */
using Catscade.Services.Storage;

namespace Catscade.Services.Accounts;

/// <summary>Throttle counters in the `throttle` table of the server's database.</summary>
internal sealed class SqliteThrottleStore(SqliteDatabase database) : IThrottleStore
{
    public IReadOnlyList<ThrottleEntry> Load(long sinceMs)
    {
        using var connection = database.OpenReader();
        using var command = connection.CreateCommand();
        // Either time is enough: a counter whose last event is old still matters while its block
        // runs on.
        command.CommandText = "SELECT scope, key, count, first_ms, last_ms, blocked_until_ms FROM throttle WHERE last_ms >= $t OR blocked_until_ms >= $t";
        command.Parameters.AddWithValue("$t", sinceMs);
        using var reader = command.ExecuteReader();
        var entries = new List<ThrottleEntry>();
        while (reader.Read())
        {
            // The ordinals follow the column order of the SELECT above, so change both together.
            entries.Add(new ThrottleEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        }
        return entries;
    }

    public Task SaveAsync(ThrottleEntry entry) => database.WriteAsync(session =>
    {
        // OR REPLACE removes the row that clashes on a unique key before inserting, so every
        // column has to be given here.
        var command = session.Prepared(
            "INSERT OR REPLACE INTO throttle (scope, key, count, first_ms, last_ms, blocked_until_ms) VALUES ($s, $k, $c, $f, $l, $b)");
        command.Parameters.AddWithValue("$s", entry.Scope);
        command.Parameters.AddWithValue("$k", entry.Key);
        command.Parameters.AddWithValue("$c", entry.Count);
        command.Parameters.AddWithValue("$f", entry.FirstMs);
        command.Parameters.AddWithValue("$l", entry.LastMs);
        command.Parameters.AddWithValue("$b", entry.BlockedUntilMs);
        return command.ExecuteNonQuery();
    });

    public Task DeleteAsync(string scope, string key) => database.WriteAsync(session =>
    {
        var command = session.Prepared("DELETE FROM throttle WHERE scope = $s AND key = $k");
        command.Parameters.AddWithValue("$s", scope);
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteNonQuery();
    });

    public Task PruneAsync(long beforeMs) => database.WriteAsync(session =>
    {
        // The exact opposite of Load's condition. With beforeMs 5000, a row with last event 4000
        // and block 6000 stays; with block 4500 it goes.
        var command = session.Prepared("DELETE FROM throttle WHERE last_ms < $t AND blocked_until_ms < $t");
        command.Parameters.AddWithValue("$t", beforeMs);
        return command.ExecuteNonQuery();
    });
}
