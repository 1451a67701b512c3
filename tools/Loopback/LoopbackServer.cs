using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Loopback;

/// <summary>
/// A game server for tests and local runs, bound to 127.0.0.1 only. It speaks the client's own
/// frame codec: sends the encryption confirmation on connect, never sends an enciphered frame
/// before the client's first one, verifies the check value of every enciphered frame it receives
/// (a bad one is logged and dropped), answers pings and plays the login road: enter server, role
/// list, create role, enter game and a scripted scene sequence. Fault switches let tests break it.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _accept;
    private ConcurrentQueue<LoopbackSession> _sessions = new();
    private readonly object _sessionsLock = new();
    private int _sessionCount;
    private readonly ConcurrentDictionary<int, List<LoopbackRole>> _roles = new();
    private volatile bool _stopping;
    private long _nextPid = 1000;

    public LoopbackServer(LoopbackOptions options)
    {
        Options = options;
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "loopback accept" };
        _accept.Start();
    }

    public LoopbackOptions Options { get; }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>Fault: when false, pings get no pong.</summary>
    public bool AnswerPings { get; set; } = true;

    /// <summary>Fault: the confirmation is sent this long after the connect.</summary>
    public TimeSpan ConfirmationDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Fault: how many times the confirmation is sent on each connect.</summary>
    public int ConfirmationCount { get; set; } = 1;

    /// <summary>Fault: bytes written just before the next frame's head (used once).</summary>
    public byte[]? GarbageBeforeNextFrame { get; set; }

    /// <summary>Fault: the next frame is written in this many parts (used once; 1 or less = whole).</summary>
    public int SplitNextFrameInto { get; set; } = 1;

    private readonly ConcurrentQueue<SessionDrop> _drops = new();
    private readonly object _watchLock = new();
    private Thread? _watch;
    private int _refuse;
    private int _refused;

    /// <summary>
    /// Fault: the next this many connections are accepted and reset at once, before a word is
    /// said (the client sees its connection fail); <see cref="int.MaxValue"/> refuses every one
    /// until it is set back to 0.
    /// </summary>
    public int RefuseConnects
    {
        get => Volatile.Read(ref _refuse);
        set => Volatile.Write(ref _refuse, Math.Max(0, value));
    }

    /// <summary>The connections refused so far.</summary>
    public int RefusedConnects => Volatile.Read(ref _refused);

    /// <summary>Fault: the next new session is cut by this plan (plans queue up, one a session).</summary>
    public void DropNextSession(SessionDrop drop) => _drops.Enqueue(drop);

    internal SessionDrop? TakeDrop() => _drops.TryDequeue(out var d) ? d : null;

    /// <summary>Makes sure the thread that carries out timed cuts runs (it reads the options' clock every millisecond).</summary>
    internal void WatchTimedDrops()
    {
        lock (_watchLock)
        {
            if (_watch is not null) return;
            _watch = new Thread(() =>
            {
                while (!_stopping)
                {
                    foreach (var s in _sessions) s.CheckTimedDrop();
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true, Name = "loopback timed drops" };
            _watch.Start();
        }
    }

    /// <summary>A session ended: a server that keeps no ended sessions forgets it.</summary>
    internal void Ended(LoopbackSession session)
    {
        if (Options.KeepEndedSessions) return;
        lock (_sessionsLock) _sessions = new ConcurrentQueue<LoopbackSession>(_sessions.Where(s => s != session));
    }

    /// <summary>Every connection accepted so far (those still open, when ended ones are not kept), oldest first.</summary>
    public IReadOnlyList<LoopbackSession> Sessions => _sessions.ToArray();

    /// <summary>The newest connection, or null.</summary>
    public LoopbackSession? Latest => _sessions.LastOrDefault();

    /// <summary>Enciphered frames whose check value was wrong, over all connections.</summary>
    public int BadFrames => _sessions.Sum(s => s.BadFrames);

    internal long NewPid() => Interlocked.Increment(ref _nextPid);

    /// <summary>The roles of an account as they stand now.</summary>
    public LoopbackRole[] RolesOfAccount(int aid)
    {
        var roles = RolesOf(aid);
        lock (roles) return roles.ToArray();
    }

    internal List<LoopbackRole> RolesOf(int aid) => _roles.GetOrAdd(aid, a => Options.InitialRoles(a).ToList());

    /// <summary>Waits up to <paramref name="timeout"/> for the <paramref name="count"/>-th connection.</summary>
    public LoopbackSession? WaitForSession(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var all = Sessions;
            if (all.Count >= count) return all[count - 1];
            Thread.Sleep(2);
        }
        return null;
    }

    /// <summary>Fault: closes every open connection at once.</summary>
    public void CloseAll()
    {
        foreach (var s in _sessions) s.Close();
    }

    private void AcceptLoop()
    {
        while (!_stopping)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception) when (_stopping)
            {
                return;
            }
            catch (SocketException e)
            {
                Options.Log("accept failed: " + e.Message);
                continue;
            }
            socket.NoDelay = true;
            if (TakeRefusal())
            {
                var n = Interlocked.Increment(ref _refused);
                Options.Log("connection refused (" + n + " so far)");
                try
                {
                    socket.LingerState = new LingerOption(true, 0);
                }
                catch (SocketException) { }
                socket.Close();
                continue;
            }
            var session = new LoopbackSession(this, socket, Interlocked.Increment(ref _sessionCount));
            lock (_sessionsLock) _sessions.Enqueue(session);
            session.Start();
        }
    }

    private bool TakeRefusal()
    {
        while (true)
        {
            var left = Volatile.Read(ref _refuse);
            if (left <= 0) return false;
            if (left == int.MaxValue || Interlocked.CompareExchange(ref _refuse, left - 1, left) == left) return true;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        CloseAll();
        if (!_accept.Join(TimeSpan.FromSeconds(2))) Options.Log("accept thread did not stop in time");
        _watch?.Join(TimeSpan.FromSeconds(2));
        foreach (var s in _sessions) s.WaitStopped(TimeSpan.FromSeconds(2));
    }
}
