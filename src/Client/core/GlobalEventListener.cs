using Engine.Scene;

namespace Client.Core;

/// <summary>
/// A component that registers its scene object with the queued bus (<see cref="EventMgr"/>) and
/// fans each delivered event out to callbacks that classes have added for its number. Each class
/// holds a number at most once. Main thread only.
/// </summary>
/// <remarks>
/// <para>The object stays on the queued bus's list for a number while any class still holds a
/// callback for it, so one class withdrawing does not silence the others.</para>
/// <para>A callback that throws is logged and the others still get the event.</para>
/// </remarks>
public sealed class GlobalEventListener : Behaviour
{
    static GlobalEventListener() => StaticState.Register(typeof(GlobalEventListener));

    public const string FailureFormat = "[全局事件出错，请检查观察者对象是否被销毁\n{0}";

    /// <summary>The most recently created listener component; never cleared.</summary>
    public static GlobalEventListener? Instance { get; private set; }

    /// <summary>Callbacks by number; each list is replaced on change, so a delivery runs the list as it stood.</summary>
    private readonly Dictionary<int, Action<object?[]>[]> m_dicEventData = new();

    /// <summary>The numbers each class holds.</summary>
    private readonly Dictionary<string, HashSet<int>> m_dicCheckData = new(StringComparer.Ordinal);

    protected override void Awake() => Instance = this;

    /// <summary>Adds the class's callback for the number and puts this object on the queued bus for it; ignored when the class holds the number.</summary>
    public void AddEventListener(int enumEventName, Action<object?[]>? callbackAction, string? strClassName)
    {
        if (callbackAction is null) return;
        strClassName ??= "";
        if (!m_dicCheckData.TryGetValue(strClassName, out var held)) m_dicCheckData[strClassName] = held = new HashSet<int>();
        if (!held.Add(enumEventName)) return;
        m_dicEventData.TryGetValue(enumEventName, out var old);
        old ??= Array.Empty<Action<object?[]>>();
        var grown = new Action<object?[]>[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[old.Length] = callbackAction;
        m_dicEventData[enumEventName] = grown;
        EventMgr.Instance.RegistEventListener(enumEventName, GameObject);
    }

    /// <summary>
    /// Withdraws the class's hold of the number and the last callback equal to the given one;
    /// when no callback is left for the number, takes this object off the queued bus for it.
    /// Ignored when the class does not hold the number.
    /// </summary>
    public void DelEventListener(int enumEventName, Action<object?[]>? callbackAction, string? strClassName)
    {
        if (!m_dicCheckData.TryGetValue(strClassName ?? "", out var held) || !held.Remove(enumEventName)) return;
        if (m_dicEventData.TryGetValue(enumEventName, out var old) && old.Length > 0 && callbackAction is not null)
        {
            var i = Array.LastIndexOf(old, callbackAction);
            if (i >= 0)
            {
                var shrunk = new Action<object?[]>[old.Length - 1];
                Array.Copy(old, 0, shrunk, 0, i);
                Array.Copy(old, i + 1, shrunk, i, old.Length - i - 1);
                m_dicEventData[enumEventName] = old = shrunk;
            }
        }
        if (old is null || old.Length == 0) EventMgr.Instance.RemoveEventListener(enumEventName, GameObject);
    }

    /// <summary>The number of callbacks held for a number.</summary>
    public int CallbackCount(int enumEventName) => m_dicEventData.TryGetValue(enumEventName, out var list) ? list.Length : 0;

    /// <summary>Delivery from the queued bus: the event's array as it was sent.</summary>
    public void onEvent(object?[]? param)
    {
        if (param is null || param.Length == 0) return;
        if (EventMgr.EventNumber(param[0]) is not { } id) return;
        if (!m_dicEventData.TryGetValue(id, out var callbacks)) return;
        for (var i = 0; i < callbacks.Length; i++)
        {
            try
            {
                callbacks[i](param);
            }
            catch (Exception e)
            {
                Debuger.LogError(string.Format(FailureFormat, e));
            }
        }
    }
}
