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
[Patchable]
public sealed partial class TimeMgr : Singleton<TimeMgr>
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
    private bool m_openLuaUpdate;

    [Patched]
    private bool OpenLuaUpdateCore
    {
        get => m_openLuaUpdate;
        set => m_openLuaUpdate = value;
    }

    [Patched("private")]
    private static double NowCore => Time.GameTime;

    [Patched]
    private void InitCore()
    {
        if (bInit) return;
        bInit = true;
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
    }

    [Patched]
    private void AddTimeIntervalCore(string? ti, TimerStruct st)
    {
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

    [Patched]
    private void RmvTimeIntervalCore(string? ti)
    {
        if (string.IsNullOrEmpty(ti)) return;
        if (mTimeDic.ContainsKey(ti) || mWaitAdd.ContainsKey(ti)) RmvList.Add(ti);
    }

    [Patched]
    private bool CheckHasTimeIntervalCore(string? name)
    {
        return name is not null && mTimeDic.ContainsKey(name);
    }

    [Patched]
    private TimerStruct? GetTimeIntervalCore(string? name)
    {
        return name is not null && mTimeDic.TryGetValue(name, out var r) ? r : null;
    }

    [Patched]
    private float GetTimeCore(string? ti)
    {
        if (string.IsNullOrEmpty(ti)) return 0;
        if (mTimeDic.TryGetValue(ti, out var r) || mWaitAdd.TryGetValue(ti, out r)) return (float)(r.m_time - Now);
        return 0;
    }

    [Patched]
    private void ResetTimeCore(string? ti, float time)
    {
        if (ti is null || !mTimeDic.TryGetValue(ti, out var r)) return;
        r.m_time = time < 0 ? -1 : Now + time;
        r.m_armCount++;
    }

    /// <summary>Empties the active table; staged timers and pending removals stay.</summary>
    [Patched]
    private void clearCore()
    {
        mTimeDic.Clear();
        m_clearCount++;
    }

    [Patched]
    private int GetTimerCountCore()
    {
        return mTimeDic.Count;
    }

    [Patched]
    private void OnUpdateCore()
    {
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

    [Patched("private")]
    private void VisitCore(string n, TimerStruct r, double now, float delta)
    {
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

    [Patched("private")]
    private static bool CallCore(string n, TimerStruct r, float left)
    {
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

    [Patched("private")]
    private void HandOverServerTimeCore()
    {
        var real = Time.RealTimeSinceStartup;
        if (!(real - lastCallTime > callDeltaTime) || !OpenLuaUpdate) return;
        lastCallTime = real;
        CallLuaTimer(TimerManager.Instance.Timestam);
    }

    // Kept apart so that the tick itself allocates nothing on the frames without a hand-over.
    [Patched("private")]
    private static void CallLuaTimerCore(uint stamp)
    {
        s_handedStamp = stamp;
        ScriptBridge.Query(LuaTimerCallback, s_fillStamp);
    }

    // The stamp goes through a field (main thread only) so that the hand-over makes no closure.
    [KeptAcrossTests("set before each hand-over that reads it")]
    private static uint s_handedStamp;

    private static readonly Action<DataPacket> s_fillStamp = static d => PacketCells.SetUInt(d, s_handedStamp);
}
