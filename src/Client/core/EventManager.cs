namespace Client;

/// <summary>The synchronous event bus: every callback registered for an id runs on the sender's thread before the send returns.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    public delegate void EventHandler();
    public delegate void EventHandler1(long datax);

    private readonly object objLock = new();
    private readonly Dictionary<int, List<EventHandler>> m_dicAllObserver = new();
    private readonly Dictionary<int, List<EventHandler1>> m_dicAllObserver1 = new();
    private readonly Dictionary<string, HashSet<int>> m_dicAllCheck = new(StringComparer.Ordinal);

    public void RegistEvent(int enumEventName, string strClassName, EventHandler? observer)
    {
        if (observer is not null) AddEvent(enumEventName, observer, strClassName);
    }

    public void RegistEvent(int enumEventName, string strClassName, EventHandler1? observer)
    {
        if (observer is null) return;
        lock (objLock)
        {
            if (!m_dicAllCheck.TryGetValue(strClassName, out var ids)) m_dicAllCheck[strClassName] = ids = new HashSet<int>();
            if (!ids.Add(enumEventName)) return;
            if (!m_dicAllObserver1.TryGetValue(enumEventName, out var list)) m_dicAllObserver1[enumEventName] = list = new List<EventHandler1>();
            list.Add(observer);
        }
    }

    public void RemoveEvent(int enumEventName, string strClassName, EventHandler? observer)
    {
        lock (objLock)
        {
            if (observer is null || !m_dicAllCheck.TryGetValue(strClassName, out var ids) || !ids.Remove(enumEventName)) return;
            if (m_dicAllObserver.TryGetValue(enumEventName, out var list))
            {
                var i = list.LastIndexOf(observer);
                if (i >= 0) list.RemoveAt(i);
            }
        }
    }

    public void RemoveEvent(int enumEventName, string strClassName, EventHandler1? observer)
    {
        lock (objLock)
        {
            if (observer is null || !m_dicAllCheck.TryGetValue(strClassName, out var ids) || !ids.Remove(enumEventName)) return;
            if (m_dicAllObserver1.TryGetValue(enumEventName, out var list))
            {
                var i = list.LastIndexOf(observer);
                if (i >= 0) list.RemoveAt(i);
            }
        }
    }

    public void SendEvent(int enumEventName, long datax)
    {
        lock (objLock)
        {
            if (!m_dicAllObserver1.TryGetValue(enumEventName, out var list) || list.Count == 0) return;
            foreach (var h in list.ToArray())
            {
                try
                {
                    h(datax);
                }
                catch (Exception e)
                {
                    Debuger.LogError(e);
                }
            }
        }
    }

    public void AddEvent(int id, EventHandler handler, string className)
    {
        lock (objLock)
        {
            if (!m_dicAllCheck.TryGetValue(className, out var ids)) m_dicAllCheck[className] = ids = new HashSet<int>();
            if (!ids.Add(id)) return;
            if (!m_dicAllObserver.TryGetValue(id, out var list)) m_dicAllObserver[id] = list = new List<EventHandler>();
            list.Add(handler);
        }
    }

    public void SendEvent(int id)
    {
        lock (objLock)
        {
            if (!m_dicAllObserver.TryGetValue(id, out var list) || list.Count == 0) return;
            foreach (var h in list.ToArray())
            {
                try
                {
                    h();
                }
                catch (Exception e)
                {
                    Debuger.LogError(e);
                }
            }
        }
    }
}
