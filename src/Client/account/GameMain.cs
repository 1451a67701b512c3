using System.Collections;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Widgets;
using Engine.Assets;
using Engine.Platform;
using static Client.Core.EventNameDefine;
using Client.Net.Http;
using Client.Scripting;
using Client.UI;
using Client.World;
using Engine.InputSystem;
using Engine.Scene;
using Engine.Graphics;
using Engine.Storage;
using Engine.Timing;
using System.Numerics;
using Client.Resources;

namespace Client.Account;

/// <summary>The game-session component: the chosen server, the account of the login, the role and the switch flags.</summary>
[ScriptVisible]
public sealed class GameMain : Behaviour
{
    static GameMain() => StaticState.Register(typeof(GameMain));

    private static GameMain? s_instance;
    private static volatile bool s_changeServer;
    private static volatile bool s_gotoLoginServer;


    /// <summary>The user-interface scale factor the scripts set; 1 at start.</summary>
    public static float fUIScale = 1.0f;

    /// <summary>The session component, absent until one is made (and once its object is gone).</summary>
    public static GameMain? Instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>True while a server switch is under way.</summary>
    public static bool m_ChangeServer
    {
        get => s_changeServer;
        set => s_changeServer = value;
    }

    /// <summary>Set by the scripts when the home server may be entered again; cleared by each connect.</summary>
    public static bool m_GotoLoginServer
    {
        get => s_gotoLoginServer;
        set => s_gotoLoginServer = value;
    }

    /// <summary>The home game server of the login (made empty on first read).</summary>
    public SvrInfo mLoginSvrInfo { get; set; } = new();

    /// <summary>The role logged in with, or null before one is chosen.</summary>
    public PlayerInfo? mLoginCharInfo { get; set; }

    /// <summary>Account id from the account service.</summary>
    public int mLoginSvrAid;

    /// <summary>Token from the account service.</summary>
    public int mLoginSvrToken;

    /// <summary>The current scene id, as held by the game-scene manager.</summary>
    public int mSceneId
    {
        get => GameSceneManager.Instance.SceneId;
        set => GameSceneManager.Instance.SceneId = value;
    }

    /// <summary>The type of the current scene, as held by the game-scene manager.</summary>
    public int mSceneType
    {
        get => GameSceneManager.Instance.SceneType;
        set => GameSceneManager.Instance.SceneType = value;
    }

    /// <summary>Connection flags the loading screen clears when it shows.</summary>
    public bool mJumpCloseSocket, mCurSocketCloseAndNeedReLoad;

    /// <summary>Whether items are picked up by themselves on this map, as the scripts answered at the last map load.</summary>
    public bool autoShiqu;

    /// <summary>The SDK bridge's calls of the session so far (account switches, quits, quit dialogs).</summary>
    public static int AccountSwitches, Quits, ExitDialogs;

    /// <summary>The SDK confirmed the quit: the exit report, then the app ends.</summary>
    public static void QuitGame()
    {
        Quits++;
        Instance?.UpDataGameRoleInfo(PlatformConfig.OP_EXIT_GAME, 1);
        Engine.Platform.AppInfo.Quit();
    }

    /// <summary>The game's own quit dialog (editions without an SDK quit flow): the scripts' "OnClickQuitGame".</summary>
    public static void ExitPopPanel()
    {
        ExitDialogs++;
        GameDataLoad.Data.Clear();
        LoginManager.CallLua("OnClickQuitGame");
    }

    /// <summary>The cross server of the last <see cref="CrossServer"/> call.</summary>
    public static string? m_CrossServerIp, m_CrossServerName;

    /// <summary>Its port, kept as the 16-bit pattern (read it unsigned with <see cref="LoginManager.PortOf"/>).</summary>
    public static short m_CrossServerPort;

    /// <summary>First entry into the game since start or the last account switch.</summary>
    public static bool IsFirstEnterGameFage = true;

    /// <summary>Set again by <see cref="clearAll"/>; read and cleared by the scripts.</summary>
    public static bool IsFirstEnterInGameUI = true;

    /// <summary>A delayed reconnect to the home server has started: the older login window then ignores role counts.</summary>
    public bool backCSFlag;

    /// <summary>Reconnect attempts, kept by the scripts.</summary>
    public int reconnectCount;

    /// <summary>The disconnect box's confirm action.</summary>
    public Action? okActionFunc;

    /// <summary>Head-title entries, kept in draw order by <see cref="UpdateTitleHead"/>.</summary>
    public List<Transform> arrGhostTitleUI = new();

    /// <summary>Floating-text settings by font-type index, filled by the scripts.</summary>
    public readonly List<FontAnimInfo> mFontAnimInfo = new();

    /// <summary>Floating-text templates by type, filled by the scripts.</summary>
    public readonly Dictionary<FontType, ObjectTemplate> mFontGameObjectDic = new();

    /// <summary>How a window is opened (id, show mode, parameters); the window manager's push by default.</summary>
    [TestSeam("the window manager; tests watch the windows")]
    public static Action<int, int, object?[]> ShowWindow { get; set; } = static (id, mode, p) => UIMgr.Instance.PushUIEx(id, mode, p);

    /// <summary>How a window is closed; the window manager's by default.</summary>
    [TestSeam("the window manager; tests watch the windows")]
    public static Action<int> HideWindow { get; set; } = static id => UIMgr.Instance.PopUIEx(id);

    /// <summary>How the window back stack is cleared, keeping the given windows; the window manager's by default.</summary>
    [TestSeam("the window manager; tests watch the windows")]
    public static Action<HashSet<int>> ClearWindowStack { get; set; } = static keep => UIMgr.Instance.ClearStackUI(keep);

    /// <summary>Whether a window is shown; the window manager's state by default.</summary>
    [TestSeam("the window manager; tests watch the windows")]
    public static Func<int, bool> IsWindowShown { get; set; } = static id => UIMgr.Instance.GetUIStateEx(id);

    public const string OwnerName = "GameMain";
    public const int KickText = 89833, DisconnectText = 86213, PrepareDisconnectText = 88005;
    public const int EVENT_SOCKET_CLOSE = 20006, EVENT_SOCKET_CONNECTION_TIME_OUT = 20007;

    /// <summary>The role report to the platform SDK: any kind but the server choice goes to the scripts' "UpDataGameRoleInfo" (the level is not passed).</summary>
    public void UpDataGameRoleInfo(PlatformConfig config, int level)
    {
        if (config == PlatformConfig.OP_SELEC_SERVICE) return;
        GameDataLoad.Data.SetInt((int)config);
        LoginManager.CallLua("UpDataGameRoleInfo");
    }

    public void UpDataGameRoleInfo(int config, int level) => UpDataGameRoleInfo((PlatformConfig)config, level);

    /// <summary>Level changes (kind 11) are reported only in game, never while loading.</summary>
    public void OnPlayerInfoChange(DataPacket? data)
    {
        if (data is null || data.GetInt(0) != 11) return;
        if (GameStateMgr.gs is GameState.InGame or GameState.GameStory)
            UpDataGameRoleInfo(PlatformConfig.OP_ROLE_LEVEL_CHANGE, data.GetInt(2));
    }

    /// <summary>To a cross server: remembers it, marks the switch and the coming close, and clears the session.</summary>
    public void CrossServer(string serverIp, short serverPort, string serverName)
    {
        m_CrossServerIp = serverIp;
        m_CrossServerPort = serverPort;
        m_CrossServerName = serverName;
        m_ChangeServer = true;
        mJumpCloseSocket = true;
        clearAll(false);
        WorldDataMgr.Instance.clear();
    }

    /// <summary>
    /// Back to character selection: the session is cleared, scene id 0, the map load marked
    /// unfinished and its steps reset, scene sound muted. Safe before any map manager exists (a
    /// failed first load): the class-wide step reset runs all the same. The player is then left
    /// at the login window on its role list, in the state <see cref="GameState.Login"/>: opening
    /// it hides every other window (the loading screen, the game's screens), and the state comes
    /// first so that nothing opened after it waits for a game that is not coming.
    /// </summary>
    public void BackToCS()
    {
        m_ChangeServer = false;
        clearAll(false);
        mJumpCloseSocket = true;
        GameSceneManager.Instance.SetSceneId(0);
        if (GameMapManager.Instance is { } map) map.mLoadMapFinish = false;
        GameMapManager.ResetLoadMapStep();
        SoundManager.Instance.ForceMuteSceneSound(true);
        GameStateMgr.setState(GameState.Login);
        ShowWindow((int)UINameEnum.LoginUI, (int)UIWindowShowMode.HideOther, [(int)LoginShowStep.CharacterList]);
    }

    /// <summary>The reset between sessions and before a switch (the flag is not used).</summary>
    public void clearAll(bool flag)
    {
        GameMapManager.Instance?.clear();
        TimeMgr.Instance.clear();
        NotifyMgr.Instance.clear();
        PlayerInfoMgr.Instance.clear();
        SoundManager.Instance.UnloadRuntimeClips();
        IsFirstEnterInGameUI = true;
        DelTitleRootGo();
        GameSceneManager.Instance.SetSceneId(0);
        NetManager.Instance?.ClearConnect();
        EventConnLua.Instance.SendEvent((int)EventNameDefineEnum.EVENT_LOGOUT_GAME);
    }

    /// <summary>The 36 horizontal unit directions, 10 degrees apart from +z turning towards +x; filled when the component starts.</summary>
    public static readonly Vector3[] dirArr = new Vector3[36];

    /// <summary>Fills <see cref="dirArr"/>: entry i is (0, 0, 1) turned 10·i degrees about the vertical axis, so 9 is +x, 18 is −z and 27 is −x.</summary>
    public void caculateDir()
    {
        for (var i = 0; i < dirArr.Length; i++)
        {
            var a = i * 10 * MathF.PI / 180;
            dirArr[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        }
    }

    /// <summary>The auto-eat setting, kept under <see cref="AutoEatKey"/>.</summary>
    public int mSysSetAutoEatFlag;

    public const string AutoEatKey = "SysSetAutoEatFlag";

    public int getSysSetAutoEatFlag() => mSysSetAutoEatFlag;

    /// <summary>Stores a changed setting and writes it to the settings store; the same value writes nothing.</summary>
    public void setSysSetAutoEatFlag(int flag)
    {
        if (flag == mSysSetAutoEatFlag) return;
        mSysSetAutoEatFlag = flag;
        Prefs.SetInt(AutoEatKey, flag);
    }

    /// <summary>Resource paths and objects of the blur, for the scripts.</summary>
    public string blurMatPath = "UIMaterials/BlurMat", blurRenderTexture = "RenderTexture/BlurRenderTexture";

    public Material? blurMat;
    public RenderTexture? m_BlurRenderTexture;
    public Transform? TitleRootTransform;
    public GameObject? mScreenCapture;

    /// <summary>Sets the blur strength of the game camera's blur effect (nothing when the camera or its effect is missing).</summary>
    public void changeCameraBlur(float value)
    {
        if (Global.Instance.Camera_Game?.GetComponent<BlurImageEffect>() is { } blur) blur.BlurSize = value;
    }

    /// <summary>The parent of the main user interface: the user-interface root, taken when the component is made.</summary>
    public Transform? uiRootTransform;

    public const string MainUIPath = "ResFile/MainUI", MainUIName = "MainUI";

    /// <summary>Loads the main user interface at once and puts it under the root.</summary>
    public void Press_OpenMainUI() => OnMainUILoaded(ResourceManager.Instance.LoadBundle(MainUIPath, true, true, false), null);

    /// <summary>A scene-object template becomes "MainUI" under the root, keeping its local placement; anything else does nothing.</summary>
    public void OnMainUILoaded(Asset? asset, DataPacket? data)
    {
        if (asset is not ObjectTemplate template) return;
        var root = uiRootTransform.IsAlive() ? uiRootTransform : null;
        if (template.Instantiate(root) is { } go) go.Name = MainUIName;
    }

    /// <summary>When the scripts' "LuaGC" last ran (wall clock).</summary>
    public DateTime mLastLuaGCTime;

    /// <summary>How long between two calls of the scripts' "LuaGC".</summary>
    public static readonly TimeSpan LuaGCInterval = TimeSpan.FromMinutes(10);

    /// <summary>Managed id of the thread that made the component (the main thread).</summary>
    public static int mainThreadId;

    /// <summary>Whether the calling thread is the one that made the component; any thread may ask.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Set when the component is destroyed.</summary>
    public bool mGameQuit;

    /// <summary>Flags kept for the scripts.</summary>
    public static bool m_CreatePlayer;

    public bool openMainCamera = true, IsFirstStartGameFage = true;

    /// <summary>The logged-in role from its fields (the system settings text is not kept; no suit effect).</summary>
    public void SetCharInfo(long pid, short lvl, string name, short gender, short mclass, short sid, short sceneid, short state, short lefttime,
        int cloth, int weapon, int winds, int weapon2, string systemset)
    {
        mLoginCharInfo = new PlayerInfo
        {
            pid = pid, level = lvl, PlayerName = name, Gender = gender, mclass = mclass, sid = sid, sceneid = sceneid,
            state = state, lefttime = lefttime, cloth = cloth, weapon = weapon, wings = winds, weapon2 = weapon2,
        };
    }

    /// <summary>Whether the older login window exists.</summary>
    public bool GetLoginUIState() => LoginUIMgr.Instance.IsAlive();

    // The app-package update's questions, for the scripts.
    public bool CheckNewApk() => Startup.ApkVerCheck.Instance.CheckNewApk();

    public string GetUpApkDesc() => Startup.ApkVerCheck.Instance.GetUpApkDesc();

    public void OpenURL() => Startup.ApkVerCheck.Instance.OpenURL();

    public string GetRewards() => Startup.ApkVerCheck.Instance.GetRewards();

    public Startup.eDownState GetDowningState() => Startup.ApkVerCheck.Instance.GetDowningState();

    public void SetDowningState(bool pause) => Startup.ApkVerCheck.Instance.SetDowningState(pause);

    /// <summary>Books the connection's use into the test log and sends the log.</summary>
    public void TestLogCalc()
    {
        NetManager.Instance?.TestLogCalcTotalUse();
        TestLogInfo.TestLogCycleSend();
    }

    /// <summary>A map finished loading: wait for the in-game screen, then let the scene sound play and announce the scene (9002).</summary>
    public void OnMapLoaded(DataPacket? data) => StartRoutine(CheckInGameUI());

    private IEnumerator CheckInGameUI()
    {
        while (!IsWindowShown((int)UINameEnum.InGameUI)) yield return null;
        SoundManager.Instance.ForceMuteSceneSound(false);
        EventConnLua.Instance.PopDataPacket().SetInt(mSceneId);
        EventConnLua.Instance.SendEvent((int)EventNameDefineEnum.EVENT_SCENE_LOAD_COMPELTE);
    }

    /// <summary>Returns every head title to its pool and forgets the draw order of the ones the scripts listed.</summary>
    public void DelTitleRootGo()
    {
        CacheObjects.PushHeadTitleObjs();
        arrGhostTitleUI.Clear();
    }

    /// <summary>Reconnects to the home server one frame later.</summary>
    public Routine DelayStartConnect(string ip, int port) => StartRoutine(DelayStartConnectBody(ip, port));

    private IEnumerator DelayStartConnectBody(string ip, int port)
    {
        yield return null;
        backCSFlag = true;
        NetManager.Instance?.StartConnect(ip, port);
    }

    /// <summary>Starts the SDK's account flow again (which ends in <see cref="OnAccoutSwitch"/>).</summary>
    public void BackToLogin() => SdkCalls.SwitchReq();

    /// <summary>The account is switched (from the SDK or the game): the first entry counts again and the scripts start over.</summary>
    public static void OnAccoutSwitch()
    {
        AccountSwitches++;
        IsFirstEnterGameFage = true;
        GameDataLoad.Data.Clear();
        LoginManager.CallLua("OnAccoutSwitchToLua");
    }

    /// <summary>The reconnect itself is the scripts' "Reconnect".</summary>
    public void Reconnect() { }

    /// <summary>A lost connection goes to the scripts, which decide whether to reconnect.</summary>
    public void onEvent(object?[]? param)
    {
        if (EventMgr.EventNumber(param is { Length: > 0 } ? param[0] : null) != EVENT_SOCKET_CLOSE) return;
        Debuger.PrintLog("CS Reconnect=========。");
        GameDataLoad.Data.Clear();
        LoginManager.CallLua("Reconnect");
    }

    /// <summary>Category 1: only the kick (14) is this component's.</summary>
    public void HandleMessage_MC_Login(MsgPacket msg)
    {
        if (msg.msgID != 14) return;
        ShowWindow((int)UINameEnum.NorPopPanel, (int)UIWindowShowMode.HideOther,
            [LanguageMnager.Get(KickText), (int)PopWindowType.OnlyOK, GameObject, (Action)OnKickConfirmed]);
    }

    /// <summary>The kick box confirmed: back to the login a second later, on the scene root's component.</summary>
    private void OnKickConfirmed() => Global.Instance.EX_StartDelayAction(1f, BackToLogin);

    /// <summary>The disconnect box: only "OK" on the pre-login window; else back to the login, told whether retries ran out.</summary>
    public void OpenNorPopPanel()
    {
        ClearNotInGameUI();
        HideWindow((int)UINameEnum.WaitPopPanel);
        object?[] param;
        if (IsWindowShown((int)UINameEnum.Prepare)) param = [LanguageMnager.Get(PrepareDisconnectText), (int)PopWindowType.OnlyOK];
        else
        {
            okActionFunc = BackToLogin;
            param = [LanguageMnager.Get(DisconnectText), (int)PopWindowType.OnlyOK, GameObject, okActionFunc, reconnectCount > 4];
        }
        ShowWindow((int)UINameEnum.DisconnectedNetworkPopPanel, (int)UIWindowShowMode.NoNeedBack, param);
    }

    /// <summary>Clears the window stack down to the in-game HUD.</summary>
    public void ClearNotInGameUI() => ClearWindowStack([(int)UINameEnum.InGameUI]);

    /// <summary>Opens an absolute http or https address in the browser; anything else is refused (false).</summary>
    public bool HttpOpenURL(string? url)
    {
        if (AppInfo.OpenURL(url)) return true;
        Debuger.LogError("refused to open the address: " + LogRedactor.Redact(url ?? ""));
        return false;
    }

    public FontAnimInfo GetFontAnimInfoByType(int type) => mFontAnimInfo[type];

    public ObjectTemplate? getFontPrefabByType(int type) => mFontGameObjectDic.GetValueOrDefault((FontType)type);

    public void InitFontAnimInfo() => mFontAnimInfo.Clear();

    /// <summary>Draw order of the head titles: the highest first, so lower ones draw later, on top.</summary>
    public static void SortTitleHeads(List<Transform> titles)
    {
        titles.Sort(static (a, b) => b.Position.Y.CompareTo(a.Position.Y));
        for (var i = 0; i < titles.Count; i++) titles[i].SetSiblingIndex(i);
    }

    // One wait for every pass: a wait holds only its length, and a new one each tenth of a second
    // would be garbage from a steady frame.
    private static readonly Wait s_titleHeadInterval = Wait.Seconds(0.1);

    private IEnumerator UpdateTitleHead()
    {
        while (true)
        {
            yield return s_titleHeadInterval;
            SortTitleHeads(arrGhostTitleUI);
        }
    }

    protected override void Start()
    {
        EventMgr.Instance.RegistEventListener(EVENT_SOCKET_CLOSE, GameObject);
        EventMgr.Instance.RegistEventListener(EVENT_SOCKET_CONNECTION_TIME_OUT, GameObject);
        NetMsgEventManager.Instance.RegistEvent(LoginManager.MC_Login, OwnerName, HandleMessage_MC_Login);
        EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_PLAYER_INFO_CHANGED, OwnerName, OnPlayerInfoChange);
        EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_CLIENT_MAP_LOADED, OwnerName, OnMapLoaded);
        StartRoutine(UpdateTitleHead());
        caculateDir();
        mSysSetAutoEatFlag = Prefs.GetInt(AutoEatKey, 0);
    }

    protected override void Awake()
    {
        if (!s_instance.IsAlive()) s_instance = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        Screen.SleepTimeout = Screen.NeverSleep;
        uiRootTransform = UIRootManager.Instance.mUIRoot?.Transform;
        mLastLuaGCTime = new DateTime(WallClock.Ticks, DateTimeKind.Utc);
        InitFontAnimInfo();
    }

    /// <summary>Each frame: Escape asks the SDK to quit, Return drives the GM console, and every 10 minutes the scripts collect.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) SdkCalls.ExitReq();
        HandleGmKey();
        var now = new DateTime(WallClock.Ticks, DateTimeKind.Utc);
        if (now - mLastLuaGCTime < LuaGCInterval) return;
        mLastLuaGCTime = now;
        LoginManager.CallLua("LuaGC");
    }

    /// <summary>
    /// Return without Ctrl: with the GM console (window 2) shown, sends its line, or closes it when
    /// the line is empty (nothing when the window carries no console panel); otherwise opens it
    /// (mode 2) on a "local" channel.
    /// </summary>
    public static void HandleGmKey()
    {
        if (!Input.GetKeyDown(Key.Enter) || Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)) return;
        const int console = (int)UINameEnum.GMPopPanel;
        var mgr = UIMgr.Instance;
        if (mgr.GetUIStateEx(console))
        {
            if (GMPanelUI.Instance is not { } gm) return;
            if (gm.inputField is { } field && field.text.Length > 0) gm.sendCmd();
            else mgr.PopUIEx(console);
        }
        else if (HttpMsgUtils.GetChannelSign() == "local") mgr.PushUIEx(console, (int)UIWindowShowMode.NoNeedBack, []);
    }

    protected override void OnDestroy()
    {
        mGameQuit = true;
        EventMgr.Instance.RemoveEventListener(EVENT_SOCKET_CLOSE, GameObject);
        EventMgr.Instance.RemoveEventListener(EVENT_SOCKET_CONNECTION_TIME_OUT, GameObject);
        NetMsgEventManager.Instance.RemoveEvent(LoginManager.MC_Login, OwnerName, HandleMessage_MC_Login);
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
