/*
 * Starts a new server for each case, sends it one plain HTTP request and compares only the status
 * code. A case therefore shows that the route is served on this port, not that its work succeeds:
 * a 400 or 401 is as good an answer as a 200.
 */
using System.Net;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>Every service of the composed server answers on the tree's own port.</summary>
public sealed class ServicesOnOnePortTests
{
    [Theory]
    [InlineData("GET", "/healthz", HttpStatusCode.OK)]
    [InlineData("GET", "/metrics", HttpStatusCode.OK)]
    [InlineData("GET", "/metrics/functions", HttpStatusCode.OK)]
    [InlineData("GET", "/v1/auth/reset", HttpStatusCode.OK)]
    [InlineData("POST", "/v1/auth/signin", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "/v1/files/o/ProfileImages/ana.jpg", HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/v1/files/o/ProfileImages/ana.jpg", HttpStatusCode.NotFound)]
    [InlineData("GET", "/1.0/check.json", HttpStatusCode.BadRequest)]
    [InlineData("GET", "/v1/tree", HttpStatusCode.BadRequest)]
    public async Task A_service_answers(string method, string path, HttpStatusCode expected)
    {
        await using var f = await StartAsync();
        using var http = new HttpClient { BaseAddress = f.Server.BaseAddress, Timeout = WAIT };
        // Any method but GET carries three bytes that are not JSON, enough for sign-in to answer
        // 400 and for an upload without credentials to answer 401.
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = method == "GET" ? null : new ByteArrayContent([1, 2, 3]) };

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }
}
