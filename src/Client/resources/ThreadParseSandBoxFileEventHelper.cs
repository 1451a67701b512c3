using Client.Core;
using Client.Resources;

namespace Client.Resources;

/// <summary>Owner of the sandbox-list parse job (minimal stand-in: one job reads the list once and hands the set to the callback).</summary>
public sealed class ThreadParseSandBoxFileEventHelper : BaseThreadEventHelper<ThreadParseSandBoxFileEvent, ThreadParseSandBoxFileEventHelper>
{
    internal static readonly object s_lock = new();
    private Action<HashSet<string>>? actionCallBack;
    private HashSet<string>? setData;
    private bool isComp;

    public void SetCallBack(Action<HashSet<string>> callback)
    {
        lock (s_lock)
        {
            isComp = false;
            setData = null;
        }
        actionCallBack = callback;
    }

    internal void SetResult(HashSet<string> data)
    {
        lock (s_lock)
        {
            setData = data;
            isComp = true;
        }
    }

    public override bool OnUpdateCheck()
    {
        HashSet<string>? data;
        lock (s_lock)
        {
            if (!isComp) return true;
            data = setData;
        }
        actionCallBack?.Invoke(data ?? new HashSet<string>(StringComparer.Ordinal));
        return false;
    }
}

/// <summary>The sandbox-list parse job (minimal stand-in).</summary>
public sealed class ThreadParseSandBoxFileEvent : BaseThreadEvent
{
    private readonly string path = SandBoxResManager.Instance.FILE_PATH;
    private bool isCheck;

    public override void OnUpdate()
    {
        if (isCheck) return;
        isCheck = true;
        var set = SandBoxResManager.ParseFile(path, static e => ThreadEventHelperManager.Instance.AddErrorLog(e));
        ThreadParseSandBoxFileEventHelper.Instance.SetResult(set);
    }
}
