/*
 * Gives typed calls into the scripts' task functions by two separate paths. The bound methods
 * forward to rows of MediatorBindings.TaskRows, which look up the Lua function on use and answer a
 * default until it exists. The GetLuaData overloads instead fill the argument packet of
 * GameDataLoad and then call a script function by name, so they have no default and can give null.
 * On that path the arguments must be set before the call, which itself receives only the name.
 */
using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>Typed access to the Lua table "TaskMediator" (tasks and quest lines); each bound method answers its default while the scripts lack the function.</summary>
public static class LuaTaskMediator
{
    // Field names of the scripts' task records.
    public const string LINE = "line";
    public const string STATE = "state";
    public const string DATA_1 = "data_1";
    public const string DATA_2 = "data_2";
    public const string DATA_3 = "data_3";
    public const string STAR_NUM = "star_num";

    /// <summary>
    /// Read anew on each use, so calls follow the current MediatorBindings instance if that is made
    /// again.
    /// </summary>
    private static MediatorBindings.TaskRows B => MediatorBindings.Instance.Task;

    /// <summary>The table "TaskMediator" once fetched by <see cref="InitLuaTable"/>.</summary>
    public static LuaTable? luaTaskMediator => B.Table;

    /// <summary>
    /// Bound calls work without this, since each row looks up its own function; it only fills
    /// luaTaskMediator.
    /// </summary>
    public static void InitLuaTable() => B.InitLuaTable();

    /// <summary>
    /// The caller should dispose the returned table, as GET_CURRENT_TASK_LIST does; null while the
    /// scripts lack the function.
    /// </summary>
    public static LuaTable? GetAllTaskList() => B.GetAllTaskListData.Call();
    public static int GetTaskState(int questSid) => B.GetTaskState.Call(questSid);
    public static int GetTaskLine(int questSid) => B.GetTaskLine.Call(questSid);
    /// <summary>
    /// Calls the Lua function "GetQuestType"; "GetTaskType" is a separate function with an int
    /// answer.
    /// </summary>
    public static string? GetTaskTypeString(int line) => B.GetQuestType.Call(line);
    public static int GetTaskType(int questid) => B.GetTaskType.Call(questid);
    public static int GetMaxRang(int activityid) => B.GetMaxRang.Call(activityid);
    public static int GetCurRingNum(int activityid) => B.GetCurRingNum.Call(activityid);
    public static int GetEventAbbr(int line) => B.GetEventAbbr.Call(line);
    public static int GetQuestIdByLine(int line) => B.GetQuestIdByLine.Call(line);
    public static string? GetSJTaskName(int questid) => B.GetSJTaskName.Call(questid);
    public static void OpenNpcPanel(int npcid) => B.OpenNpcPanel.Call(npcid);
    public static int OnGetNpcTaskState(int npcid) => B.OnGetNpcTaskState.Call(npcid);
    public static int GetDoingQuestLine() => B.GetDoingQuestLine.Call();
    public static void SetDoingQuestLine(int line) => B.SetDoingQuestLine.Call(line);
    public static bool GetBranchLine(int line) => B.GetBranchLine.Call(line);
    public static void SetHasNeedDoTask(bool bol) => B.SetHasNeedDoTask.Call(bol);
    public static bool IsOnActionTask(int qid, bool force) => B.IsOnActionTask.Call(qid, force);
    public static void SceneInstanceEnter(long datax, long datay, long dataz, long datau) => B.SceneInstanceEnter.Call(datax, datay, dataz, datau);
    public static bool CheckTransferComp(int line) => B.CheckTransferComp.Call(line);
    public static int CheckCanFlyType(int mtype) => B.CheckCanFlyType.Call(mtype);

    /// <summary>The ids of the current tasks: the integer keys of <see cref="GetAllTaskList"/>'s table, ascending; empty without a table.</summary>
    public static List<int> GET_CURRENT_TASK_LIST()
    {
        var list = new List<int>();
        using var tasks = GetAllTaskList();
        if (tasks is null) return list;
        foreach (var (key, value) in tasks.Pairs())
        {
            // Text keys and integers outside the int range are skipped, not wrapped: keys 30, "x"
            // and 7 leave 30 and 7, which the sort turns into 7, 30.
            if (key is long k and >= int.MinValue and <= int.MaxValue) list.Add((int)k);
            (value as LuaRef)?.Dispose();
        }
        // Lua walks a table in no fixed order, so the ascending result depends on this sort.
        list.Sort();
        return list;
    }

    /// <summary>Calls <paramref name="key"/> of the call-by-name module without arguments and returns its packet (null without an answer).</summary>
    public static DataPacket? GetLuaData(string key)
    {
        _ = GameDataLoad.Data; // a fresh, empty argument packet
        return GameDataLoad.Instance.GetDataForLua(key);
    }

    public static DataPacket? GetLuaData(string key, int param)
    {
        GameDataLoad.Data.SetInt(param);
        return GameDataLoad.Instance.GetDataForLua(key);
    }

    public static DataPacket? GetLuaData(string key, int paramOne, int paramTwo)
    {
        // Both values go into the packet from one read of Data; a second read would start a fresh
        // one without the first value.
        GameDataLoad.Data.SetInt(paramOne).SetInt(paramTwo);
        return GameDataLoad.Instance.GetDataForLua(key);
    }

    public static DataPacket? GetLuaData(string key, int paramOne, bool paramTwo)
    {
        GameDataLoad.Data.SetInt(paramOne).SetBool(paramTwo);
        return GameDataLoad.Instance.GetDataForLua(key);
    }

    /// <summary>
    /// Takes the call-by-name path, not a row of TaskRows, so a missing answer comes back as null.
    /// </summary>
    public static DataPacket? GetTaskQuestData(int questid) => GetLuaData("GetTaskQuestData", questid);

    public static DataPacket? GetTaskAcceptAndSubmitType(int questid) => GetLuaData("GetTaskAcceptAndSubmitType", questid);
}
