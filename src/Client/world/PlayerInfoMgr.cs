using System.Numerics;
using Client.Account;
using Client.Core;
using Client.Net.Catalogue;
using Client.Scripting;
using Engine.Scene;
using Engine.Timing;

namespace Client.World;

/// <summary>
/// The local player on the system side: the role record of the login, the player's object, entity
/// attributes by property id, currencies, level and experience, timed genes, activity event data,
/// scene properties and the addresses the server sends. The server messages that fill it are
/// handled in PlayerInfoMgr.Messages.cs.
/// </summary>
/// <remarks>Main thread only, but for the cross token, which the connection reads.</remarks>
[ScriptVisible]
public sealed partial class PlayerInfoMgr : Singleton<PlayerInfoMgr>
{
    static PlayerInfoMgr() => StaticState.Register(typeof(PlayerInfoMgr));

    public const string OwnerName = "PlayerInfoMgr";

    public const int EVENT_PLAYER_ENTITY_ATTR_CHANGE = 11000;
    public const int EVENT_PLAYER_INFO_CHANGED = 11018;
    public const int EVENT_PLAYER_EXP_UPD = 11028;
    public const int EVENT_ADD_SHEN_QI = 14000;
    public const int EVENT_MSG_SYNC_PLAYER_EVENT_DATA_NOTIFY = 11027;
    public const int EVENT_CHANGE_CAN_OPEN_NPC_WINDOW_STATE = 3006;
    public const int EVENT_PLAYER_MOVE_JUST_ARRIVE = 3005;

    private static long s_crossToken;

    /// <summary>The local player's gold, diamonds and bound diamonds, kept from server messages.</summary>
    public static int mMoney, mDiamonds, mBindDiamonds;

    /// <summary>Server time of the last time message.</summary>
    public static int mWORLD_TIME;

    /// <summary>The local player's record, absent before the login's role is known.</summary>
    public PlayerInfo? mPlayerInfo;

    /// <summary>The local player's scene object; absent before it exists.</summary>
    public GameObject? mPlayer;

    public GameObject? mModelPrefab, mTargetNpc;

    /// <summary>The current player's id; 0 before one is known.</summary>
    public long mPid;

    public int InNpcRangeID;
    public int CanOpenNpcWindow = -1;
    public bool IsCameraAnimation;
    public int mCurPetID;

    /// <summary>The voice-service and resource-root addresses the game server sent; absent until sent.</summary>
    public string? mVoiceUrl, mRootDownUrl;

    /// <summary>The player's entity attributes by property id, as the server messages last set them.</summary>
    public readonly Dictionary<int, long> mEntityPAttr = new();
    public readonly Dictionary<int, string> mEntityAttrStr = new();
    public readonly Dictionary<string, short> mEntityPropId = new(StringComparer.Ordinal);
    public readonly Dictionary<short, long> mScenePropList = new();
    public readonly Dictionary<int, string> m_ScenePropStr = new();
    public readonly Dictionary<int, List<long>> mEventDataList = new();
    public Dictionary<int, Vector2> m_dGene = new();
    public Dictionary<int, Vector3> m_dGeneData = new();

    public int mLvl;
    public long mCurExp, mNextExp;
    public string mDesignationIcon = "";
    public bool showPlayer = true;
    public float mWORLD_TIME_SIGN, mTempTime;
    public readonly List<int> petSkills = new();

    /// <summary>The cross-server token stored from the server; it survives <see cref="clear"/>.</summary>
    public static long Attr_Cross_Token
    {
        get => Interlocked.Read(ref s_crossToken);
        set => Interlocked.Exchange(ref s_crossToken, value);
    }

    // ---- registration ----

    /// <summary>True once <see cref="Init"/> connected the handlers.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Connects the message handlers of categories 5, 4 and 18 and the two NPC events (start-up's preload calls it once).</summary>
    public void Init()
    {
        IsInit = true;
        m_dGene = new Dictionary<int, Vector2>();
        m_dGeneData = new Dictionary<int, Vector3>();
        var net = Client.Net.NetMsgEventManager.Instance;
        net.RegistEvent(5, OwnerName, HandleMessage_MC_Player);
        net.RegistEvent(4, OwnerName, HandleMessage_MC_Scene);
        net.RegistEvent(18, OwnerName, HandleMessage_MC_Activity);
        EventManager.Instance.RegistEvent(EVENT_CHANGE_CAN_OPEN_NPC_WINDOW_STATE, OwnerName, (EventManager.EventHandler1)OnChangedInRangeNpcState);
        EventConnLua.Instance.RegistEvent(EVENT_PLAYER_MOVE_JUST_ARRIVE, OwnerName, OnPlayerMoveJustArrive);
    }

    /// <summary>Removes what <see cref="Init"/> registered.</summary>
    public void Clear()
    {
        var net = Client.Net.NetMsgEventManager.Instance;
        net.RemoveEvent(5, OwnerName, HandleMessage_MC_Player);
        net.RemoveEvent(4, OwnerName, HandleMessage_MC_Scene);
        net.RemoveEvent(18, OwnerName, HandleMessage_MC_Activity);
        EventManager.Instance.RemoveEvent(EVENT_CHANGE_CAN_OPEN_NPC_WINDOW_STATE, OwnerName, (EventManager.EventHandler1)OnChangedInRangeNpcState);
        EventConnLua.Instance.RemoveEvent(EVENT_PLAYER_MOVE_JUST_ARRIVE, OwnerName, OnPlayerMoveJustArrive);
        IsInit = false;
    }

    public void OnChangedInRangeNpcState(long tarNpc) => CanOpenNpcWindow = (int)tarNpc;

    public void OnPlayerMoveJustArrive(DataPacket? param)
    {
        if (InNpcRangeID != 0) InNpcRangeID = 0;
    }

    // ---- record and identity ----

    public void setPlayerInfo(PlayerInfo ci)
    {
        mPlayerInfo = ci;
        mPid = ci.pid;
    }

    public void setPlayerName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debuger.LogError("玩家名赋值不能穿空字符串");
            return;
        }
        if (mPlayerInfo is not null) mPlayerInfo.PlayerName = name;
    }

    public PlayerInfo? getPlayerInfo() => mPlayerInfo;

    /// <summary>The current player record's name, absent without a record.</summary>
    public string? getName() => mPlayerInfo?.PlayerName;

    public long getPid() => mPlayerInfo?.pid ?? 0;

    public int getClass() => mPlayerInfo?.mclass ?? 0;

    /// <summary>The login server's id while a character is logged in, else 0.</summary>
    public int getServerId()
    {
        var session = GameMain.Instance;
        return session is not null && session.mLoginCharInfo is not null ? session.mLoginSvrInfo.serverId : 0;
    }

    public string getServerName()
    {
        var session = GameMain.Instance;
        return session is not null && session.mLoginCharInfo is not null ? session.mLoginSvrInfo.serverName ?? "" : "";
    }

    public string? GetVoiceUrl() => mVoiceUrl;

    public string? GetRootDownUrl() => mRootDownUrl;

    // ---- entity attributes ----

    /// <summary>Stores an attribute (with the chapter check of the holy-artifact ids in game and the cross token) and raises 11000.</summary>
    public void setEntityPAttr(int type, long data)
    {
        if (Is(type, FuncIdDefine.EP_attr_combat_data_num)) setCombatData(data, data);
        if (GameStateMgr.getState() == GameState.InGame)
        {
            if (Is(type, FuncIdDefine.EP_attr_shengqi_lib)) CheckShenqiOpen(1, data);
            else if (Is(type, FuncIdDefine.EP_attr_shengqi_star_lib)) CheckShenqiOpen(2, data);
            else if (Is(type, FuncIdDefine.EP_attr_shengqi_NvShen_lib) || Is(type, FuncIdDefine.EP_attr_shengqi_Mingwang_lib)) CheckShenqiOpen(3, data);
        }
        if (Is(type, FuncIdDefine.EP_Attr_cross_token)) Attr_Cross_Token = data;
        mEntityPAttr[type] = data;
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetInt(type).SetLong(data);
        bus.SendEvent(EVENT_PLAYER_ENTITY_ATTR_CHANGE);
    }

    // An incoming id matches a defined one only when that one is known (0 matches nothing).
    private static bool Is(int type, short defined) => defined != 0 && type == defined;

    /// <summary>Raises 14000 with the chapter and the run of set low bits, capped by the scripts' count.</summary>
    public void CheckShenqiOpen(int chap, long data)
    {
        GameDataLoad.Data.SetInt(chap);
        if (GameDataLoad.Instance.GetDataForLua("gdSQCount") is not { } answer) return;
        var count = answer.GetInt(0);
        if (count < 1) return;
        var n = 0;
        while (n < count && n < 64 && ((data >> n) & 1) != 0) n++;
        if (n == 0) return;
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetInt(chap).SetInt(n);
        bus.SendEvent(EVENT_ADD_SHEN_QI);
    }

    public long getEntityPAttr(int index) => mEntityPAttr.TryGetValue(index, out var v) ? v : 0;

    /// <summary>The player's attribute of that property id; 0 when never set.</summary>
    public long getEntityAttr(int type) => getEntityPAttr(type);

    public short GetEntityPropId(string prop)
    {
        if (mEntityPropId.TryGetValue(prop, out var id)) return id;
        id = FuncIDMgr.Instance.GetFuncID("EntityProp." + prop);
        mEntityPropId[prop] = id;
        return id;
    }

    public long getEntityPAttr(string propId) => getEntityPAttr(GetEntityPropId(propId));

    public bool hasEffectBuff(int buffid) =>
        mEntityPAttr.TryGetValue(FuncIdDefine.EP_attr_effect_data, out var v) && ((v >> (buffid & 63)) & 1) != 0;

    public string GetEntityAttrStr(int key) => mEntityAttrStr.TryGetValue(key, out var s) ? s : "";

    public void setCombatData(long num, long mCombatNum) { }

    public void setSp(short type, int addExp) { }

    // ---- currencies ----

    private static readonly (string Capital, string? Attribute)[] s_capitals =
    [
        ("ItemProp.Things_exp", null),
        ("ItemProp.Things_money", null),
        ("ItemProp.Things_diamonds", null),
        ("ItemProp.Things_bindDiamonds", null),
        ("ItemProp.Things_intergration", "EntityProp.attr_intergration"),
        ("ItemProp.Things_contribution", "EntityProp.attr_guild_contribution"),
        ("ItemProp.Things_skill_sp", "EntityProp.attr_skill_sp"),
        ("ItemProp.Things_fruit_elite", "EntityProp.attr_fruit_elite_num"),
        ("ItemProp.Things_fruit_fragment", "EntityProp.attr_fruit_fragment_num"),
        ("ItemProp.Things_fruit_magic_crystal", "EntityProp.attr_fruit_magic_crystal_num"),
        ("ItemProp.Things_guild_house_intergration", "EntityProp.attr_guild_house_intergration"),
    ];

    /// <summary>A currency by its capital id: the first matching capital name decides; any other type is stored as an attribute.</summary>
    public void SetPlayerCapital(short type, int value, bool show)
    {
        var ids = FuncIDMgr.Instance;
        for (var k = 0; k < s_capitals.Length; k++)
        {
            if (!FuncIDMgr.Matches(type, ids.GetFuncID(s_capitals[k].Capital))) continue;
            switch (k)
            {
                case 0: return;
                case 1: mMoney = value; return;
                case 2: mDiamonds = value; return;
                case 3: mBindDiamonds = value; return;
                default: setEntityPAttr(ids.GetFuncID(s_capitals[k].Attribute), value); return;
            }
        }
        setEntityPAttr(type, value);
    }

    // ---- level and experience ----

    public void setExp(int newLvl, long cur, long next, long addExp, short addPer, int opcode)
    {
        var gain = Math.Max(0, newLvl - mLvl);
        var bus = EventConnLua.Instance;
        if (newLvl != mLvl)
        {
            bus.PopDataPacket().SetInt(11).SetInt(mLvl).SetInt(newLvl);
            bus.SendEvent(EVENT_PLAYER_INFO_CHANGED);
        }
        mLvl = newLvl;
        mCurExp = cur;
        mNextExp = next;
        bus.PopDataPacket().SetInt(6).SetInt(mLvl).SetLong(mCurExp).SetLong(mNextExp);
        bus.SendEvent(EVENT_PLAYER_INFO_CHANGED);
        bus.PopDataPacket().SetInt(mLvl).SetLong(mCurExp).SetLong(mNextExp).SetLong(addExp).SetInt(gain).SetInt(opcode);
        bus.SendEvent(EVENT_PLAYER_EXP_UPD);
    }

    public void getExp(out int lvl, out long cur, out long next)
    {
        lvl = mLvl;
        cur = mCurExp;
        next = mNextExp;
    }

    public int getLvl() => mLvl;

    // ---- genes ----

    public void addGene(int gid, float time) => m_dGene[gid] = new Vector2(time / 1000, time / 1000);

    /// <summary>The scripts' per-frame call: the remaining time of each running gene drops by the frame time.</summary>
    public void OnUpdate() => UpdateGene();

    private void UpdateGene()
    {
        if (m_dGene.Count == 0) return;
        var dt = Time.DeltaTime;
        foreach (var gid in m_dGene.Keys.ToArray())
        {
            var g = m_dGene[gid];
            if (g.Y > 0) m_dGene[gid] = g with { Y = g.Y - dt };
        }
    }

    public void rmvGene(int gid)
    {
        if (!m_dGene.Remove(gid)) return;
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetInt(7).SetInt(gid).SetFloat(0).SetInt(-1);
        bus.SendEvent(EVENT_PLAYER_INFO_CHANGED);
    }

    public void addGeneData(int gid, int x, int y, int z) => m_dGeneData[gid] = new Vector3(x, y, z);

    public void rmvGeneData(int gid) => m_dGeneData.Remove(gid);

    public void clearGene() => m_dGene.Clear();

    public void clearGeneData() => m_dGeneData.Clear();

    public Vector2 getGeneTimeById(int gid) => m_dGene.TryGetValue(gid, out var v) ? v : Vector2.Zero;

    public Vector3 getGeneDataById(int gid) => m_dGeneData.TryGetValue(gid, out var v) ? v : Vector3.Zero;

    public List<int> getGeneList() => new(m_dGene.Keys);

    /// <summary>Drops the genes the gene-data provider names for clearing.</summary>
    public void ClearGenePartData()
    {
        var answer = UIParsing.Instance.GetParsingData(UIParsingKey.GeneDataFunc, ["GetClearData", m_dGene]);
        if (answer is not { Count: > 0 } || answer[0] is not IEnumerable<int> ids) return;
        foreach (var gid in ids.ToArray())
        {
            m_dGene.Remove(gid);
            m_dGeneData.Remove(gid);
        }
    }

    // ---- activity event data ----

    public void setEventData(int activityID, long dataX, long dataY, long dataZ)
    {
        mEventDataList[activityID] = [dataX, dataY, dataZ];
        EventManager.Instance.SendEvent(EVENT_MSG_SYNC_PLAYER_EVENT_DATA_NOTIFY, (long)activityID);
    }

    public List<long> getEventData(int activityID) => mEventDataList.TryGetValue(activityID, out var l) ? l : new List<long>();

    // ---- scene properties ----

    public long getSceneProp(short index) => mScenePropList.TryGetValue(index, out var v) ? v : 0;

    public string GetSceneStrProp(int prop) => m_ScenePropStr.TryGetValue(prop, out var s) ? s : "";

    public void clearSceneProp()
    {
        mScenePropList.Clear();
        m_ScenePropStr.Clear();
    }

    // ---- small accessors ----

    public void SetShowState(bool state) => showPlayer = state;

    public void setCurrentPetId(int id) => mCurPetID = id;

    public int getCurPetID() => mCurPetID;

    public List<int> getPetSkills() => petSkills;

    public float getWorldSignTime() => mWORLD_TIME_SIGN;

    public static long getWorldTime() => TimerManager.Instance.Timestam;

    /// <summary>
    /// The session's reset: the player's object, the record, attributes, genes, scene properties,
    /// event data, level, experience, time and currencies go. Gene data, string scene properties,
    /// the id cache, the pet, the cross token (the cross-server entry still needs it), the flags and
    /// the addresses stay.
    /// </summary>
    public void clear()
    {
        if (mPlayer.IsAlive()) EngineObject.Destroy(mPlayer);
        mPlayer = null;
        mPlayerInfo = null;
        petSkills.Clear();
        m_dGene.Clear();
        mEntityAttrStr.Clear();
        mEntityPAttr.Clear();
        mScenePropList.Clear();
        mEventDataList.Clear();
        mLvl = 0;
        mTargetNpc = null;
        mCurExp = mNextExp = 0;
        mWORLD_TIME = 0;
        mWORLD_TIME_SIGN = 0;
        mMoney = 0;
        mDesignationIcon = "";
        mDiamonds = mBindDiamonds = 0;
        LuaTaskMediator.SetDoingQuestLine(0);
    }
}
