using Client.Core;
using Engine.Assets;
using Engine.Lua;

namespace Client.Resources;

/// <summary>
/// The twin of <see cref="ResStepLoadManager"/> for bundle files that may be scrambled: jobs read
/// and unscramble the files, then the bundles are opened from memory asynchronously. Requests,
/// limits, registration order and completion are those of the plain loader. A file that cannot
/// be read is dropped from its request with an error, and the request completes without it.
/// </summary>
[Patchable]
public sealed partial class ResStepEncryptLoadManager : Singleton<ResStepEncryptLoadManager>
{
    public const string LateUpdateName = "ResStepLoadManager";

    public int nLoadMax = 20;
    private readonly Dictionary<string, byte[]?> dicCompBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleCreateRequest> dicCompLoad = new(StringComparer.Ordinal);
    private readonly List<AssetBundleCreateRequest> listLoading = new();
    private readonly List<string> listPath = new();
    private readonly HashSet<string> setLoading = new(StringComparer.Ordinal);
    private readonly HashSet<string> setFailed = new(StringComparer.Ordinal);
    private readonly Queue<ResStepLoadInfo> queWaitLoad = new();
    private readonly List<ResStepLoadInfo> listLoadingInfo = new();
    private ResStepLoadInfo? CurLoadingInfo;
    private bool isInit;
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

    /// <summary>Requests not yet complete (waiting, being started or started).</summary>
    [Patched]
    private int PendingRequestsCore => queWaitLoad.Count + listLoadingInfo.Count + (CurLoadingInfo is null ? 0 : 1);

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
            if (!info.Init(bundlePath, isHotRes))
            {
                PoolResStepLoad.Instance.Enqueue(info);
                return;
            }
            queWaitLoad.Enqueue(info);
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
        ThreadResStepLoadEventHelper.Instance.SetCallBack(CompLoadFile);
        Updater.Instance.AddLateUpdate(LateUpdateName, OnLateUpdate);
    }

    /// <summary>Main thread: a file's bytes arrived (null when it could not be read).</summary>
    [Patched]
    private void CompLoadFileCore(string path, byte[]? bytes)
    {
        dicCompBytes.TryAdd(path, bytes);
    }

    [Patched]
    private void OnLateUpdateCore()
    {
        try
        {
            nTick++;
            nLoadingWWW = listLoading.Count;
            for (var i = listLoading.Count - 1; i >= 0; i--)
                if (listLoading[i].IsDone) AddCompLoadWWW(i);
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
        if (index < 0 || index >= listLoading.Count) return;
        var open = listLoading[index];
        var path = listPath[index];
        setLoading.Remove(path);
        listLoading.RemoveAt(index);
        listPath.RemoveAt(index);
        dicCompLoad.TryAdd(path, open);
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
        for (var step = count + 1; step < limit + 1; step++)
        {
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
            if (dicCompBytes.Remove(path, out var bytes))
            {
                CurLoadingInfo.PopLoadPath();
                if (bytes is null)
                {
                    setFailed.Add(path);
                    continue;
                }
                var open = LoadBundleMediator.GetAssetBundleCreateRequest(path, bytes);
                listLoading.Add(open);
                listPath.Add(path);
                setLoading.Add(path);
                continue;
            }
            return; // the file has not arrived yet: the request waits at this bundle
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
                        dicCompLoad.Remove(path);
                        info.RemovePeek(path);
                        last = "";
                        continue;
                    }
                    if (dicCompLoad.Remove(path, out var open))
                    {
                        data.AddBundle(path, open.AssetBundle);
                        LoadBundleMediator.LoadBundleAsyncComplete(path);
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
