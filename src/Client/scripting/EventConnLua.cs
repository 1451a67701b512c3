using System.Buffers;
using Client.Core;
using Engine.Lua;
using Engine.Scene;
using Engine.Timing;

namespace Client.Scripting;

/// <summary>
/// The event bus shared with the scripts: handlers of either side register for integer ids under
/// a class name (one registration per class and id), and a send hands every handler of the id one
/// argument packet, synchronously, in registration order, as the list stood when the send began.
/// </summary>
/// <remarks>
/// <para>Each payload belongs to exactly one send. <see cref="SendEvent(int, DataPacket)"/> names
/// it; the older form, <see cref="PopDataPacket"/> then <see cref="SendEvent(int)"/>, hands the
/// popped packet to the next send made in the same frame, and a packet popped in an earlier frame
/// and never sent is dropped rather than carried by some later, unrelated event. A handler that
/// sends (even the same id) gives that send its own payload; the outer handlers keep theirs.
/// Popped payloads go back to the free list, cleared, once their send is over.</para>
/// <para>The bus records which handler each class registered for an id. Removing the id for that
/// class takes out that handler, whichever handler the caller passed, so a handler never keeps
/// running once its class no longer holds the id.</para>
/// <para>A system handler that throws is logged and ends that send's dispatch; a Lua handler's
/// error is logged with its traceback and the next handler runs. One re-entrant lock guards
/// registration and sending and is held while handlers run.</para>
/// </remarks>
public sealed class EventConnLua : Singleton<EventConnLua>
{
    public delegate void EventConnLuaHandler(DataPacket? data);

    private static readonly PatchSlot s_regist = PatchSlots.Create<EventConnLua>("RegistEvent(int,string,EventConnLuaHandler)");
    private static readonly PatchSlot s_registMany = PatchSlots.Create<EventConnLua>("RegistEvent(int[],string,EventConnLuaHandler)");
    private static readonly PatchSlot s_remove = PatchSlots.Create<EventConnLua>("RemoveEvent(int,string,EventConnLuaHandler)");
    private static readonly PatchSlot s_removeMany = PatchSlots.Create<EventConnLua>("RemoveEvent(int[],string,EventConnLuaHandler)");
    private static readonly PatchSlot s_hasClass = PatchSlots.Create<EventConnLua>("HasClass");
    private static readonly PatchSlot s_hasEvent = PatchSlots.Create<EventConnLua>("HasEvent");
    private static readonly PatchSlot s_pop = PatchSlots.Create<EventConnLua>("PopDataPacket");
    private static readonly PatchSlot s_send = PatchSlots.Create<EventConnLua>("SendEvent(int)");
    private static readonly PatchSlot s_sendWith = PatchSlots.Create<EventConnLua>("SendEvent(int,DataPacket)");
    private static readonly PatchSlot s_sendMany = PatchSlots.Create<EventConnLua>("SendEvent(int[])");
    private static readonly PatchSlot s_push = PatchSlots.Create<EventConnLua>("PushDataPacket");
    private static readonly PatchSlot s_clearAll = PatchSlots.Create<EventConnLua>("ClearAllEvent");
    private static readonly PatchSlot s_count = PatchSlots.Create<EventConnLua>("Count");
    private static readonly PatchSlot s_dispatch = PatchSlots.Create<EventConnLua>("Dispatch");
    private static readonly PatchSlot s_takePopped = PatchSlots.Create<EventConnLua>("TakePopped");

    private readonly object objLock = new();
    private readonly Dictionary<int, List<Entry>> m_dicAllObserver = new();
    private readonly Dictionary<string, Dictionary<int, EventConnLuaHandler>> m_dicAllCheck = new(StringComparer.Ordinal);
    private readonly Stack<DataPacket> mCacheData = new();
    private DataPacket? cur_use;
    private int cur_useFrame = -1;

    public void RegistEvent(int enumEventName, string strClassName, EventConnLuaHandler? observer)
    {
        if (s_regist.Active && s_regist.TryCall(this, enumEventName, strClassName, observer)) return;
        if (observer is null) return;
        lock (objLock)
        {
            if (!m_dicAllCheck.TryGetValue(strClassName, out var ids)) m_dicAllCheck[strClassName] = ids = new Dictionary<int, EventConnLuaHandler>();
            if (!ids.TryAdd(enumEventName, observer)) return;
            if (!m_dicAllObserver.TryGetValue(enumEventName, out var list)) m_dicAllObserver[enumEventName] = list = new();
            list.Add(new Entry(observer, LuaOrigin(observer)));
        }
    }

    public void RegistEvent(int[]? enumEvents, string strClassName, EventConnLuaHandler? observer)
    {
        if (s_registMany.Active && s_registMany.TryCall(this, enumEvents, strClassName, observer)) return;
        if (enumEvents is null) return;
        lock (objLock)
            foreach (var id in enumEvents) RegistEvent(id, strClassName, observer);
    }

    /// <summary>When the class holds the id: withdraws it and takes out the handler the class registered for it.</summary>
    public void RemoveEvent(int enumEventName, string strClassName, EventConnLuaHandler? observer)
    {
        if (s_remove.Active && s_remove.TryCall(this, enumEventName, strClassName, observer)) return;
        if (observer is null) return;
        lock (objLock)
        {
            if (!m_dicAllCheck.TryGetValue(strClassName, out var ids) || !ids.Remove(enumEventName, out var registered)) return;
            if (!registered.Equals(observer))
                Debuger.LogWarning($"EventConnLua: {strClassName} removed event {enumEventName} with another handler than the one it registered; the registered one is removed");
            if (m_dicAllObserver.TryGetValue(enumEventName, out var list))
            {
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (!list[i].Handler.Equals(registered)) continue;
                    list.RemoveAt(i);
                    break;
                }
            }
        }
    }

    public void RemoveEvent(int[]? enumEvents, string strClassName, EventConnLuaHandler? observer)
    {
        if (s_removeMany.Active && s_removeMany.TryCall(this, enumEvents, strClassName, observer)) return;
        if (enumEvents is null) return;
        lock (objLock)
            foreach (var id in enumEvents) RemoveEvent(id, strClassName, observer);
    }

    /// <summary>The class has registered at least once (its entry stays after its ids are removed).</summary>
    public bool HasClass(string strClassName)
    {
        if (s_hasClass.Active && s_hasClass.TryCall(this, strClassName, out bool patched)) return patched;
        lock (objLock) return m_dicAllCheck.ContainsKey(strClassName);
    }

    public bool HasEvent(int enumEventName, string strClassName)
    {
        if (s_hasEvent.Active && s_hasEvent.TryCall(this, enumEventName, strClassName, out bool patched)) return patched;
        lock (objLock) return m_dicAllCheck.TryGetValue(strClassName, out var ids) && ids.ContainsKey(enumEventName);
    }

    /// <summary>A packet for the next send (in this frame) to carry; the sender fills it, then sends. A packet popped before and never sent is dropped.</summary>
    public DataPacket PopDataPacket()
    {
        if (s_pop.Active && s_pop.TryCall(this, out DataPacket? patched) && patched is not null) return patched;
        cur_use = mCacheData.Count > 0 ? mCacheData.Pop() : new DataPacket();
        cur_useFrame = Time.FrameCount;
        return cur_use;
    }

    /// <summary>Sends <paramref name="enumEventName"/> with the packet popped in this frame, or with no payload.</summary>
    public void SendEvent(int enumEventName)
    {
        if (s_send.Active && s_send.TryCall(this, enumEventName)) return;
        lock (objLock)
        {
            var payload = TakePopped();
            Dispatch(enumEventName, payload);
            Recycle(payload);
        }
    }

    /// <summary>Sends <paramref name="enumEventName"/> with <paramref name="data"/> as its payload (the caller keeps the packet).</summary>
    public void SendEvent(int enumEventName, DataPacket? data)
    {
        if (s_sendWith.Active && s_sendWith.TryCall(this, enumEventName, data)) return;
        lock (objLock) Dispatch(enumEventName, data);
    }

    /// <summary>Sends each id in order; a popped payload goes with the first only.</summary>
    public void SendEvent(int[]? enumEvents)
    {
        if (s_sendMany.Active && s_sendMany.TryCall(this, enumEvents)) return;
        if (enumEvents is null) return;
        lock (objLock)
            foreach (var id in enumEvents) SendEvent(id);
    }

    /// <summary>Payloads are recycled by the send that carried them; kept for scripts that still call it after a send.</summary>
    public void PushDataPacket(int key)
    {
        if (s_push.Active && s_push.TryCall(this, key)) return;
    }

    /// <summary>Forgets every registration (payloads are untouched).</summary>
    public void ClearAllEvent()
    {
        if (s_clearAll.Active && s_clearAll.TryCall(this)) return;
        lock (objLock)
        {
            m_dicAllObserver.Clear();
            m_dicAllCheck.Clear();
        }
    }

    /// <summary>The number of handlers over all ids.</summary>
    public int Count()
    {
        if (s_count.Active && s_count.TryCall(this, out int patched)) return patched;
        lock (objLock)
        {
            var n = 0;
            foreach (var list in m_dicAllObserver.Values) n += list.Count;
            return n;
        }
    }

    private DataPacket? TakePopped()
    {
        if (s_takePopped.Active && s_takePopped.TryCall(this, out DataPacket? patched)) return patched;
        var p = cur_use;
        if (p is null) return null;
        cur_use = null;
        if (cur_useFrame == Time.FrameCount) return p;
        Debuger.LogError("EventConnLua: a packet popped in an earlier frame was never sent; it is dropped");
        Recycle(p);
        return null;
    }

    private static readonly PatchSlot s_recycle = PatchSlots.Create<EventConnLua>("Recycle");

    private void Recycle(DataPacket? p)
    {
        if (s_recycle.Active && s_recycle.TryCall(this, p)) return;
        if (p is null) return;
        p.Clear();
        mCacheData.Push(p);
    }

    /// <summary>Runs the handlers of the id, as the list stood now, with <paramref name="payload"/>.</summary>
    private void Dispatch(int id, DataPacket? payload)
    {
        if (s_dispatch.Active && s_dispatch.TryCall(this, id, payload)) return;
        if (!m_dicAllObserver.TryGetValue(id, out var list) || list.Count == 0) return;
        var n = list.Count;
        var handlers = ArrayPool<Entry>.Shared.Rent(n);
        list.CopyTo(handlers);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    // A Lua handler is called as its function: the typed call pushes the packet
                    // without an argument array. Its error is logged by the binding.
                    var e = handlers[i];
                    if (e.Lua is { } fn) fn.Call(payload);
                    else e.Handler(payload);
                }
                catch (Exception e)
                {
                    Debuger.LogError(e);
                    break;
                }
            }
        }
        finally
        {
            Array.Clear(handlers, 0, n);
            ArrayPool<Entry>.Shared.Return(handlers);
        }
    }

    /// <summary>One registered handler, with the Lua function it was made from (null for a system handler).</summary>
    private readonly record struct Entry(EventConnLuaHandler Handler, LuaFunction? Lua);

    // Delegates made from Lua functions are compiled at run time and belong to no type; only
    // those are looked up, so a system handler never makes the Lua state.
    private static readonly PatchSlot s_luaOrigin = PatchSlots.Create<EventConnLua>("LuaOrigin");

    private static LuaFunction? LuaOrigin(EventConnLuaHandler h)
    {
        if (s_luaOrigin.Active && s_luaOrigin.TryCall(null, h, out LuaFunction? patched)) return patched;
        return h.Method.DeclaringType is null && SceneGraph.IsMainThread && LuaState.Main.OriginOf(h) is { } fn ? fn : null;
    }
}
