using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;

namespace Zandori.Tree.Server.Store;

/// <summary>The server's reads and writes on a tree store in this process: the single server, or the committer. Thread-safe.</summary>
public sealed class LocalServerTree : IServerTreeReader, IServerTreeWriter
{
    private readonly TreeStore store;

    public LocalServerTree(TreeStore store) => this.store = store;

    /// <inheritdoc/>
    public TreeNode Read(TreePath path) => store.Root.GetPath(path);

    /// <inheritdoc/>
    public async Task<WriteResult> WriteAsync(TreeWrite write)
    {
        var result = store.Write(TreePrincipal.Server, write);
        if (result.Status != WriteStatus.Committed)
        {
            return result;
        }

        try
        {
            await store.Storage.WhenDurableAsync(result.Seq).ConfigureAwait(false);
            return result;
        }
        catch (StorageFailedException e)
        {
            return new WriteResult(WriteStatus.StorageFailed, result.Seq, Reason: e.Message);
        }
    }
}
