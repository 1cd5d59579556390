/*
 * Authentication completes at once with false, and LastFailure holds a fixed unreachable result
 * even before the first attempt; activating and signing out change nothing.
 */
namespace Catscade.Platform;

/// <summary>No game sign-in service configured: authentication reports false.</summary>
public sealed class OfflineGameServicesSignIn : IGameServicesSignIn
{
    public bool DebugLogEnabled { get; set; }

    public void Activate(bool requestIdToken)
    {
    }

    public Task<bool> AuthenticateAsync() => Task.FromResult(false);

    public AuthResult? LastFailure { get; } = AuthResult.NoAnswer("NO_SERVER");

    public string? GetIdToken() => null;

    public void SignOut()
    {
    }
}
