using System.Net;
using System.Net.Sockets;

namespace Catscade.Services.Hosting;

/// <summary>
/// The client as throttling sees it: its IPv4 address, or the /64 network of an IPv6 one, since a
/// single IPv6 host is commonly given a whole /64 to pick addresses from.
/// </summary>
internal static class ClientAddress
{
    public static string Of(HttpContext context)
    {
        if (context.Connection.RemoteIpAddress is not { } address)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
