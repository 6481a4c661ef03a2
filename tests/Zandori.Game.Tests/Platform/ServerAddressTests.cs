/*
 * Checks that ServerAddress.HttpBaseOf turns ws into http and wss into https, leaves http alone,
 * and drops the path while keeping host and port.
 */
using Zandori.Game.Platform;

namespace Zandori.Game.Tests.Platform;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("ws://127.0.0.1:5123/v1/tree", "http://127.0.0.1:5123/")]
    [InlineData("wss://zandori.example/v1/tree", "https://zandori.example/")]
    [InlineData("http://10.0.0.2:8080", "http://10.0.0.2:8080/")]
    public void The_http_base_keeps_host_and_port_and_maps_the_scheme(string tree, string expected)
    {
        Assert.Equal(new Uri(expected), ServerAddress.HttpBaseOf(new Uri(tree)));
    }
}
