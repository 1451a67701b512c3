using Client.Core;

namespace Client.Resources;

/// <summary>Owner of the sandbox-list parse job: one job reads "res_list.txt" once and hands the set to the callback on the main thread.</summary>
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

/// <summary>
/// The sandbox-list parse job: reads "res_list.txt" (creating an empty one, with its folder, when
/// there is none) into a set. A list that cannot be read is reported as an empty set, with the
/// error logged, so that its owner and whoever waits for the parse still go on.
/// </summary>
public sealed class ThreadParseSandBoxFileEvent : BaseThreadEvent
{
    private readonly string path = SandBoxResManager.Instance.FILE_PATH;
    private bool isCheck;

    public override void OnUpdate()
    {
        if (isCheck) return;
        isCheck = true;
        HashSet<string> set;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            set = SandBoxResManager.ParseFile(path, static e => ThreadEventHelperManager.Instance.AddErrorLog(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            ThreadEventHelperManager.Instance.AddErrorLog("res_list.txt: not readable, taken as empty: " + e.Message);
            set = new HashSet<string>(StringComparer.Ordinal);
        }
        ThreadParseSandBoxFileEventHelper.Instance.SetResult(set);
    }
}
