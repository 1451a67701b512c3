namespace Client.Core;

/// <summary>
/// Schedules background jobs onto at most <see cref="ThreadNum"/> workers, first in first out,
/// and stops them by job type. All operations run on the main thread; its lists take no lock.
/// </summary>
/// <remarks>
/// <para>A worker stays listed, and holds its slot, from its start until <see cref="StopEvent"/>
/// is called for its job's type, whether or not its job still has work. A job added while every
/// slot is held waits, in order of addition, until a <see cref="StopEvent"/> frees a slot.</para>
/// <para>On the quit event (1) every listed worker is stopped once and the manager waits a bounded
/// time for them to leave their loops, so the job threads are gone when the application closes;
/// the lists stay as they are.</para>
/// </remarks>
public sealed class ThreadManager : Singleton<ThreadManager>
{
    /// <summary>The most workers that may be listed at once.</summary>
    public const int ThreadNum = 10;

    public const string ClassName = "ThreadManager";

    /// <summary>How long the quit event waits, in total, for the workers to leave their loops.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    /// <summary>The lock that owners and jobs of several families hold around the data they share.</summary>
    public static readonly object LockObject = new();

    /// <summary>Guards files that jobs and the main thread both read and rewrite; every holder releases it on every path.</summary>
    public static readonly ReaderWriterLockSlim FileLock = new(LockRecursionPolicy.SupportsRecursion);

    /// <summary>The waiting jobs, in the order they were added.</summary>
    internal readonly List<BaseThreadEvent?> listWaitExcuteEvent = new();

    /// <summary>The runtime type of each started job; entry i belongs to worker i of <see cref="listThread"/>.</summary>
    internal readonly List<Type> listExecuteEvent = new();

    /// <summary>The started workers, in start order.</summary>
    internal readonly List<ExecuteThread> listThread = new();

    private bool _quitHandled;

    public ThreadManager()
    {
        EventManager.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME, ClassName, QuitGameHandle);
        // A test process starts again from no singletons; its workers must not outlive the run.
        StaticState.Track(StopAllWorkers);
    }

    /// <summary>The jobs waiting for a slot.</summary>
    public int WaitingCount => listWaitExcuteEvent.Count;

    /// <summary>The listed workers.</summary>
    public int WorkerCount => listThread.Count;

    /// <summary>Appends the job to the waiting list and starts what fits.</summary>
    public void AddEvent(BaseThreadEvent? eventType)
    {
        listWaitExcuteEvent.Add(eventType);
        CheckExcute();
    }

    /// <summary>Starts waiting jobs, oldest first, while fewer than <see cref="ThreadNum"/> workers are listed.</summary>
    public void CheckExcute()
    {
        if (listThread.Count >= ThreadNum || listWaitExcuteEvent.Count == 0) return;
        var n = Math.Min(ThreadNum - listThread.Count, listWaitExcuteEvent.Count);
        for (var i = 0; i < n; i++)
        {
            var job = listWaitExcuteEvent[0];
            listWaitExcuteEvent.RemoveAt(0);
            if (job is null) continue;
            var worker = new ExecuteThread(job);
            listExecuteEvent.Add(job.GetType());
            listThread.Add(worker);
            worker.Star();
        }
    }

    /// <summary>
    /// Drops the waiting jobs of exactly <paramref name="type"/> (a derived type does not match),
    /// stops and unlists the workers whose job is of exactly that type, then starts what fits.
    /// </summary>
    public void StopEvent(Type? type)
    {
        if (type is not null)
        {
            for (var i = listWaitExcuteEvent.Count - 1; i >= 0; i--)
            {
                if (listWaitExcuteEvent[i]?.GetType() == type) listWaitExcuteEvent.RemoveAt(i);
            }
            for (var i = listExecuteEvent.Count - 1; i >= 0; i--)
            {
                if (listExecuteEvent[i] != type) continue;
                var worker = listThread[i];
                listExecuteEvent.RemoveAt(i);
                listThread.RemoveAt(i);
                worker.Stop();
            }
        }
        CheckExcute();
    }

    /// <summary>
    /// The quit event: withdraws this registration, stops every listed worker and waits, bounded
    /// by <see cref="QuitWait"/> in total, for them to leave their loops. A worker still inside a
    /// long step after that is logged and left to end on its own (it is a background thread).
    /// </summary>
    public void QuitGameHandle()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME, ClassName, QuitGameHandle);
        if (_quitHandled) return;
        _quitHandled = true;
        var workers = listThread.ToArray();
        foreach (var w in workers) w.Stop();
        var deadline = DateTime.UtcNow + QuitWait;
        var late = 0;
        foreach (var w in workers)
        {
            var left = deadline - DateTime.UtcNow;
            if (!w.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero)) late++;
        }
        if (late > 0) Debuger.LogError($"退出时仍有{late}个后台线程未结束");
    }

    private void StopAllWorkers()
    {
        foreach (var w in listThread) w.Stop();
        foreach (var w in listThread) w.WaitForExit(QuitWait);
    }
}
