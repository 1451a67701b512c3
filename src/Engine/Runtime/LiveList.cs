namespace Engine.Runtime;

/// <summary>An object that knows its place in a <see cref="LiveList{T}"/> (−1 while outside it).</summary>
internal interface ILiveListed
{
    int LiveSlot { get; set; }
}

/// <summary>
/// The live objects a per-frame system steps: adding and removing take constant time (a removed
/// object's place goes to the last one), and the system walks them by index. Order is not kept.
/// </summary>
internal sealed class LiveList<T> where T : class, ILiveListed
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>Adds an object not in the list; one already in it stays where it is.</summary>
    public void Add(T item)
    {
        if (item.LiveSlot >= 0) return;
        item.LiveSlot = _items.Count;
        _items.Add(item);
    }

    /// <summary>Takes an object out; one not in the list is ignored.</summary>
    public void Remove(T item)
    {
        if (item.LiveSlot < 0) return;
        var last = _items[^1];
        _items[item.LiveSlot] = last;
        last.LiveSlot = item.LiveSlot;
        _items.RemoveAt(_items.Count - 1);
        item.LiveSlot = -1;
    }

    public void Clear()
    {
        foreach (var item in _items) item.LiveSlot = -1;
        _items.Clear();
    }
}
