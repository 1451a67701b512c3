namespace Client.Core;

/// <summary>
/// An ordered list of callbacks that may hold one callback more than once. A run calls the
/// entries as the list stood when the run began: changes made during a run take effect from the
/// next run. Runs allocate nothing while the list is unchanged.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action> _items = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Action callback)
    {
        _items.Add(callback);
        _dirty = true;
    }

    /// <summary>Takes out the last entry equal to <paramref name="callback"/> (same operation on the same object).</summary>
    public bool Remove(Action callback)
    {
        var i = _items.LastIndexOf(callback);
        if (i < 0) return false;
        _items.RemoveAt(i);
        _dirty = true;
        return true;
    }

    public bool Contains(Action callback) => _items.Contains(callback);

    /// <summary>Calls every entry; a failing entry is reported to <paramref name="onError"/> and the run goes on.</summary>
    public void Run(Action<Exception> onError)
    {
        if (_items.Count == 0) return;
        if (_dirty)
        {
            _snapshot = _items.ToArray();
            _dirty = false;
        }
        var snapshot = _snapshot;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }

    public void Clear()
    {
        _items.Clear();
        _dirty = true;
    }
}
