namespace Client.Core;

/// <summary>
/// One worker: a long-running background thread that steps one job about every millisecond until
/// it is stopped. Made, started and stopped by <see cref="ThreadManager"/> on the main thread.
/// </summary>
/// <remarks>
/// <para>Each turn of the loop: <see cref="BaseThreadEvent.Begin"/> while the job's first flag is
/// set, otherwise <see cref="BaseThreadEvent.OnUpdate"/>; then, when the run flag was cleared
/// meanwhile and the job has not ended, <see cref="BaseThreadEvent.End"/>; then a pause of
/// 1 millisecond. The pause waits on the stop signal, so a stopped worker leaves at once instead
/// of finishing its sleep.</para>
/// <para>A step (or the <c>End</c> after it) that throws is reported with
/// <see cref="ThreadEventHelperManager.AddErrorLog"/> as "线程操作报错：{0}" and the job's
/// <c>Reset</c> runs; a <c>Reset</c> that throws is reported the same way. Nothing a job does can
/// end the process: a last guard around the loop reports whatever escapes and ends this worker.</para>
/// <para>Each worker has a thread of its own rather than a shared pool thread: a job holds its
/// thread for its whole life, and ten of them would otherwise starve the pool that everything
/// else queues work on. The threads are background threads, so a job that never returns cannot
/// keep the process alive.</para>
/// </remarks>
public sealed class ExecuteThread
{
    public const string StepFailedFormat = "线程操作报错：{0}";
    public const string ResetFailedFormat = "线程重置报错：{0}";
    public const string WorkerFailedFormat = "线程意外退出：{0}";

    private readonly ManualResetEventSlim _stopSignal = new(false);
    private readonly ManualResetEventSlim _exited = new(false);
    private volatile bool _run;
    private Thread? _thread;

    public ExecuteThread(BaseThreadEvent? threadEvent) => this.threadEvent = threadEvent;

    /// <summary>The job this worker steps.</summary>
    public BaseThreadEvent? threadEvent { get; }

    /// <summary>The run flag: true while the worker should go on.</summary>
    public bool ThreadState
    {
        get => _run;
        set => _run = value;
    }

    /// <summary>Whether the worker's loop has ended (true before a start, too).</summary>
    public bool HasExited => _thread is null || _exited.IsSet;

    /// <summary>Sets the run flag and starts the worker's loop; returns at once.</summary>
    public void Star()
    {
        if (_thread is not null) return;
        _run = true;
        var name = threadEvent?.GetType().Name ?? "empty";
        _thread = new Thread(() => OnUpdate(null)) { IsBackground = true, Name = "job " + name };
        _thread.Start();
    }

    /// <summary>
    /// Calls the job's <see cref="BaseThreadEvent.Stop"/> on this thread, then clears the run flag;
    /// the loop ends after its current step. The flag is cleared even when the job's stop throws.
    /// </summary>
    public void Stop()
    {
        try
        {
            threadEvent?.Stop();
        }
        catch (Exception e)
        {
            Debuger.LogError(string.Format(StepFailedFormat, e));
        }
        finally
        {
            _run = false;
            _stopSignal.Set();
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the loop to end; true when it has.</summary>
    public bool WaitForExit(TimeSpan timeout) => _thread is null || _exited.Wait(timeout);

    /// <summary>The worker's loop, on its own thread; <paramref name="o"/> is not used.</summary>
    public void OnUpdate(object? o)
    {
        try
        {
            while (_run)
            {
                var job = threadEvent;
                if (job is not null) Step(job);
                if (_stopSignal.Wait(1)) break;
            }
        }
        catch (Exception e)
        {
            try
            {
                Report(WorkerFailedFormat, e);
            }
            catch (Exception)
            {
                // Nothing is left to tell it to; the worker ends quietly rather than the process.
            }
        }
        finally
        {
            _exited.Set();
        }
    }

    private void Step(BaseThreadEvent job)
    {
        try
        {
            if (job.bFirst) job.Begin();
            else job.OnUpdate();
            if (!_run && !job.bEnd) job.End();
        }
        catch (Exception e)
        {
            Report(StepFailedFormat, e);
            try
            {
                job.Reset();
            }
            catch (Exception again)
            {
                Report(ResetFailedFormat, again);
            }
        }
    }

    private static void Report(string format, Exception e) =>
        ThreadEventHelperManager.Instance.AddErrorLog(string.Format(format, e));
}
