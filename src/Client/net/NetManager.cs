using System.Text.RegularExpressions;
using Client.Core;
using Engine.Scene;

namespace Client.Net;

/// <summary>
/// The client's one TCP connection to a game server. Connects asynchronously, runs a receive
/// thread that cuts the stream into frames and deciphers them, runs a ping thread, and once a
/// frame on the main thread watches the connection's health and dispatches received messages
/// within a time budget. It never reconnects by itself: a lost connection is cleared and event
/// 20006 is raised; the scripts decide. All timers read <see cref="Clock"/> (unscaled, monotonic).
/// </summary>
public sealed partial class NetManager : Behaviour, IMsgConnection
{
    static NetManager() => StaticState.Register(typeof(NetManager));

    public const int EVENT_SOCKET_CLOSE = (int)EventNameDefine.EventNameDefineEnum.EVENT_SOCKET_CLOSE;
    public const int EVENT_ADD_LOG_MSG = (int)EventNameDefine.EventNameDefineEnum.EVENT_ADD_LOG_MSG;
    public const int EVENT_UPDATE_MSG = (int)EventNameDefine.EventNameDefineEnum.EVENT_UPDATE_MSG;
    public const int EVENT_CONNECT_SOCKET_RESULT = (int)EventNameDefine.EventNameDefineEnum.EVENT_CONNECT_SOCKET_RESULT;

    private const byte MC_Login = (byte)Client.Net.Catalogue.Msg.MC_Login;
    private const short MsgEnterGameRequest = Client.Net.Catalogue.MsgEnterGameRequest.Id;
    private const short MsgPing = Client.Net.Catalogue.MsgPing.Id;
    private const short MsgPong = Client.Net.Catalogue.MsgPong.Id;
    private const short MsgConfirmEncrypt = Client.Net.Catalogue.MsgConfirmEncrypt.Id;
    private const short MsgEnterCrossGameExRequest = Client.Net.Catalogue.MsgEnterCrossGameExRequest.Id;

    /// <summary>How long <see cref="ClearConnect"/> waits for the receive thread after shutting the socket down.</summary>
    public static readonly TimeSpan ReceiveStopWait = TimeSpan.FromSeconds(2);

    public static NetManager? Instance { get; private set; }
    public static MsgPacket? msgGet;
    public static string mCurrConnectIp = "";
    public static string mCurrConnectPort = "";

    private static readonly object objLock = new();

    private readonly object _linkLock = new();
    private readonly Queue<MsgPacket> msgList = new();
    private volatile Link? _link;
    private int mSocketIdx = 1;
    private int _attempts;
    private volatile bool _bSocketWork;
    private volatile bool _fNeedResetPoneTime;
    private volatile bool _bEncrypt;
    private volatile bool _networkState = true;
    private volatile bool _success;
    private volatile bool _needConnect;
    private long _pingSentTicks = -1;
    private Thread? threadPing;
    private readonly ManualResetEventSlim _pingStop = new(false);

    private long m_nGetDataAllField;
    private long m_nGetDataInMinuteField;
    private long m_nSendDataAllField;
    private long m_nSendDataInMinuteField;

    public GameObject? mGO;
    public double fPingTimeSave;
    public double fGetPongTime;
    public float m_fPingTime;
    public readonly Dictionary<int, NetMsgInfo> dicNetMsgInfo = new();
    public float MaxTimePerFrame = 0.02f;
    public float netUpdateTime;
    public double LastTime;
    public long TimeOutCnt = 300;
    public bool m_InBackground;
    public double lastConnectTime = -1;

    /// <summary>The clock of every connection timer but the once-a-second check.</summary>
    public INetClock Clock { get; set; } = MonotonicNetClock.Instance;

    /// <summary>
    /// The clock of the once-a-second check (where a lost connection is cleared and announced);
    /// null reads <see cref="Clock"/>. A host that steps its frames gives its frame clock here
    /// (<see cref="NetHooks.HostStepsFrames"/>), so a loss is acted on after the same frames on every
    /// machine while the link's own timers (pong, background, dispatch budget) keep real time.
    /// </summary>
    public INetClock? CheckClock { get; set; } = NetHooks.HostStepsFrames() ? FrameNetClock.Instance : null;

    /// <summary>Whether the game is loading a scene (the pong time-out does not apply then).</summary>
    public Func<bool> IsLoading { get; set; } = static () => GameStateMgr.getState() == GameState.Loading;

    /// <summary>Where the connection's events go: the queued event bus (safe from any thread).</summary>
    public Action<object[]> RaiseEvent { get; set; } = args => EventMgr.Instance.SendEvent(args);

    /// <summary>Milliseconds between pings; 0 runs no ping thread.</summary>
    public int PingIntervalMs { get; set; } = 5000;

    public CSymmetricEncrypt Cipher { get; set; } = CSymmetricEncrypt.Instance;

    /// <summary>Frames are written with the enciphered head (set by the login handlers on 1/112).</summary>
    public bool m_bEncrypt
    {
        get => _bEncrypt;
        set => _bEncrypt = value;
    }

    /// <summary>The connection is up.</summary>
    public bool bSocketWork => _bSocketWork;

    /// <summary>The platform reports a usable network; false asks for the connection to be cleared at the next check.</summary>
    public bool m_NetworkState
    {
        get => _networkState;
        set => _networkState = value;
    }

    /// <summary>The server confirmed encryption kind 2 on this connection.</summary>
    public bool m_success => _success;

    public bool needConnect => _needConnect;

    /// <summary>Received frames waiting for the main thread.</summary>
    public int QueuedCount
    {
        get { lock (objLock) return msgList.Count; }
    }

    /// <summary>The ping thread, or null before the component first runs and after it is destroyed.</summary>
    public Thread? PingThread => threadPing;

    /// <summary>The receive thread of the current connection, or null.</summary>
    public Thread? threadReceive => _link?.Receive;

    protected override void Awake()
    {
        Instance = this;
        mGO = GameObject;
        MsgPacket.DefaultConnection = this;
        LastTime = Clock.Now;
    }

    protected override void Start()
    {
        if (PingIntervalMs <= 0 || threadPing is not null) return;
        threadPing = new Thread(PingLoop) { IsBackground = true, Name = "net ping" };
        threadPing.Start();
    }

    protected override void Update() => NetUpdate();

    protected override void OnDestroy()
    {
        ClearConnect();
        _pingStop.Set();
        if (threadPing is { } t && !t.Join(TimeSpan.FromSeconds(1))) Debuger.LogError("the ping thread did not stop in time");
        threadPing = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(MsgPacket.DefaultConnection, this)) MsgPacket.DefaultConnection = null;
    }

    protected override void OnApplicationPause(bool paused) => ApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => ApplicationFocus(focused);

    public int GetCurSocketIdx() => Volatile.Read(ref mSocketIdx);

    public bool isNetWorking() => _bSocketWork;

    public string GetSocketIPAndPort() =>
        mCurrConnectIp.Length == 0 && mCurrConnectPort.Length == 0 ? "" : mCurrConnectIp + ":" + mCurrConnectPort;

    public static bool IsDomain(string str) => IsMatch("^([a-zA-Z0-9-]+.)+([a-zA-Z])+$", str);

    public static bool IsMatch(string expression, string str) => !string.IsNullOrEmpty(str) && Regex.IsMatch(str, expression);

    public void DebugLog(string info) => Debuger.Log(info);
}
