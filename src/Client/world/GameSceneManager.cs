using Client.Core;
using Client.Net;
using Client.Resources;
using Client.Scripting;

namespace Client.World;

/// <summary>
/// The id and type of the current scene on the system side: tells the scripts when the type changes,
/// keeps a search-range rate for them and, in a first-package build, checks that a scene's resources
/// are present before it is entered, sending the player back to scene 1 when they are not.
/// </summary>
/// <remarks>Main thread only.</remarks>
[ScriptVisible]
public sealed class GameSceneManager : Manager<GameSceneManager>
{
    /// <summary>Lua event raised when the scene type changes (no payload).</summary>
    public const int EVENT_CHANGE_SCENE_TYPE_MSG = 9011;

    /// <summary>The request of a function operation (category 5, id 378).</summary>
    public const byte MsgCategory = 5;
    public const short MsgFuncDataOperatorRequest = 378;

    public int SceneId { get; set; }
    public int SceneType { get; set; }
    public float SearchRangeRate { get; set; }

    private DefineLuaDelegate.FuncBoolWithInt? m_funcCheckHasSceneRes;
    private DefineLuaDelegate.FuncBoolWithInt? m_funcIsMediationMap;

    public override void Dispose() { }

    public void SetSearchRangeRate(float rate) => SearchRangeRate = rate;

    /// <summary>A change of scene: the id stored, the type asked of the scripts, and 9011 raised when the type changes.</summary>
    public void SetSceneId(int mapid)
    {
        if (mapid == SceneId) return;
        var previous = SceneId;
        SceneId = mapid;
        OnSceneChanged(mapid, previous);
        GameDataLoad.Data.SetInt(mapid);
        var type = GameDataLoad.Instance.GetDataForLua("onGetMapType")?.GetInt(0) ?? 0;
        if (type == SceneType) return;
        SceneType = type;
        EventConnLua.Instance.SendEvent(EVENT_CHANGE_SCENE_TYPE_MSG);
    }

    /// <summary>Writes the ids of the change into the resource-clearing diagnostics, which name their files with them.</summary>
    public void OnSceneChanged(int newScene, int oldScene)
    {
        var log = ClearAllResLogManager.Instance;
        log.oldSceneID = oldScene;
        log.newSceneID = newScene;
    }

    /// <summary>
    /// Whether the scene may be entered: always outside a first-package build, and when the scripts
    /// lack "MapMediator.CheckExistSceneRes" or answer true; otherwise the player is sent to scene 1.
    /// </summary>
    public bool CheckExistSceneRes(int nSceneID)
    {
        Debuger.PrintLog(string.Format("进入场景:{0}", nSceneID));
        if (GameConfig.Instance.PackageType != ePackageType.first) return true;
        if (m_funcCheckHasSceneRes is null) DefineLuaDelegate.GetFunc("MapMediator", "CheckExistSceneRes", out m_funcCheckHasSceneRes);
        if (m_funcCheckHasSceneRes is null || m_funcCheckHasSceneRes(nSceneID)) return true;
        Debuger.PrintLog(string.Format("不存在场景:{0}，返回1号场景", nSceneID));
        SendFlyToMap();
        return false;
    }

    public bool IsMediationMap(int nSceneID)
    {
        if (m_funcIsMediationMap is null) DefineLuaDelegate.GetFunc("MapMediator", "IsMediationMap", out m_funcIsMediationMap);
        return m_funcIsMediationMap is not null && m_funcIsMediationMap(nSceneID);
    }

    // The request as the server has always received it: 34 payload bytes, a 64-bit zero where the
    // message's string field stands (an empty string followed by six zero bytes).
    private static void SendFlyToMap()
    {
        var p = MsgPacketMgr.Instance.GetMsgPacket(2048);
        p.PushBegin(MsgCategory, MsgFuncDataOperatorRequest);
        p.PushShort(FuncIDMgr.Instance.GetFuncID("FuncProp.FlyToMap"));
        p.PushInt64(1);
        p.PushInt64(0);
        p.PushInt64(0);
        p.PushInt64(0);
        p.SendMessage();
    }
}

/// <summary>A small flag holder beside the scene manager: whether the logo screen is done.</summary>
[ScriptVisible]
public sealed class SenceManager : Singleton<SenceManager>
{
    public bool IsCompLogoSence = true;
}
