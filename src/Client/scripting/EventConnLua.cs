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
[Patchable]
public sealed partial class EventConnLua : Singleton<EventConnLua>
{
    public delegate void EventConnLuaHandler(DataPacket? data);

    private readonly object objLock = new();
    private readonly Dictionary<int, List<Entry>> m_dicAllObserver = new();
    private readonly Dictionary<string, Dictionary<int, EventConnLuaHandler>> m_dicAllCheck = new(StringComparer.Ordinal);
    private readonly Stack<DataPacket> mCacheData = new();
    private DataPacket? cur_use;
    private int cur_useFrame = -1;

    [Patched]
    private void RegistEventCore(int enumEventName, string strClassName, EventConnLuaHandler? observer)
    {
        if (observer is null) return;
        lock (objLock)
        {
            if (!m_dicAllCheck.TryGetValue(strClassName, out var ids)) m_dicAllCheck[strClassName] = ids = new Dictionary<int, EventConnLuaHandler>();
            if (!ids.TryAdd(enumEventName, observer)) return;
            if (!m_dicAllObserver.TryGetValue(enumEventName, out var list)) m_dicAllObserver[enumEventName] = list = new();
            list.Add(new Entry(observer, LuaOrigin(observer)));
        }
    }

    [Patched]
    private void RegistEventCore(int[]? enumEvents, string strClassName, EventConnLuaHandler? observer)
    {
        if (enumEvents is null) return;
        lock (objLock)
            foreach (var id in enumEvents) RegistEvent(id, strClassName, observer);
    }

    /// <summary>When the class holds the id: withdraws it and takes out the handler the class registered for it.</summary>
    [Patched]
    private void RemoveEventCore(int enumEventName, string strClassName, EventConnLuaHandler? observer)
    {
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

    [Patched]
    private void RemoveEventCore(int[]? enumEvents, string strClassName, EventConnLuaHandler? observer)
    {
        if (enumEvents is null) return;
        lock (objLock)
            foreach (var id in enumEvents) RemoveEvent(id, strClassName, observer);
    }

    /// <summary>The class has registered at least once (its entry stays after its ids are removed).</summary>
    [Patched]
    private bool HasClassCore(string strClassName)
    {
        lock (objLock) return m_dicAllCheck.ContainsKey(strClassName);
    }

    [Patched]
    private bool HasEventCore(int enumEventName, string strClassName)
    {
        lock (objLock) return m_dicAllCheck.TryGetValue(strClassName, out var ids) && ids.ContainsKey(enumEventName);
    }

    /// <summary>A packet for the next send (in this frame) to carry; the sender fills it, then sends. A packet popped before and never sent is dropped.</summary>
    [Patched]
    private DataPacket PopDataPacketCore()
    {
        cur_use = mCacheData.Count > 0 ? mCacheData.Pop() : new DataPacket();
        cur_useFrame = Time.FrameCount;
        return cur_use;
    }

    /// <summary>Sends <paramref name="enumEventName"/> with the packet popped in this frame, or with no payload.</summary>
    [Patched]
    private void SendEventCore(int enumEventName)
    {
        lock (objLock)
        {
            var payload = TakePopped();
            Dispatch(enumEventName, payload);
            Recycle(payload);
        }
    }

    /// <summary>Sends <paramref name="enumEventName"/> with <paramref name="data"/> as its payload (the caller keeps the packet).</summary>
    [Patched]
    private void SendEventCore(int enumEventName, DataPacket? data)
    {
        lock (objLock) Dispatch(enumEventName, data);
    }

    /// <summary>Sends each id in order; a popped payload goes with the first only.</summary>
    [Patched]
    private void SendEventCore(int[]? enumEvents)
    {
        if (enumEvents is null) return;
        lock (objLock)
            foreach (var id in enumEvents) SendEvent(id);
    }

    /// <summary>Payloads are recycled by the send that carried them; kept for scripts that still call it after a send.</summary>
    [Patched]
    private void PushDataPacketCore(int key)
    {
    }

    /// <summary>Forgets every registration (payloads are untouched).</summary>
    [Patched]
    private void ClearAllEventCore()
    {
        lock (objLock)
        {
            m_dicAllObserver.Clear();
            m_dicAllCheck.Clear();
        }
    }

    /// <summary>The number of handlers over all ids.</summary>
    [Patched]
    private int CountCore()
    {
        lock (objLock)
        {
            var n = 0;
            foreach (var list in m_dicAllObserver.Values) n += list.Count;
            return n;
        }
    }

    [Patched("private")]
    private DataPacket? TakePoppedCore()
    {
        var p = cur_use;
        if (p is null) return null;
        cur_use = null;
        if (cur_useFrame == Time.FrameCount) return p;
        Debuger.LogError("EventConnLua: a packet popped in an earlier frame was never sent; it is dropped");
        Recycle(p);
        return null;
    }

    [Patched("private")]
    private void RecycleCore(DataPacket? p)
    {
        if (p is null) return;
        p.Clear();
        mCacheData.Push(p);
    }

    /// <summary>Runs the handlers of the id, as the list stood now, with <paramref name="payload"/>.</summary>
    [Patched("private")]
    private void DispatchCore(int id, DataPacket? payload)
    {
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
    [Patched("private")]
    private static LuaFunction? LuaOriginCore(EventConnLuaHandler h)
    {
        return h.Method.DeclaringType is null && SceneGraph.IsMainThread && LuaState.Main.OriginOf(h) is { } fn ? fn : null;
    }
}
