/*
 * Holds, for each script-side mediator, a group of rows that tie a Lua function to a callback
 * shape and a fallback answer. Making the instance builds the groups and then gathers their rows
 * by reflection into one list; no Lua function is looked up at that point, only the defaults are
 * checked against the shapes. A lookup happens when a mediator class uses a row's Call or Func,
 * and the row then keeps the function it found. A group's own table reference is separate:
 * InitLuaTable fills it, and the rows do not depend on it.
 */
using System.Reflection;
using Client.Core;
using Engine.Lua;
using static Client.Scripting.DefineLuaDelegate;

namespace Client.Scripting;

/// <summary>
/// The one table of the feature mediators' bindings: each row names a Lua table, a function in
/// it, the callback shape it is called through and the answer while the scripts lack it. The
/// mediators' bound methods only forward to their row (<see cref="LuaBinding{T}.Call"/>); the
/// fetching, holding and defaults live here and in <see cref="LuaBinding{T}"/>.
/// </summary>
/// <remarks>The rows hold functions of the one Lua environment, so the table is a single instance
/// that a fresh client (a test) makes anew.</remarks>
public sealed class MediatorBindings : Singleton<MediatorBindings>
{
    /// <summary>
    /// Field initializers run before the constructor body, so the groups exist when Groups is
    /// built. A default that does not fit its shape throws here, so one bad row stops the whole
    /// instance from being made.
    /// </summary>
    public readonly TaskRows Task = new();
    public readonly TeamRows Team = new();
    public readonly SkillRows Skill = new();
    public readonly ItemRows Item = new();
    public readonly ItemGridRows ItemGrid = new();
    public readonly ItemPrefabRows ItemPrefab = new();
    public readonly PlayerRows Player = new();
    public readonly GuildRows Guild = new();
    public readonly TeamStatePrefabRows TeamStatePrefab = new();

    /// <summary>Every row, mediator by mediator, in table order.</summary>
    public IReadOnlyList<LuaBinding> All { get; }

    /// <summary>Every group of rows (one per mediator).</summary>
    public IReadOnlyList<Rows> Groups { get; }

    public MediatorBindings()
    {
        // The order here sets the order of the groups in All. A new group needs a field above and
        // an entry here; without the entry its rows still work but are missing from Groups and
        // All.
        Groups = new Rows[] { Task, Team, Skill, Item, ItemGrid, ItemPrefab, Player, Guild, TeamStatePrefab };
        var all = new List<LuaBinding>();
        // Rows are found by reflection, so a new row joins All by being a public instance field of
        // its group. The private constant T and the properties of Rows are not picked up.
        foreach (var g in Groups)
            foreach (var f in g.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.GetValue(g) is LuaBinding b) all.Add(b);
        All = all;
    }

    /// <summary>The rows of one mediator, and the mediator's Lua table (fetched by <see cref="InitLuaTable"/> once found).</summary>
    public abstract class Rows(string tableName)
    {
        /// <summary>The global Lua table of the mediator.</summary>
        public string TableName { get; } = tableName;

        /// <summary>The mediator's table once fetched; null until then.</summary>
        public LuaTable? Table { get; private set; }

        /// <summary>Fetches the table when it is not held; it stays empty while the scripts lack it.</summary>
        public LuaTable? InitLuaTable() => Table ??= LuaComponent.luaEnv.GetGlobal(TableName) as LuaTable;
    }

    /// <summary>
    /// T can be passed to the base constructor because it is a constant and needs no instance; the
    /// rows below use the same name.
    /// </summary>
    public sealed class TaskRows() : Rows(T)
    {
        private const string T = "TaskMediator";

        /// <summary>
        /// With no default the fallback answers null, which LuaBinding accepts because the result
        /// is a reference type; a value-type result without a default would throw.
        /// </summary>
        public readonly LuaBinding<FuncTableWithNone> GetAllTaskListData = new(T, "GetAllTaskListData");
        public readonly LuaBinding<FuncIntWithInt> GetTaskState = new(T, "GetTaskState", 0);
        public readonly LuaBinding<FuncIntWithInt> GetTaskLine = new(T, "GetTaskLine", 0);
        public readonly LuaBinding<FuncStringWithInt> GetQuestType = new(T, "GetQuestType", "");
        public readonly LuaBinding<FuncIntWithInt> GetTaskType = new(T, "GetTaskType", 0);
        public readonly LuaBinding<FuncIntWithInt> GetMaxRang = new(T, "GetMaxRang", 0);
        public readonly LuaBinding<FuncIntWithInt> GetCurRingNum = new(T, "GetCurRingNum", 0);
        public readonly LuaBinding<FuncIntWithInt> GetEventAbbr = new(T, "GetEventAbbr", 0);
        public readonly LuaBinding<FuncIntWithInt> GetQuestIdByLine = new(T, "GetQuestIdByLine", 0);
        public readonly LuaBinding<FuncStringWithInt> GetSJTaskName = new(T, "GetSJTaskName", "");
        /// <summary>
        /// Without a default the fallback does nothing, so a call made before the scripts define
        /// the function is dropped, not kept for later.
        /// </summary>
        public readonly LuaBinding<FuncWithInt> OpenNpcPanel = new(T, "OpenNpcPanel");
        /// <summary>
        /// The fallback is -1 here and 0 in GetTaskState, so callers must not test both for the
        /// same "no answer" number.
        /// </summary>
        public readonly LuaBinding<FuncIntWithInt> OnGetNpcTaskState = new(T, "OnGetNpcTaskState", -1);
        public readonly LuaBinding<FuncIntWithNone> GetDoingQuestLine = new(T, "GetDoingQuestLine", 0);
        public readonly LuaBinding<FuncWithInt> SetDoingQuestLine = new(T, "SetDoingQuestLine");
        public readonly LuaBinding<FuncBoolWithInt> GetBranchLine = new(T, "GetBranchLine", false);
        public readonly LuaBinding<FuncWithBool> SetHasNeedDoTask = new(T, "SetHasNeedDoTask");
        public readonly LuaBinding<FuncBoolWithIntBool> IsOnActionTask = new(T, "IsOnActionTask", false);
        public readonly LuaBinding<FuncWithLong4> SceneInstanceEnter = new(T, "SceneInstanceEnter");
        public readonly LuaBinding<FuncBoolWithInt> CheckTransferComp = new(T, "CheckTransferComp", false);
        public readonly LuaBinding<FuncIntWithInt> CheckCanFlyType = new(T, "CheckCanFlyType", -1);
    }

    public sealed class TeamRows() : Rows(T)
    {
        private const string T = "TeamMediator";

        public readonly LuaBinding<FuncTableWithNone> GetAllMemberInfoOfIndex = new(T, "GetAllMemberInfoOfIndex");
        public readonly LuaBinding<FuncBoolWithLong> IsLeader = new(T, "IsLeader", false);
        public readonly LuaBinding<FuncBoolWithNone> CheckHasTeam = new(T, "CheckHasTeam", false);
        public readonly LuaBinding<FuncWithLongInt> InviteRequest = new(T, "InviteRequest");
        public readonly LuaBinding<FuncWithLong> JoinRequest = new(T, "JoinRequest");
        /// <summary>
        /// The suffix matters: the default is boxed and must match the result type exactly, so a
        /// plain 0 would be an int and the constructor would throw.
        /// </summary>
        public readonly LuaBinding<FuncLongWithNone> GetLeaderID = new(T, "GetLeaderID", 0L);
        public readonly LuaBinding<FuncBoolWithNone> CheckHasApply = new(T, "CheckHasApply", false);
        public readonly LuaBinding<FuncWithNone> QuitTeam = new(T, "QuitTeam");
        public readonly LuaBinding<FuncBoolWithNone> CheckMatching = new(T, "CheckMatching", false);
        public readonly LuaBinding<FuncIntWithNone> GetMapID = new(T, "GetMapID", 0);
        public readonly LuaBinding<FuncWithInt3> CreateTeam = new(T, "CreateTeam");
        public readonly LuaBinding<FuncIntWithNone> GetMinLvl = new(T, "GetMinLvl", 0);
        public readonly LuaBinding<FuncIntWithNone> GetMaxLvl = new(T, "GetMaxLvl", 0);
        public readonly LuaBinding<FuncWithNone> CancelMatching = new(T, "CancelMatching");
        /// <summary>
        /// The default is a function, not a text, so the language entry is read on each fallback
        /// call and not fixed when the row is made.
        /// </summary>
        public readonly LuaBinding<FuncStringWithNone> GetMapName = new(T, "GetMapName", () => LanguageMnager.Get(LuaTeamMediator.NoMapTextId));
        public readonly LuaBinding<FuncBoolWithNone> CheckSelfIsLeader = new(T, "CheckSelfIsLeader", false);
    }

    public sealed class SkillRows() : Rows(T)
    {
        private const string T = "SkillMediator";

        public readonly LuaBinding<FuncBoolWithInt> CheckSkillExist = new(T, "CheckSkillExist", false);
        public readonly LuaBinding<FuncBoolWithInt> CheckSkillExistByPos = new(T, "CheckSkillExistByPos", false);
        /// <summary>
        /// The fallback is -1, not 0, for this row and the other two that answer a skill id or
        /// position.
        /// </summary>
        public readonly LuaBinding<FuncIntWithInt> GetSkillIdByPos = new(T, "GetSkillIdByPos", -1);
        public readonly LuaBinding<FuncIntWithInt> GetSkillPosBySid = new(T, "GetSkillPosBySid", -1);
        /// <summary>
        /// Answers the very list GetSkillList has just emptied and passed in, so its reference
        /// check succeeds and the caller gets it empty. As a function, it reads skill_list only
        /// when called, which keeps LuaSkillMediator's static constructor from running while the
        /// rows are being built.
        /// </summary>
        public readonly LuaBinding<FuncListIntWithListInt> GetSkillList = new(T, "GetSkillList", () => LuaSkillMediator.skill_list);
        public readonly LuaBinding<FuncBoolWithInt> CheckSkillCanAutoUse = new(T, "CheckSkillCanAutoUse", false);
        public readonly LuaBinding<FuncIntWithInt> GetAutoAttackSkillPos = new(T, "GetAutoAttackSkillPos", -1);
    }

    public sealed class ItemRows() : Rows(T)
    {
        private const string T = "ItemMediator";

        public readonly LuaBinding<FuncIntWithLong> GetBagTypeByIid = new(T, "GetBagTypeByIid", 0);
        /// <summary>
        /// Reached through the two-argument LuaItemMediator.CheckItemFetchSetting; the one-argument
        /// overload uses the next row.
        /// </summary>
        public readonly LuaBinding<FuncIntWithInt2> GetItemCountBySidAndType = new(T, "GetItemCountBySidAndType", 0);
        public readonly LuaBinding<FuncBoolWithInt> CheckItemFetchSetting = new(T, "CheckItemFetchSetting", false);
        /// <summary>
        /// While the scripts lack them, this row and CheckBagCanAddItem both answer false: the bag
        /// is reported as not full, yet also as unable to take items.
        /// </summary>
        public readonly LuaBinding<FuncBoolWithNone> CheckPlayerBagIsFull = new(T, "CheckPlayerBagIsFull", false);
        public readonly LuaBinding<FuncBoolWithInt> CheckBagCanAddItem = new(T, "CheckBagCanAddItem", false);
        public readonly LuaBinding<FuncWithNone> AutoEatEquip = new(T, "AutoEatEquip");
    }

    public sealed class ItemGridRows() : Rows(T)
    {
        private const string T = "ItemGridManager";

        public readonly LuaBinding<FuncTableWithTransformBool> ShowGrid = new(T, "ShowGrid");
        public readonly LuaBinding<FuncTableWithTransform> GetGridInfo = new(T, "GetGridInfo");
        /// <summary>
        /// LuaItemGridMediator.InitGrid reads this row's Func, not Call, so it can return before
        /// making a Lua table when the function is missing.
        /// </summary>
        public readonly LuaBinding<FuncWithTableListShort2> Init = new(T, "Init");
    }

    public sealed class ItemPrefabRows() : Rows(T)
    {
        private const string T = "ItemPrefab";

        public readonly LuaBinding<FuncWithTransformObjectString2> Config = new(T, "Config");
        public readonly LuaBinding<FuncWithGameObjectActionParam> AddClickAction = new(T, "AddClickAction");
    }

    public sealed class PlayerRows() : Rows(T)
    {
        private const string T = "PlayerMediator";

        /// <summary>
        /// Has no default, so callers get null while the function is missing, unlike the empty text
        /// of GetQuestType or GetGuildName.
        /// </summary>
        public readonly LuaBinding<FuncStringWithInt> GetPlayerLvStr = new(T, "GetPlayerLvStr");
        public readonly LuaBinding<FuncBoolWithInt> GetGeneDeduction = new(T, "GetGeneDeduction", false);
        public readonly LuaBinding<FuncIntWithInt> GetCombatProp = new(T, "GetCombatProp", 0);
        public readonly LuaBinding<FuncLongWithInt> GetEntityProp = new(T, "GetEntityProp", 0L);
    }

    public sealed class GuildRows() : Rows(T)
    {
        private const string T = "GuildMediator";

        public readonly LuaBinding<FuncStringWithNone> GetGuildName = new(T, "GetGuildName", "");
    }

    public sealed class TeamStatePrefabRows() : Rows(T)
    {
        private const string T = "TeamStatePrefab";

        /// <summary>
        /// Neither row of this group has a default, so calls have no effect until the scripts
        /// define the functions.
        /// </summary>
        public readonly LuaBinding<FuncWithTrans> InitPrefabe = new(T, "InitPrefabe");
        public readonly LuaBinding<FuncWithTrans> ClearPrefabe = new(T, "ClearPrefabe");
    }
}
