namespace Zandori.Tree.Client;

/// <summary>
/// Holds events until <see cref="Drain"/> runs them on the caller's thread, in order: a frame loop's queue in miniature
/// (tests use it to check what a main thread would see). Thread-safe.
/// </summary>
public sealed class QueueTreeEventDispatcher : ITreeEventDispatcher
{
    private readonly object gate = new();
    private readonly Queue<Action> queue = new();

    /// <summary>The number of actions waiting.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return queue.Count;
            }
        }
    }

    /// <inheritdoc/>
    public void Post(Action action)
    {
        lock (gate)
        {
            queue.Enqueue(action);
        }
    }

    /// <summary>Runs every action queued before the call began; returns how many ran.</summary>
    public int Drain()
    {
        Action[] batch;
        lock (gate)
        {
            batch = [.. queue];
            queue.Clear();
        }

        foreach (var action in batch)
        {
            action();
        }

        return batch.Length;
    }
}
