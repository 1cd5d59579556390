namespace Catscade.Online.Http;

/// <summary>Plain HTTP is allowed only to this machine; every other server must be HTTPS.</summary>
public static class TransportPolicy
{
    public static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    public static bool IsAllowed(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsAllowed(uri);
}
