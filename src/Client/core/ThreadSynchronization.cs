namespace Client.Core;

/// <summary>
/// The main thread's hand-off queue and its synchronisation context. Any thread may
/// <see cref="Post"/> or <see cref="Add"/>; the frame loop runs at most one queued action per
/// frame, so a burst from other threads drains over several frames and each frame stays short.
/// </summary>
/// <remarks>
/// Because this is the main thread's context and drains one action a frame, an <c>await</c> on
/// the main thread would resume only when its turn comes. Main-thread code of the system does not
/// use <c>await</c>; background work runs on job threads and hands results back through this queue
/// or the queued event bus.
/// </remarks>
public sealed class ThreadSynchronization : SynchronizationContext
{
    private static readonly Lazy<ThreadSynchronization> s_instance = new(() => new ThreadSynchronization(), LazyThreadSafetyMode.ExecutionAndPublication);

    // The one instance lives for the process; what a test left queued on it goes.
    static ThreadSynchronization() => StaticState.Register(typeof(ThreadSynchronization), static () =>
    {
        if (s_instance.IsValueCreated) s_instance.Value.ClearForTests();
    });

    private readonly Queue<Action?> executeQueue = new();
    private readonly object _queueLock = new();
    private int _count;

    private ThreadSynchronization() { }

    public static ThreadSynchronization Instance => s_instance.Value;

    /// <summary>Actions waiting to run.</summary>
    public int Pending => Volatile.Read(ref _count);

    /// <summary>From any thread: queues a call of <paramref name="d"/> with <paramref name="state"/>; returns at once.</summary>
    public override void Post(SendOrPostCallback d, object? state) => Add(() => d(state));

    /// <summary>From any thread: queues the action at the tail.</summary>
    public void Add(Action? action)
    {
        lock (_queueLock)
        {
            executeQueue.Enqueue(action);
            _count++;
        }
    }

    /// <summary>Main thread only: runs the oldest queued action, if any. Takes no lock when nothing is queued.</summary>
    public void ThreadSyncUpdate()
    {
        if (Volatile.Read(ref _count) == 0) return;
        Action? action;
        lock (_queueLock)
        {
            if (executeQueue.Count == 0) return;
            action = executeQueue.Dequeue();
            _count--;
        }
        action?.Invoke();
    }

    internal void ClearForTests()
    {
        lock (_queueLock)
        {
            executeQueue.Clear();
            _count = 0;
        }
    }
}
