namespace Client;

/// <summary>
/// The event bus shared with the scripts: handlers register for integer ids under a class name,
/// and a send hands every handler of the id one argument packet, synchronously.
/// </summary>
public sealed class EventConnLua : Singleton<EventConnLua>
{
    public delegate void EventConnLuaHandler(DataPacket? data);

    private readonly object objLock = new();
    private readonly Dictionary<int, List<EventConnLuaHandler>> m_dicAllObserver = new();
    private readonly Dictionary<string, HashSet<int>> m_dicAllCheck = new(StringComparer.Ordinal);
    private DataPacket? cur_use;

    public void RegistEvent(int enumEventName, string strClassName, EventConnLuaHandler? observer)
    {
        if (observer is null) return;
        lock (objLock)
        {
            if (!m_dicAllCheck.TryGetValue(strClassName, out var ids)) m_dicAllCheck[strClassName] = ids = new HashSet<int>();
            if (!ids.Add(enumEventName)) return;
            if (!m_dicAllObserver.TryGetValue(enumEventName, out var list)) m_dicAllObserver[enumEventName] = list = new();
            list.Add(observer);
        }
    }

    public void RemoveEvent(int enumEventName, string strClassName, EventConnLuaHandler? observer)
    {
        if (observer is null) return;
        lock (objLock)
        {
            if (!m_dicAllCheck.TryGetValue(strClassName, out var ids) || !ids.Remove(enumEventName)) return;
            if (m_dicAllObserver.TryGetValue(enumEventName, out var list))
            {
                var i = list.LastIndexOf(observer);
                if (i >= 0) list.RemoveAt(i);
            }
        }
    }

    public bool HasClass(string strClassName)
    {
        lock (objLock) return m_dicAllCheck.ContainsKey(strClassName);
    }

    public bool HasEvent(int enumEventName, string strClassName)
    {
        lock (objLock) return m_dicAllCheck.TryGetValue(strClassName, out var ids) && ids.Contains(enumEventName);
    }

    /// <summary>A packet for the next send to carry; the sender fills it, then sends.</summary>
    public DataPacket PopDataPacket() => cur_use = new DataPacket();

    public void SendEvent(int enumEventName)
    {
        lock (objLock)
        {
            var payload = cur_use;
            cur_use = null;
            if (!m_dicAllObserver.TryGetValue(enumEventName, out var list)) return;
            foreach (var h in list.ToArray())
            {
                try
                {
                    h(payload);
                }
                catch (Exception e)
                {
                    Debuger.LogError(e);
                    break;
                }
            }
        }
    }
}
