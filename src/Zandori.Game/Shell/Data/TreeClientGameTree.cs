/*
 * Adapts the tree client library to the game's own types, so callers handle only TreeValue and
 * ServerValue. Each data call turns its path into a reference on the one shared client. Values
 * being written pass through Convert, except raw JSON text and priorities, which go as given;
 * snapshots coming back pass through ToValue. The listen methods attach handlers inside the
 * library's Listen call and return its handle. The client is the only state held here, and
 * disposing this object disposes it.
 */
using Zandori.Tree.Client;

namespace Zandori.Game.Shell.Data;

/// <summary>
/// <see cref="IGameTree"/> over the tree client library: one <see cref="TreeClient"/> connection per session,
/// listener events delivered through the scene's main-thread queue.
/// </summary>
public sealed class TreeClientGameTree : IGameTree
{
    private readonly TreeClient client;

    /// <summary>Wraps <paramref name="client"/>, which this object owns from now on.</summary>
    public TreeClientGameTree(TreeClient client)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>The connection (for tests that need to observe or cut it).</summary>
    public TreeClient Client => client;

    /// <inheritdoc />
    public string NewPushKey() => client.NewPushKey();

    /// <inheritdoc />
    public async Task<TreeValue> GetAsync(string path)
    {
        // The rest of the method needs no particular thread, so it does not resume on the caller's
        // context.
        var snapshot = await client.Reference(path).GetAsync().ConfigureAwait(false);
        return ToValue(snapshot);
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<TreeValue>> GetOrderedLastAsync(string path, string orderByChild, int limitToLast)
    {
        var snapshot = await client.Reference(path).OrderByChild(orderByChild).LimitToLast(limitToLast).GetAsync().ConfigureAwait(false);
        // Copies the children into a list in the order the snapshot gives them; no children gives
        // an empty list.
        return [.. snapshot.Children.Select(ToValue)];
    }

    /// <inheritdoc />
    public Task SetAsync(string path, object? value, object? priority = null) => client.Reference(path).SetAsync(Convert(value), priority);

    /// <inheritdoc />
    public Task SetRawJsonAsync(string path, string json, object? priority = null) => client.Reference(path).SetRawJsonAsync(json, priority);

    /// <inheritdoc />
    public Task UpdateAsync(string path, IReadOnlyDictionary<string, object?> values)
    {
        // The method is not async, so a null argument throws at the call itself, not through the
        // returned task.
        ArgumentNullException.ThrowIfNull(values);
        // A new dictionary leaves the caller's untouched. Keys compare ordinally, so paths
        // differing only in case stay separate. Keys that become equal once trimmed, such as "/a"
        // and "a", share one entry and the later one wins.
        var converted = new Dictionary<string, object?>(values.Count, StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            // The library takes update keys relative to the node, without the leading "/".
            converted[key.TrimStart('/')] = Convert(value);
        }

        return client.Reference(path).UpdateAsync(converted);
    }

    /// <inheritdoc />
    public Task RemoveAsync(string path) => client.Reference(path).RemoveAsync();

    /// <inheritdoc />
    public Task OnDisconnectSetAsync(string path, object? value) => client.Reference(path).OnDisconnect().SetAsync(Convert(value));

    /// <inheritdoc />
    public Task OnDisconnectRemoveAsync(string path) => client.Reference(path).OnDisconnect().RemoveAsync();

    /// <inheritdoc />
    public IDisposable ListenChildren(string path, Action<TreeValue>? added, Action<TreeValue>? changed, Action<TreeValue>? removed, Action<string> failed) =>
        client.Reference(path).Listen(l =>
        {
            // A null callback leaves its event without a handler.
            if (added is not null)
            {
                l.ChildAdded += e => added(ToValue(e.Snapshot));
            }

            if (changed is not null)
            {
                l.ChildChanged += e => changed(ToValue(e.Snapshot));
            }

            if (removed is not null)
            {
                l.ChildRemoved += e => removed(ToValue(e.Snapshot));
            }

            // Listeners get only the message text of a failure.
            l.Failed += e => failed(e.Message);
        });

    /// <inheritdoc />
    public IDisposable ListenValue(string path, Action<TreeValue> changed, Action<string> failed) =>
        client.Reference(path).Listen(l =>
        {
            l.ValueChanged += s => changed(ToValue(s));
            l.Failed += e => failed(e.Message);
        });

    /// <inheritdoc />
    public IDisposable ListenChildAdded(string path, Action<TreeValue> added, Action<string> failed) =>
        client.Reference(path).Listen(l =>
        {
            l.ChildAdded += e => added(ToValue(e.Snapshot));
            l.Failed += e => failed(e.Message);
        });

    /// <inheritdoc />
    public ValueTask DisposeAsync() => client.DisposeAsync();

    /// <summary>
    /// TreeValue needs a non-null key, so a snapshot without one gets "".
    /// </summary>
    private static TreeValue ToValue(TreeSnapshot snapshot) => new(snapshot.Key ?? string.Empty, snapshot.Exists, snapshot.RawJson);

    /// <summary>
    /// ServerValue has a single instance, so testing the type is enough to pick the timestamp. Only
    /// the value itself is tested; a placeholder nested inside another object passes through
    /// unchanged.
    /// </summary>
    private static object? Convert(object? value) => value is ServerValue ? TreeServerValue.Timestamp : value;
}
