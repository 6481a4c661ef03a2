using Microsoft.Extensions.Logging;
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

    // The commit thread's: the results of the run under way, handed out once it is published.
    private readonly List<(Pending Pending, WriteResult? Result, Exception? Error)> results = [];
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
        var done = new TaskCompletion();
        Enqueue(who, write, done, bookkeeping);
        return done.Task;
    }

    /// <summary>
    /// Queues <paramref name="write"/> for <paramref name="who"/> (with <paramref name="bookkeeping"/>'s server writes in
    /// the same commit) after every write queued before it; <paramref name="done"/> hears its result on the commit thread,
    /// right after the run's commits are published, so a reply it hands to the fan-out follows the write's events. Once
    /// the queue is stopping, the write runs on the caller's thread instead.
    /// </summary>
    public void Enqueue(TreePrincipal who, TreeWrite write, IWriteCompletion done, CommitBookkeeping? bookkeeping = null)
    {
        lock (gate)
        {
            if (!stopping)
            {
                queue.Enqueue(new Pending(who, write, bookkeeping, done));
                if (queue.Count == 1)
                {
                    Monitor.Pulse(gate);
                }

                return;
            }
        }

        WriteResult result;
        try
        {
            result = store.Write(who, write, bookkeeping);
        }
        catch (Exception e)
        {
            done.Failed(e);
            return;
        }

        done.Completed(result);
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
                try
                {
                    if (error is null)
                    {
                        pending.Done.Completed(result!);
                    }
                    else
                    {
                        pending.Done.Failed(error);
                    }
                }
                catch (Exception e)
                {
                    // A completion's own fault must not leave the writes after it without their results.
                    store.Logger.LogError(e, "a write's completion failed");
                }
            }

            results.Clear();
        }
    }

    private readonly record struct Pending(TreePrincipal Who, TreeWrite Write, CommitBookkeeping? Bookkeeping, IWriteCompletion Done);

    // Completes on the pool, never inline on the commit thread.
    private sealed class TaskCompletion() : TaskCompletionSource<WriteResult>(TaskCreationOptions.RunContinuationsAsynchronously), IWriteCompletion
    {
        public void Completed(WriteResult result) => TrySetResult(result);

        public void Failed(Exception error) => TrySetException(error);
    }
}
