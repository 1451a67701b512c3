using System.Collections.Concurrent;
using System.Net.Sockets;
using Client.Net;
using Client.Net.Catalogue;

namespace Loopback;

/// <summary>A frame the server received and accepted (deciphered).</summary>
public sealed record ReceivedFrame(byte Category, short Id, bool Enciphered, byte[] Payload);

/// <summary>One client connection of the test server.</summary>
public sealed class LoopbackSession : IMsgConnection
{
    private readonly LoopbackServer _server;
    private readonly Socket _socket;
    // Let go of (with its 64 KB receive window) once the session has ended: a server keeps its
    // ended sessions for what they received, not for their buffers.
    private volatile FrameDecoder? _decoder;
    private volatile bool _sawEnciphered;
    private int _badFrames;
    private readonly MsgPacketPool _pool = new("loopback");
    private readonly object _writeLock = new();
    private readonly Thread _receive;
    private readonly ConcurrentQueue<ReceivedFrame> _received = new();
    private volatile bool _closed;

    internal LoopbackSession(LoopbackServer server, Socket socket, int number)
    {
        _server = server;
        _socket = socket;
        Number = number;
        Cipher = new CSymmetricEncrypt(server.Options.Settings);
        _decoder = new FrameDecoder(Cipher, OnFrame, line => server.Options.Log("session " + number + ": " + line));
        _receive = new Thread(ReceiveLoop) { IsBackground = true, Name = "loopback session " + number };
    }

    public int Number { get; }

    /// <summary>The server's copy of the connection key (made when the confirmation announces kind 2).</summary>
    public CSymmetricEncrypt Cipher { get; }

    /// <summary>The server writes enciphered frames once the client has sent its first one.</summary>
    public bool m_bEncrypt => _decoder is { } d ? d.SawEnciphered : _sawEnciphered;

    public int BadFrames => _decoder is { } d ? d.BadFrames : Volatile.Read(ref _badFrames);

    public bool IsClosed => _closed;

    /// <summary>Every accepted frame, oldest first.</summary>
    public IReadOnlyList<ReceivedFrame> Received => _received.ToArray();

    /// <summary>The id of the account that entered on this connection (0 before).</summary>
    public int Aid { get; private set; }

    /// <summary>The role that entered the game on this connection (0 before).</summary>
    public long Pid { get; private set; }

    /// <summary>The GM lines the server took (from an account with the GM right), oldest first.</summary>
    public IReadOnlyList<string> GmCommands => _gm.ToArray();

    /// <summary>The item requests the server carried out, oldest first.</summary>
    public IReadOnlyList<MsgItemFuncDataOperatorRequest> ItemRequests => _items.ToArray();

    /// <summary>The function requests (5/378) the server read, oldest first, with the bytes left after their fields.</summary>
    public IReadOnlyList<(MsgFuncDataOperatorRequest Request, int Trailing)> FuncRequests => _funcs.ToArray();

    /// <summary>What the server refused and why, oldest first (also written to the log).</summary>
    public IReadOnlyList<string> Refused => _refused.ToArray();

    private readonly ConcurrentQueue<string> _gm = new();
    private readonly ConcurrentQueue<MsgItemFuncDataOperatorRequest> _items = new();
    private readonly ConcurrentQueue<string> _refused = new();
    private readonly ConcurrentQueue<(MsgFuncDataOperatorRequest, int)> _funcs = new();

    private SessionDrop? _drop;
    private int _dropArmed;
    private long _dropAtTicks = long.MaxValue;

    /// <summary>The planned cut this session took when it started, or null.</summary>
    public SessionDrop? Drop => _drop;

    /// <summary>Whether the session was cut by its plan.</summary>
    public bool Dropped { get; private set; }

    internal void Start()
    {
        _drop = _server.TakeDrop();
        if (_drop is { AfterMessage: false } plan) Arm(plan);
        var o = _server.Options;
        if (o.EncryptId == 2 && !Cipher.createKey(o.KeyId)) o.Log("key table entry " + o.KeyId + " gives no key; frames go unciphered");
        _receive.Start();
        var delay = _server.ConfirmationDelay;
        var count = _server.ConfirmationCount;
        var sender = new Thread(() =>
        {
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            for (var i = 0; i < count && !_closed; i++)
            {
                o.Log("session " + Number + ": 1/112 confirmation sent (kind " + o.EncryptId + ", key " + o.KeyId + ")");
                Send(LoopbackMessages.MC_Login, LoopbackMessages.ConfirmEncrypt, p => { p.PushInt(o.EncryptId); p.PushInt(o.KeyId); });
            }
        })
        { IsBackground = true, Name = "loopback confirm " + Number };
        sender.Start();
    }

    /// <summary>The plan's message went by: its delay starts (once).</summary>
    private void Noted(byte category, short id, MessageWay way)
    {
        if (_drop is { } plan && plan.Matches(category, id, way)) Arm(plan);
    }

    private void Arm(SessionDrop plan)
    {
        if (Interlocked.Exchange(ref _dropArmed, 1) != 0) return;
        if (plan.Delay <= TimeSpan.Zero)
        {
            CutAsPlanned();
            return;
        }
        Interlocked.Exchange(ref _dropAtTicks, (long)(_server.Options.Clock.Now * TimeSpan.TicksPerSecond) + plan.Delay.Ticks);
        _server.WatchTimedDrops();
    }

    /// <summary>Cuts the session once its timed plan is due on the server's clock.</summary>
    internal void CheckTimedDrop()
    {
        var due = Interlocked.Read(ref _dropAtTicks);
        if (due == long.MaxValue || _closed) return;
        if ((long)(_server.Options.Clock.Now * TimeSpan.TicksPerSecond) < due) return;
        Interlocked.Exchange(ref _dropAtTicks, long.MaxValue);
        CutAsPlanned();
    }

    private void CutAsPlanned()
    {
        if (_closed) return;
        Dropped = true;
        _server.Options.Log("session " + Number + ": cut as planned (" + _drop + ")");
        Close();
    }

    /// <summary>Waits up to <paramref name="timeout"/> until a frame matching <paramref name="match"/> has been received.</summary>
    public ReceivedFrame? WaitFor(Func<ReceivedFrame, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            foreach (var f in _received)
                if (match(f)) return f;
            Thread.Sleep(2);
        } while (DateTime.UtcNow < until);
        return null;
    }

    /// <summary>Builds and sends one message (enciphered once the client's frames are).</summary>
    public bool Send(byte category, short id, Action<MsgPacket>? fields = null)
    {
        if (_closed) return false;
        var p = _pool.GetMsgPacket(MsgDef.Default);
        p.PushBegin(category, id, m_bEncrypt);
        fields?.Invoke(p);
        var sent = p.SendMessage(this);
        if (sent) Noted(category, id, MessageWay.Sent);
        return sent;
    }

    /// <summary>Builds several messages and writes them in one write.</summary>
    public bool SendTogether(params ScriptedMessage[] messages)
    {
        var capture = new CaptureConnection(this);
        foreach (var m in messages)
        {
            var p = _pool.GetMsgPacket(MsgDef.Default);
            p.PushBegin(m.Category, m.Id, m_bEncrypt);
            m.WriteFields?.Invoke(p);
            p.SendMessage(capture);
        }
        if (!SendRaw(capture.Bytes.ToArray())) return false;
        foreach (var m in messages) Noted(m.Category, m.Id, MessageWay.Sent);
        return true;
    }

    /// <summary>Writes bytes as they are.</summary>
    public bool SendRaw(byte[] bytes) => Write(bytes, bytes.Length, split: 1);

    bool IMsgConnection.SendMessage(byte[] bytes, int length)
    {
        var garbage = _server.GarbageBeforeNextFrame;
        if (garbage is not null)
        {
            _server.GarbageBeforeNextFrame = null;
            if (!Write(garbage, garbage.Length, 1)) return false;
        }
        var split = _server.SplitNextFrameInto;
        _server.SplitNextFrameInto = 1;
        return Write(bytes, length, split);
    }

    private bool Write(byte[] bytes, int length, int split)
    {
        if (_closed) return false;
        try
        {
            lock (_writeLock)
            {
                split = Math.Clamp(split, 1, Math.Max(1, length));
                var at = 0;
                for (var part = 0; part < split; part++)
                {
                    var end = part == split - 1 ? length : (int)((long)length * (part + 1) / split);
                    while (at < end) at += _socket.Send(bytes, at, end - at, SocketFlags.None);
                    if (part < split - 1) Thread.Sleep(_server.Options.SplitPause);
                }
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            _server.Options.Log("session " + Number + ": write failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Closes the connection (the client sees the stream end).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        NetSocket.SafeClose(_socket);
    }

    internal void WaitStopped(TimeSpan timeout)
    {
        if (_receive.IsAlive && !_receive.Join(timeout)) _server.Options.Log("session " + Number + ": receive thread did not stop in time");
    }

    private void ReceiveLoop()
    {
        try
        {
            var decoder = _decoder!;
            while (!_closed)
            {
                var n = _socket.Receive(decoder.Splitter.ReceiveWindow().Span, SocketFlags.None);
                if (n == 0) break;
                decoder.Received(n);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            Close();
            if (_decoder is { } d)
            {
                _sawEnciphered = d.SawEnciphered;
                Volatile.Write(ref _badFrames, d.BadFrames);
                _decoder = null;
            }
            _pool.SaveCount = 0;
            _pool.Release();
            _server.Ended(this);
        }
    }

    /// <summary>A plan cutting after a received message cuts before the message is answered.</summary>
    private void OnFrame(MsgPacket p, ReceivedFrame frame)
    {
        _received.Enqueue(frame);
        Noted(frame.Category, frame.Id, MessageWay.Received);
        if (_closed) return;
        Handle(p, frame);
    }

    private void Handle(MsgPacket p, ReceivedFrame frame)
    {
        if (frame.Category == MsgGMCommand.Category && frame.Id == MsgGMCommand.Id)
        {
            GmCommand(frame.Payload);
            return;
        }
        if (frame.Category == MsgItemFuncDataOperatorRequest.Category && frame.Id == MsgItemFuncDataOperatorRequest.Id)
        {
            ItemRequest(frame.Payload);
            return;
        }
        if (frame.Category == MsgFuncDataOperatorRequest.Category && frame.Id == MsgFuncDataOperatorRequest.Id)
        {
            FuncRequest(frame.Payload);
            return;
        }
        if (p.msgCate != LoopbackMessages.MC_Login) return;
        switch (p.msgID)
        {
            case LoopbackMessages.Ping:
                if (_server.AnswerPings) Send(LoopbackMessages.MC_Login, LoopbackMessages.Pong);
                break;
            case LoopbackMessages.EnterServerRequest:
                EnterServer(p, frame.Enciphered);
                break;
            case LoopbackMessages.CreatePlayerRequest:
                CreatePlayer(p);
                break;
            case LoopbackMessages.EnterGameRequest:
                EnterGame(p);
                break;
            case LoopbackMessages.EnterCrossGameExRequest:
                CrossEnter(p);
                break;
        }
    }

    /// <summary>The cross entries the server read (role id, account id, cross token) and whether it accepted them, oldest first.</summary>
    public IReadOnlyList<(long Pid, int Aid, long CrossToken, bool Accepted)> CrossEntries => _cross.ToArray();

    private readonly ConcurrentQueue<(long, int, long, bool)> _cross = new();

    /// <summary>Tells the client it was kicked (1/14).</summary>
    public bool Kick() => Send(LoopbackMessages.MC_Login, LoopbackMessages.BeKicked);

    private void CrossEnter(MsgPacket p)
    {
        var validator = _server.Options.CrossValidator;
        if (validator is null) return;
        var pid = p.PopInt64();
        p.PopString();
        var aid = p.PopInt();
        p.PopInt();
        p.PopInt();
        p.PopString();
        var token = p.PopInt64();
        var ok = validator(pid, aid, token);
        _cross.Enqueue((pid, aid, token, ok));
        if (!ok)
        {
            _server.Options.Log("session " + Number + ": cross entry of role " + pid + " refused");
            return;
        }
        Aid = aid;
        Send(LoopbackMessages.MC_Login, LoopbackMessages.EnterGameResponse, w => w.PushInt(0));
    }

    private void EnterServer(MsgPacket p, bool enciphered)
    {
        p.PopString(); // fullChannelId
        var aid = p.PopInt();
        p.PopInt();    // channelId
        p.PopInt();    // platformId
        p.PopString(); // deviceId
        var token = p.PopInt();
        bool ok;
        try
        {
            ok = _server.Options.TokenValidator(aid, token);
        }
        catch (Exception e)
        {
            _server.Options.Log("token validator failed: " + e.Message);
            ok = false;
        }
        if (!ok)
        {
            _server.Options.Log("session " + Number + ": account " + aid + " refused");
            Send(LoopbackMessages.MC_Login, LoopbackMessages.EnterServerResponse, w => w.PushInt(LoopbackMessages.ErrBadToken));
            return;
        }
        Aid = aid;
        var roles = _server.RolesOf(aid);
        LoopbackRole[] list;
        lock (roles) list = roles.ToArray();
        _server.Options.Log("session " + Number + ": 1/1 enter server, " + (enciphered ? "enciphered" : "plain") + ", account " + aid + ", token " + token
            + " accepted; 1/2 role list of " + list.Length + " role(s)" + string.Concat(list.Select(r => ", " + r.Pid + " " + r.Name + " followed by \"" + r.Tail + "\"")));
        Send(LoopbackMessages.MC_Login, LoopbackMessages.EnterServerResponse, w =>
        {
            w.PushInt(0);
            w.PushShort((short)list.Length);
            foreach (var r in list) r.Write(w);
        });
    }

    private void CreatePlayer(MsgPacket p)
    {
        if (Aid == 0)
        {
            Send(LoopbackMessages.MC_Login, LoopbackMessages.CreatePlayerResponse, w => { w.PushInt(LoopbackMessages.ErrBadToken); w.PushInt64(0); });
            return;
        }
        var name = p.PopString() ?? "";
        var career = p.PopShort();
        var gender = p.PopShort();
        var role = new LoopbackRole(_server.NewPid(), name, 1, gender, career);
        var roles = _server.RolesOf(Aid);
        lock (roles) roles.Add(role);
        _server.Options.Log("session " + Number + ": 1/5 create role " + name + ": pid " + role.Pid);
        Send(LoopbackMessages.MC_Login, LoopbackMessages.CreatePlayerResponse, w => { w.PushInt(0); w.PushInt64(role.Pid); });
    }

    private void EnterGame(MsgPacket p)
    {
        var pid = p.PopInt64();
        var roles = Aid == 0 ? null : _server.RolesOf(Aid);
        bool known;
        if (roles is null) known = false;
        else lock (roles) known = roles.Any(r => r.Pid == pid);
        if (!known)
        {
            _server.Options.Log("session " + Number + ": 1/7 enter game, pid " + pid + " refused: no such role of the account");
            Send(LoopbackMessages.MC_Login, LoopbackMessages.EnterGameResponse, w => w.PushInt(LoopbackMessages.ErrNoSuchRole));
            return;
        }
        Pid = pid;
        _server.Options.Log("session " + Number + ": 1/7 enter game, pid " + pid + " accepted; scene sequence of " + _server.Options.SceneSequence.Count + " message(s) sent");
        Send(LoopbackMessages.MC_Login, LoopbackMessages.EnterGameResponse, w => w.PushInt(0));
        foreach (var m in _server.Options.SceneSequence) Send(m.Category, m.Id, m.WriteFields);
    }

    private void Refuse(string why)
    {
        _refused.Enqueue(why);
        _server.Options.Log("session " + Number + ": " + why);
    }

    /// <summary>Parses the whole payload strictly; a short field or bytes left over refuse the frame.</summary>
    private bool TryRead(ICatalogueMessage message, byte[] payload)
    {
        try
        {
            message.ReadPayload(payload);
            return true;
        }
        catch (ProtocolException e)
        {
            Refuse("malformed frame: " + e.Message);
            return false;
        }
    }

    /// <summary>A GM line runs only for an account with the GM right; the client's own check is never trusted.</summary>
    private void GmCommand(byte[] payload)
    {
        var m = new MsgGMCommand();
        if (!TryRead(m, payload)) return;
        bool right;
        try
        {
            right = Aid != 0 && _server.Options.HasGmRight(Aid);
        }
        catch (Exception e)
        {
            _server.Options.Log("GM right check failed: " + e.Message);
            right = false;
        }
        if (!right)
        {
            Refuse("GM line from account " + Aid + " without the GM right: " + m.cmd);
            return;
        }
        _gm.Enqueue(m.cmd);
    }

    /// <summary>
    /// An item split (the only item operation the client builds itself): the item must be in the
    /// entered role's bag and the count within 1 to stack − 1. The answer (6/219) carries 0 or the
    /// refusal's code.
    /// </summary>
    private void ItemRequest(byte[] payload)
    {
        var m = new MsgItemFuncDataOperatorRequest();
        if (!TryRead(m, payload)) return;
        var code = 0;
        IReadOnlyDictionary<long, int> bag;
        try
        {
            bag = Pid == 0 ? new Dictionary<long, int>() : _server.Options.BagOf(Pid);
        }
        catch (Exception e)
        {
            _server.Options.Log("bag lookup failed: " + e.Message);
            bag = new Dictionary<long, int>();
        }
        if (!bag.TryGetValue(m.datax, out var stack))
        {
            code = LoopbackMessages.ErrNotYourItem;
            Refuse("split of item " + m.datax + " that role " + Pid + " does not own");
        }
        else if (m.datay < 1 || m.datay > stack - 1)
        {
            code = LoopbackMessages.ErrBadCount;
            Refuse("split of " + m.datay + " from a stack of " + stack + " (item " + m.datax + ")");
        }
        else _items.Enqueue(m);
        Send(MsgItemFuncDataOperatorResponse.Category, MsgItemFuncDataOperatorResponse.Id, w => { w.PushShort(m.funcid); w.PushInt(code); });
    }

    /// <summary>
    /// A function request, read leniently as the game server reads it: funcid, datax, datay, dataz
    /// and datas, with bytes after them allowed (the client's fly-to-map request puts a 64-bit zero
    /// where datas stands: an empty string and six zero bytes). A request shorter than its fields is refused.
    /// </summary>
    private void FuncRequest(byte[] payload)
    {
        const int Fixed = 2 + 8 * 3 + 2;
        if (payload.Length < Fixed)
        {
            Refuse("function request of " + payload.Length + " bytes");
            return;
        }
        var m = new MsgFuncDataOperatorRequest
        {
            funcid = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(payload),
            datax = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(2)),
            datay = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(10)),
            dataz = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(18)),
        };
        var len = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(26));
        if (Fixed + len > payload.Length)
        {
            Refuse("function request whose text runs past its end");
            return;
        }
        m.datas = System.Text.Encoding.UTF8.GetString(payload, Fixed, len);
        _funcs.Enqueue((m, payload.Length - Fixed - len));
    }

    /// <summary>Collects finished frames instead of writing them, for one combined write.</summary>
    private sealed class CaptureConnection(LoopbackSession session) : IMsgConnection
    {
        public readonly List<byte> Bytes = new();
        public bool m_bEncrypt => session.m_bEncrypt;
        public CSymmetricEncrypt Cipher => session.Cipher;

        public bool SendMessage(byte[] bytes, int length)
        {
            Bytes.AddRange(bytes.AsSpan(0, length).ToArray());
            return true;
        }
    }
}
