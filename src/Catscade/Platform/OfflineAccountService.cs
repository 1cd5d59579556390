/*
 * Gives every call the same already completed task, whose result is a failure marked unreachable,
 * so callers continue at once and can tell it from a refusal.
 */
namespace Catscade.Platform;

/// <summary>No account service configured: every attempt fails.</summary>
public sealed class OfflineAccountService : IAccountService
{
    private static readonly Task<AuthResult> Failed = Task.FromResult(AuthResult.NoAnswer("NO_SERVER"));

    public Task<AuthResult> SignInWithEmailAndPasswordAsync(string email, string password) => Failed;

    public Task<AuthResult> CreateUserWithEmailAndPasswordAsync(string email, string password) => Failed;

    public Task<AuthResult> SignInWithCredentialAsync(GoogleCredential credential) => Failed;
}
