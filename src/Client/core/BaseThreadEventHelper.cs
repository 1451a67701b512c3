namespace Client;

/// <summary>
/// The main-thread owner of one job type: starts a run of <see cref="eventNum"/> jobs, is polled
/// once a frame by <see cref="ThreadEventHelperManager"/> and ends the run when its poll answers
/// false (minimal stand-in).
/// </summary>
public abstract class BaseThreadEventHelper<E, H> : Singleton<H>
    where E : BaseThreadEvent, new()
    where H : class, new()
{
    public List<E>? listEvent;
    public bool isExecuting;
    public readonly object lockObject = new();

    public virtual int eventNum => 1;

    public virtual void Register()
    {
        if (isExecuting) return;
        ClearData();
        listEvent = new List<E>();
        for (var i = 0; i < eventNum; i++)
        {
            var job = new E();
            listEvent.Add(job);
            ThreadManager.Instance.AddEvent(job);
        }
        isExecuting = true;
        ThreadEventHelperManager.Instance.Register(CheckHasMessge);
    }

    public virtual void Remove()
    {
        isExecuting = false;
        ThreadEventHelperManager.Instance.Remove(CheckHasMessge);
        ClearData();
    }

    public abstract bool OnUpdateCheck();

    public void ClearData()
    {
        ThreadManager.Instance.StopEvent(typeof(E));
        listEvent?.Clear();
        listEvent = null;
    }

    public void CheckHasMessge()
    {
        if (!OnUpdateCheck()) Remove();
    }
}
