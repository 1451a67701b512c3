namespace Client;

/// <summary>
/// The main-thread pump of the job owners: once a frame it writes the errors that workers
/// reported, then polls every active owner (minimal stand-in).
/// </summary>
public sealed class ThreadEventHelperManager : Singleton<ThreadEventHelperManager>
{
    public delegate void CheckHasMessge();

    public const string UpdateName = "ThreadEventHelper";

    public readonly object ErrorLockObject = new();
    private readonly List<CheckHasMessge> checkMessage = new();
    private readonly Queue<string> queErrorLog = new();
    private bool isInit;

    public void Register(CheckHasMessge action)
    {
        Init();
        checkMessage.Add(action);
    }

    public void Remove(CheckHasMessge action)
    {
        var i = checkMessage.LastIndexOf(action);
        if (i >= 0) checkMessage.RemoveAt(i);
    }

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
    }

    public void Close()
    {
        if (!isInit) return;
        isInit = false;
        checkMessage.Clear();
        Updater.Instance.RemoveUpdate(UpdateName, OnUpdate);
    }

    public void AddErrorLog(string? strContent)
    {
        if (string.IsNullOrEmpty(strContent)) return;
        lock (ErrorLockObject) queErrorLog.Enqueue(strContent);
    }

    public void PrintAllErrorLog()
    {
        lock (ErrorLockObject)
            while (queErrorLog.Count > 0) Debuger.LogError(queErrorLog.Dequeue());
    }

    public void OnUpdate()
    {
        PrintAllErrorLog();
        if (checkMessage.Count > 0)
            foreach (var poll in checkMessage.ToArray()) poll();
        else Close();
    }
}
