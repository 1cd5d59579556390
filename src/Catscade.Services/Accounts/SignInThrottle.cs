using System.Collections.Concurrent;
using Catscade.Services.Hosting;

namespace Catscade.Services.Accounts;

/// <summary>
/// Slows password guessing without letting anyone lock an owner out. Failures against one account
/// from one client address earn that pair delays that double with each further failure; the owner
/// signing in from elsewhere is not held up. Many failures against one account from many
/// addresses earn the account such delays too, but only for addresses that have never got into
/// it. Failures from one address across all accounts (spraying one password over many) and
/// sign-ups from one address are capped per window. The counters are written through to a
/// store, so a restart does not clear them.
/// </summary>
internal sealed class SignInThrottle
{
    private const string PairScope = "pair";
    private const string AddressScope = "address";
    private const string SignUpScope = "signup";
    private const string AccountScope = "account";
    private const string KnownScope = "known";

    // An address that got into an account stays known to it this long after its last success.
    private static readonly TimeSpan KnownFor = TimeSpan.FromDays(90);

    // A pair's failures are remembered this long after the last one, well past the longest delay,
    // so that waiting out one delay does not earn a fresh set of free guesses.
    private static readonly TimeSpan PairMemory = TimeSpan.FromDays(1);

    // Bounds the memory an attacker can make us spend; the per-address cap bounds how fast it grows.
    private const int MaxTracked = 100_000;

    // Every so many saves the stored counters that ran out are deleted, so the table stays small.
    private const int SavesBetweenPrunes = 1000;

    private readonly IThrottleStore _store;
    private readonly ServiceOptions _limits;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<(string Scope, string Key), ThrottleEntry> _entries = new();
    private readonly Lock _update = new();

    // Beside other instances, the counts of one counter wait their turn here rather than at its row
    // in the database: a hundred sign-ups at once would otherwise hold a hundred connections and
    // threads in the row's lock queue, every one blocked until all before it had committed.
    private readonly AddressGate _counting = new();
    private int _saves;

    private SignInThrottle(IThrottleStore store, ServiceOptions limits)
    {
        _store = store;
        _limits = limits;
        _clock = limits.Clock;
    }

    private TimeSpan Memory => PairMemory > _limits.SignInWindow ? PairMemory : _limits.SignInWindow;

    public static SignInThrottle Load(IThrottleStore store, ServiceOptions limits)
    {
        var throttle = new SignInThrottle(store, limits);
        foreach (var entry in store.Load(throttle.NowMs() - (long)throttle.Memory.TotalMilliseconds))
        {
            throttle._entries[(entry.Scope, entry.Key)] = entry;
        }
        return throttle;
    }

    /// <summary>How long <paramref name="client"/> must wait before trying <paramref name="email"/> again; null when it may try now.</summary>
    public TimeSpan? SignInWait(string client, string email)
    {
        lock (_update)
        {
            Refresh([(AddressScope, client), (PairScope, PairKey(client, email)), (KnownScope, PairKey(client, email)), (AccountScope, email)]);
        }
        var now = NowMs();
        var blockedUntil = Math.Max(BlockedUntil(AddressScope, client), BlockedUntil(PairScope, PairKey(client, email)));
        if (!_entries.ContainsKey((KnownScope, PairKey(client, email))))
        {
            blockedUntil = Math.Max(blockedUntil, BlockedUntil(AccountScope, email));
        }
        return blockedUntil > now ? TimeSpan.FromMilliseconds(blockedUntil - now) : null;
    }

    public Task RecordFailureAsync(string client, string email) =>
        CountAsync([(PairScope, PairKey(client, email)), (AddressScope, client), (AccountScope, email)], stored =>
        {
            var now = NowMs();
            var pair = Counted(stored, PairScope, PairKey(client, email), now, Memory);
            var extra = pair.Count - _limits.MaxFailedSignIns;
            pair = extra < 0 ? pair : pair with { BlockedUntilMs = now + (long)Delay(extra).TotalMilliseconds };
            var address = Counted(stored, AddressScope, client, now, _limits.SignInWindow);
            if (address.Count >= _limits.MaxFailedSignInsPerAddress)
            {
                address = address with { BlockedUntilMs = address.FirstMs + (long)_limits.SignInWindow.TotalMilliseconds };
            }
            var account = Counted(stored, AccountScope, email, now, _limits.SignInWindow);
            var overAccount = account.Count - _limits.MaxFailedSignInsPerAccount;
            account = overAccount < 0 ? account : account with { BlockedUntilMs = now + (long)Delay(overAccount).TotalMilliseconds };
            return [pair, address, account];
        });

    /// <summary>
    /// The owner got in (or signed up): the pair's delays end and the address becomes known to the
    /// account; the address's count across accounts stays.
    /// </summary>
    public Task RecordSuccessAsync(string client, string email)
    {
        var key = PairKey(client, email);
        lock (_update)
        {
            Refresh([(PairScope, key)]);
            var now = NowMs();
            var forgotten = _entries.TryRemove((PairScope, key), out _) ? _store.DeleteAsync(PairScope, key) : Task.CompletedTask;
            // A known entry's block is no block: it is how long the entry is kept.
            var known = new ThrottleEntry(KnownScope, key, 1, now, now, now + (long)KnownFor.TotalMilliseconds);
            return Task.WhenAll(forgotten, Save(known));
        }
    }

    /// <summary>Counts one sign-up from <paramref name="client"/>; false, and nothing counted, when its window is full.</summary>
    public async Task<bool> TryCountSignUpAsync(string client)
    {
        var counted = await CountAsync([(SignUpScope, client)], stored =>
        {
            var now = NowMs();
            if (stored((SignUpScope, client)) is { } held && held.BlockedUntilMs > now)
            {
                return [];
            }
            var entry = Counted(stored, SignUpScope, client, now, _limits.SignInWindow);
            if (entry.Count >= _limits.MaxSignUpsPerAddress)
            {
                entry = entry with { BlockedUntilMs = entry.FirstMs + (long)_limits.SignInWindow.TotalMilliseconds };
            }
            return [entry];
        }).ConfigureAwait(false);
        return counted.Count > 0;
    }

    /// <summary>
    /// Counts one event on <paramref name="keys"/>: <paramref name="count"/> turns their counters
    /// (null where there is none) into those to save. Alone, this process's lock makes that exact;
    /// beside other instances the store counts on its own rows, held against them meanwhile.
    /// </summary>
    private async Task<IReadOnlyList<ThrottleEntry>> CountAsync(
        IReadOnlyList<(string Scope, string Key)> keys,
        Func<Func<(string Scope, string Key), ThrottleEntry?>, IReadOnlyList<ThrottleEntry>> count)
    {
        if (_store.Shared)
        {
            IReadOnlyList<ThrottleEntry> stored;
            using (await _counting.EnterAllAsync(keys.Select(key => key.Scope + "\n" + key.Key), CancellationToken.None).ConfigureAwait(false))
            {
                stored = await _store.CountAsync(keys, rows => count(key => rows.GetValueOrDefault(key))).ConfigureAwait(false);
            }
            Task pruned;
            lock (_update)
            {
                pruned = Task.WhenAll(stored.Select(Remember));
            }
            await pruned.ConfigureAwait(false);
            return stored;
        }
        IReadOnlyList<ThrottleEntry> counted;
        Task saved;
        lock (_update)
        {
            counted = count(key => _entries.TryGetValue(key, out var entry) ? entry : null);
            saved = Task.WhenAll(counted.Select(Save));
        }
        await saved.ConfigureAwait(false);
        return counted;
    }

    /// <summary>The first delay, doubled for each further failure, never above the longest.</summary>
    private TimeSpan Delay(int extraFailures)
    {
        var delay = _limits.SignInDelay * Math.Pow(2, Math.Min(extraFailures, 30));
        return delay < _limits.SignInLockout ? delay : _limits.SignInLockout;
    }

    /// <summary>The counter with one more event, started afresh once <paramref name="window"/> has passed since its first and no block holds.</summary>
    private static ThrottleEntry Counted(Func<(string Scope, string Key), ThrottleEntry?> stored, string scope, string key, long now, TimeSpan window)
    {
        if (stored((scope, key)) is not { } entry || now - entry.FirstMs >= (long)window.TotalMilliseconds && entry.BlockedUntilMs <= now)
        {
            return new ThrottleEntry(scope, key, 1, now, now, 0);
        }
        return entry with { Count = entry.Count + 1, LastMs = now };
    }

    /// <summary>
    /// Beside other instances, the counters a decision rests on are read from the store first, so
    /// failures through any instance count everywhere.
    /// </summary>
    private void Refresh(IReadOnlyList<(string Scope, string Key)> keys)
    {
        if (!_store.Shared)
        {
            return;
        }
        var stored = _store.Find(keys).ToDictionary(entry => (entry.Scope, entry.Key));
        foreach (var key in keys)
        {
            if (stored.TryGetValue(key, out var entry))
            {
                _entries[key] = entry;
            }
            else
            {
                _entries.TryRemove(key, out _);
            }
        }
    }

    private Task Save(ThrottleEntry entry) => Task.WhenAll(Remember(entry), _store.SaveAsync(entry));

    /// <summary>Keeps <paramref name="entry"/> as saved; now and then the counters that ran out are pruned.</summary>
    private Task Remember(ThrottleEntry entry)
    {
        var pruned = _entries.Count >= MaxTracked || ++_saves % SavesBetweenPrunes == 0
            ? Forget(NowMs() - (long)Memory.TotalMilliseconds)
            : Task.CompletedTask;
        _entries[(entry.Scope, entry.Key)] = entry;
        return pruned;
    }

    private long BlockedUntil(string scope, string key) => _entries.TryGetValue((scope, key), out var entry) ? entry.BlockedUntilMs : 0;

    private Task Forget(long beforeMs)
    {
        foreach (var (key, entry) in _entries)
        {
            if (entry.LastMs < beforeMs && entry.BlockedUntilMs < beforeMs)
            {
                _entries.TryRemove(key, out _);
            }
        }
        return _store.PruneAsync(beforeMs);
    }

    private static string PairKey(string client, string email) => client + " " + email;

    private long NowMs() => _clock.GetUtcNow().ToUnixTimeMilliseconds();
}
