namespace Client.Core;

/// <summary>
/// The main-thread pump of the background jobs: one named entry of the frame loop
/// ("ThreadEventHelper") that writes the errors the workers reported and polls every active job
/// owner. The entry is present only while some owner is active.
/// </summary>
/// <remarks>
/// <para>Each frame: every error text queued so far is written with <see cref="Debuger.LogError(string?)"/>,
/// oldest first; then the owners' polls run in registration order, the list as it stood when
/// the pump began; a poll that throws is logged and the others still run. When no poll is
/// registered, the pump removes its own frame-loop entry; the next owner's <c>Register</c> adds
/// it again.</para>
/// <para><see cref="AddErrorLog"/> may be called from any thread; everything else is main-thread.</para>
/// </remarks>
public sealed class ThreadEventHelperManager : Singleton<ThreadEventHelperManager>
{
    public const string UpdateName = "ThreadEventHelper";

    /// <summary>One owner's per-frame poll.</summary>
    public delegate void CheckHasMessge();

    /// <summary>Guards <see cref="queErrorLog"/>.</summary>
    public readonly object ErrorLockObject = new();

    private readonly List<CheckHasMessge> checkMessage = new();
    private CheckHasMessge[] _snapshot = Array.Empty<CheckHasMessge>();
    private bool _dirty;

    private Queue<string> queErrorLog = new();
    private Queue<string> _draining = new();
    private volatile int _errorCount;

    private readonly Action _onUpdate;

    public ThreadEventHelperManager() => _onUpdate = OnUpdate;

    /// <summary>True while the pump's frame-loop entry is registered.</summary>
    public bool isInit { get; private set; }

    /// <summary>The number of registered polls.</summary>
    public int PollCount => checkMessage.Count;

    /// <summary>Error texts waiting for the next pump.</summary>
    public int PendingErrors => _errorCount;

    /// <summary>Adds the pump to the frame loop if needed, then appends the poll.</summary>
    public void Register(CheckHasMessge? action)
    {
        Init();
        if (action is null) return;
        checkMessage.Add(action);
        _dirty = true;
    }

    /// <summary>Removes the last poll equal to <paramref name="action"/> (same operation on the same object).</summary>
    public void Remove(CheckHasMessge? action)
    {
        if (action is null) return;
        var i = checkMessage.LastIndexOf(action);
        if (i < 0) return;
        checkMessage.RemoveAt(i);
        _dirty = true;
    }

    /// <summary>Adds the pump to the frame loop's main list under "ThreadEventHelper", once.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        Updater.Instance.AddUpdate(UpdateName, _onUpdate);
    }

    /// <summary>Takes the pump out of the frame loop and forgets every poll.</summary>
    public void Close()
    {
        if (!isInit) return;
        isInit = false;
        checkMessage.Clear();
        _dirty = true;
        Updater.Instance.RemoveUpdate(UpdateName, _onUpdate);
    }

    /// <summary>Any thread: queues an error text for the main thread. An absent or empty text is ignored.</summary>
    public void AddErrorLog(string? strContent)
    {
        if (string.IsNullOrEmpty(strContent)) return;
        lock (ErrorLockObject)
        {
            queErrorLog.Enqueue(strContent);
            _errorCount = queErrorLog.Count;
        }
    }

    /// <summary>Writes every queued error text, oldest first.</summary>
    /// <remarks>The queue is swapped out under the lock and written after it is released, so a
    /// worker that reports meanwhile never waits on the log.</remarks>
    public void PrintAllErrorLog()
    {
        if (_errorCount == 0) return;
        Queue<string> batch;
        lock (ErrorLockObject)
        {
            batch = queErrorLog;
            queErrorLog = _draining;
            _draining = batch;
            _errorCount = 0;
        }
        while (batch.Count > 0) Debuger.LogError(batch.Dequeue());
    }

    /// <summary>The pump, once per frame on the main thread.</summary>
    public void OnUpdate()
    {
        PrintAllErrorLog();
        if (checkMessage.Count == 0)
        {
            Close();
            return;
        }
        if (_dirty)
        {
            _snapshot = checkMessage.ToArray();
            _dirty = false;
        }
        var polls = _snapshot;
        for (var i = 0; i < polls.Length; i++)
        {
            // One owner's failing poll is logged and stays registered (it runs again next frame);
            // the owners after it are still polled, so one broken family cannot stall the others.
            try
            {
                polls[i]();
            }
            catch (Exception e)
            {
                Debuger.LogError(e.ToString());
            }
        }
    }
}
