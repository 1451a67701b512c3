using Client.Net.Catalogue;
using Client.Net.Http;
using Client.Scripting;
using Client.UI;
using Client.World;
using Engine.InputSystem;
using Engine.Scene;

namespace Client.Account;

/// <summary>The game-session component: the chosen server, the account of the login, the role and the switch flags.</summary>
public sealed class GameMain : Behaviour
{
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

    /// <summary>The SDK bridge's calls of the session so far (account switches, quits, quit dialogs); the session's own handling comes with the login flow.</summary>
    public static int AccountSwitches, Quits, ExitDialogs;

    /// <summary>The account is switched (from the SDK or the game): recorded.</summary>
    public static void OnAccoutSwitch() => AccountSwitches++;

    /// <summary>The SDK confirmed the quit: the app ends.</summary>
    public static void QuitGame()
    {
        Quits++;
        Engine.Platform.AppInfo.Quit();
    }

    /// <summary>The game's own quit dialog (editions without an SDK quit flow): recorded.</summary>
    public static void ExitPopPanel() => ExitDialogs++;

    /// <summary>The role report to the platform SDK: a non-zero config goes to the scripts' "UpDataGameRoleInfo" (the level is not passed).</summary>
    public void UpDataGameRoleInfo(int config, int level)
    {
        if (config == 0) return;
        GameDataLoad.Data.SetInt(config);
        GameDataLoad.Instance.GetDataForLua("UpDataGameRoleInfo");
    }

    /// <summary>
    /// Back to character selection: the role and the scene id (0) are forgotten, the map load is marked
    /// unfinished with its steps reset, and scene sound is muted. (The character list itself comes with
    /// the login flow.)
    /// </summary>
    public void BackToCS()
    {
        mLoginCharInfo = null;
        GameSceneManager.Instance.SetSceneId(0);
        GameMapManager.Instance?.mLoadMapFinish = false;
        GameMapManager.ResetLoadMapStep();
        SoundManager.Instance.CanPlayScene = false;
    }

    /// <summary>No session component, the switch flags cleared and the scale at 1; only tests sharing one process use it.</summary>
    internal static void ForgetForTests()
    {
        s_instance = null;
        s_changeServer = false;
        s_gotoLoginServer = false;
        fUIScale = 1.0f;
    }

    protected override void Awake()
    {
        if (!s_instance.IsAlive()) s_instance = this;
    }

    protected override void Update() => HandleGmKey();

    /// <summary>
    /// Return without Ctrl: with the GM console (window 2) shown, sends its line, or closes it when
    /// the line is empty; otherwise opens it (mode 2) on a "local" channel.
    /// </summary>
    public static void HandleGmKey()
    {
        if (!Input.GetKeyDown(Key.Enter) || Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)) return;
        const int console = (int)UINameEnum.GMPopPanel;
        var mgr = UIMgr.Instance;
        if (mgr.GetUIStateEx(console))
        {
            if (GMPanelUI.Instance is { inputField: { } field } gm && field.text.Length > 0) gm.sendCmd();
            else mgr.PopUIEx(console);
        }
        else if (HttpMsgUtils.GetChannelSign() == "local") mgr.PushUIEx(console, (int)UIWindowShowMode.NoNeedBack, []);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
