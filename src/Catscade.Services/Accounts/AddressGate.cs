namespace Catscade.Services.Accounts;

/// <summary>
/// Lets one password check per client address run at a time. Without it a client that sends many
/// guesses at once has them all checked before the first failure is counted.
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
}
