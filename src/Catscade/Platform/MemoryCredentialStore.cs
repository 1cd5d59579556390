using System.Collections.Concurrent;

namespace Catscade.Platform;

/// <summary>Credentials kept only for the life of the process: the default when nothing is configured.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);

    public string Get(string key) => _values.GetValueOrDefault(key, "");

    public void Set(string key, string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            _values.TryRemove(key, out _);
        }
        else
        {
            _values[key] = value;
        }
    }
}
