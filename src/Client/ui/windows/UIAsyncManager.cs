using Client.Account;
using Client.Core;
using Client.Scripting;

namespace Client.UI;

/// <summary>What a deferred window opening waits for.</summary>
[ScriptVisible]
public enum AsyncType
{
    /// <summary>Go to a given map first, then open on the way back to the map the request was made on.</summary>
    WaitToBack = 0,

    /// <summary>Open once the main screen (3) is shown.</summary>
    WaitInGameUI = 1,

    /// <summary>Open after the first scene of a given type has loaded, once the main screen is shown.</summary>
    WaitToSceneType = 2,
}

/// <summary>A deferred window opening: its key, its condition, and the number, show mode and parameters to open with.</summary>
public class NorPanelStruct
{
    public int key;
    public AsyncType type;
    public int panelId;
    public object?[]? param;
    public int showMode;

    public virtual int getId() => key;

    public virtual AsyncType getType() => type;
}

/// <summary>A <see cref="AsyncType.WaitToBack"/> request: made on map <see cref="oriMapId"/>, to land first on <see cref="tarMapId"/>.</summary>
public sealed class WaitBackStruck : NorPanelStruct
{
    public int oriMapId;
    public int tarMapId = -1;

    /// <summary>False until the first scene change after the request.</summary>
    public bool check;
}

/// <summary>A <see cref="AsyncType.WaitToSceneType"/> request.</summary>
public sealed class WaitSceneTypeStruck : NorPanelStruct
{
    public int tarMapType;
    public bool check;
}

/// <summary>
/// Window openings that must wait: one asked while a scene loads waits until the main screen
/// (window 3) is shown again; the scripts can also have a window opened when the player comes back
/// to the map they are on after a trip to a given map, or once a scene of a given type has loaded.
/// When its condition is met a request is opened through <see cref="UIMgr.PushUIEx(int, int, object[])"/>
/// with the number, mode and parameters it was given.
/// </summary>
/// <remarks>
/// <para>A request leaves the pending map before it is opened, so an opening that is deferred
/// again (the game still loading) files a new request instead of being taken for a duplicate of
/// itself; and the list of keys waiting for the main screen is taken (an empty one put in its
/// place) before it is walked, so requests filed during the walk wait for the next time the main
/// screen is shown.</para>
/// <para>A second request for a number already pending is dropped, but uses up a key.</para>
/// <para>Made and initialised by <see cref="GameManager"/>. Main thread only.</para>
/// </remarks>
[ScriptVisible]
public sealed class UIAsyncManager : Manager<UIAsyncManager>
{
    public const string ClassName = "UIAsyncManager";
    public const int EVENT_LOGOUT_GAME = (int)EventNameDefine.EventNameDefineEnum.EVENT_LOGOUT_GAME;
    public const int EVENT_SCENE_LOAD_COMPELTE = (int)EventNameDefine.EventNameDefineEnum.EVENT_SCENE_LOAD_COMPELTE;
    public const int EVENT_UI_PANEL_STATE_CHANGED = (int)EventNameDefine.EventNameDefineEnum.EVENT_UI_PANEL_STATE_CHANGED;

    /// <summary>The pending requests by key, in the order they were filed.</summary>
    public OrderedDictionary<int, NorPanelStruct> mPanelInfo = new();

    /// <summary>The key counter: each request takes the counter plus one, so the first key is 1.</summary>
    public int panelStartIdx;

    /// <summary>Keys waiting for the main screen to be shown.</summary>
    public List<int> mWaitIngameUIKey = new();

    public EventContainerOld mEvent = new(ClassName);

    private readonly EventConnLua.EventConnLuaHandler _onLogOut;
    private readonly EventConnLua.EventConnLuaHandler _onSceneChanged;
    private readonly EventConnLua.EventConnLuaHandler _onUILoadComp;

    public UIAsyncManager()
    {
        _onLogOut = HandleOnLogOut;
        _onSceneChanged = OnSceneChanged;
        _onUILoadComp = OnUILoadComp;
    }

    public override void Init(GameManager manager)
    {
        base.Init(manager);
        mEvent = new EventContainerOld(ClassName);
        mPanelInfo = new OrderedDictionary<int, NorPanelStruct>();
        EventConnLua.Instance.RegistEvent(EVENT_LOGOUT_GAME, ClassName, _onLogOut);
    }

    public override void Dispose()
    {
        EventConnLua.Instance.RemoveEvent(EVENT_LOGOUT_GAME, ClassName, _onLogOut);
        mPanelInfo.Clear();
    }

    /// <summary>
    /// Files a request. For <see cref="AsyncType.WaitToBack"/> int 0 of <paramref name="data"/> is
    /// the map to go to first; for <see cref="AsyncType.WaitToSceneType"/> the scene type; for
    /// <see cref="AsyncType.WaitInGameUI"/> the packet is not read and may be none.
    /// </summary>
    public void AsyncPushUI(AsyncType type, int panelId, int showMode, DataPacket? data, object?[]? param)
    {
        NorPanelStruct? request = type switch
        {
            AsyncType.WaitToSceneType => new WaitSceneTypeStruck { key = ++panelStartIdx },
            AsyncType.WaitInGameUI => new NorPanelStruct { key = ++panelStartIdx },
            AsyncType.WaitToBack => new WaitBackStruck { key = ++panelStartIdx, tarMapId = -1, oriMapId = CurrentSceneId },
            _ => null,
        };
        foreach (var pending in mPanelInfo.Values)
            if (pending.panelId == panelId) return;
        if (request is null) return;
        request.type = type;
        request.panelId = panelId;
        request.showMode = showMode;
        request.param = param;
        mPanelInfo[request.key] = request;
        switch (request)
        {
            case WaitSceneTypeStruck scene:
                scene.tarMapType = data?.GetInt(0) ?? 0;
                mEvent.AddEvent(EVENT_SCENE_LOAD_COMPELTE, _onSceneChanged);
                break;
            case WaitBackStruck back:
                back.tarMapId = data?.GetInt(0) ?? 0;
                mEvent.AddEvent(EVENT_SCENE_LOAD_COMPELTE, _onSceneChanged);
                break;
            default:
                mWaitIngameUIKey.Add(request.key);
                mEvent.AddEvent(EVENT_UI_PANEL_STATE_CHANGED, _onUILoadComp);
                break;
        }
    }

    /// <summary>A scene has finished loading (9002): marks the trip requests and lets those whose map or scene type is reached wait for the main screen.</summary>
    public void OnSceneChanged(DataPacket? data)
    {
        var drop = new List<int>();
        foreach (var request in mPanelInfo.Values.ToArray())
        {
            switch (request)
            {
                case WaitBackStruck back:
                    if (!back.check)
                    {
                        if (CurrentSceneId != back.tarMapId) drop.Add(back.key);
                        back.check = true;
                    }
                    if (CurrentSceneId == back.oriMapId && WaitForMainScreen(back.key)) return;
                    break;
                case WaitSceneTypeStruck scene:
                    scene.check = true;
                    if (CurrentSceneType == scene.tarMapType && WaitForMainScreen(scene.key)) return;
                    break;
            }
        }
        foreach (var key in drop) mPanelInfo.Remove(key);
    }

    /// <summary>Puts the key on the wait list; when the main screen is shown already, opens the list at once (true: the scene handler ends here).</summary>
    private bool WaitForMainScreen(int key)
    {
        mWaitIngameUIKey.Add(key);
        if (UIMgr.Instance.GetUIStateEx((int)UINameEnum.InGameUI))
        {
            OnIngameLoadComp();
            return true;
        }
        mEvent.AddEvent(EVENT_UI_PANEL_STATE_CHANGED, _onUILoadComp);
        return false;
    }

    /// <summary>14004: when it reports the main screen shown, stops listening and opens the waiting requests.</summary>
    public void OnUILoadComp(DataPacket? data)
    {
        if (data is null || data.GetInt(0) != (int)UINameEnum.InGameUI || !data.GetBool(1)) return;
        mEvent.RemoveEvent(EVENT_UI_PANEL_STATE_CHANGED, _onUILoadComp);
        OnIngameLoadComp();
    }

    /// <summary>Opens the requests of the wait list in list order; keys filed meanwhile wait for the next time.</summary>
    public void OnIngameLoadComp()
    {
        if (mWaitIngameUIKey.Count == 0) return;
        var keys = mWaitIngameUIKey;
        mWaitIngameUIKey = new List<int>();
        foreach (var key in keys) HandleAsyncShow(key);
    }

    /// <summary>Opens a pending request, taking it out of the pending map first.</summary>
    public void HandleAsyncShow(int key)
    {
        if (!mPanelInfo.Remove(key, out var request)) return;
        UIMgr.Instance.PushUIEx(request.panelId, request.showMode, request.param);
    }

    /// <summary>Logout (3): every pending request and waiting key is forgotten; the subscriptions stay.</summary>
    public void HandleOnLogOut(DataPacket? data)
    {
        mPanelInfo.Clear();
        mWaitIngameUIKey.Clear();
    }

    private static int CurrentSceneId => GameMain.Instance?.mSceneId ?? 0;

    private static int CurrentSceneType => GameMain.Instance?.mSceneType ?? 0;
}
