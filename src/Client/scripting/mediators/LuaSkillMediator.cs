using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>Typed access to the Lua table "SkillMediator" (the player's skills); each bound method answers its default while the scripts lack the function.</summary>
public static class LuaSkillMediator
{
    static LuaSkillMediator() => StaticState.Register(typeof(LuaSkillMediator));

    /// <summary>The one list that every <see cref="GetSkillList"/> call empties, hands to Lua and returns.</summary>
    public static readonly List<int> skill_list = new();

    private static MediatorBindings.SkillRows B => MediatorBindings.Instance.Skill;

    /// <summary>The table "SkillMediator" once fetched by <see cref="InitLuaTable"/>.</summary>
    public static LuaTable? luaSkillMediator => B.Table;

    public static void InitLuaTable() => B.InitLuaTable();

    public static bool CheckSkillExist(int sid) => B.CheckSkillExist.Call(sid);
    public static bool CheckSkillExistByPos(int pos) => B.CheckSkillExistByPos.Call(pos);
    public static int GetSkillIdByPos(int pos) => B.GetSkillIdByPos.Call(pos);
    public static int GetSkillPosBySid(int sid) => B.GetSkillPosBySid.Call(sid);
    public static bool CheckSkillCanAutoUse(int sid) => B.CheckSkillCanAutoUse.Call(sid);
    public static int GetAutoAttackSkillPos(int eid) => B.GetAutoAttackSkillPos.Call(eid);

    /// <summary>
    /// The skill ids the scripts list: <see cref="skill_list"/> is emptied, handed to
    /// "GetSkillList" and filled with its answer, so every call returns the same list, holding
    /// only this call's ids (empty while the scripts lack the function).
    /// </summary>
    public static List<int> GetSkillList()
    {
        skill_list.Clear();
        var answer = B.GetSkillList.Call(skill_list);
        if (!ReferenceEquals(answer, skill_list))
        {
            skill_list.Clear();
            if (answer is not null) skill_list.AddRange(answer);
        }
        return skill_list;
    }
}
