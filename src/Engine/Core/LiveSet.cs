namespace Engine;

/// <summary>
/// The enabled components of one kind (listeners, lights, renderers, cameras), in the order they were enabled. A
/// component adds itself when it is enabled and removes itself when it is disabled; adding twice or removing what is
/// not there does nothing. Both are constant time: a removal leaves a hole that the next read of <see cref="Items"/>
/// closes, keeping the order.
/// </summary>
internal sealed class LiveSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _index.Count;

    /// <summary>The members, in the order they were enabled.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (_holes > 0) Compact();
            return _items;
        }
    }

    /// <summary>The member enabled first, or null.</summary>
    public T? First => Count > 0 ? Items[0] : null;

    public void Add(T item)
    {
        if (!_index.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int at)) return;
        _items[at] = null!;
        _holes++;
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            _index[item] = kept;
            _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
