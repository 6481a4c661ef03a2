/*
 * Checks the key that limits count a client by, set through the remote address of a bare
 * HttpContext.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Zandori.Tree.Server.Limits;

namespace Zandori.Tree.Server.Tests.Limits;

public sealed class ClientAddressTests
{
    /// <summary>
    /// Rows with equal keys share one limit: an IPv4 address and its IPv6-mapped form, or two hosts
    /// within one /64, while the neighbouring prefix is counted apart.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:fffe", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void Limits_key_IPv4_as_is_and_IPv6_by_its_64_bit_prefix(string remote, string key)
    {
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(remote);

        Assert.Equal(key, ClientAddress.Of(http));
    }
}
