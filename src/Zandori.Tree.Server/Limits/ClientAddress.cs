using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Zandori.Tree.Server.Limits;

/// <summary>
/// The caller's network address as the limits key it: IPv4 as is (IPv4-mapped IPv6 too), IPv6 by its /64 prefix, since
/// one subscriber is handed a whole /64 and could otherwise take a new address for every request. Behind a reverse
/// proxy the host must apply forwarded headers first.
/// </summary>
public static class ClientAddress
{
    public static string Of(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress;
        if (address is null)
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
