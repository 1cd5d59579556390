namespace Catscade.Platform;

/// <summary>
/// The game-services sign-in of the local player, which yields an ID token that the account
/// service takes as a Google credential.
/// </summary>
public interface IGameServicesSignIn
{
    /// <summary>Diagnostic log lines about the sign-in (never its secrets).</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Installs the client configuration and makes this the active sign-in platform.</summary>
    void Activate(bool requestIdToken);

    /// <summary>Signs the local player in; true on success. May complete on another thread.</summary>
    Task<bool> AuthenticateAsync();

    /// <summary>Why the last authentication reported false (a refusal, or no answer); null after a success.</summary>
    AuthResult? LastFailure { get; }

    /// <summary>The signed-in local player's ID token, or null.</summary>
    string? GetIdToken();

    void SignOut();
}
