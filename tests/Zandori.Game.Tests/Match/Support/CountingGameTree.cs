using Zandori.Game.Shell.Data;

namespace Zandori.Game.Tests.Match.Support;

/// <summary>A session that passes every call on and counts the writes, to show what a step did not write.</summary>
public sealed class CountingGameTree(IGameTree inner) : IGameTree
{
    private int writes;

    public int Writes => Volatile.Read(ref writes);

    public string NewPushKey() => inner.NewPushKey();

    public Task<TreeValue> GetAsync(string path) => inner.GetAsync(path);

    public Task SetAsync(string path, object? value, object? priority = null) => Count(inner.SetAsync(path, value, priority));

    public Task SetRawJsonAsync(string path, string json, object? priority = null) => Count(inner.SetRawJsonAsync(path, json, priority));

    public Task UpdateAsync(string path, IReadOnlyDictionary<string, object?> values) => Count(inner.UpdateAsync(path, values));

    public Task RemoveAsync(string path) => Count(inner.RemoveAsync(path));

    public Task OnDisconnectSetAsync(string path, object? value) => inner.OnDisconnectSetAsync(path, value);

    public IDisposable ListenValue(string path, Action<TreeValue> changed, Action<string> failed) => inner.ListenValue(path, changed, failed);

    public IDisposable ListenChildAdded(string path, Action<TreeValue> added, Action<string> failed) => inner.ListenChildAdded(path, added, failed);

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    private Task Count(Task task)
    {
        Interlocked.Increment(ref writes);
        return task;
    }
}
