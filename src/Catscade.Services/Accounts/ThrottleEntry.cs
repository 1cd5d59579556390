namespace Catscade.Services.Accounts;

/// <summary>
/// One throttle counter: <paramref name="Count"/> events since <paramref name="FirstMs"/>, the last
/// at <paramref name="LastMs"/>; requests it covers are refused until <paramref name="BlockedUntilMs"/>.
/// Times are Unix milliseconds.
/// </summary>
internal sealed record ThrottleEntry(string Scope, string Key, int Count, long FirstMs, long LastMs, long BlockedUntilMs);
