using Engine.Lua;

namespace Client.Core;

/// <summary>One-call shortcuts over the named timers: call once after a delay, or every period, under a name that cancels it.</summary>
public static class DelayAction
{
    private static readonly PatchSlot s_delayInvoke = PatchSlots.Create(typeof(DelayAction), "DelayInvoke");

    /// <summary>Runs <paramref name="act"/> once after <paramref name="time"/> seconds of frame time (never for a negative time).</summary>
    public static void DelayInvoke(string? name, float time, Action? act)
    {
        if (s_delayInvoke.Active && s_delayInvoke.TryCall(null, name, time, act)) return;
        if (act is null) return;
        TimeMgr.Instance.AddTimeInterval(name, new TimerStruct(time, false, (_, _) => act(), -1));
    }

    private static readonly PatchSlot s_regularInvoke = PatchSlots.Create(typeof(DelayAction), "RegularInvoke");

    /// <summary>Runs <paramref name="act"/> every <paramref name="time"/> seconds of frame time until the name is removed.</summary>
    public static void RegularInvoke(string? name, float time, Action? act)
    {
        if (s_regularInvoke.Active && s_regularInvoke.TryCall(null, name, time, act)) return;
        if (act is null) return;
        TimeMgr.Instance.AddTimeInterval(name, new TimerStruct(-1, false, (_, _) => act(), time));
    }
}
