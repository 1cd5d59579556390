namespace Catscade.Platform;

/// <summary>Used when no server is configured: every request reports failure.</summary>
public sealed class OfflineRestClient : IRestClient
{
    public void Get(string url, Action<string>? onSuccess, Action? onFailure) => onFailure?.Invoke();

    public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure) => onFailure?.Invoke();
}
