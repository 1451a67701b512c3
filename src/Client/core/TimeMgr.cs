using Engine.Lua;
using Engine.Timing;

namespace Client.Core;

/// <summary>
/// Named count-down timers ticked once per frame on the main thread, and the twice-a-second
/// hand-over of the server time to the scripts ("LuaTimerCallback"). The tick registers itself
/// with the frame loop at the first add. Adds made during a tick are staged for the next one and
/// removals deferred, so callbacks may add, re-arm, reset and remove timers freely.
/// </summary>
/// <remarks>
/// A timer that falls due and is re-armed by an add from inside its own callback stays, with its
/// new due time. A callback that empties the table ends the tick's visit, and a tick started from
/// inside a callback does nothing; the tick never throws because a table changed under it.
/// </remarks>
public sealed class TimeMgr : Singleton<TimeMgr>
{
    public const string UpdateName = "TimeMgr";
    public const float callDeltaTime = 0.5f;
    public const string LuaTimerCallback = "LuaTimerCallback";

    public bool bInit;
    public readonly Dictionary<string, TimerStruct> mTimeDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, TimerStruct> mWaitAdd = new(StringComparer.Ordinal);
    public readonly List<string> RmvList = new();

    private double lastCallTime;
    private int m_clearCount;
    private bool m_ticking;

    private static readonly PatchSlot s_getOpenLuaUpdate = PatchSlots.Create(typeof(TimeMgr), "get_OpenLuaUpdate");
    private static readonly PatchSlot s_setOpenLuaUpdate = PatchSlots.Create(typeof(TimeMgr), "set_OpenLuaUpdate");
    private bool m_openLuaUpdate;

    public bool OpenLuaUpdate
    {
        get => s_getOpenLuaUpdate.Active && s_getOpenLuaUpdate.TryCall(this, out bool patched) ? patched : m_openLuaUpdate;
        set
        {
            if (s_setOpenLuaUpdate.Active && s_setOpenLuaUpdate.TryCall(this, value)) return;
            m_openLuaUpdate = value;
        }
    }

    private static readonly PatchSlot s_getNow = PatchSlots.Create(typeof(TimeMgr), "get_Now");

    private static double Now => s_getNow.Active && s_getNow.TryCall(null, out double patched) ? patched : Time.GameTime;

    private static readonly PatchSlot s_init = PatchSlots.Create(typeof(TimeMgr), "Init");

    public void Init()
    {
        if (s_init.Active && s_init.TryCall(this)) return;
        if (bInit) return;
        bInit = true;
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
    }

    private static readonly PatchSlot s_addTimeInterval = PatchSlots.Create(typeof(TimeMgr), "AddTimeInterval");

    public void AddTimeInterval(string? ti, TimerStruct st)
    {
        if (s_addTimeInterval.Active && s_addTimeInterval.TryCall(this, ti, st)) return;
        ArgumentNullException.ThrowIfNull(st);
        Init();
        if (ti is null) return;
        var due = st.m_time < 0 ? -1 : Now + st.m_time;
        if (mTimeDic.TryGetValue(ti, out var r) || mWaitAdd.TryGetValue(ti, out r))
        {
            r.drawback = st.drawback;
            r.isAlwaysDrawBack = st.isAlwaysDrawBack;
            r.m_time = due;
            r.m_armCount++;
        }
        else
        {
            st.m_time = due;
            mWaitAdd[ti] = st;
        }
        RmvList.Remove(ti);
    }

    private static readonly PatchSlot s_rmvTimeInterval = PatchSlots.Create(typeof(TimeMgr), "RmvTimeInterval");

    public void RmvTimeInterval(string? ti)
    {
        if (s_rmvTimeInterval.Active && s_rmvTimeInterval.TryCall(this, ti)) return;
        if (string.IsNullOrEmpty(ti)) return;
        if (mTimeDic.ContainsKey(ti) || mWaitAdd.ContainsKey(ti)) RmvList.Add(ti);
    }

    private static readonly PatchSlot s_checkHasTimeInterval = PatchSlots.Create(typeof(TimeMgr), "CheckHasTimeInterval");

    public bool CheckHasTimeInterval(string? name)
    {
        if (s_checkHasTimeInterval.Active && s_checkHasTimeInterval.TryCall(this, name, out bool patched)) return patched;
        return name is not null && mTimeDic.ContainsKey(name);
    }

    private static readonly PatchSlot s_getTimeInterval = PatchSlots.Create(typeof(TimeMgr), "GetTimeInterval");

    public TimerStruct? GetTimeInterval(string? name)
    {
        if (s_getTimeInterval.Active && s_getTimeInterval.TryCall(this, name, out TimerStruct? patched)) return patched;
        return name is not null && mTimeDic.TryGetValue(name, out var r) ? r : null;
    }

    private static readonly PatchSlot s_getTime = PatchSlots.Create(typeof(TimeMgr), "GetTime");

    public float GetTime(string? ti)
    {
        if (s_getTime.Active && s_getTime.TryCall(this, ti, out float patched)) return patched;
        if (string.IsNullOrEmpty(ti)) return 0;
        if (mTimeDic.TryGetValue(ti, out var r) || mWaitAdd.TryGetValue(ti, out r)) return (float)(r.m_time - Now);
        return 0;
    }

    private static readonly PatchSlot s_resetTime = PatchSlots.Create(typeof(TimeMgr), "ResetTime");

    public void ResetTime(string? ti, float time)
    {
        if (s_resetTime.Active && s_resetTime.TryCall(this, ti, time)) return;
        if (ti is null || !mTimeDic.TryGetValue(ti, out var r)) return;
        r.m_time = time < 0 ? -1 : Now + time;
        r.m_armCount++;
    }

    private static readonly PatchSlot s_clear = PatchSlots.Create(typeof(TimeMgr), "clear");

    /// <summary>Empties the active table; staged timers and pending removals stay.</summary>
    public void clear()
    {
        if (s_clear.Active && s_clear.TryCall(this)) return;
        mTimeDic.Clear();
        m_clearCount++;
    }

    private static readonly PatchSlot s_getTimerCount = PatchSlots.Create(typeof(TimeMgr), "GetTimerCount");

    public int GetTimerCount()
    {
        if (s_getTimerCount.Active && s_getTimerCount.TryCall(this, out int patched)) return patched;
        return mTimeDic.Count;
    }

    private static readonly PatchSlot s_onUpdate = PatchSlots.Create(typeof(TimeMgr), "OnUpdate");

    public void OnUpdate()
    {
        if (s_onUpdate.Active && s_onUpdate.TryCall(this)) return;
        // A tick called from inside a tick's callback would change the table being visited.
        if (m_ticking) return;
        HandOverServerTime();
        if (mTimeDic.Count == 0 && mWaitAdd.Count == 0)
        {
            RmvList.Clear();
            return;
        }

        foreach (var n in RmvList)
        {
            if (string.IsNullOrEmpty(n)) continue;
            mTimeDic.Remove(n);
            mWaitAdd.Remove(n);
        }
        RmvList.Clear();

        foreach (var (n, r) in mWaitAdd) mTimeDic.TryAdd(n, r);
        mWaitAdd.Clear();

        // Callbacks cannot change the active table's shape (adds are staged, removals deferred)
        // except by clear(), after which the visit stops before the table is read again.
        var clears = m_clearCount;
        var now = Now;
        var delta = Time.DeltaTime;
        m_ticking = true;
        try
        {
            foreach (var (n, r) in mTimeDic)
            {
                if (r is not null) Visit(n, r, now, delta);
                if (m_clearCount != clears) break;
            }
        }
        finally
        {
            m_ticking = false;
        }
        if (m_clearCount != clears) return; // the pending removals are applied by the next tick

        foreach (var n in RmvList)
        {
            if (!string.IsNullOrEmpty(n)) mTimeDic.Remove(n);
        }
        RmvList.Clear();
    }

    private static readonly PatchSlot s_visit = PatchSlots.Create(typeof(TimeMgr), "Visit");

    private void Visit(string n, TimerStruct r, double now, float delta)
    {
        if (s_visit.Active && s_visit.TryCall(this, n, r, now, delta)) return;
        if (r.m_time >= 0 && now >= r.m_time)
        {
            var armed = r.m_armCount;
            Call(n, r, 0);
            // Re-armed from its own callback: keep it with its new due time.
            if (r.m_armCount == armed) RmvList.Add(n);
            return;
        }
        if (r.isAlwaysDrawBack)
        {
            if (!Call(n, r, (float)(r.m_time - now))) RmvList.Add(n);
            return;
        }
        if (r.contTime >= 0)
        {
            r.m_curTickTime += delta;
            if (r.m_curTickTime >= r.contTime)
            {
                r.m_curTickTime -= r.contTime;
                if (!Call(n, r, (float)(r.m_time - now))) RmvList.Add(n);
            }
        }
    }

    private static readonly PatchSlot s_call = PatchSlots.Create(typeof(TimeMgr), "Call");

    private static bool Call(string n, TimerStruct r, float left)
    {
        if (s_call.Active && s_call.TryCall(null, n, r, left, out bool patched)) return patched;
        var cb = r.drawback;
        if (cb is null) return true;
        try
        {
            cb(n, left);
            return true;
        }
        catch (Exception e)
        {
            Debuger.LogError(string.Format("key:{0} error:{1}\n{2}", n, e.Message, e.StackTrace));
            return false;
        }
    }

    private static readonly PatchSlot s_handOverServerTime = PatchSlots.Create(typeof(TimeMgr), "HandOverServerTime");

    private void HandOverServerTime()
    {
        if (s_handOverServerTime.Active && s_handOverServerTime.TryCall(this)) return;
        var real = Time.RealTimeSinceStartup;
        if (!(real - lastCallTime > callDeltaTime) || !OpenLuaUpdate) return;
        lastCallTime = real;
        CallLuaTimer(TimerManager.Instance.Timestam);
    }

    // Kept apart so that the tick itself allocates nothing on the frames without a hand-over.
    private static readonly PatchSlot s_callLuaTimer = PatchSlots.Create(typeof(TimeMgr), "CallLuaTimer");

    private static void CallLuaTimer(uint stamp)
    {
        if (s_callLuaTimer.Active && s_callLuaTimer.TryCall(null, stamp)) return;
        ScriptBridge.Query(LuaTimerCallback, d => PacketCells.SetUInt(d, stamp));
    }
}
