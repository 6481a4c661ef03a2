using Zandori.Tree.Client;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Auth;

namespace Zandori.Server.Admin;

/// <summary>
/// A tree connection as the operator: the operator key is traded at the server's <c>/v1/auth/operator</c> for an ID
/// token, with which the tree client connects over the wire like any player, with full rights. The key and the token
/// are never printed or logged.
/// </summary>
internal sealed class OperatorConnection : IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private OperatorConnection(TreeClient client)
    {
        Client = client;
    }

    /// <summary>The connected client.</summary>
    public TreeClient Client { get; }

    /// <summary>Connects to the server at <paramref name="server"/> (http(s) or ws(s), with or without a path); throws <see cref="AdminException"/>.</summary>
    public static async Task<OperatorConnection> OpenAsync(Uri server, string operatorKey)
    {
        var (baseAddress, treeUrl) = Addresses(server);
        string? token;
        string? error;
        using (var http = new HttpClient { Timeout = Timeout })
        {
            (token, error) = await OperatorTokenClient.RequestAsync(http, baseAddress, operatorKey);
        }

        if (token is null)
        {
            throw new AdminException(error == "NETWORK_ERROR"
                ? $"cannot reach the server at {baseAddress}"
                : $"the server refused the operator key ({error})");
        }

        var client = new TreeClient(new TreeClientOptions { Url = treeUrl, TokenProvider = _ => Task.FromResult<string?>(token), ConnectTimeout = Timeout });
        try
        {
            await client.WhenConnectedAsync().WaitAsync(Timeout);
        }
        catch (TimeoutException)
        {
            await client.DisposeAsync();
            throw new AdminException($"cannot open the tree at {treeUrl}");
        }

        return new OperatorConnection(client);
    }

    /// <summary>The HTTP base address and the tree's WebSocket address of a server address.</summary>
    public static (Uri BaseAddress, Uri TreeUrl) Addresses(Uri server)
    {
        var secure = server.Scheme is "https" or "wss";
        if (server.Scheme is not ("http" or "https" or "ws" or "wss"))
        {
            throw new AdminException($"\"{server}\" is not an http(s) or ws(s) address");
        }

        var authority = server.GetComponents(UriComponents.HostAndPort, UriFormat.UriEscaped);
        return (new Uri($"{(secure ? "https" : "http")}://{authority}/"), new Uri($"{(secure ? "wss" : "ws")}://{authority}{TreeProtocol.ENDPOINT}"));
    }

    /// <inheritdoc/>
    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
