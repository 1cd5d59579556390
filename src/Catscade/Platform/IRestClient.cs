namespace Catscade.Platform;

/// <summary>
/// GET and PUT of remote documents. Each request reports exactly once, on the main thread:
/// success with the body text, or failure; a success handler that throws ends in the failure
/// handler. Nothing is retried.
/// </summary>
public interface IRestClient
{
    void Get(string url, Action<string>? onSuccess, Action? onFailure);

    /// <summary>Sends <paramref name="json"/> (already the record's text at the moment of sending).</summary>
    void Put(string url, string json, Action<string>? onSuccess, Action? onFailure);
}
