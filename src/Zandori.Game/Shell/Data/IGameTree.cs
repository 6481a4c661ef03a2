namespace Zandori.Game.Shell.Data;

/// <summary>
/// The calls the game makes on the tree, for one signed-in session. Paths are built by <see cref="TreePaths"/>.
/// Tasks complete on the thread pool and fault with the tree's error; listener callbacks arrive on the main thread,
/// in commit order. Values are strings, integers, floating-point numbers, booleans, null (removes) or
/// <see cref="ServerValue.Timestamp"/>. Disposing ends the session: its connection closes, which runs its
/// on-disconnect operations on the server.
/// </summary>
public interface IGameTree : IAsyncDisposable
{
    /// <summary>A new chronologically ordered push key (20 characters), made locally.</summary>
    string NewPushKey();

    /// <summary>Reads the node at <paramref name="path"/> once.</summary>
    Task<TreeValue> GetAsync(string path);

    /// <summary>
    /// Reads the last <paramref name="limitToLast"/> children of <paramref name="path"/> ordered by their child
    /// <paramref name="orderByChild"/>, in ascending order of it.
    /// </summary>
    Task<IReadOnlyList<TreeValue>> GetOrderedLastAsync(string path, string orderByChild, int limitToLast);

    /// <summary>Replaces the node with <paramref name="value"/>, with an optional priority.</summary>
    Task SetAsync(string path, object? value, object? priority = null);

    /// <summary>Replaces the node with the JSON text <paramref name="json"/>, with an optional priority.</summary>
    Task SetRawJsonAsync(string path, string json, object? priority = null);

    /// <summary>One atomic multi-path update: keys are "/"-prefixed paths relative to <paramref name="path"/>.</summary>
    Task UpdateAsync(string path, IReadOnlyDictionary<string, object?> values);

    /// <summary>Removes the node.</summary>
    Task RemoveAsync(string path);

    /// <summary>Registers a set to run on the server when this session's connection drops.</summary>
    Task OnDisconnectSetAsync(string path, object? value);

    /// <summary>Registers a removal of the node to run on the server when this session's connection drops.</summary>
    Task OnDisconnectRemoveAsync(string path);

    /// <summary>
    /// Listens to the children of <paramref name="path"/>: every existing child arrives first through
    /// <paramref name="added"/>, in order, then each change as it commits. A null callback ignores that kind.
    /// </summary>
    IDisposable ListenChildren(string path, Action<TreeValue>? added, Action<TreeValue>? changed, Action<TreeValue>? removed, Action<string> failed);

    /// <summary>Calls <paramref name="changed"/> with the node's value now and at every change.</summary>
    IDisposable ListenValue(string path, Action<TreeValue> changed, Action<string> failed);

    /// <summary>Calls <paramref name="added"/> for every existing child in order, then for each child added.</summary>
    IDisposable ListenChildAdded(string path, Action<TreeValue> added, Action<string> failed);
}
