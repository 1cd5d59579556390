namespace Catscade.Services.Accounts;

/// <summary>Where throttle counters outlive a restart.</summary>
internal interface IThrottleStore
{
    /// <summary>The counters whose last event or block is at or after <paramref name="sinceMs"/>.</summary>
    IReadOnlyList<ThrottleEntry> Load(long sinceMs);

    /// <summary>True when other instances write the same counters, so each decision reads them afresh.</summary>
    bool Shared { get; }

    /// <summary>The stored counters among <paramref name="keys"/>; those not stored are missing from the answer.</summary>
    IReadOnlyList<ThrottleEntry> Find(IReadOnlyList<(string Scope, string Key)> keys);

    /// <summary>
    /// Counts one event on <paramref name="keys"/> exactly beside other instances: their stored
    /// counters (those not stored missing) are held against every other writer while
    /// <paramref name="count"/> turns them into the counters to store, which are stored before the
    /// hold ends. <paramref name="count"/> may run more than once; the answer is what was stored.
    /// </summary>
    Task<IReadOnlyList<ThrottleEntry>> CountAsync(
        IReadOnlyList<(string Scope, string Key)> keys,
        Func<IReadOnlyDictionary<(string Scope, string Key), ThrottleEntry>, IReadOnlyList<ThrottleEntry>> count);

    Task SaveAsync(ThrottleEntry entry);

    Task DeleteAsync(string scope, string key);

    /// <summary>Drops the counters whose last event and block both ended before <paramref name="beforeMs"/>.</summary>
    Task PruneAsync(long beforeMs);
}
