using System.Collections;

namespace SugarLab.Platform;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks with the list's own struct enumerator: looping over an
/// <see cref="IReadOnlyList{T}"/> would box an enumerator on every pass, and some of these are walked every frame.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public T this[int index] => list[index];
    public int Count => list.Count;
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
