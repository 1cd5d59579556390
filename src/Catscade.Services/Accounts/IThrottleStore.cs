namespace Catscade.Services.Accounts;

/// <summary>Where throttle counters outlive a restart.</summary>
internal interface IThrottleStore
{
    /// <summary>The counters still in force at <paramref name="nowMs"/>.</summary>
    IReadOnlyList<ThrottleEntry> Load(long nowMs);

    Task SaveAsync(ThrottleEntry entry);

    Task DeleteAsync(string scope, string key);

    /// <summary>Drops the counters whose last event and block both ended before <paramref name="beforeMs"/>.</summary>
    Task PruneAsync(long beforeMs);
}
