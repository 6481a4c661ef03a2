using Microsoft.Extensions.Configuration;
using Zandori.Desktop.Embedded;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Store;

namespace Zandori.Game.Tests.Support;

/// <summary>One embedded server (tree, auth, files, functions) on 127.0.0.1, shared by the whole-client tests.</summary>
public class GameServerFixture : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("zandori-game-").FullName;
    private int accounts;

    public EmbeddedGameServer Server { get; private set; } = null!;

    /// <summary>The server's clock; a test that moves it by hand starts a server of its own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public async Task InitializeAsync()
    {
        // A clock moved by hand jumps past any heartbeat: the connections are only ever closed by the tests.
        var tree = Clock == TimeProvider.System ? null : new TreeServerOptions { HeartbeatTimeout = TimeSpan.FromDays(30) };

        // Every test client signs up from 127.0.0.1, many times over what one real address would in an hour.
        var limits = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Auth:SignUpsPerAddress"] = "100000",
            ["Auth:ResetMailsPerAddress"] = "100000",
            ["Files:UploadsPerAddress"] = "100000",
        }).AddInMemoryCollection(Settings()).Build();
        Server = await EmbeddedGameServer.StartAsync(Path.Combine(folder, "server"), configuration: limits, clock: Clock, tree: tree);
    }

    /// <summary>Further server settings; none unless a derived fixture says so.</summary>
    protected virtual IEnumerable<KeyValuePair<string, string?>> Settings() => [];

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a closing connection; the temporary folder is cleaned by the system.
        }
    }

    /// <summary>A fresh e-mail address for one test.</summary>
    public string NewEmail() => $"jugador{Interlocked.Increment(ref accounts)}.{Guid.NewGuid():N}@prueba.mx";

    /// <summary>The JSON text of the node at <paramref name="path"/> as the server holds it ("null" when absent).</summary>
    public string Read(string path) => TreeJson.Write(Server.Tree.Store.Root.GetPath(TreePath.Parse(path)), includePriority: false);

    /// <summary>The node at <paramref name="path"/>.</summary>
    public TreeNode Node(string path) => Server.Tree.Store.Root.GetPath(TreePath.Parse(path));

    /// <summary>Writes <paramref name="json"/> at <paramref name="path"/> with full rights, as an operator or a function would.</summary>
    public void Write(string path, string json)
    {
        var result = Server.Tree.Store.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Parse(path), TreeJson.Parse(json)));
        Assert.Equal(WriteStatus.Committed, result.Status);
    }

    /// <summary>Waits for the backend functions to finish what the writes so far queued.</summary>
    public Task FunctionsIdleAsync() => Server.WhenFunctionsIdleAsync(TimeSpan.FromSeconds(5));
}

[CollectionDefinition(Name)]
public sealed class GameServerCollection : ICollectionFixture<GameServerFixture>
{
    public const string Name = "game server";
}
