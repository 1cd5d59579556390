using Catscade.Services.Storage;

namespace Catscade.Services.Accounts;

/// <summary>Throttle counters in the `throttle` table of the server's store.</summary>
internal sealed class StoredThrottle(Store database) : IThrottleStore
{
    public IReadOnlyList<ThrottleEntry> Load(long sinceMs)
    {
        using var connection = database.OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT scope, key, count, first_ms, last_ms, blocked_until_ms FROM throttle WHERE last_ms >= @t OR blocked_until_ms >= @t";
        command.Bind("@t", sinceMs);
        using var reader = command.ExecuteReader();
        var entries = new List<ThrottleEntry>();
        while (reader.Read())
        {
            entries.Add(new ThrottleEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        }
        return entries;
    }

    public bool Shared => !database.SoleWriter;

    public IReadOnlyList<ThrottleEntry> Find(IReadOnlyList<(string Scope, string Key)> keys) => database.Read(session =>
    {
        var command = session.Command("SELECT scope, key, count, first_ms, last_ms, blocked_until_ms FROM throttle WHERE "
            + string.Join(" OR ", keys.Select((_, i) => $"(scope = @s{i} AND key = @k{i})")));
        for (var i = 0; i < keys.Count; i++)
        {
            command.Bind("@s" + i, keys[i].Scope);
            command.Bind("@k" + i, keys[i].Key);
        }
        using var reader = command.ExecuteReader();
        var entries = new List<ThrottleEntry>();
        while (reader.Read())
        {
            entries.Add(new ThrottleEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        }
        return entries;
    });

    public Task SaveAsync(ThrottleEntry entry) => database.WriteAsync(session =>
    {
        var command = session.Prepared(
            "INSERT INTO throttle (scope, key, count, first_ms, last_ms, blocked_until_ms) VALUES (@s, @k, @c, @f, @l, @b) "
            + "ON CONFLICT (scope, key) DO UPDATE SET count = excluded.count, first_ms = excluded.first_ms, last_ms = excluded.last_ms, blocked_until_ms = excluded.blocked_until_ms");
        command.Bind("@s", entry.Scope);
        command.Bind("@k", entry.Key);
        command.Bind("@c", entry.Count);
        command.Bind("@f", entry.FirstMs);
        command.Bind("@l", entry.LastMs);
        command.Bind("@b", entry.BlockedUntilMs);
        return command.ExecuteNonQuery();
    });

    public Task DeleteAsync(string scope, string key) => database.WriteAsync(session =>
    {
        var command = session.Prepared("DELETE FROM throttle WHERE scope = @s AND key = @k");
        command.Bind("@s", scope);
        command.Bind("@k", key);
        return command.ExecuteNonQuery();
    });

    public Task PruneAsync(long beforeMs) => database.WriteAsync(session =>
    {
        var command = session.Prepared("DELETE FROM throttle WHERE last_ms < @t AND blocked_until_ms < @t");
        command.Bind("@t", beforeMs);
        return command.ExecuteNonQuery();
    });
}
