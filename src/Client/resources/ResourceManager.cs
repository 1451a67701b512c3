using Client.Core;
using Engine.Assets;
using Engine.Lua;

namespace Client.Resources;

/// <summary>
/// The one way to an asset by its resource path: finds the bundle that holds it (walking up the
/// folders through the hot-fix file table for downloadable resources), stands a default in for a
/// bundle whose pack is not downloaded yet, loads the bundle after its dependencies and hands the
/// asset back at once (<see cref="LoadBundle"/>) or over frames (<see cref="StepLoadBundle"/>).
/// Over-frames requests for one bundle are answered one per frame, in call order. Main thread only.
/// </summary>
[Patchable]
public sealed partial class ResourceManager : Singleton<ResourceManager>
{
    public const string LateUpdateName = "ResourceManager";
    private const int MaxRelyLayer = 10;

    /// <summary>One over-frames request waiting for its bundle.</summary>
    public sealed class StepResLoadInfo
    {
        public string bundlePath = "";
        public string objName = "";
        public Action<Asset?, int>? loadCompAction;
        public int dataPacketIdx;
        public bool isCompUnload;
    }

    private readonly Dictionary<string, List<StepResLoadInfo>> dicStepWait = new(StringComparer.Ordinal);
    private readonly List<string> listCompLoad = new();
    private readonly HashSet<string> setWaitUnload = new(StringComparer.Ordinal);
    private bool bInit;

    [Patched]
    private Asset? LoadBundleCore(string bundlePath, bool isHotRes, bool isCompUnload, bool removeRelyRes)
    {
        var assetName = "";
        CheckDefaultPath(ref bundlePath, ref assetName, isHotRes);
        if (bundlePath.Length == 0) return null;
        var data = ResLoadDataManager.Instance;
        if (removeRelyRes)
        {
            RemoveRelyRes(bundlePath);
            data.RemoveBundle(bundlePath);
        }
        var asset = data.GetObject(bundlePath, assetName);
        if (asset is null && !data.HasObject(bundlePath, assetName))
        {
            LoadRelyRes(bundlePath, "", true, isHotRes, 0);
            asset = data.GetObject(bundlePath, assetName);
        }
        if (isCompUnload) data.Unload(bundlePath, false);
        return asset;
    }

    [Patched]
    private T? LoadBundleCore<T>(string bundlePath, bool isHotRes, bool isCompUnload) where T : Asset
    {
        var assetName = "";
        CheckDefaultPath(ref bundlePath, ref assetName, isHotRes);
        if (bundlePath.Length == 0) return null;
        var data = ResLoadDataManager.Instance;
        var asset = data.GetObject<T>(bundlePath, assetName);
        if (asset is null && !data.HasObject(bundlePath, assetName))
        {
            LoadRelyRes(bundlePath, "", true, isHotRes, 0);
            asset = data.GetObject<T>(bundlePath, assetName);
        }
        if (isCompUnload) data.Unload(bundlePath, false);
        return asset;
    }

    /// <summary>Loads a bundle at once after its dependencies (at most ten levels deep) and records the host link.</summary>
    [Patched]
    private void LoadRelyResCore(string path, string host, bool isRelyRes, bool isHotRes, int layer)
    {
        var data = ResLoadDataManager.Instance;
        // One request is one walk: the outermost call starts it afresh.
        if (_relyDepth == 0)
        {
            _relyWalked.Clear();
            _relyWalk.Reset();
            _relyRequest = path;
        }
        // A bundle met again (walked, or on the walk: a cycle) is no deeper problem.
        if (layer > MaxRelyLayer && !_relyWalk.OnStack(path) && !_relyWalked.Contains(path) && !data.HasBundle(path))
        {
            _relyWalk.TooDeep(path);
            return;
        }
        _relyDepth++;
        try
        {
            if (!data.HasBundle(path) && !WalkAndOpen(data, path, host, isHotRes, layer)) return;
            if (!string.IsNullOrEmpty(host)) data.SetHostRes(path, host);
        }
        finally
        {
            _relyDepth--;
        }
    }

    // The walk of one synchronous request: paths whose dependencies were walked, and the walk's
    // stack with what it reports (a dependency met on the stack is a cycle).
    private readonly HashSet<string> _relyWalked = new(StringComparer.Ordinal);
    private readonly RelyWalkReport _relyWalk = new();
    private string _relyRequest = "";
    private int _relyDepth;

    /// <summary>
    /// Opens a bundle that is not loaded, after its dependencies; false where no host link is to be
    /// recorded (a downloadable bundle the table does not list, or one that a cycle opened below).
    /// Within one request a path's dependencies are walked once: met again (or met on its own walk,
    /// a cycle, logged once) it is not walked or opened again, and its host link follows the same rule.
    /// </summary>
    [NoPatch("a step of LoadRelyRes")]
    private bool WalkAndOpen(ResLoadDataManager data, string path, string host, bool isHotRes, int layer)
    {
        var local = HotFixFileTableManager.Instance.LocalInfo;
        var onStack = _relyWalk.OnStack(path);
        if (onStack || !_relyWalked.Add(path))
        {
            if (onStack) _relyWalk.Cycle(host, path, _relyRequest);
            return !(isHotRes && local is not null && !local.IsContainBundle(path));
        }
        var deps = AssetBundleRelyTableManager.Instance.GetAllRelyPath(path);
        if (deps is not null)
        {
            _relyWalk.Push(path);
            try
            {
                foreach (var d in deps.ToArray()) LoadRelyRes(d, path, true, true, layer + 1);
            }
            finally
            {
                _relyWalk.Pop();
            }
        }
        var location = path;
        try
        {
            // Without a local table yet, a downloadable bundle is looked for like any other.
            local = HotFixFileTableManager.Instance.LocalInfo;
            if (isHotRes && local is not null && !local.IsContainBundle(path)) return false;
            // A cycle in the table can reach the bundle again below; open it once.
            if (data.HasBundle(path)) return false;
            location = SandBoxResManager.Instance.GetFileLoadResPath(path);
            data.AddBundle(path, LoadBundleMediator.GetAssetBundleFromFile(path, location));
        }
        catch (Exception e)
        {
            Debuger.LogError("Error " + location + " " + e.Message);
        }
        return true;
    }

    /// <summary>Forgets the registered dependencies of a bundle path (without unloading them).</summary>
    [Patched]
    private void RemoveRelyResCore(string path)
    {
        var deps = AssetBundleRelyTableManager.Instance.GetAllRelyPath(path);
        if (deps is null) return;
        foreach (var d in deps)
            if (ResLoadDataManager.Instance.HasBundle(d)) ResLoadDataManager.Instance.RemoveBundle(d);
    }

    /// <summary>Queues an over-frames request; false when the path resolves to nothing (the callback will never run).</summary>
    [Patched]
    private bool StepLoadBundleCore(string bundlePath, Action<Asset?, int>? loadCompAction, int dataPacketIdx, bool isHotRes, bool isCompUnload)
    {
        var assetName = "";
        CheckDefaultPath(ref bundlePath, ref assetName, isHotRes);
        if (bundlePath.Length == 0) return false;
        var data = ResLoadDataManager.Instance;
        var asset = data.GetObject(bundlePath, assetName);
        var info = new StepResLoadInfo
        {
            bundlePath = bundlePath,
            objName = assetName,
            loadCompAction = loadCompAction,
            dataPacketIdx = dataPacketIdx,
            isCompUnload = isCompUnload,
        };
        setWaitUnload.Remove(bundlePath);
        if (dicStepWait.TryGetValue(bundlePath, out var waiting))
        {
            waiting.Add(info);
            return true;
        }
        dicStepWait[bundlePath] = new List<StepResLoadInfo> { info };
        if (asset is null && !data.HasObject(bundlePath, assetName) && !data.HasBundle(bundlePath))
        {
            listCompLoad.RemoveAll(p => p == bundlePath);
            ResStepLoadManager.Instance.AddEvent(bundlePath, isHotRes);
            // The file reader may have found the bundle open already and reported it complete.
            if (!listCompLoad.Contains(bundlePath)) data.AddHostLoading(bundlePath);
            return true;
        }
        StepLoadComp(bundlePath);
        return true;
    }

    /// <summary>Cancels the requests waiting for a bundle path; a later request of the same path revives them.</summary>
    [Patched]
    private void UnloadStepCore(string bundlePath)
    {
        if (dicStepWait.ContainsKey(bundlePath)) setWaitUnload.Add(bundlePath);
    }

    /// <summary>Reports a bundle path loaded: its waiting requests are answered from the next after-frame pass on.</summary>
    [Patched]
    private void StepLoadCompCore(string bundlePath)
    {
        Init();
        listCompLoad.Add(bundlePath);
        ResLoadDataManager.Instance.RemoveHostLoading(bundlePath);
    }

    [Patched]
    private void InitCore()
    {
        if (bInit) return;
        bInit = true;
        Updater.Instance.AddLateUpdate(LateUpdateName, OnLateUpdate);
    }

    /// <summary>The after-frame pass: answers at most one request per completed bundle.</summary>
    [Patched]
    private void OnLateUpdateCore()
    {
        // The entries present when the pass begins, in completion order, so bundles completed
        // in one frame are answered in the order they completed. Callbacks may add entries at the
        // end (answered from the next pass on) but remove none during the walk.
        var nCompNum = listCompLoad.Count;
        for (var i = 0; i < nCompNum; i++)
        {
            var bundle = listCompLoad[i];
            if (!dicStepWait.TryGetValue(bundle, out var waiting))
            {
                listCompLoad.RemoveAt(i--);
                nCompNum--;
                continue;
            }
            var request = waiting[0];
            waiting.RemoveAt(0);
            var answered = false;
            if (request.loadCompAction is not null && !setWaitUnload.Contains(bundle))
            {
                answered = true;
                var asset = ResLoadDataManager.Instance.GetObject(bundle, request.objName);
                if (asset is null) Debuger.LogError($"加载assetObject为空，bundlePath:{bundle}，assetName:{request.objName}");
                try
                {
                    request.loadCompAction(asset, request.dataPacketIdx);
                }
                catch (Exception e)
                {
                    Debuger.LogError($"异步加载资源报错:bundle={bundle},assetName={request.objName}\n{e.Message}");
                }
            }
            // A request that is not answered gives its caller's context back to the pool.
            if (!answered) DataPacketPool.destroyDataPacket(request.dataPacketIdx);
            if (waiting.Count > 0) continue;
            if (answered && request.isCompUnload) ResLoadDataManager.Instance.Unload(bundle, false);
            // The bundle is done with: its entry leaves now, so a later request of the same
            // bundle that starts a fresh load is not answered early by this stale entry.
            if (dicStepWait.TryGetValue(bundle, out var current) && current.Count == 0) dicStepWait.Remove(bundle);
            listCompLoad.RemoveAt(i--);
            nCompNum--;
        }
        ClearWaitUnload();
    }

    /// <summary>Drops the requests of cancelled bundles unanswered (their packet handles are released) and clears the marks.</summary>
    [Patched]
    private void ClearWaitUnloadCore()
    {
        if (setWaitUnload.Count == 0) return;
        foreach (var bundle in setWaitUnload)
        {
            if (!dicStepWait.TryGetValue(bundle, out var waiting)) continue;
            foreach (var r in waiting) DataPacketPool.destroyDataPacket(r.dataPacketIdx);
            dicStepWait.Remove(bundle);
            listCompLoad.Remove(bundle);
        }
        setWaitUnload.Clear();
    }

    /// <summary>Requests waiting for a bundle path (diagnostics and tests).</summary>
    [Patched]
    private int WaitingCountCore(string bundlePath) => dicStepWait.TryGetValue(bundlePath, out var l) ? l.Count : 0;
}
