using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Catscade.Services.Tests.Support;

/// <summary>Bytes written straight to the server's socket, for requests no HTTP client would send.</summary>
public static class RawHttp
{
    /// <summary>The status of the answer to <paramref name="request"/>.</summary>
    public static async Task<HttpStatusCode> SendAsync(Uri server, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        var parts = statusLine.Split(' ');
        Assert.True(parts.Length >= 2 && parts[0].StartsWith("HTTP/", StringComparison.Ordinal), "no HTTP answer: " + statusLine);
        return (HttpStatusCode)int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
