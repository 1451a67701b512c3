namespace Client.Core;

/// <summary>
/// The base of a job owner: a single-instance object on the main thread that starts the jobs of
/// one type <typeparamref name="E"/>, polls their progress once a frame through
/// <see cref="ThreadEventHelperManager"/> and stops them when its poll says the work is done.
/// </summary>
/// <remarks>
/// <para>The owner hands work to its jobs, and the jobs hand results back, only through data that
/// both guard with the family's lock (<see cref="lockObject"/>, <see cref="ThreadManager.LockObject"/>
/// or a lock of the owner's own). Results are taken in <see cref="OnUpdateCheck"/>, on the main
/// thread; failures arrive as texts through <see cref="ThreadEventHelperManager.AddErrorLog"/>.</para>
/// <para>Idle → <see cref="Register"/> → polled once a frame → <see cref="OnUpdateCheck"/> false
/// or <see cref="Remove"/> → idle. An idle owner may start a new run at any time; every run makes
/// new jobs.</para>
/// </remarks>
public abstract class BaseThreadEventHelper<E, H> : Singleton<H>
    where E : BaseThreadEvent, new()
    where H : BaseThreadEventHelper<E, H>, new()
{
    /// <summary>A lock made with the owner, for the data it shares with its jobs.</summary>
    public readonly object lockObject = new();

    private readonly ThreadEventHelperManager.CheckHasMessge _poll;

    protected BaseThreadEventHelper() => _poll = CheckHasMessge;

    /// <summary>The jobs of the current run; absent when no run is active.</summary>
    public List<E>? listEvent { get; protected set; }

    /// <summary>True from <see cref="Register"/> until <see cref="Remove"/>.</summary>
    public bool isExecuting { get; protected set; }

    /// <summary>How many jobs one run starts.</summary>
    public virtual int eventNum => 1;

    /// <summary>
    /// Starts a run unless one is active: stops any leftover jobs of type <typeparamref name="E"/>,
    /// makes <see cref="eventNum"/> new jobs (read again at each turn) and queues each with
    /// <see cref="ThreadManager.AddEvent"/>, then registers the poll.
    /// </summary>
    public virtual void Register()
    {
        if (isExecuting) return;
        ClearData();
        var jobs = new List<E>();
        listEvent = jobs;
        for (var i = 0; i < eventNum; i++)
        {
            var job = new E();
            jobs.Add(job);
            ThreadManager.Instance.AddEvent(job);
        }
        isExecuting = true;
        ThreadEventHelperManager.Instance.Register(_poll);
    }

    /// <summary>Ends the run: withdraws the poll and stops the jobs.</summary>
    public virtual void Remove()
    {
        isExecuting = false;
        ThreadEventHelperManager.Instance.Remove(_poll);
        ClearData();
    }

    /// <summary>The per-frame poll, on the main thread: takes the jobs' results and answers whether the run goes on.</summary>
    public abstract bool OnUpdateCheck();

    /// <summary>Stops every job of type <typeparamref name="E"/> and drops the job list.</summary>
    public void ClearData()
    {
        ThreadManager.Instance.StopEvent(typeof(E));
        listEvent?.Clear();
        listEvent = null;
    }

    /// <summary>What the pump calls each frame: the poll, and <see cref="Remove"/> when it answers false.</summary>
    public void CheckHasMessge()
    {
        if (!OnUpdateCheck()) Remove();
    }
}
