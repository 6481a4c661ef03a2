using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// Feeds the connections' writes to <see cref="TreeStore.Write"/> from one dedicated thread, in arrival order. With thousands
/// of connections writing at once, each taking the commit lock on its own pool thread makes a convoy: threads parked on the
/// lock, hand-offs through the kernel, and a preempted holder stalling everyone. Here a writer only queues (a lock held for
/// a few instructions) and awaits its result without holding a thread; the commit thread runs the writes back to back.
/// Thread-safe.
/// </summary>
public sealed class CommitQueue : ITreeWriter, IDisposable
{
    [ThreadStatic]
    private static bool onCommitThread;

    private readonly TreeStore store;
    private readonly Action? afterRun;
    private readonly object gate = new();
    private readonly Thread thread;
    private Queue<Pending> queue = new();
    private Queue<Pending> running = new();
    private bool stopping;

    /// <summary>
    /// Starts the commit thread for <paramref name="store"/>; <paramref name="afterRun"/> runs on it after each run of
    /// writes taken from the queue (the fan-out publishes there).
    /// </summary>
    public CommitQueue(TreeStore store, Action? afterRun = null)
    {
        this.store = store;
        this.afterRun = afterRun;
        thread = new Thread(Run) { IsBackground = true, Name = "tree-commit" };
        thread.Start();
    }

    /// <summary>
    /// Applies <paramref name="write"/> for <paramref name="who"/> after every write queued before it; completes on the pool
    /// with the store's result (its events are queued to the listeners' outboxes by then).
    /// </summary>
    public Task<WriteResult> WriteAsync(TreePrincipal who, TreeWrite write) => WriteAsync(who, write, null);

    /// <summary>As <see cref="WriteAsync(TreePrincipal, TreeWrite)"/>, with <paramref name="bookkeeping"/>'s server writes in the same commit.</summary>
    public Task<WriteResult> WriteAsync(TreePrincipal who, TreeWrite write, CommitBookkeeping? bookkeeping)
    {
        var pending = new Pending(who, write, bookkeeping, new TaskCompletionSource<WriteResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (gate)
        {
            if (!stopping)
            {
                queue.Enqueue(pending);
                if (queue.Count == 1)
                {
                    Monitor.Pulse(gate);
                }

                return pending.Done.Task;
            }
        }

        return Task.FromResult(store.Write(who, write, bookkeeping));
    }

    /// <summary>True on the commit thread while it runs queued writes (observers may hold their work until the run ends).</summary>
    public static bool OnCommitThread => onCommitThread;

    /// <summary>Runs what is queued, then stops the thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }

        thread.Join();
    }

    // Thread: the commit thread. Takes the whole queue at once and swaps in the emptied one, so queuing never waits for writes.
    private void Run()
    {
        while (true)
        {
            Queue<Pending> batch;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (queue.Count == 0)
                {
                    return;
                }

                batch = queue;
                queue = running;
                running = batch;
            }

            // The results are handed out after the run's commits are published, so a writer's reply, which goes through
            // the fan-out behind them, never waits on a commit the lanes have not been given.
            var results = new List<(Pending Pending, WriteResult? Result, Exception? Error)>(batch.Count);
            onCommitThread = afterRun is not null;
            while (batch.TryDequeue(out var pending))
            {
                try
                {
                    results.Add((pending, store.Write(pending.Who, pending.Write, pending.Bookkeeping), null));
                }
                catch (Exception e)
                {
                    results.Add((pending, null, e));
                }
            }

            onCommitThread = false;
            afterRun?.Invoke();
            foreach (var (pending, result, error) in results)
            {
                if (error is null)
                {
                    pending.Done.TrySetResult(result!);
                }
                else
                {
                    pending.Done.TrySetException(error);
                }
            }
        }
    }

    private sealed record Pending(TreePrincipal Who, TreeWrite Write, CommitBookkeeping? Bookkeeping, TaskCompletionSource<WriteResult> Done);
}
