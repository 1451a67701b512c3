namespace Client;

/// <summary>The synchronous event bus: every callback registered for an id runs on the sender's thread before the send returns.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    public delegate void EventHandler();

    private readonly object objLock = new();
    private readonly Dictionary<int, List<EventHandler>> m_dicAllObserver = new();
    private readonly Dictionary<string, HashSet<int>> m_dicAllCheck = new(StringComparer.Ordinal);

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
