namespace Catscade.Services.Accounts;

/// <summary>Where throttle counters outlive a restart.</summary>
internal interface IThrottleStore
{
    /// <summary>The counters whose last event or block is at or after <paramref name="sinceMs"/>.</summary>
    IReadOnlyList<ThrottleEntry> Load(long sinceMs);

    Task SaveAsync(ThrottleEntry entry);

    Task DeleteAsync(string scope, string key);

    /// <summary>Drops the counters whose last event and block both ended before <paramref name="beforeMs"/>.</summary>
    Task PruneAsync(long beforeMs);
}
