using System.Collections;

namespace Zandori.Engine.Scene;

/// <summary>
/// A read-only view of an engine-owned list whose <c>foreach</c> does not allocate (the frame path walks children and
/// components every frame). Valid until the list changes; do not keep it across frames.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list)
    {
        this.list = list;
    }

    /// <summary>Number of items.</summary>
    public int Count => list.Count;

    /// <summary>The item at <paramref name="index"/>.</summary>
    public T this[int index] => list[index];

    /// <summary>The allocation-free enumerator <c>foreach</c> uses.</summary>
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
