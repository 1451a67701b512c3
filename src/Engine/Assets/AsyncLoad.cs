using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// An asynchronous load (a bundle open, a local file read). Its work runs on a pool thread; it
/// completes on the main thread at the start of a later frame than the one that started it,
/// never inside the starting call, and then calls <see cref="Completed"/>.
/// </summary>
public abstract class AsyncLoad
{
    private Action<AsyncLoad>? _completed;

    internal int DueFrame;

    public bool IsDone { get; private set; }

    /// <summary>0 while the work runs, 0.5 once it is done off the main thread, 1 when complete.</summary>
    public float Progress => IsDone ? 1f : WorkFinished ? 0.5f : 0f;

    /// <summary>Called once on the main thread when the load completes; added after that, it is called at once.</summary>
    public event Action<AsyncLoad> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal abstract bool WorkFinished { get; }

    /// <summary>Waits a little for work that is nearly done, so a due load completes in its frame.</summary>
    internal abstract void AwaitWork(TimeSpan limit);

    /// <summary>Takes the work's outcome on the main thread.</summary>
    internal abstract void Finish();

    internal void Complete()
    {
        try
        {
            Finish();
        }
        finally
        {
            IsDone = true;
        }
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null) return;
        foreach (var d in callbacks.GetInvocationList()) Invoke((Action<AsyncLoad>)d);
    }

    private void Invoke(Action<AsyncLoad> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{GetType().Name}: a completion callback failed: {e}");
        }
    }
}

/// <summary>An <see cref="AsyncLoad"/> whose work is one function run on a pool thread.</summary>
public abstract class AsyncLoad<T> : AsyncLoad
{
    private readonly Task<T> _work;

    protected AsyncLoad(Func<T> work) => _work = Task.Run(work);

    internal override bool WorkFinished => _work.IsCompleted;

    internal override void AwaitWork(TimeSpan limit)
    {
        try
        {
            _work.Wait(limit);
        }
        catch (AggregateException)
        {
            // the failure is taken in Finish
        }
    }

    internal override void Finish()
    {
        if (_work.IsCompletedSuccessfully)
        {
            OnSuccess(_work.GetAwaiter().GetResult());
            return;
        }
        var e = _work.Exception?.GetBaseException();
        OnFailure(e?.Message ?? "cancelled");
    }

    protected abstract void OnSuccess(T result);

    protected abstract void OnFailure(string error);
}
