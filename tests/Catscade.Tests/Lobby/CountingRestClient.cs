using Catscade.Platform;

namespace Catscade.Tests.Lobby;

/// <summary>The real client, with a note of every address asked for.</summary>
public sealed class CountingRestClient(IRestClient inner) : IRestClient
{
    public List<string> Urls { get; } = [];

    public void Get(string url, Action<string>? onSuccess, Action? onFailure)
    {
        lock (Urls)
        {
            Urls.Add("GET " + url);
        }

        inner.Get(url, onSuccess, onFailure);
    }

    public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure)
    {
        lock (Urls)
        {
            Urls.Add("PUT " + url);
        }

        inner.Put(url, json, onSuccess, onFailure);
    }
}
