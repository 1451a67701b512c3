using Client.Core;
using Client.Net;
using Client.Net.Errors;
using Client.UI;

namespace Client.Account;

/// <summary>
/// The older login window's component (window 1 when its asset carries it). Of the category-1
/// answers it keeps the role-count report (ignored while a delayed reconnect home is under way)
/// and the create-role road: the enter-game request, the loading window, the login windows
/// killed. The encryption confirmation is <see cref="LoginManager"/>'s alone, so one confirmation
/// gives one enter-server request whichever login window is shown.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed partial class LoginUIMgr : BaseUI
{
    static LoginUIMgr() => StaticState.Register(typeof(LoginUIMgr));

    public const string OwnerName = "LoginUIMgr";
    public const byte MC_Auth = 0;

    /// <summary>The last created login window.</summary>
    public static LoginUIMgr? Instance { get; private set; }

    /// <summary>The login sub-windows: interim, announcement, login, prepare, server list, role list, create role, agreement.</summary>
    public readonly List<int> mShowUIList = new();

    /// <summary>How a window is killed; the window controller's kill event by default.</summary>
    [TestSeam("the window controller; tests watch it")]
    public static Action<int> KillWindow { get; set; } = static id => UIController.Instance.SendKillWindowEvent(id);

    public override void OnAwake()
    {
        Instance = this;
        base.OnAwake();
    }

    public override void OnShow(object?[]? param)
    {
        FillSubWindows();
        base.OnShow(param);
        Core.GameStateMgr.setState(Core.GameState.Login);
        RegisterHandlers();
    }

    public void FillSubWindows()
    {
        if (mShowUIList.Count == 0) mShowUIList.AddRange([231, 230, 105, 108, 109, 106, 107, 298]);
    }

    /// <summary>Categories 0 and 1 under this window's name (a repeat is ignored).</summary>
    public void RegisterHandlers()
    {
        NetMsgEventManager.Instance.RegistEvent(MC_Auth, OwnerName, HandleMessage_MC_Auth);
        NetMsgEventManager.Instance.RegistEvent(LoginManager.MC_Login, OwnerName, HandleMessage_MC_Login);
    }

    public override void OnWindowDestroy()
    {
        base.OnWindowDestroy();
        NetMsgEventManager.Instance.RemoveEvent(MC_Auth, OwnerName, HandleMessage_MC_Auth);
        NetMsgEventManager.Instance.RemoveEvent(LoginManager.MC_Login, OwnerName, HandleMessage_MC_Login);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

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
                if (session is not null) (session.mLoginCharInfo ??= new Net.Catalogue.PlayerInfo()).pid = pid;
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

    /// <summary>Kills every login sub-window that exists.</summary>
    public void destroyAllChildUI()
    {
        FillSubWindows();
        foreach (var id in mShowUIList)
            if (UIMgr.HasInstance && UIMgr.Instance.GetBaseUI(id) is not null) KillWindow(id);
    }
}
