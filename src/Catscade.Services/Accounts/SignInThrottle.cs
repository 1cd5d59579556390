using System.Collections.Concurrent;

namespace Catscade.Services.Accounts;

/// <summary>
/// Counts failed password sign-ins per address. After too many in a row the address is refused,
/// even with the right password, until the lockout has passed since the last failure.
/// </summary>
internal sealed class SignInThrottle(int maxFailures, TimeSpan lockout, TimeProvider clock)
{
    // Bounds the memory an attacker can make us spend by trying many addresses.
    private const int MaxTracked = 100_000;

    private readonly ConcurrentDictionary<string, Failures> _failures = new(StringComparer.Ordinal);

    public bool IsLocked(string address)
    {
        if (!_failures.TryGetValue(address, out var failures))
        {
            return false;
        }
        lock (failures)
        {
            return failures.Count >= maxFailures && clock.GetUtcNow() - failures.Last < lockout;
        }
    }

    public void RecordFailure(string address)
    {
        if (_failures.Count >= MaxTracked)
        {
            Forget(clock.GetUtcNow() - lockout);
        }
        var failures = _failures.GetOrAdd(address, _ => new Failures());
        lock (failures)
        {
            var now = clock.GetUtcNow();
            if (now - failures.Last >= lockout)
            {
                failures.Count = 0;
            }
            failures.Count++;
            failures.Last = now;
        }
    }

    public void RecordSuccess(string address) => _failures.TryRemove(address, out _);

    private void Forget(DateTimeOffset before)
    {
        foreach (var (address, failures) in _failures)
        {
            if (failures.Last < before)
            {
                _failures.TryRemove(address, out _);
            }
        }
    }

    private sealed class Failures
    {
        public int Count { get; set; }

        public DateTimeOffset Last { get; set; } = DateTimeOffset.MinValue;
    }
}
