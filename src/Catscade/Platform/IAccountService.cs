namespace Catscade.Platform;

/// <summary>
/// The account service: e-mail and password sign-in and creation, and sign-in with a Google
/// ID-token credential. Each completes later, possibly on another thread; callers hand the
/// result to the main thread themselves.
/// </summary>
public interface IAccountService
{
    Task<AuthResult> SignInWithEmailAndPasswordAsync(string email, string password);

    /// <summary>Creates the account; it does not become the signed-in user.</summary>
    Task<AuthResult> CreateUserWithEmailAndPasswordAsync(string email, string password);

    /// <summary>Signs in with a Google credential made from an ID token (no access token).</summary>
    Task<AuthResult> SignInWithCredentialAsync(GoogleCredential credential);
}
