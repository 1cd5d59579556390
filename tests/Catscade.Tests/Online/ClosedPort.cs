using System.Net;
using System.Net.Sockets;

namespace Catscade.Tests.Online;

public static class ClosedPort
{
    /// <summary>A loopback address on a port that was free a moment ago and has nobody listening now.</summary>
    public static string Url()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
