using System.Net;
using System.Net.Sockets;

namespace Catscade.Services.Tests.Support;

/// <summary>
/// An HTTP client whose connections come from a chosen loopback address (127.0.0.N), so that one
/// test can act as several client addresses against a server on 127.0.0.1.
/// </summary>
public static class LoopbackClient
{
    public static HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });
}
