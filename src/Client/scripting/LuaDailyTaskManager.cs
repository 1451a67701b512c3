/*
 * Passes a task id to a Lua function and returns its table, keeping the function's delegate in a
 * singleton between calls.
 */
using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>Daily-task data from "DailyDataManager"."GetDailyTaskDataById"; null while the scripts lack it.</summary>
public static class LuaDailyTaskManager
{
    private sealed class Held : Singleton<Held>
    {
        public DefineLuaDelegate.FuncTableWithInt? get;
    }

    public static LuaTable? GetDailyTaskDataById(int eid)
    {
        var h = Held.Instance;
        // While the lookup yields null, every call repeats it, so scripts loaded later are still
        // found.
        if (h.get is null) DefineLuaDelegate.GetFunc("DailyDataManager", "GetDailyTaskDataById", out h.get);
        return h.get?.Invoke(eid);
    }
}
