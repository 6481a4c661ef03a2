using Zandori.Tree.Client;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Composition;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Tests.Rules;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Integration;

/// <summary>
/// One real server on loopback deciding by the game's rules, shared by the cases of a class: each case puts the
/// <see cref="GameWorld"/> tree back and writes through a client of its user (clients are kept per user).
/// </summary>
public sealed class RulesServerFixture : IAsyncLifetime
{
    private readonly Dictionary<string, TreeClient> clients = [];
    private ServerFixture? server;

    public ServerFixture Server => server!;

    public async Task InitializeAsync()
    {
        server = await ServerFixture.StartAsync(authorizer: RulesTreeAuthorizer.ForGame());
    }

    /// <summary>Puts the game world back, as the server itself writes it.</summary>
    public void Reset()
    {
        var result = Server.Server.Store.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Root, TreeJson.Parse(GameWorld.Json)));
        Assert.Equal(WriteStatus.Committed, result.Status);
    }

    /// <summary>A connected client of <paramref name="uid"/> (null: signed out).</summary>
    public async Task<TreeClient> ClientAsync(string? uid)
    {
        var key = uid ?? string.Empty;
        if (!clients.TryGetValue(key, out var client))
        {
            client = await Server.ConnectAsync(uid);
            clients[key] = client;
        }

        return client;
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }
}
