using Client.Core;
using Client.Resources;

namespace Client.Startup;

/// <summary>
/// Owner of the hot-fix comparison job: takes the local and server tables, the highest pack already
/// fetched and the sandbox set on the main thread, lets one job compute which bundles to fetch and
/// their total size, and calls back with the result on the main thread.
/// </summary>
/// <remarks>The result flag is set once and never cleared: the comparison runs once per run of the app.</remarks>
public sealed class ThreadHotFixCompareEventHelper : BaseThreadEventHelper<ThreadHotFixCompareEvent, ThreadHotFixCompareEventHelper>
{
    private bool compCompare;
    private HotFixFileTableInfo? localData;
    private HotFixFileTableInfo? svrData;
    private int curMaxZipID;
    private HashSet<string> setSandBox = new(StringComparer.Ordinal);
    private List<string> diffList = new();
    private long diffBytes;
    private Action<List<string>, long>? callBack;

    /// <summary>Stores the comparison's inputs; called before <see cref="BaseThreadEventHelper{E,H}.Register"/>.</summary>
    public void AddCompData(HotFixFileTableInfo? local, HotFixFileTableInfo? svr, int maxZipId, HashSet<string>? sandBox, Action<List<string>, long>? onCompared)
    {
        lock (lockObject)
        {
            localData = local;
            svrData = svr;
            curMaxZipID = maxZipId;
            setSandBox = sandBox ?? new HashSet<string>(StringComparer.Ordinal);
        }
        callBack = onCompared;
    }

    public HotFixFileTableInfo? LocalData { get { lock (lockObject) return localData; } }

    public HotFixFileTableInfo? SvrData { get { lock (lockObject) return svrData; } }

    public HashSet<string> SandBoxResList { get { lock (lockObject) return setSandBox; } }

    public int CurMaxZipID { get { lock (lockObject) return curMaxZipID; } }

    public List<string> DiffList
    {
        get { lock (lockObject) return diffList; }
        set { lock (lockObject) diffList = value; }
    }

    public long DiffBytes
    {
        get { lock (lockObject) return diffBytes; }
        set { lock (lockObject) diffBytes = value; }
    }

    public bool IsCompCompare
    {
        get { lock (lockObject) return compCompare; }
        set { lock (lockObject) compCompare = value; }
    }

    public override bool OnUpdateCheck()
    {
        var done = IsCompCompare;
        if (done) callBack?.Invoke(DiffList, DiffBytes);
        return !done;
    }
}
