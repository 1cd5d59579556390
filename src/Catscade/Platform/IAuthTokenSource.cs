namespace Catscade.Platform;

/// <summary>The signed-in user's current ID token for database requests, or null when nobody is signed in.</summary>
public interface IAuthTokenSource
{
    Task<string?> GetIdTokenAsync(CancellationToken cancellationToken);

    /// <summary>
    /// The server refused this token (its clock may run ahead of ours): the next request
    /// refreshes first. The refused request itself is not retried.
    /// </summary>
    void Refused(string idToken);
}
