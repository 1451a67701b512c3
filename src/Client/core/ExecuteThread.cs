namespace Client;

/// <summary>One worker: a long-running pool item that steps one job about every millisecond until stopped (minimal stand-in).</summary>
public sealed class ExecuteThread
{
    public readonly BaseThreadEvent threadEvent;
    private volatile bool _state;

    public ExecuteThread(BaseThreadEvent threadEvent) => this.threadEvent = threadEvent;

    public bool ThreadState
    {
        get => _state;
        set => _state = value;
    }

    public void Star()
    {
        ThreadState = true;
        ThreadPool.QueueUserWorkItem(OnUpdate);
    }

    public void Stop()
    {
        threadEvent.Stop();
        ThreadState = false;
    }

    public void OnUpdate(object? o)
    {
        while (ThreadState)
        {
            try
            {
                if (threadEvent.bFirst) threadEvent.Begin();
                else threadEvent.OnUpdate();
                if (!ThreadState && !threadEvent.bEnd) threadEvent.End();
            }
            catch (Exception e)
            {
                ThreadEventHelperManager.Instance.AddErrorLog($"线程操作报错：{e}");
                try
                {
                    threadEvent.Reset();
                }
                catch (Exception inner)
                {
                    ThreadEventHelperManager.Instance.AddErrorLog($"线程操作报错：{inner}");
                }
            }
            Thread.Sleep(1);
        }
    }
}
