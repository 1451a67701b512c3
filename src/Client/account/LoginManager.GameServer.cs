using Client.Core;
using Client.Net;
using Client.Net.Errors;
using Client.Scripting;

namespace Client.Account;

public sealed partial class LoginManager
{
    public const string DefaultVersion = "0.3.0215";

    /// <summary>The current game version of the version check.</summary>
    [TestSeam("the version check; tests fix the version")]
    public static Func<string> CurGameVersion { get; set; } = static () => Startup.AllVerCheck.Instance.CurGameVersion();

    /// <summary>The version answer's background setting, for the scripts.</summary>
    public string GetBackgroundConfig() => Startup.AllVerCheck.Instance.GetBackgroundConfig();

    /// <summary>
    /// The version text of the login: the default unless a version is known (given, or the scripts'
    /// "onGameVersion" answers one), then the version check's current game version.
    /// </summary>
    public void SetVersion(string? version) => mCurVersion = VersionText(version);

    /// <summary>The version text for a login's version (null: ask the scripts' "onGameVersion"); the given text only decides between the default and the current game version.</summary>
    public static string VersionText(string? version)
    {
        if (version is null)
        {
            var answer = CallLua("onGameVersion");
            if (answer is null || answer.Count == 0)
            {
                Debuger.LogError("无法得到版本信息");
                version = "";
            }
            else version = answer.GetString(0) ?? "";
        }
        if (version.Length == 0) return DefaultVersion;
        var current = CurGameVersion();
        Engine.Diagnostics.EngineLog.Info("mCurVersion==>" + current + " |  " + version);
        return current;
    }

    /// <summary>
    /// Category 1 for the whole run. This handler alone answers the encryption confirmation (112):
    /// one confirmation, one enter-server request, whatever login window is shown.
    /// </summary>
    public void HandleMessage_MC_Login(MsgPacket msg)
    {
        switch (msg.msgID)
        {
            case 2:
            {
                var errcode = msg.PopInt();
                if (errcode != 0)
                {
                    _ = ErrorString.getMsgByID(errcode);
                    return;
                }
                GameMain.Instance?.UpDataGameRoleInfo(PlatformConfig.OP_SELEC_SERVICE, 1);
                int count = msg.PopShort();
                var pid = count > 0 ? msg.PopInt64() : 0;
                EventConnLua.Instance.PopDataPacket().SetInt(count).SetLong(pid);
                EventConnLua.Instance.SendEvent(EVENT_LOGIN_CHARACTER_COUNT);
                break;
            }
            case 6:
                if (msg.PopInt() == 0) GameMain.Instance?.UpDataGameRoleInfo(PlatformConfig.OP_CREATE_ROLE, 1);
                break;
            case 112:
                var kind = msg.PopInt();
                _ = msg.PopInt();
                SendEnterServer();
                Debuger.PrintLog("1/112 confirmation (kind " + kind + "): 1/1 enter-server request sent enciphered");
                break;
        }
    }

    /// <summary>The enter-server request, in an enciphered frame: the connection enciphers from here on.</summary>
    public static void SendEnterServer()
    {
        var net = NetManager.Instance;
        if (net is not null) net.m_bEncrypt = true;
        var session = GameMain.Instance;
        var p = MsgPacketMgr.Instance.GetMsgPacket(2048);
        p.PushBegin(1, 1);
        p.PushString("");
        p.PushInt(session?.mLoginSvrAid ?? 0);
        p.PushInt(Net.Http.HttpMsgUtils.GetChannelId());
        p.PushInt(0);
        p.PushString(AppConst.GetdeviceUniqueId);
        p.PushInt(session?.mLoginSvrToken ?? 0);
        p.SendMessage();
    }
}
