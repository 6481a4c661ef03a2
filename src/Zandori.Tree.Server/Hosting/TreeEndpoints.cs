using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zandori.Tree.Protocol;

namespace Zandori.Tree.Server.Hosting;

/// <summary>Maps the tree's endpoints: the WebSocket <c>/v1/tree</c>, <c>/healthz</c> and <c>/metrics</c>.</summary>
public static class TreeEndpoints
{
    /// <summary>Maps the endpoints of <paramref name="server"/> (the app must use WebSockets).</summary>
    public static IEndpointRouteBuilder MapTreeEndpoints(this IEndpointRouteBuilder app, TreeServer server)
    {
        app.Map(TreeProtocol.ENDPOINT, server.HandleAsync);
        app.MapGet("/healthz", () => server.Store.Storage.Failure is null
            ? Results.Text("ok\n")
            : Results.Text("storage failed\n", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapGet("/metrics", () => Results.Text(server.RenderMetrics(), "text/plain; version=0.0.4"));
        return app;
    }
}
