using Client.Core;
using Engine.Assets;

namespace Client.Resources;

/// <summary>How an over-frames loader gets a bundle file opened.</summary>
public enum StepBundleRoad
{
    /// <summary>The engine reads each file by its address; a scrambled file is unscrambled on the read's thread.</summary>
    EngineReads,

    /// <summary>The loader's own jobs read and unscramble each file, then the engine opens it from memory.</summary>
    DescramblingJobs,
}

/// <summary>The steps of an over-frames loader as its patchable class offers them, so a patched step is the one that runs.</summary>
public interface IStepBundleSteps
{
    void Init();

    void AddCompLoadWWW(int index);

    void ContinueLoadWWW(int count);

    void ParseBundle();

    int Limit { get; }
}

/// <summary>
/// The one implementation of the over-frames bundle loaders: for each request the dependency
/// tree, the files of the tree that are neither open nor on their way started a bounded number at
/// a time (twenty times as many while a scene loads), registration deepest dependency first and
/// completion in the order the requests were made. The two loaders differ only in their
/// <see cref="StepBundleRoad"/>. Main thread only.
/// </summary>
/// <remarks>
/// Either road reads what the synchronous road reads: plain bundle files and both scrambled
/// layouts. On <see cref="StepBundleRoad.EngineReads"/> a finished read with an error is logged
/// and its bundle dropped from the requests that need it; a read that arrives twice, or that is no
/// longer needed because its bundle opened meanwhile, lets its bytes go. On
/// <see cref="StepBundleRoad.DescramblingJobs"/> a request waits at a bundle whose file has not
/// arrived, every finished open is registered (a failed one registers nothing, which the
/// registry logs) and is forgotten by <see cref="LoadBundleMediator"/>, and a file that could not
/// be read drops its bundle.
/// </remarks>
public sealed class StepBundleLoader
{
    private readonly IStepBundleSteps m_steps;
    private readonly string m_lateUpdateName;
    private readonly bool m_jobs;

    public int nLoadMax = 20;
    private readonly Dictionary<string, AsyncLoad> dicCompLoad = new(StringComparer.Ordinal);
    private readonly List<AsyncLoad> listLoading = new();
    private readonly List<string> listPath = new();
    private readonly HashSet<string> setLoading = new(StringComparer.Ordinal);
    private readonly Queue<ResStepLoadInfo> queWaitLoad = new();
    private readonly List<ResStepLoadInfo> listLoadingInfo = new();
    private bool isInit;

    // the jobs' road: files delivered and waiting to be opened, and files that could not be read
    private readonly Dictionary<string, byte[]?> dicCompBytes = new(StringComparer.Ordinal);
    private readonly HashSet<string> setFailed = new(StringComparer.Ordinal);

    private static readonly Func<string, byte[]> s_readUnscrambled = FileDecrypt.ReadBundleFile;

    public StepBundleLoader(IStepBundleSteps steps, string lateUpdateName, StepBundleRoad road)
    {
        m_steps = steps;
        m_lateUpdateName = lateUpdateName;
        m_jobs = road == StepBundleRoad.DescramblingJobs;
    }

    public ResStepLoadInfo? CurLoadingInfo { get; set; }

    public int nLoadingWWW { get; set; }

    public int nTick { get; set; }

    /// <summary>Reads or opens in flight.</summary>
    public int LoadingCount => listLoading.Count;

    /// <summary>Bundle paths with a read or open in flight, in start order.</summary>
    public IReadOnlyList<string> LoadingPaths => listPath;

    /// <summary>Requests not yet complete (waiting, being started or started).</summary>
    public int PendingRequests => queWaitLoad.Count + listLoadingInfo.Count + (CurLoadingInfo is null ? 0 : 1);

    public int Limit => GameStateMgr.getState() == GameState.Loading ? nLoadMax * 20 : nLoadMax;

    public void AddEvent(string bundlePath, bool isHotRes)
    {
        try
        {
            if (ResLoadDataManager.Instance.HasBundle(bundlePath))
            {
                ResourceManager.Instance.StepLoadComp(bundlePath);
                return;
            }
            m_steps.Init();
            var info = PoolResStepLoad.Instance.Dequeue();
            if (!info.Init(bundlePath, isHotRes))
            {
                PoolResStepLoad.Instance.Enqueue(info);
                return;
            }
            queWaitLoad.Enqueue(info);
            if (m_jobs) QueueFiles(info);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
        }
    }

    /// <summary>The jobs' road: every file of the request's tree goes to the jobs (a file already queued is read once).</summary>
    private void QueueFiles(ResStepLoadInfo info)
    {
        foreach (var bundle in info.stackAllBundle)
        {
            setFailed.Remove(bundle);
            string full;
            try
            {
                full = SandBoxResManager.Instance.GetFileLoadResPath(bundle);
            }
            catch (ArgumentException e)
            {
                Debuger.LogError($"异步加载出错：bundlePath:{bundle},error:{e.Message}");
                CompLoadFile(bundle, null);
                continue;
            }
            ThreadResStepLoadEventHelper.Instance.AddData(full, bundle);
        }
    }

    public void Init(Action onLateUpdate, Action<string, byte[]?>? compLoadFile)
    {
        if (isInit) return;
        isInit = true;
        if (compLoadFile is not null) ThreadResStepLoadEventHelper.Instance.SetCallBack(compLoadFile);
        Updater.Instance.AddLateUpdate(m_lateUpdateName, onLateUpdate);
    }

    /// <summary>The jobs' road, main thread: a file's bytes arrived (null when it could not be read).</summary>
    public void CompLoadFile(string path, byte[]? bytes) => dicCompBytes.TryAdd(path, bytes);

    public void OnLateUpdate()
    {
        try
        {
            nTick++;
            nLoadingWWW = listLoading.Count;
            for (var i = listLoading.Count - 1; i >= 0; i--)
                if (listLoading[i].IsDone || ReadError(listLoading[i]) is not null) m_steps.AddCompLoadWWW(i);
            m_steps.ContinueLoadWWW(listLoading.Count);
            m_steps.ParseBundle();
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
        }
    }

    /// <summary>The error text of an engine read; opens from memory have none here.</summary>
    private static string? ReadError(AsyncLoad load) => load is LocalFileRequest read ? read.Error : null;

    private static void Release(string path, AsyncLoad load)
    {
        if (load is LocalFileRequest read) read.Dispose();
        else LoadBundleMediator.LoadBundleAsyncComplete(path);
    }

    public void AddCompLoadWWW(int index)
    {
        if (index < 0 || index >= listLoading.Count || index >= listPath.Count) return;
        var load = listLoading[index];
        var path = listPath[index];
        if (ReadError(load) is { } error) Debuger.LogError($"异步加载出错：bundlePath:{path},error:{error}");
        setLoading.Remove(path);
        listPath.RemoveAt(index);
        listLoading.RemoveAt(index);
        if (!dicCompLoad.TryAdd(path, load) && load is LocalFileRequest read) read.Dispose();
    }

    public void ContinueLoadWWW(int count)
    {
        var limit = m_steps.Limit;
        if (count >= limit) return;
        if (CurLoadingInfo is null)
        {
            if (queWaitLoad.Count > 0) CurLoadingInfo = queWaitLoad.Dequeue();
            return;
        }
        var data = ResLoadDataManager.Instance;
        // the jobs' road counts every step, starting one above the count in flight
        var steps = count;
        while (true)
        {
            if (m_jobs && ++steps > limit) return;
            var path = CurLoadingInfo.PeekPrepareLoadPath();
            if (path is null)
            {
                listLoadingInfo.Add(CurLoadingInfo);
                if (queWaitLoad.Count == 0)
                {
                    CurLoadingInfo = null;
                    return;
                }
                CurLoadingInfo = queWaitLoad.Dequeue();
                continue;
            }
            if (data.HasBundle(path) || setLoading.Contains(path) || dicCompLoad.ContainsKey(path) || setFailed.Contains(path))
            {
                CurLoadingInfo.PopLoadPath();
                continue;
            }
            AsyncLoad load;
            if (m_jobs)
            {
                // a file that has not arrived yet holds the request at this bundle
                if (!dicCompBytes.Remove(path, out var bytes)) return;
                CurLoadingInfo.PopLoadPath();
                if (bytes is null)
                {
                    setFailed.Add(path);
                    continue;
                }
                load = LoadBundleMediator.GetAssetBundleCreateRequest(path, bytes);
            }
            else
            {
                CurLoadingInfo.PopLoadPath();
                try
                {
                    load = LocalFileRequest.Get(SandBoxResManager.Instance.GetWWWLoadResPath(path), s_readUnscrambled);
                }
                catch (ArgumentException e)
                {
                    Debuger.LogError($"异步加载出错：bundlePath:{path},error:{e.Message}");
                    continue;
                }
            }
            listLoading.Add(load);
            listPath.Add(path);
            setLoading.Add(path);
            if (!m_jobs && ++count >= limit) return;
        }
    }

    public void ParseBundle()
    {
        if (listLoadingInfo.Count == 0) return;
        var passes = GameStateMgr.getState() == GameState.Loading ? 10 : 1;
        var data = ResLoadDataManager.Instance;
        for (var pass = 0; pass < passes; pass++)
        {
            foreach (var info in listLoadingInfo)
            {
                var last = "";
                while (true)
                {
                    var path = info.PeekLoadBundlePath();
                    if (string.IsNullOrEmpty(path) || path == last) break;
                    if (data.HasBundle(path))
                    {
                        // opened meanwhile (by another road): what arrived for it is not needed
                        if (dicCompLoad.Remove(path, out var stale)) Release(path, stale);
                        info.RemovePeek(path);
                        last = "";
                        continue;
                    }
                    if (dicCompLoad.Remove(path, out var load))
                    {
                        if (load is LocalFileRequest read)
                        {
                            if (read.Error is null) data.AddBundle(path, read.AssetBundle);
                        }
                        else data.AddBundle(path, ((AssetBundleCreateRequest)load).AssetBundle);
                        Release(path, load);
                        break;
                    }
                    if (setLoading.Contains(path))
                    {
                        last = path;
                        break;
                    }
                    Debuger.LogError($"没有加载且没有加载完成:{path}");
                    info.RemovePeek(path);
                    last = "";
                }
            }
        }
        while (listLoadingInfo.Count > 0 && listLoadingInfo[0].PeekLoadBundlePath() is null)
        {
            var done = listLoadingInfo[0];
            listLoadingInfo.RemoveAt(0);
            ResourceManager.Instance.StepLoadComp(done.bundlePath);
            PoolResStepLoad.Instance.Enqueue(done);
        }
    }
}
