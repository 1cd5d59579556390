using System.Net;

namespace Catscade.Services.Hosting;

/// <summary>
/// Tokens and passwords cross this server, so plain HTTP is served only on loopback. Any other
/// address needs https:// with a Kestrel certificate, unless Services:AllowPlainHttp says a proxy
/// in front speaks HTTPS to the clients.
/// </summary>
internal static class PlainHttpCheck
{
    public static void Ensure(IConfiguration configuration, ServiceOptions options)
    {
        if (options.AllowPlainHttp)
        {
            return;
        }
        foreach (var url in ConfiguredUrls(configuration))
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(url))
            {
                throw new InvalidOperationException(
                    $"Refusing to serve plain HTTP on {url}: only loopback addresses may use http://. "
                    + "Use an https:// URL with Kestrel certificate settings (see the services README).");
            }
        }
    }

    private static IEnumerable<string> ConfiguredUrls(IConfiguration configuration)
    {
        var urls = (configuration["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var endpoints = configuration.GetSection("Kestrel:Endpoints").GetChildren().Select(endpoint => endpoint["Url"]).OfType<string>();
        return urls.Concat(endpoints);
    }

    private static bool IsLoopback(string url)
    {
        var rest = url["http://".Length..];
        var hostEnd = rest.StartsWith('[') ? rest.IndexOf(']', StringComparison.Ordinal) + 1 : rest.IndexOfAny([':', '/']);
        var host = (hostEnd > 0 ? rest[..hostEnd] : rest).Trim('[', ']');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
    }
}
