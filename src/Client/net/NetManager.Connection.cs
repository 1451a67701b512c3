using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Client.Core;

namespace Client.Net;

/// <summary>The socket side of the connection: connecting, the receive thread that cuts the stream
/// into frames and queues them, sending, and clearing a connection.</summary>
public sealed partial class NetManager
{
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
        public volatile int Generation;
        public volatile bool Stopping;

        /// <summary>Reported lost: nothing more is written to it, though it stays until it is cleared.</summary>
        public volatile bool Lost;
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
        ServerSwitchState.Current.GotoLoginServer = false;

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
                var switching = ServerSwitchState.Current.ChangeServer;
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

    /// <summary>
    /// Reports the connection of generation <paramref name="_socketIdx"/> as lost; an older
    /// generation changes nothing. From then on nothing is written to it: it is cleared and
    /// announced at the next once-a-second check, and a frame sent before that is dropped.
    /// </summary>
    public void CheckClearConnect(int _socketIdx)
    {
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "CheckClearConnect =======> {0}, {1}", _socketIdx, GetCurSocketIdx()));
        if (Interlocked.CompareExchange(ref mSocketIdx, _socketIdx + 1, _socketIdx) != _socketIdx) return;
        _needConnect = true;
        if (_link is { } link && link.Generation == _socketIdx) link.Lost = true;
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
            if (link.Lost)
            {
                Debuger.PrintLog("SendMessage failed!! the connection was lost");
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
}
