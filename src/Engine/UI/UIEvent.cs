using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A control's event (a button's click, a slider's change). Listeners bound in a template are kept
/// apart from listeners added at run time: <see cref="RemoveAllListeners"/> removes only the latter.
/// Template listeners run first. A listener that fails is logged and the others still run;
/// adding or removing listeners while the event runs is safe and takes effect from the next call.
/// </summary>
public class UIEvent<T>
{
    private Action<T>[] _persistent = Array.Empty<Action<T>>();
    private Action<T>[] _runtime = Array.Empty<Action<T>>();

    /// <summary>Listeners bound in the template.</summary>
    public int PersistentCount => _persistent.Length;

    /// <summary>Listeners added by code at run time.</summary>
    public int RuntimeCount => _runtime.Length;

    /// <summary>Binds a listener the way a template does; it survives <see cref="RemoveAllListeners"/>.</summary>
    public void AddPersistentListener(Action<T> listener) => _persistent = Append(_persistent, listener);

    public void RemovePersistentListeners() => _persistent = Array.Empty<Action<T>>();

    public void AddListener(Action<T> listener) => _runtime = Append(_runtime, listener);

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_runtime, listener);
        if (i < 0) return;
        var copy = new Action<T>[_runtime.Length - 1];
        Array.Copy(_runtime, 0, copy, 0, i);
        Array.Copy(_runtime, i + 1, copy, i, copy.Length - i);
        _runtime = copy;
    }

    /// <summary>Removes the listeners added at run time; template listeners stay.</summary>
    public void RemoveAllListeners() => _runtime = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        // The arrays are replaced, never changed, so a listener that edits the lists cannot upset this loop.
        var p = _persistent;
        var r = _runtime;
        for (var i = 0; i < p.Length; i++) Call(p[i], value);
        for (var i = 0; i < r.Length; i++) Call(r[i], value);
    }

    private static void Call(Action<T> a, T value)
    {
        try
        {
            a(value);
        }
        catch (Exception e)
        {
            EngineLog.Error($"a listener of a user-interface event failed: {e}");
        }
    }

    private static Action<T>[] Append(Action<T>[] list, Action<T> item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var copy = new Action<T>[list.Length + 1];
        list.CopyTo(copy, 0);
        copy[^1] = item;
        return copy;
    }
}

/// <summary>An event without a value; listeners are kept as in <see cref="UIEvent{T}"/>.</summary>
public sealed class UIEvent
{
    private Action[] _persistent = Array.Empty<Action>();
    private Action[] _runtime = Array.Empty<Action>();

    public int PersistentCount => _persistent.Length;
    public int RuntimeCount => _runtime.Length;

    public void AddPersistentListener(Action listener) => _persistent = Append(_persistent, listener);

    public void RemovePersistentListeners() => _persistent = Array.Empty<Action>();

    public void AddListener(Action listener) => _runtime = Append(_runtime, listener);

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_runtime, listener);
        if (i < 0) return;
        var copy = new Action[_runtime.Length - 1];
        Array.Copy(_runtime, 0, copy, 0, i);
        Array.Copy(_runtime, i + 1, copy, i, copy.Length - i);
        _runtime = copy;
    }

    public void RemoveAllListeners() => _runtime = Array.Empty<Action>();

    public void Invoke()
    {
        var p = _persistent;
        var r = _runtime;
        for (var i = 0; i < p.Length; i++) Call(p[i]);
        for (var i = 0; i < r.Length; i++) Call(r[i]);
    }

    private static void Call(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Error($"a listener of a user-interface event failed: {e}");
        }
    }

    private static Action[] Append(Action[] list, Action item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var copy = new Action[list.Length + 1];
        list.CopyTo(copy, 0);
        copy[^1] = item;
        return copy;
    }
}
