using Engine.Lua;

namespace Client.Core;

/// <summary>One-call shortcuts over the named timers: call once after a delay, or every period, under a name that cancels it.</summary>
[Patchable]
public static partial class DelayAction
{
    /// <summary>Runs <paramref name="act"/> once after <paramref name="time"/> seconds of frame time (never for a negative time).</summary>
    [Patched]
    private static void DelayInvokeCore(string? name, float time, Action? act)
    {
        if (act is null) return;
        TimeMgr.Instance.AddTimeInterval(name, new TimerStruct(time, false, (_, _) => act(), -1));
    }

    /// <summary>Runs <paramref name="act"/> every <paramref name="time"/> seconds of frame time until the name is removed.</summary>
    [Patched]
    private static void RegularInvokeCore(string? name, float time, Action? act)
    {
        if (act is null) return;
        TimeMgr.Instance.AddTimeInterval(name, new TimerStruct(-1, false, (_, _) => act(), time));
    }
}
