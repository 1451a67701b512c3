using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Client.Account;
using Client.Core;
using Client.Net.Http;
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

    /// <summary>Handling-time totals of one message key.</summary>
    public sealed class NetMsgInfo
    {
        public float luatotal;
        public float cstotal;
        public int cnt;
    }

    /// <summary>
    /// Sends one test-log entry per message key handled since the last call ("net:category-id",
    /// the handling time in milliseconds and the count), then starts the totals again.
    /// </summary>
    public void TestLogCalcTotalUse()
    {
        foreach (var (key, info) in dicNetMsgInfo)
        {
            if (info.cnt <= 0) continue;
            var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"net:{key >> 16}-{key & 0xFFFF}");
            var ms = (Math.Max(info.luatotal, 0.001) + Math.Max(info.cstotal, 0.001)) * 1000;
            TestLogInfo.SendTestLogInfo(TestLogType.NetHandle, name, ms, info.cnt);
            info.luatotal = 0;
            info.cstotal = 0;
            info.cnt = 0;
        }
    }

    /// <summary>The clock of every connection timer.</summary>
    public INetClock Clock { get; set; } = MonotonicNetClock.Instance;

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

    public long m_nGetDataAll => Interlocked.Read(ref m_nGetDataAllField);
    public long m_nGetDataInMinute => Interlocked.Read(ref m_nGetDataInMinuteField);
    public long m_nSendDataAll => Interlocked.Read(ref m_nSendDataAllField);
    public long m_nSendDataInMinute => Interlocked.Read(ref m_nSendDataInMinuteField);

    /// <summary>Received frames waiting for the main thread.</summary>
    public int QueuedCount
    {
        get { lock (objLock) return msgList.Count; }
    }

    /// <summary>The ping thread, or null before the component first runs and after it is destroyed.</summary>
    public Thread? PingThread => threadPing;

    /// <summary>The receive thread of the current connection, or null.</summary>
    public Thread? threadReceive => _link?.Receive;

    /// <summary>
    /// One connect attempt and, once up, its connection: its socket, receive state, receive thread
    /// and the token that ends its server-switch waits. Completions and threads act only on their own link.
    /// </summary>
    private sealed class Link(Socket socket, int attempt)
    {
        public readonly Socket Socket = socket;
        public readonly int Attempt = attempt;
        public FrameReceiver? Receiver;
        public readonly CancellationTokenSource Cancel = new();
        public Thread? Receive;
        public int Generation;
        public volatile bool Stopping;
    }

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

    /// <summary>Zeroes the per-interval byte counters.</summary>
    public void UpdateNetState()
    {
        Interlocked.Exchange(ref m_nSendDataInMinuteField, 0);
        Interlocked.Exchange(ref m_nGetDataInMinuteField, 0);
    }

    /// <summary>
    /// Starts an asynchronous connect to a literal IPv4/IPv6 address or a host name (tried as an
    /// address first, else resolved). Ports are 0 to 65535. An earlier connection is cleared first.
    /// </summary>
    public void StartConnect(string ip, int port)
    {
        mCurrConnectIp = ip ?? "";
        mCurrConnectPort = port.ToString(CultureInfo.InvariantCulture);
        Debuger.PrintLog("使用Socket发送登录数据===ip =" + ip + "  端口=" + port);
        _success = false;
        _bEncrypt = false;
        GameMain.m_GotoLoginServer = false;

        if (_link is not null) ClearConnect();

        if (port is < 0 or > ushort.MaxValue)
        {
            Debuger.LogError("connect: port " + port + " is outside 0..65535");
            CheckClearConnect(GetCurSocketIdx());
            return;
        }

        IPAddress address;
        try
        {
            address = Resolve(ip ?? "");
        }
        catch (Exception e)
        {
            Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "解析IP地址异常, ip: {0}", ip));
            Debuger.PrintLog(e.Message);
            CheckClearConnect(GetCurSocketIdx());
            return;
        }

        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = 1000 };
        if (address.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = true;
        var link = new Link(socket, Interlocked.Increment(ref _attempts));
        lock (_linkLock) _link = link;
        fGetPongTime = Clock.Now;
        _ = ConnectAsync(link, new IPEndPoint(address, port));
    }

    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var found = Dns.GetHostAddresses(host);
        var v4 = Array.Find(found, a => a.AddressFamily == AddressFamily.InterNetwork);
        return v4 ?? (found.Length > 0 ? found[0] : throw new SocketException((int)SocketError.HostNotFound));
    }

    private async Task ConnectAsync(Link link, IPEndPoint endPoint)
    {
        Exception? failure = null;
        try
        {
            await link.Socket.ConnectAsync(endPoint, link.Cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }
        OnConnectCompleted(link, failure);
    }

    /// <summary>The connect completion, on a thread of the socket layer. A completion of an earlier attempt is ignored.</summary>
    private void OnConnectCompleted(Link link, Exception? failure)
    {
        var connected = false;
        lock (_linkLock)
        {
            if (!ReferenceEquals(_link, link) || link.Stopping)
            {
                Debuger.PrintLog("ConnectedCallback of an earlier attempt " + link.Attempt + " ignored");
                if (!link.Stopping) NetSocket.SafeClose(link.Socket);
                return;
            }
            try
            {
                link.Generation = Interlocked.Increment(ref mSocketIdx);
                connected = failure is null && link.Socket.Connected;
                // Decided before the receive thread runs: its first frames may change these.
                var switching = GameMain.m_ChangeServer;
                var plain = !_bEncrypt;
                if (connected)
                {
                    PostLogText(89920);
                    _fNeedResetPoneTime = true;
                    _needConnect = false;
                    _bSocketWork = true;
                    if (link.Receive is null)
                    {
                        link.Receive = new Thread(() => ReceiveLoop(link)) { IsBackground = true, Name = "net receive " + link.Attempt };
                        link.Receive.Start();
                        PostLogText(89921);
                    }
                    if (switching) StartSwitch(link);
                    else if (plain) RaiseEvent(new object[] { EVENT_UPDATE_MSG });
                }
            }
            catch (Exception e)
            {
                Debuger.LogError("connect completion failed: " + e.Message);
                connected = false;
            }
        }

        Debuger.PrintLog(connected
            ? string.Format(CultureInfo.InvariantCulture, "ConnectedCallback result:{0}", true)
            : "ConnectedCallback result is false!!!");
        RaiseEvent(new object[] { EVENT_CONNECT_SOCKET_RESULT, connected });
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "检查是否需要重新连接{0}，{1}， {2}", link.Socket, connected, _bSocketWork));
        if (!connected)
        {
            Debuger.PrintLog("连接失败了，在连一下！");
            CheckClearConnect(link.Generation);
        }
    }

    private void PostLogText(int textId)
    {
        ThreadSynchronization.Instance.Add(() =>
        {
            var text = ScriptBridge.Current.LanguageText(textId) is { Length: > 0 } known ? known : textId.ToString(CultureInfo.InvariantCulture);
            RaiseEvent(new object[] { EVENT_ADD_LOG_MSG, text });
        });
    }

    /// <summary>Reports the connection of generation <paramref name="_socketIdx"/> as lost; an older generation changes nothing.</summary>
    public void CheckClearConnect(int _socketIdx)
    {
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "CheckClearConnect =======> {0}, {1}", _socketIdx, GetCurSocketIdx()));
        if (Interlocked.CompareExchange(ref mSocketIdx, _socketIdx + 1, _socketIdx) == _socketIdx) _needConnect = true;
    }

    /// <summary>
    /// Closes the connection now: the socket is shut down (which ends a blocked receive), the
    /// receive thread is waited for with a bound, queued frames go back to their pool, the socket
    /// is closed, server-switch waits are cancelled and the key is dropped. Nothing without a socket.
    /// </summary>
    public void ClearConnect()
    {
        Link? link;
        lock (_linkLock)
        {
            link = _link;
            if (link is null) return;
            _link = null;
            _bSocketWork = false;
            link.Stopping = true;
            link.Cancel.Cancel();
        }

        try
        {
            link.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }

        var receive = link.Receive;
        if (receive is not null && receive != Thread.CurrentThread && !receive.Join(ReceiveStopWait))
            Debuger.LogError("the receive thread did not stop in time; closing its socket anyway");

        DropQueued();
        lock (MsgPacketPool.PacketLock) NetSocket.SafeClose(link.Socket);
        if (receive is not null && receive.IsAlive && !receive.Join(ReceiveStopWait))
            Debuger.LogError("the receive thread is still running after its socket was closed");
        DropQueued();
        Cipher.ClearKey();
        Debuger.PrintLog("ClearConnect=========。");
    }

    private void DropQueued()
    {
        lock (objLock)
        {
            while (msgList.Count > 0) MsgPacketMgr.Instance.PopMsgPacket(msgList.Dequeue());
        }
    }

    /// <summary>Writes a finished frame to the current connection (any thread, under the packet lock).</summary>
    public bool SendMessage(byte[] bytes, int length) => SendOn(_link, bytes, length);

    private bool SendOn(Link? link, byte[] bytes, int length)
    {
        lock (MsgPacketPool.PacketLock)
        {
            if (link is null || link.Stopping)
            {
                Debuger.PrintLog("SendMessage failed!! socket is null");
                return false;
            }
            if (!link.Socket.Connected)
            {
                Debuger.PrintLog("SendMessage failed!!  no socket.Connected");
                return false;
            }
            try
            {
                var sent = 0;
                while (sent < length)
                {
                    var n = link.Socket.Send(bytes, sent, length - sent, SocketFlags.None);
                    if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                    sent += n;
                }
                Interlocked.Add(ref m_nSendDataAllField, length);
                Interlocked.Add(ref m_nSendDataInMinuteField, length);
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "SendMessage failed!! {0}", e.Message));
                CheckClearConnect(link.Generation);
                return false;
            }
        }
    }

    /// <summary>Sends 1/50 when the connection is up and, on an enciphered connection, a key is set.</summary>
    public void SendPingMsg()
    {
        if (!_bSocketWork) return;
        if (_bEncrypt && Cipher.m_nKeyLen == 0) return;
        var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
        p.PushBegin(MC_Login, MsgPing, _bEncrypt);
        Interlocked.Exchange(ref _pingSentTicks, (long)(Clock.Now * TimeSpan.TicksPerSecond));
        p.SendMessage(this);
    }

    private void PingLoop()
    {
        while (!_pingStop.Wait(PingIntervalMs))
        {
            try
            {
                SendPingMsg();
            }
            catch (Exception e)
            {
                Debuger.LogError("ping failed: " + e.Message);
            }
        }
    }

    /// <summary>The main-thread pass: pong timer reset, one-second check, pong time-out, dispatch within the budget.</summary>
    public void NetUpdate()
    {
        var now = Clock.Now;
        if (_fNeedResetPoneTime)
        {
            fGetPongTime = now;
            _fNeedResetPoneTime = false;
            Debuger.PrintLog("Reset Pone Time");
        }

        if (now - lastConnectTime >= 1 || lastConnectTime < 0)
        {
            lastConnectTime = now;
            if (!_networkState)
            {
                _needConnect = true;
                _networkState = true;
            }
            if (_needConnect)
            {
                ClearConnect();
                RaiseEvent(new object[] { EVENT_SOCKET_CLOSE });
                _needConnect = false;
                LastTime = now;
                fGetPongTime = now;
            }
        }

        var t0 = Clock.Now;
        var link = _link;
        if (_bSocketWork && link is not null && link.Socket.Connected && now - fGetPongTime > 15 && !IsLoading())
        {
            Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "time out close socket!!! {0},{1}", now, fGetPongTime));
            CheckClearConnect(link.Generation);
        }
        if (!_bSocketWork) fPingTimeSave = now;

        do
        {
            MsgPacket p;
            lock (objLock)
            {
                if (msgList.Count == 0) break;
                p = msgList.Dequeue();
            }
            msgGet = p;
            try
            {
                p.msgCate = p.PopByte();
                p.msgID = p.PopShort();
                if (p.msgCate == MC_Login && p.msgID == MsgConfirmEncrypt)
                {
                    p.BeginReadData();
                    var encryptId = p.PopInt();
                    var keyId = p.PopInt();
                    if (encryptId == 2)
                    {
                        _success = true;
                        Cipher.createKey(keyId);
                    }
                }
                else if (p.msgCate == MC_Login && p.msgID == MsgPong)
                {
                    var sent = Interlocked.Read(ref _pingSentTicks);
                    if (sent >= 0) m_fPingTime = (float)(Clock.Now - sent / (double)TimeSpan.TicksPerSecond);
                    fGetPongTime = Clock.Now;
                }
                NetWorkUtils.Dispatch(p);
            }
            catch (Exception e)
            {
                Debuger.LogError("dispatch of " + MsgName.Instance.getName(p.msgCate, p.msgID) + " failed: " + e);
            }
            finally
            {
                msgGet = null;
                MsgPacketMgr.Instance.PopMsgPacket(p);
            }
        } while (Clock.Now - t0 <= MaxTimePerFrame);
    }

    /// <summary>The receive thread of one connection: receive, split, decipher, queue. Ends when its link stops.</summary>
    private void ReceiveLoop(Link link)
    {
        var receiver = link.Receiver = new FrameReceiver(MsgSendPacketMgr.Instance.Pool, () => Cipher.CurrentKey, p => Enqueue(link, p));
        try
        {
            while (!link.Stopping)
            {
                var n = link.Socket.Receive(receiver.ReceiveWindow().Span, SocketFlags.None);
                if (n == 0)
                {
                    if (link.Stopping) return;
                    Debuger.PrintLog("ReceiveSocket thread close!  the server closed the stream");
                    CheckClearConnect(link.Generation);
                    return;
                }
                Interlocked.Add(ref m_nGetDataAllField, n);
                Interlocked.Add(ref m_nGetDataInMinuteField, n);
                receiver.Received(n);
            }
        }
        catch (Exception e) when (link.Stopping && e is SocketException or ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            if (link.Stopping) return;
            Debuger.PrintLog("ReceiveSocket thread close!  " + e.Message);
            CheckClearConnect(link.Generation);
        }
    }

    private void Enqueue(Link link, MsgPacket p)
    {
        lock (objLock)
        {
            if (link.Stopping) MsgPacketMgr.Instance.PopMsgPacket(p);
            else msgList.Enqueue(p);
        }
    }

    /// <summary>The app went to the background or came back.</summary>
    public void ApplicationPause(bool paused)
    {
        var now = Clock.Now;
        if (paused)
        {
            LastTime = now;
            m_InBackground = true;
        }
        fGetPongTime = now;
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "OnApplicationPause {0}", paused));
    }

    /// <summary>The app lost or regained focus; on regaining it, a stay in the background over the allowance loses the connection.</summary>
    public void ApplicationFocus(bool focused)
    {
        var now = Clock.Now;
        fGetPongTime = now;
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "OnApplicationFocus {0}", focused));
        if (!focused) return;
        var fromScripts = ScriptBridge.Current.GetBackgroundTimeoutCount();
        if (fromScripts > 0) TimeOutCnt = fromScripts;
        var away = (long)Math.Floor(now - LastTime);
        if (m_InBackground && away > TimeOutCnt)
        {
            Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "OnApplicationFocus timeout {0},{1}", away, TimeOutCnt));
            CheckClearConnect(GetCurSocketIdx());
        }
        LastTime = now;
        m_InBackground = false;
    }
}
