namespace Catscade.Platform;

/// <summary>The signed-in user's current ID token for database requests, or null when nobody is signed in.</summary>
public interface IAuthTokenSource
{
    Task<string?> GetIdTokenAsync(CancellationToken cancellationToken);
}
