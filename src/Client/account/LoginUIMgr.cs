using System.Globalization;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Net.Errors;
using Client.Net.Http;
using Client.Scripting;
using Client.Startup;
using Client.UI;
using Client.World;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Account;

/// <summary>
/// The older login window's component (window 1 when its asset carries it): a step machine over
/// the login sub-windows, which are script windows, with the announcement and agreement panels of
/// the start-up screens as two of its steps. While shown it answers the socket's plain connect
/// (20012) with the account service's data-update request and takes the account service's replies
/// that move its steps on (<see cref="HandleHttpMessage_Event"/>).
/// </summary>
/// <remarks>
/// <para>Of the category-1 answers it keeps the role-count report (ignored while a delayed
/// reconnect home is under way) and the create-role road: the enter-game request, the loading
/// window, the login windows killed. The encryption confirmation is <see cref="LoginManager"/>'s
/// alone, so one confirmation gives one enter-server request whichever login window is shown.</para>
/// <para>Registrations: the message handlers from every show until the window is destroyed (a
/// repeat is ignored); the queued events 20012 and 20011 and the HTTP replies from show to hide.
/// Main thread only.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed partial class LoginUIMgr : BaseUI
{
    static LoginUIMgr() => StaticState.Register(typeof(LoginUIMgr));

    public const string OwnerName = "LoginUIMgr";
    public const byte MC_Auth = 0;
    public const int EVENT_ADD_LOG_MSG = (int)EventNameDefine.EventNameDefineEnum.EVENT_ADD_LOG_MSG;
    public const int EVENT_UPDATE_MSG = (int)EventNameDefine.EventNameDefineEnum.EVENT_UPDATE_MSG;
    public const int EVENT_RAND_NAME = (int)EventNameDefine.EventNameDefineEnum.EVENT_RAND_NAME;

    /// <summary>The script function that gives the create-role page's property text of a career.</summary>
    public const string PropDataFunction = "onGetPlayerCreateShowPropData";

    /// <summary>How long a property bar takes to reach its length.</summary>
    public const float PropBarSeconds = 0.5f;

    /// <summary>The last created login window.</summary>
    public static LoginUIMgr? Instance { get; private set; }

    /// <summary>The login sub-windows, in step order: interim, announcement, login, prepare, server list, role list, create role, agreement.</summary>
    public static readonly int[] SubWindows = [231, 230, 105, 108, 109, 106, 107, 298];

    /// <summary>The login sub-windows, filled on the first show.</summary>
    public readonly List<int> mShowUIList = new();

    /// <summary>True at creation and after each hide: the next show first hides the other windows.</summary>
    public bool firstOpen = true;

    /// <summary>The create-role page's property texts by career, as the scripts gave them.</summary>
    public readonly Dictionary<int, string> mCaeerPropValue = new();

    /// <summary>The create-role page's property panel and its bars, bound in the window's asset.</summary>
    public GameObject? mPlayerPropPanel;

    public List<GameObject> mPlayerPropBar = new();

    /// <summary>A log panel bound in the asset (its text is not written).</summary>
    public GameObject? mLogPanel;

    public Text? mLogText;

    /// <summary>Kept for the scripts; nothing here uses them.</summary>
    public string? mStrongUpdUrl, mAnnouncementStr;

    public bool mCheckVersionOK;

    /// <summary>How a window is killed; the window controller's kill event by default.</summary>
    [TestSeam("the window controller; tests watch it")]
    public static Action<int> KillWindow { get; set; } = static id => UIController.Instance.SendKillWindowEvent(id);

    public override void OnAwake()
    {
        Instance = this;
        base.OnAwake();
        mStrongUpdUrl = null;
        mAnnouncementStr = null;
        mCheckVersionOK = false;
    }

    /// <summary>
    /// Shows the window: on a first show the other windows go, then the sub-windows are listed,
    /// the game state becomes Login, the handlers are registered and the step of param[0] (a step
    /// or its number as text) runs with the parameters after it.
    /// </summary>
    public override void OnShow(object?[]? param)
    {
        HideAllHide();
        FillSubWindows();
        base.OnShow(param);
        GameStateMgr.setState(GameState.Login);
        RegisterHandlers();
        EventMgr.Instance.RegistEventListener(EVENT_UPDATE_MSG, GameObject);
        EventMgr.Instance.RegistEventListener(EVENT_ADD_LOG_MSG, GameObject);
        HttpManager.Instance.RegisterHttpEvent(GameObject);
        var step = param is { Length: > 0 } ? StepOf(param[0]) : LoginShowStep.Null;
        runStep(step, param is { Length: > 1 } ? param[1..] : []);
    }

    /// <summary>Hides the window and its sub-windows and drops the registrations of the show (the HTTP one stays while the entry object goes away).</summary>
    public override void OnHide()
    {
        firstOpen = true;
        base.OnHide();
        hideAllChildUI();
        EventMgr.Instance.RemoveEventListener(EVENT_UPDATE_MSG, GameObject);
        EventMgr.Instance.RemoveEventListener(EVENT_ADD_LOG_MSG, GameObject);
        if (!Global.IsDestroy && HttpManager.HasInstance) HttpManager.Instance.RemoveHttpEvent(GameObject);
    }

    public override void OnWindowDestroy()
    {
        base.OnWindowDestroy();
        NetMsgEventManager.Instance.RemoveEvent(MC_Auth, OwnerName, HandleMessage_MC_Auth);
        NetMsgEventManager.Instance.RemoveEvent(LoginManager.MC_Login, OwnerName, HandleMessage_MC_Login);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The window lives in the first window layer.</summary>
    public override PanelLvlEnum GetLvl() => PanelLvlEnum.FirstUI;

    public void FillSubWindows()
    {
        if (mShowUIList.Count == 0) mShowUIList.AddRange(SubWindows);
    }

    /// <summary>Categories 0 and 1 under this window's name (a repeat is ignored).</summary>
    public void RegisterHandlers()
    {
        NetMsgEventManager.Instance.RegistEvent(MC_Auth, OwnerName, HandleMessage_MC_Auth);
        NetMsgEventManager.Instance.RegistEvent(LoginManager.MC_Login, OwnerName, HandleMessage_MC_Login);
    }

    /// <summary>A step given as a step, as a number, or as the text of a number; anything else is no step.</summary>
    public static LoginShowStep StepOf(object? value) => value switch
    {
        LoginShowStep s => s,
        int n => (LoginShowStep)n,
        long n => (LoginShowStep)n,
        short n => (LoginShowStep)n,
        double d when double.IsInteger(d) => (LoginShowStep)(int)d,
        _ => int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (LoginShowStep)n : LoginShowStep.Null,
    };

    /// <summary>
    /// Moves to a step: every sub-window is hidden first, then the step's version line is set and
    /// its window opened (mode 0, with <paramref name="param"/>); the announcement and agreement
    /// steps show their start-up panels with the parameters (the step to return to, a panel option).
    /// </summary>
    public void runStep(LoginShowStep step, object?[]? param)
    {
        param ??= [];
        hideAllChildUI();
        switch (step)
        {
            case LoginShowStep.LoginInterim:
                showVersion(true);
                Open(UINameEnum.LoginInterim, param);
                break;
            case LoginShowStep.AnnouncementPanel:
                showVersion(true);
                AnnouncementScript.ShowWnd(param);
                break;
            case LoginShowStep.Login:
                showVersion(true);
                ClosePanels();
                Open(UINameEnum.Login, param);
                break;
            case LoginShowStep.Prepare:
                showVersion(true);
                Open(UINameEnum.Prepare, param);
                break;
            case LoginShowStep.ServerList:
                showVersion(true);
                Open(UINameEnum.ServerList, param);
                break;
            case LoginShowStep.CharacterList:
                showVersion(false);
                ClosePanels();
                GameMain.HideWindow((int)UINameEnum.WaitPopPanel);
                Open(UINameEnum.CharacterSelect, param);
                break;
            case LoginShowStep.CreateCharacter:
                showVersion(false);
                ClosePanels();
                GameMain.HideWindow((int)UINameEnum.WaitPopPanel);
                Open(UINameEnum.CreateCharacter, param);
                break;
            case LoginShowStep.Xieyi:
                showVersion(true);
                XieyiScript.ShowWnd(param);
                break;
        }
    }

    /// <summary><see cref="runStep"/> without parameters; the step boxed, as a number or its text.</summary>
    public void ExchangeStep(object? step) => runStep(StepOf(step), []);

    private static void Open(UINameEnum window, object?[] param) => GameMain.ShowWindow((int)window, (int)UIWindowShowMode.DoNothing, param);

    /// <summary>The announcement and agreement panels hide and forget their return steps.</summary>
    private static void ClosePanels()
    {
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, 0L, 1L);
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, 0L, 1L);
    }

    /// <summary>Hides every login sub-window that exists.</summary>
    public void hideAllChildUI()
    {
        if (!UIMgr.HasInstance) return;
        FillSubWindows();
        foreach (var id in mShowUIList)
            if (UIMgr.Instance.GetBaseUI(id) is { } ui && ui.IsAlive() && ui.IsShow) ui.Hide();
    }

    /// <summary>Kills every login sub-window that exists.</summary>
    public void destroyAllChildUI()
    {
        FillSubWindows();
        foreach (var id in mShowUIList)
            if (UIMgr.HasInstance && UIMgr.Instance.GetBaseUI(id) is not null) KillWindow(id);
    }

    /// <summary>On a first show only: every shown window but this one is hidden and the back stack cleared.</summary>
    public void HideAllHide()
    {
        if (!firstOpen) return;
        if (UIMgr.HasInstance)
        {
            var mgr = UIMgr.Instance;
            var shown = mgr.GetAllShow();
            foreach (var id in shown.Keys.ToArray())
            {
                if (id == (int)UINameEnum.LoginUI) continue;
                if (shown.TryGetValue(id, out var ui) && ui.IsAlive() && ui.IsShow) ui.Hide();
                shown.Remove(id);
            }
            mgr.ClearStackUI(null);
        }
        firstOpen = false;
    }

    /// <summary>The queued socket events: a plain connect (20012) sends the account service's data-update request; 20011 and the rest do nothing.</summary>
    public void onEvent(object?[]? param)
    {
        if (EventMgr.EventNumber(param is { Length: > 0 } ? param[0] : null) == EVENT_UPDATE_MSG) HttpMsgUtils.UpdateMsg();
    }

    /// <summary>Back to the login step on a connection closed on purpose.</summary>
    public void pressDisConnect()
    {
        if (GameMain.Instance is { } session) session.mJumpCloseSocket = true;
        NetManager.Instance?.ClearConnect();
        runStep(LoginShowStep.Login, []);
    }

    /// <summary>Asks the scripts for a random role name (20009, no packet).</summary>
    public void RandName() => EventConnLua.Instance.SendEvent(EVENT_RAND_NAME);

    /// <summary>
    /// The create-role page's property bars for a career: its text ("80#…#35", one percentage per
    /// bar, from the scripts once and then kept) scales bar i's inner bar to the i-th value over
    /// half a second; an empty piece leaves its bar alone, and an empty text changes nothing.
    /// </summary>
    public void SetPlayerProp(int career)
    {
        if (mPlayerPropPanel.IsAlive() && !mPlayerPropPanel.ActiveSelf) mPlayerPropPanel.SetActive(true);
        if (!mCaeerPropValue.TryGetValue(career, out var text))
        {
            GameDataLoad.Data.SetInt(career);
            var answer = LoginManager.CallLua(PropDataFunction);
            text = answer is { Count: > 0 } ? answer.GetString(0) : null;
            if (string.IsNullOrEmpty(text)) return;
            mCaeerPropValue[career] = text;
        }
        var pieces = text.Split('#');
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0) continue;
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                Debuger.LogError("create-role property " + i + " of career " + career + " is no number: " + pieces[i]);
                continue;
            }
            if (i >= mPlayerPropBar.Count || InnerBar(mPlayerPropBar[i]) is not { } bar) continue;
            bar.DOScaleX(value / 100f, PropBarSeconds);
        }
    }

    /// <summary>The part of a property bar that grows: its first child's first child's first child.</summary>
    private static Transform? InnerBar(GameObject? bar)
    {
        var t = bar.IsAlive() ? bar.Transform : null;
        for (var depth = 0; depth < 3 && t is not null; depth++) t = t.ChildCount > 0 ? t.GetChild(0) : null;
        return t;
    }

    /// <summary>Shows the log panel when hidden, hides it when shown.</summary>
    public void PressLogBtn()
    {
        if (mLogPanel.IsAlive()) mLogPanel.SetActive(!mLogPanel.ActiveSelf);
    }

    /// <summary>Login log lines are dropped.</summary>
    public void AddLoginLog(string text) { }

    public void HandleMessage_MC_Auth(MsgPacket msg) { }

    public void HandleMessage_MC_Login(MsgPacket msg)
    {
        var session = GameMain.Instance;
        switch (msg.msgID)
        {
            case 2:
                if (session is { backCSFlag: true }) return;
                if (msg.PopInt() != 0) return;
                session?.UpDataGameRoleInfo(PlatformConfig.OP_SELEC_SERVICE, 1);
                break;
            case 6:
            {
                var errcode = msg.PopInt();
                if (errcode != 0)
                {
                    GameMain.ShowWindow((int)UINameEnum.NorPopPanel, (int)UIWindowShowMode.NoNeedBack, [ErrorString.getMsgByID(errcode), 4]);
                    Engine.Storage.Prefs.SetInt("CharacterSelect", 0);
                    return;
                }
                var pid = msg.PopInt64();
                if (session is not null) (session.mLoginCharInfo ??= new PlayerInfo()).pid = pid;
                var enter = MsgPacketMgr.Instance.GetMsgPacket(2048);
                enter.PushBegin(1, 7);
                enter.PushInt64(pid);
                enter.SendMessage();
                GameMain.ShowWindow((int)UINameEnum.LoadWindowUI, (int)UIWindowShowMode.NoNeedBack_HideOther, []);
                destroyAllChildUI();
                KillWindow((int)UINameEnum.LoginUI);
                session?.UpDataGameRoleInfo(PlatformConfig.OP_CREATE_ROLE, 1);
                break;
            }
        }
    }
}
