/*
 * Stores throttle counters and, when other processes write the same table, counts events on them
 * without losing any. CountAsync reads the rows under a lock, lets the caller's function work out
 * the new counters and writes them within the same locking write. SaveAsync instead overwrites a
 * row with no regard to what it holds. The SQL builders and the two Bound methods must agree on
 * parameter names, and Entries on the column order.
 */
using System.Data.Common;
using Catscade.Services.Storage;

namespace Catscade.Services.Accounts;

/// <summary>Throttle counters in the `throttle` table of the server's store.</summary>
internal sealed class StoredThrottle(Store database) : IThrottleStore
{
    /// <summary>
    /// Entries reads these by position, so a new or moved column must be changed there too.
    /// </summary>
    private const string Columns = "scope, key, count, first_ms, last_ms, blocked_until_ms";

    /// <summary>
    /// In the update, excluded is the row that was offered for insertion, so the whole stored
    /// counter gives way to the new one.
    /// </summary>
    private const string Upsert = "INSERT INTO throttle (" + Columns + ") VALUES (@s, @k, @c, @f, @l, @b) "
        + "ON CONFLICT (scope, key) DO UPDATE SET count = excluded.count, first_ms = excluded.first_ms, last_ms = excluded.last_ms, blocked_until_ms = excluded.blocked_until_ms";

    // A counter that was not stored when it was read is inserted plainly: if another writer stored
    // it meanwhile, the conflict runs the count again on that writer's row instead of overwriting it.
    private const string Insert = "INSERT INTO throttle (" + Columns + ") VALUES (@s, @k, @c, @f, @l, @b)";

    public IReadOnlyList<ThrottleEntry> Load(long sinceMs)
    {
        using var connection = database.OpenReader();
        using var command = connection.CreateCommand();
        // A counter with an old last event is still loaded if its block ends at or after the given
        // time.
        command.CommandText = "SELECT " + Columns + " FROM throttle WHERE last_ms >= @t OR blocked_until_ms >= @t";
        command.Bind("@t", sinceMs);
        return Entries(command);
    }

    public bool Shared => !database.SoleWriter;

    /// <summary>
    /// Keys without a row are simply absent from the answer. At least one key is needed, since the
    /// WHERE clause is built from them.
    /// </summary>
    public IReadOnlyList<ThrottleEntry> Find(IReadOnlyList<(string Scope, string Key)> keys) =>
        database.Read(session => Entries(Bound(session.Command(Select(keys)), keys)));

    /// <summary>
    /// The function passed in may be run again after a conflict, so it should work only from the
    /// rows it is given and leave no other effects behind.
    /// </summary>
    public Task<IReadOnlyList<ThrottleEntry>> CountAsync(
        IReadOnlyList<(string Scope, string Key)> keys,
        Func<IReadOnlyDictionary<(string Scope, string Key), ThrottleEntry>, IReadOnlyList<ThrottleEntry>> count) =>
        database.WriteLockingAsync(session =>
        {
            // In key order, so that two writers holding several of the same rows take them alike.
            var select = session.Prepared(Select(keys) + " ORDER BY scope, key" + database.ForUpdate);
            var stored = Entries(Bound(select, keys)).ToDictionary(entry => (entry.Scope, entry.Key));
            var counted = count(stored);
            // An empty answer stores nothing, which is how a refused sign-up goes uncounted.
            foreach (var entry in counted)
            {
                // A row that was read is held by this write, so overwriting it loses nobody's
                // count; a missing row could not be held, so it takes the plain insert.
                Bound(session.Prepared(stored.ContainsKey((entry.Scope, entry.Key)) ? Upsert : Insert), entry).ExecuteNonQuery();
            }
            return counted;
        });

    public Task SaveAsync(ThrottleEntry entry) =>
        database.WriteAsync(session => Bound(session.Prepared(Upsert), entry).ExecuteNonQuery());

    public Task DeleteAsync(string scope, string key) => database.WriteAsync(session =>
    {
        var command = session.Prepared("DELETE FROM throttle WHERE scope = @s AND key = @k");
        command.Bind("@s", scope);
        command.Bind("@k", key);
        return command.ExecuteNonQuery();
    });

    public Task PruneAsync(long beforeMs) => database.WriteAsync(session =>
    {
        // Both times must have passed: a counter still blocked is kept however old its last event
        // is.
        var command = session.Prepared("DELETE FROM throttle WHERE last_ms < @t AND blocked_until_ms < @t");
        command.Bind("@t", beforeMs);
        return command.ExecuteNonQuery();
    });

    private static string Select(IReadOnlyList<(string Scope, string Key)> keys) =>
        "SELECT " + Columns + " FROM throttle WHERE " + string.Join(" OR ", keys.Select((_, i) => $"(scope = @s{i} AND key = @k{i})"));

    /// <summary>
    /// Fills the numbered parameters of Select, so it must be given the same list in the same
    /// order.
    /// </summary>
    private static DbCommand Bound(DbCommand command, IReadOnlyList<(string Scope, string Key)> keys)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            command.Bind("@s" + i, keys[i].Scope);
            command.Bind("@k" + i, keys[i].Key);
        }
        return command;
    }

    /// <summary>
    /// Serves both Upsert and Insert, which therefore have to use the same parameter names.
    /// </summary>
    private static DbCommand Bound(DbCommand command, ThrottleEntry entry)
    {
        command.Bind("@s", entry.Scope);
        command.Bind("@k", entry.Key);
        command.Bind("@c", entry.Count);
        command.Bind("@f", entry.FirstMs);
        command.Bind("@l", entry.LastMs);
        command.Bind("@b", entry.BlockedUntilMs);
        return command;
    }

    /// <summary>
    /// Reads all rows into a list and closes the reader before returning, so the caller can run its
    /// next command on the same session.
    /// </summary>
    private static List<ThrottleEntry> Entries(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        var entries = new List<ThrottleEntry>();
        while (reader.Read())
        {
            entries.Add(new ThrottleEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        }
        return entries;
    }
}
