using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>
/// One listen on a location or query. Its events run on the client's dispatcher, in commit order; handlers attached in the
/// configure callback of <see cref="TreeView.Listen(Action{TreeListener})"/> see every event from the first. The listen
/// survives reconnections (the client resubscribes and raises only what changed meanwhile). <see cref="Stop"/> (or Dispose)
/// ends it; no event is raised after Stop returns on the dispatcher's thread.
/// </summary>
public sealed class TreeListener : IDisposable
{
    private readonly TreeClient client;
    private readonly ITreeObserver? observer;
    private OrderedView? cache;
    private volatile bool active = true;

    internal TreeListener(TreeClient client, TreeView view, long listenId, ITreeObserver? observer)
    {
        this.client = client;
        View = view;
        ListenId = listenId;
        this.observer = observer;
    }

    /// <summary>Raised with the whole view after each change (and once at the start).</summary>
    public event Action<TreeSnapshot>? ValueChanged;

    /// <summary>Raised when a child enters the view (at the start: every existing child, in order).</summary>
    public event Action<TreeChildEvent>? ChildAdded;

    /// <summary>Raised when a child in the view changes.</summary>
    public event Action<TreeChildEvent>? ChildChanged;

    /// <summary>Raised when a child leaves the view.</summary>
    public event Action<TreeChildEvent>? ChildRemoved;

    /// <summary>Raised when the server refuses or ends the listen (then it is stopped).</summary>
    public event Action<TreeException>? Failed;

    /// <summary>What is listened to.</summary>
    public TreeView View { get; }

    /// <summary>False once stopped or failed.</summary>
    public bool IsActive => active;

    internal long ListenId { get; }

    /// <summary>Ends the listen. Safe to call more than once, from any thread.</summary>
    public void Stop()
    {
        if (active)
        {
            active = false;
            client.EndListen(this);
        }
    }

    /// <summary>Same as <see cref="Stop"/>.</summary>
    public void Dispose() => Stop();

    // Thread: the client's reader (frames of one connection are handled one at a time, in order).
    internal void ApplyFull(TreeNode view)
    {
        var events = ListenEvents.Compute(View.Reference, View.Query, cache?.Node, view);
        cache = OrderedView.Of(View.Query, view);
        Post(events);
    }

    internal void ApplyChildren(IReadOnlyList<KeyValuePair<string, TreeNode>> changes)
    {
        cache ??= OrderedView.Of(View.Query, TreeNode.Empty);
        Post(cache.Apply(View.Reference, changes));
    }

    internal void Fail(TreeException error)
    {
        active = false;
        client.Dispatcher.Post(() =>
        {
            Failed?.Invoke(error);
            observer?.OnError(error);
        });
    }

    private void Post(List<ListenEvent> events)
    {
        if (events.Count > 0)
        {
            client.Dispatcher.Post(() => Raise(events));
        }
    }

    private void Raise(List<ListenEvent> events)
    {
        foreach (var e in events)
        {
            if (!active)
            {
                return;
            }

            try
            {
                switch (e.Kind)
                {
                    case ListenEventKind.ChildAdded:
                        ChildAdded?.Invoke(e.Child!);
                        observer?.OnChildAdded(e.Child!);
                        break;
                    case ListenEventKind.ChildChanged:
                        ChildChanged?.Invoke(e.Child!);
                        observer?.OnChildChanged(e.Child!);
                        break;
                    case ListenEventKind.ChildRemoved:
                        ChildRemoved?.Invoke(e.Child!);
                        observer?.OnChildRemoved(e.Child!);
                        break;
                    default:
                        ValueChanged?.Invoke(e.Value!);
                        observer?.OnValue(e.Value!);
                        break;
                }
            }
            catch (Exception ex)
            {
                // One failing handler must not starve the others or the dispatcher's queue.
                client.Report($"listener at {View.Reference.Path} threw: {ex}");
            }
        }
    }
}
