using Client.Account;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Net.Http;
using Client.Resources;
using Client.Startup;
using Client.World;

namespace Client.App;

/// <summary>
/// The net layer's seams, pointed at the subsystems that own the values: the server-switch state
/// and the request builders' session at the game session (<see cref="GameMain"/>,
/// <see cref="PlayerInfoMgr"/>), the request environment at the game configuration, the version
/// store, the constants and the app-package check. Every value is read when a request or a switch
/// needs it, never copied at install time.
/// </summary>
internal static class NetComposition
{
    public static void Install(bool steppedFrames)
    {
        // A host that steps its frames acts on a lost connection after the same frames on every
        // machine; the link's own timers (pong, background, dispatch budget) keep real time.
        NetHooks.HostStepsFrames = steppedFrames ? static () => true : static () => false;
        ServerSwitchState.Current = new GameSessionSwitchState();
        HttpSession.Current = new GameSessionHttpValues();

        NetHooks.ConfigString = static key => GameConfig.Instance.GetStringValue(key);
        NetHooks.ConfigInt = static key => GameConfig.Instance.GetIntValue(key);
        NetHooks.DefaultLogUrl = static () => GameConfig.default_log_url;
        NetHooks.IsReviewMode = static () => AppConst.IS_SH;
        NetHooks.TrackingOn = ApkVerCheck.GetIsOn;
        NetHooks.TrackingDecided = ApkVerCheck.HasAnswered;
        NetHooks.RzType = static () => AppConst.rzType;
        NetHooks.ClientVersion = static () => LoginManager.mCurVersion;
        NetHooks.LocalDataVersion = static () => VerCheck.Instance.GetVersion(eAllVer.local);
        NetHooks.AmsUrlExpired = static () => ResourceHooks.CheckAmsUrlExpire?.Invoke() ?? true;
        NetHooks.ApkVer = ApkVerCheck.GetApkVer;

        ResourceHooks.SetHttpAddresses = static (log, feedback) =>
        {
            HttpMsgUtils.log_url = log;
            HttpMsgUtils.sugestback_url = feedback;
        };

        FpsUpdate.Net = ConnectionFigures.Instance;
    }

    /// <summary>What the debug overlay shows of the game-server connection, read from the live <see cref="NetManager"/> each time.</summary>
    internal sealed class ConnectionFigures : FpsUpdate.INetFigures
    {
        public static readonly ConnectionFigures Instance = new();

        private ConnectionFigures() { }

        public bool IsConnected => NetManager.Instance is { } n && n.isNetWorking();

        public long BytesReceived => NetManager.Instance?.m_nGetDataAll ?? 0;

        public long BytesSent => NetManager.Instance?.m_nSendDataAll ?? 0;

        public float PingSeconds => NetManager.Instance?.m_fPingTime ?? 0;

        public float TakeNetUpdateTime()
        {
            if (NetManager.Instance is not { } n) return 0;
            var ms = n.netUpdateTime * 1000;
            n.netUpdateTime = 0;
            return ms;
        }
    }

    /// <summary>The switch flags of <see cref="GameMain"/> and what the entry requests carry; safe off the main thread as those are.</summary>
    private sealed class GameSessionSwitchState : IServerSwitchState
    {
        public bool ChangeServer
        {
            get => GameMain.m_ChangeServer;
            set => GameMain.m_ChangeServer = value;
        }

        public bool GotoLoginServer
        {
            get => GameMain.m_GotoLoginServer;
            set => GameMain.m_GotoLoginServer = value;
        }

        public long LoginRolePid => GameMain.Instance?.mLoginCharInfo?.pid ?? 0;

        public int AccountId => GameMain.Instance?.mLoginSvrAid ?? 0;

        public SvrInfo? HomeServer => GameMain.Instance?.mLoginSvrInfo;

        public long CrossToken => PlayerInfoMgr.Attr_Cross_Token;
    }

    /// <summary>The session values of the requests: the login of <see cref="GameMain"/>, the player of <see cref="PlayerInfoMgr"/>.</summary>
    private sealed class GameSessionHttpValues : IHttpSession
    {
        public int? AccountId => GameMain.Instance?.mLoginSvrAid;

        public long? LoginRolePid => GameMain.Instance?.mLoginCharInfo?.pid;

        public int? LoginServerId => GameMain.Instance is { } session ? session.mLoginSvrInfo.serverId : null;

        public long PlayerId => PlayerInfoMgr.Instance.mPid;

        public int ServerId => PlayerInfoMgr.Instance.getServerId();

        public string? PlayerName => PlayerInfoMgr.Instance.getName();

        /// <summary>The player state keeps no entity attributes yet: no VIP level to send.</summary>
        public long VipLevel => 0;

        public string? VoiceUrl => PlayerInfoMgr.Instance.GetVoiceUrl();
    }
}
