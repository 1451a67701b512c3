using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>Typed access to the Lua table "TeamMediator" (the player's team); each bound method answers its default while the scripts lack the function.</summary>
public static class LuaTeamMediator
{
    /// <summary>The language id of the map name shown while the scripts give none.</summary>
    public const int NoMapTextId = 89819;

    private static MediatorBindings.TeamRows B => MediatorBindings.Instance.Team;

    /// <summary>The table "TeamMediator" once fetched by <see cref="InitLuaTable"/>.</summary>
    public static LuaTable? luaTeamMediator => B.Table;

    public static void InitLuaTable() => B.InitLuaTable();

    public static LuaTable? GetAllTeamMember() => B.GetAllMemberInfoOfIndex.Call();
    public static bool CheckIsLeader(long pid) => B.IsLeader.Call(pid);
    public static bool CheckHasTeam() => B.CheckHasTeam.Call();
    public static void InviteRequest(long pid, int teamid) => B.InviteRequest.Call(pid, teamid);
    public static void JoinRequest(long pid) => B.JoinRequest.Call(pid);
    public static long GetTeamLeaderID() => B.GetLeaderID.Call();
    public static bool CheckHasApply() => B.CheckHasApply.Call();
    public static void QuitTeam() => B.QuitTeam.Call();
    public static bool CheckMatching() => B.CheckMatching.Call();
    public static int GetMapID() => B.GetMapID.Call();
    public static void CreateTeam(int mapid, int minlvl, int maxlvl) => B.CreateTeam.Call(mapid, minlvl, maxlvl);
    public static int GetMinLvl() => B.GetMinLvl.Call();
    public static int GetMaxLvl() => B.GetMaxLvl.Call();
    public static void CancelMatching() => B.CancelMatching.Call();
    public static string? GetMapName() => B.GetMapName.Call();
    public static bool CheckSelfIsLeader() => B.CheckSelfIsLeader.Call();

    /// <summary>The local player's team id: the low 32 bits of its team attribute (no Lua involved).</summary>
    public static int GetTeamID() => unchecked((int)(ScriptingHooks.PlayerAttr?.Invoke(FuncIdDefine.EP_attr_team_id) ?? 0));

    /// <summary>The length of the member table; 0 without one.</summary>
    public static int GetTeamMemberCount()
    {
        using var members = GetAllTeamMember();
        return members is null ? 0 : (int)members.Length;
    }

    /// <summary>The sum of the integer field "level" over the members at integer keys; 0 without a member table.</summary>
    public static int GetTeamMemberTotalLv()
    {
        using var members = GetAllTeamMember();
        if (members is null) return 0;
        long sum = 0;
        foreach (var (key, value) in members.Pairs())
        {
            if (value is not LuaTable member) continue;
            using (member)
                if (key is long && member.Get("level") is long level) sum += level;
        }
        return unchecked((int)sum);
    }
}
