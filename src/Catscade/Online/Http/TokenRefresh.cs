namespace Catscade.Online.Http;

/// <summary>A refreshed ID token, the refresh token to use next, and how long the ID token lives.</summary>
public sealed record TokenRefresh(string IdToken, string RefreshToken, int ExpiresInSeconds)
{
    public override string ToString() => $"TokenRefresh (expires in {ExpiresInSeconds} s)";
}
