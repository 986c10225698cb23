/*
 * Packs items in a list and maps each to its slot in a dictionary, so both must change together.
 */
namespace Quarnel.Engine;

/// <summary>An unordered set with O(1) add and remove and index access, for what the cameras draw.</summary>
public sealed class RenderList<T> where T : class
{
    readonly List<T> _items = new();
    /// <summary>
    /// Compares by reference, so an item's own Equals is ignored.
    /// </summary>
    readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public bool Add(T item)
    {
        if (_index.ContainsKey(item)) return false;
        _index[item] = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return false;
        int last = _items.Count - 1;
        // Removing A from [A, B, C] moves C into slot 0, giving [C, B]; the last item needs no
        // move.
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
        return true;
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    /// <summary>
    /// A successful Add or Remove during a foreach makes its next step throw.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
