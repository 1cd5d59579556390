using Catscade.Platform;

namespace Catscade.Tests.Lobby;

/// <summary>The real client, whose answers to reads are kept back while <see cref="Hold"/> is set, until <see cref="Release"/>.</summary>
public sealed class HoldingRestClient(IRestClient inner) : IRestClient
{
    private readonly List<Action> _held = [];

    public bool Hold { get; set; }

    /// <summary>Reads answered while held, kept in order.</summary>
    public int Held => _held.Count;

    public void Get(string url, Action<string>? onSuccess, Action? onFailure)
    {
        if (!Hold)
        {
            inner.Get(url, onSuccess, onFailure);
            return;
        }

        inner.Get(url, body => _held.Add(() => onSuccess?.Invoke(body)), () => _held.Add(() => onFailure?.Invoke()));
    }

    public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure) => inner.Put(url, json, onSuccess, onFailure);

    /// <summary>Stops holding and gives the held answers, one after another.</summary>
    public void Release()
    {
        Hold = false;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var answer in held)
        {
            answer();
        }
    }
}
