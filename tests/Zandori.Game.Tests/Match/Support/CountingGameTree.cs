/*
 * Wraps a game session so that a test can prove which paths were written. Each call goes on to the
 * inner session; set, raw set, update and remove also pass through Count, which stores the path in
 * a locked list. Written and WritesUnder read that list back, the latter matching the path itself
 * or anything after a slash, so "a/b" does not match "a/bc". FailReads makes GetAsync fail without
 * reaching the inner session.
 */
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Tests.Match.Support;

/// <summary>A session that passes every call on and records the paths it wrote, to show what a step did not write.</summary>
public sealed class CountingGameTree(IGameTree inner) : IGameTree
{
    /// <summary>
    /// Also serves as the lock object, so every access to the list must hold it.
    /// </summary>
    private readonly List<string> written = [];

    /// <summary>The paths written so far, in call order.</summary>
    public IReadOnlyList<string> Written
    {
        get
        {
            lock (written)
            {
                // Returns a copy made under the lock, so a caller can enumerate it while further
                // writes are being recorded.
                return [.. written];
            }
        }
    }

    /// <summary>The writes at or below <paramref name="path"/>.</summary>
    public int WritesUnder(string path) => Written.Count(p => p == path || p.StartsWith(path + "/", StringComparison.Ordinal));

    /// <summary>When set, every read fails as a refused one would.</summary>
    public bool FailReads { get; set; }

    public string NewPushKey() => inner.NewPushKey();

    /// <summary>
    /// The failure arrives as a faulted task, not as a throw at the call. Ordered reads and
    /// listeners are unaffected by the flag.
    /// </summary>
    public Task<TreeValue> GetAsync(string path) =>
        FailReads ? Task.FromException<TreeValue>(new InvalidOperationException("read refused")) : inner.GetAsync(path);

    public Task<IReadOnlyList<TreeValue>> GetOrderedLastAsync(string path, string orderByChild, int limitToLast) =>
        inner.GetOrderedLastAsync(path, orderByChild, limitToLast);

    public Task SetAsync(string path, object? value, object? priority = null) => Count(path, inner.SetAsync(path, value, priority));

    public Task SetRawJsonAsync(string path, string json, object? priority = null) => Count(path, inner.SetRawJsonAsync(path, json, priority));

    public Task UpdateAsync(string path, IReadOnlyDictionary<string, object?> values) => Count(path, inner.UpdateAsync(path, values));

    public Task RemoveAsync(string path) => Count(path, inner.RemoveAsync(path));

    /// <summary>
    /// Registering a write for a later disconnect is not recorded as a write.
    /// </summary>
    public Task OnDisconnectSetAsync(string path, object? value) => inner.OnDisconnectSetAsync(path, value);

    public Task OnDisconnectRemoveAsync(string path) => inner.OnDisconnectRemoveAsync(path);

    public IDisposable ListenChildren(string path, Action<TreeValue>? added, Action<TreeValue>? changed, Action<TreeValue>? removed, Action<string> failed) =>
        inner.ListenChildren(path, added, changed, removed, failed);

    public IDisposable ListenValue(string path, Action<TreeValue> changed, Action<string> failed) => inner.ListenValue(path, changed, failed);

    public IDisposable ListenChildAdded(string path, Action<TreeValue> added, Action<string> failed) => inner.ListenChildAdded(path, added, failed);

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>
    /// The inner call has already started when this runs, because it is evaluated as an argument. A
    /// path is therefore recorded even if its task fails later.
    /// </summary>
    private Task Count(string path, Task task)
    {
        lock (written)
        {
            written.Add(path);
        }

        return task;
    }
}
