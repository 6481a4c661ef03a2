using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// The accounts' tree when the auth service runs without a tree server beside it (a host that registers no
/// <see cref="IServerTreeReader"/> and <see cref="IServerTreeWriter"/>): a durable tree of its own in <c>auth/tree</c>.
/// Disposed with the host.
/// </summary>
public sealed class StandaloneAccountTree : IDisposable
{
    private readonly TreeStore store;

    public StandaloneAccountTree(string dataDirectory, TimeProvider clock, ILogger logger)
    {
        store = new TreeStore(new FileTreeStorage(Path.Combine(dataDirectory, "auth", "tree"), logger: logger), clock, logger: logger);
        Tree = new LocalServerTree(store);
    }

    public LocalServerTree Tree { get; }

    public void Dispose() => store.Dispose();
}
