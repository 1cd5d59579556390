namespace Catscade.Platform;

/// <summary>
/// The platform's protected credential storage: secrets by key (a missing one reads as "").
/// Storing "" removes the key. Safe to use from any thread.
/// </summary>
public interface ICredentialStore
{
    string Get(string key);

    void Set(string key, string value);
}
