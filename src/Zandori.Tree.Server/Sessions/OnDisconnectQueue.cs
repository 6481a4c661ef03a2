using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// A session's on-disconnect writes in registration order. <see cref="Cancel"/> drops every one registered at or below a
/// location. <see cref="TakeAll"/> empties the queue, so the writes run at most once. Thread-safe.
/// </summary>
public sealed class OnDisconnectQueue
{
    private readonly object gate = new();
    private readonly List<OnDisconnectOperation> operations = [];

    /// <summary>The number of registered writes.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return operations.Count;
            }
        }
    }

    /// <summary>Registers a write after the others.</summary>
    public void Add(OnDisconnectOperation operation)
    {
        lock (gate)
        {
            operations.Add(operation);
        }
    }

    /// <summary>Drops every write registered at or below <paramref name="path"/>.</summary>
    public void Cancel(TreePath path)
    {
        lock (gate)
        {
            operations.RemoveAll(o => o.Path.IsAtOrBelow(path));
        }
    }

    /// <summary>Removes and returns every registered write, in order.</summary>
    public List<OnDisconnectOperation> TakeAll()
    {
        lock (gate)
        {
            var all = new List<OnDisconnectOperation>(operations);
            operations.Clear();
            return all;
        }
    }
}
