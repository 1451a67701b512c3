using Client.Core;
using Engine.Assets;
using Engine.Lua;

namespace Client.Resources;

/// <summary>
/// Reads the bundle files of over-frames requests without blocking a frame: asynchronous reads
/// of every bundle of a request's dependency tree that is neither open nor being read (at most
/// <see cref="nLoadMax"/> at a time, twenty times as many while a scene loads), registration
/// deepest dependency first, and completion in the order the requests were started. Main thread only.
/// </summary>
[Patchable]
public sealed partial class ResStepLoadManager : Singleton<ResStepLoadManager>
{
    public const string LateUpdateName = "ResStepLoadManager1";

    public int nLoadMax = 20;
    private readonly Dictionary<string, LocalFileRequest> dicCompLoad = new(StringComparer.Ordinal);
    private readonly List<LocalFileRequest> listLoading = new();
    private readonly List<string> listPath = new();
    private readonly HashSet<string> setLoading = new(StringComparer.Ordinal);
    private readonly Queue<ResStepLoadInfo> queWaitLoad = new();
    private readonly List<ResStepLoadInfo> listLoadingInfo = new();
    private bool isInit;
    private ResStepLoadInfo? m_curLoadingInfo;

    [Patched(Setter = "private")]
    private ResStepLoadInfo? CurLoadingInfoCore
    {
        get => m_curLoadingInfo;
        set => m_curLoadingInfo = value;
    }
    private int m_nLoadingWWW;

    [Patched(Setter = "private")]
    private int nLoadingWWWCore
    {
        get => m_nLoadingWWW;
        set => m_nLoadingWWW = value;
    }
    private int m_nTick;

    [Patched(Setter = "private")]
    private int nTickCore
    {
        get => m_nTick;
        set => m_nTick = value;
    }

    /// <summary>Reads in flight.</summary>
    [Patched]
    private int LoadingCountCore => listLoading.Count;

    /// <summary>Bundle paths with a read in flight, in start order.</summary>
    [Patched]
    private IReadOnlyList<string> LoadingPathsCore => listPath;

    [Patched]
    private void AddEventCore(string bundlePath, bool isHotRes)
    {
        try
        {
            if (ResLoadDataManager.Instance.HasBundle(bundlePath))
            {
                ResourceManager.Instance.StepLoadComp(bundlePath);
                return;
            }
            Init();
            var info = PoolResStepLoad.Instance.Dequeue();
            if (info.Init(bundlePath, isHotRes)) queWaitLoad.Enqueue(info);
            else PoolResStepLoad.Instance.Enqueue(info);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
        }
    }

    [Patched]
    private void InitCore()
    {
        if (isInit) return;
        isInit = true;
        Updater.Instance.AddLateUpdate(LateUpdateName, OnLateUpdate);
    }

    [Patched]
    private void OnLateUpdateCore()
    {
        try
        {
            nTick++;
            nLoadingWWW = listLoading.Count;
            for (var i = listLoading.Count - 1; i >= 0; i--)
                if (listLoading[i].IsDone || listLoading[i].Error is not null) AddCompLoadWWW(i);
            ContinueLoadWWW(listLoading.Count);
            ParseBundle();
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
        }
    }

    [Patched]
    private void AddCompLoadWWWCore(int index)
    {
        if (index < 0 || index >= listLoading.Count || index >= listPath.Count) return;
        var read = listLoading[index];
        var path = listPath[index];
        if (read.Error is not null) Debuger.LogError($"异步加载出错：bundlePath:{path},error:{read.Error}");
        setLoading.Remove(path);
        listPath.RemoveAt(index);
        listLoading.RemoveAt(index);
        if (dicCompLoad.ContainsKey(path)) read.Dispose();
        else dicCompLoad[path] = read;
    }

    [Patched("private")]
    private int LimitCore => GameStateMgr.getState() == GameState.Loading ? nLoadMax * 20 : nLoadMax;

    [Patched]
    private void ContinueLoadWWWCore(int count)
    {
        var limit = Limit;
        if (count >= limit) return;
        if (CurLoadingInfo is null)
        {
            if (queWaitLoad.Count > 0) CurLoadingInfo = queWaitLoad.Dequeue();
            return;
        }
        var data = ResLoadDataManager.Instance;
        while (true)
        {
            var path = CurLoadingInfo.PopLoadPath();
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
            if (data.HasBundle(path) || setLoading.Contains(path) || dicCompLoad.ContainsKey(path)) continue;
            LocalFileRequest read;
            try
            {
                read = LocalFileRequest.Get(SandBoxResManager.Instance.GetWWWLoadResPath(path));
            }
            catch (ArgumentException e)
            {
                Debuger.LogError($"异步加载出错：bundlePath:{path},error:{e.Message}");
                continue;
            }
            listLoading.Add(read);
            listPath.Add(path);
            setLoading.Add(path);
            if (++count >= limit) return;
        }
    }

    [Patched]
    private void ParseBundleCore()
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
                        if (dicCompLoad.Remove(path, out var stale)) stale.Dispose();
                        info.RemovePeek(path);
                        last = "";
                        continue;
                    }
                    if (dicCompLoad.Remove(path, out var read))
                    {
                        if (read.Error is null) data.AddBundle(path, read.AssetBundle);
                        read.Dispose();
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
