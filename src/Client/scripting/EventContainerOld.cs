namespace Client.Scripting;

/// <summary>
/// The record in which a manager remembers the events it registered on the script event bridge
/// (<see cref="EventConnLua"/>), at most one callback per number, all under the owner's class
/// name, so that it can withdraw or renew all of them at once. Main thread only.
/// </summary>
public sealed class EventContainerOld
{
    /// <summary>The remembered callbacks by number, in the order they were added.</summary>
    private readonly OrderedDictionary<int, EventConnLua.EventConnLuaHandler> mEventDic = new();

    public EventContainerOld(string className) => this.className = className ?? "";

    /// <summary>The owner's class name, under which every registration is made.</summary>
    public string className { get; }

    /// <summary>How many numbers the record holds.</summary>
    public int Count => mEventDic.Count;

    public bool Contains(int eName) => mEventDic.ContainsKey(eName);

    /// <summary>Remembers the callback and registers it on the bridge; ignored when the record holds the number or the callback is absent.</summary>
    public void AddEvent(int eName, EventConnLua.EventConnLuaHandler? func)
    {
        if (func is null || mEventDic.ContainsKey(eName)) return;
        mEventDic.Add(eName, func);
        EventConnLua.Instance.RegistEvent(eName, className, func);
    }

    /// <summary>When the record holds the number: forgets it and withdraws the given callback from the bridge.</summary>
    public void RemoveEvent(int eName, EventConnLua.EventConnLuaHandler? func)
    {
        if (!mEventDic.Remove(eName)) return;
        EventConnLua.Instance.RemoveEvent(eName, className, func);
    }

    /// <summary>True registers every remembered callback again; false withdraws them all and empties the record.</summary>
    public void HandleEvent(bool state)
    {
        var bridge = EventConnLua.Instance;
        foreach (var (eName, func) in mEventDic)
        {
            if (state) bridge.RegistEvent(eName, className, func);
            else bridge.RemoveEvent(eName, className, func);
        }
        if (!state) mEventDic.Clear();
    }
}
