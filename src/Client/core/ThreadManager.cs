namespace Client;

/// <summary>Schedules jobs onto at most <see cref="ThreadNum"/> workers and stops them by job type (minimal stand-in). Main thread only.</summary>
public sealed class ThreadManager : Singleton<ThreadManager>
{
    public const int ThreadNum = 10;

    public static readonly object LockObject = new();
    public static readonly ReaderWriterLockSlim FileLock = new(LockRecursionPolicy.SupportsRecursion);

    public readonly List<BaseThreadEvent> listWaitExcuteEvent = new();
    public readonly List<Type> listExecuteEvent = new();
    public readonly List<ExecuteThread> listThread = new();

    public ThreadManager() =>
        EventManager.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME, "ThreadManager", QuitGameHandle);

    public void AddEvent(BaseThreadEvent eventType)
    {
        listWaitExcuteEvent.Add(eventType);
        CheckExcute();
    }

    public void CheckExcute()
    {
        if (listThread.Count >= ThreadNum || listWaitExcuteEvent.Count == 0) return;
        var n = Math.Min(ThreadNum - listThread.Count, listWaitExcuteEvent.Count);
        for (var i = 0; i < n; i++)
        {
            var job = listWaitExcuteEvent[0];
            listWaitExcuteEvent.RemoveAt(0);
            listExecuteEvent.Add(job.GetType());
            var worker = new ExecuteThread(job);
            worker.Star();
            listThread.Add(worker);
        }
    }

    public void StopEvent(Type type)
    {
        for (var i = listWaitExcuteEvent.Count - 1; i >= 0; i--)
            if (listWaitExcuteEvent[i].GetType() == type) listWaitExcuteEvent.RemoveAt(i);
        for (var i = listExecuteEvent.Count - 1; i >= 0; i--)
        {
            if (listExecuteEvent[i] != type) continue;
            listExecuteEvent.RemoveAt(i);
            listThread[i].Stop();
            listThread.RemoveAt(i);
        }
        CheckExcute();
    }

    public void QuitGameHandle()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME, "ThreadManager", QuitGameHandle);
        foreach (var t in listThread) t.Stop();
    }
}
