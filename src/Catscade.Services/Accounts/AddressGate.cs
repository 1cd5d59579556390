namespace Catscade.Services.Accounts;

/// <summary>
/// Lets one caller per key run at a time; the others wait without holding a thread. Keyed by
/// client address, one password check per address: without it a client that sends many guesses
/// at once has them all checked before the first failure is counted. Keyed by throttle counter,
/// one count per counter and instance reaches the database at a time.
/// </summary>
internal sealed class AddressGate
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Waits for the address's turn; dispose the answer to end it.</summary>
    public async Task<IDisposable> EnterAsync(string client, CancellationToken cancellationToken)
    {
        Entry entry;
        lock (_entries)
        {
            if (!_entries.TryGetValue(client, out entry!))
            {
                entry = new Entry(this, client);
                _entries.Add(client, entry);
            }
            entry.Users++;
        }
        try
        {
            await entry.Gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            Leave(entry);
            throw;
        }
        return entry;
    }

    /// <summary>
    /// Waits for the turn of every one of <paramref name="keys"/>, taken in one order so that two
    /// callers sharing several never wait for each other; dispose the answer to end them all.
    /// </summary>
    public async Task<IDisposable> EnterAllAsync(IEnumerable<string> keys, CancellationToken cancellationToken)
    {
        var turns = new Turns();
        try
        {
            foreach (var key in keys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                turns.Held.Add(await EnterAsync(key, cancellationToken).ConfigureAwait(false));
            }
        }
        catch
        {
            turns.Dispose();
            throw;
        }
        return turns;
    }

    private void Leave(Entry entry)
    {
        lock (_entries)
        {
            if (--entry.Users == 0)
            {
                _entries.Remove(entry.Client);
                entry.Gate.Dispose();
            }
        }
    }

    private sealed class Entry(AddressGate owner, string client) : IDisposable
    {
        public string Client => client;

        public SemaphoreSlim Gate { get; } = new(1, 1);

        public int Users { get; set; }

        public void Dispose()
        {
            Gate.Release();
            owner.Leave(this);
        }
    }

    private sealed class Turns : IDisposable
    {
        public List<IDisposable> Held { get; } = [];

        public void Dispose()
        {
            for (var i = Held.Count - 1; i >= 0; i--)
            {
                Held[i].Dispose();
            }
            Held.Clear();
        }
    }
}
