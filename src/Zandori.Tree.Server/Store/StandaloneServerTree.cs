using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Storage;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// The services' tree when they run without a tree server beside them (a host that registers no
/// <see cref="IServerTreeReader"/> and <see cref="IServerTreeWriter"/>, as the service tests do): a durable tree of their
/// own in the data folder's <c>tree/</c>. Disposed with the host.
/// </summary>
public sealed class StandaloneServerTree : IDisposable
{
    private readonly TreeStore store;

    public StandaloneServerTree(string dataDirectory, TimeProvider clock, ILogger logger)
    {
        store = new TreeStore(new FileTreeStorage(Path.Combine(dataDirectory, "tree"), logger: logger), clock, logger: logger);
        Tree = new LocalServerTree(store);
    }

    public LocalServerTree Tree { get; }

    public void Dispose() => store.Dispose();
}
