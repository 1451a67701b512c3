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
public sealed class ResourceManager : Singleton<ResourceManager>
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

    // Asset names seen in requests, so a repeated lookup allocates nothing.
    private readonly Dictionary<string, string> _assetNames = new(StringComparer.Ordinal);
    private const int AssetNameCacheLimit = 8192;

    private static readonly PatchSlot s_getObjName = PatchSlots.Create(typeof(ResourceManager), "GetObjName");

    public static string GetObjName(string bundlePath)
    {
        if (s_getObjName.Active && s_getObjName.TryCall(null, bundlePath, out string? patched) && patched is not null) return patched;
        var k = bundlePath.LastIndexOf('/');
        return k < 0 ? bundlePath : bundlePath[(k + 1)..];
    }

    private static readonly PatchSlot s_getDirName = PatchSlots.Create(typeof(ResourceManager), "GetDirName");

    public static string GetDirName(string bundlePath)
    {
        if (s_getDirName.Active && s_getDirName.TryCall(null, bundlePath, out string? patched) && patched is not null) return patched;
        var k = bundlePath.LastIndexOf('/');
        return k < 0 ? bundlePath : bundlePath[..k];
    }

    private static readonly PatchSlot s_getBundlePath = PatchSlots.Create(typeof(ResourceManager), "GetBundlePath");

    /// <summary>
    /// The bundle that the local hot-fix table lists for a bundle path (the path itself or the
    /// nearest folder above it, with the suffix), or "" when none is listed. Without a local table
    /// the path is used as it is. Touches no file.
    /// </summary>
    public string GetBundlePath(string bundlePath)
    {
        if (s_getBundlePath.Active && s_getBundlePath.TryCall(this, bundlePath, out string? patched) && patched is not null) return patched;
        var local = HotFixFileTableManager.Instance.LocalInfo;
        if (local is null || local.IsContainBundle(bundlePath)) return bundlePath;
        var stem = bundlePath.AsSpan();
        if (stem.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) stem = stem[..^AppConst.ExtName.Length];
        return WalkUp(local, stem, includeSelf: false);
    }

    private static readonly PatchSlot s_walkUp = PatchSlots.Create(typeof(ResourceManager), "WalkUp");

    /// <summary>The first bundle the table lists for the stem (itself when asked, then each folder above it), or "".</summary>
    private static string WalkUp(HotFixFileTableInfo local, ReadOnlySpan<char> stem, bool includeSelf)
    {
        // The stem goes to a patch as a string (a span cannot leave the stack).
        if (s_walkUp.Active && s_walkUp.TryCall(null, local, stem.ToString(), includeSelf, out string? patched) && patched is not null) return patched;
        var ext = AppConst.ExtName;
        Span<char> buffer = stem.Length + ext.Length <= 512 ? stackalloc char[stem.Length + ext.Length] : new char[stem.Length + ext.Length];
        if (includeSelf)
        {
            stem.CopyTo(buffer);
            ext.CopyTo(buffer[stem.Length..]);
            if (local.TryFindBundle(buffer[..(stem.Length + ext.Length)], out var self)) return self;
        }
        while (true)
        {
            var k = stem.LastIndexOf('/');
            if (k <= 0) return "";
            stem = stem[..k];
            stem.CopyTo(buffer);
            ext.CopyTo(buffer[k..]);
            if (local.TryFindBundle(buffer[..(k + ext.Length)], out var found)) return found;
        }
    }

    private static readonly PatchSlot s_checkDefaultPath = PatchSlots.Create(typeof(ResourceManager), "CheckDefaultPath");

    /// <summary>Full resolution of a resource path into the bundle path and the asset name (callers start with an empty asset name).</summary>
    public void CheckDefaultPath(ref string bundlePath, ref string assetName, bool isHotRes)
    {
        if (s_checkDefaultPath.Active && s_checkDefaultPath.CallRaw(this, bundlePath, assetName, isHotRes) is [string patchedBundle, string patchedAsset])
        {
            (bundlePath, assetName) = (patchedBundle, patchedAsset);
            return;
        }
        var requested = bundlePath;
        if (!isHotRes)
        {
            bundlePath = requested + AppConst.ExtName;
            var k = requested.LastIndexOf('/');
            if (k >= 0) assetName = requested[(k + 1)..];
            return;
        }
        var local = HotFixFileTableManager.Instance.LocalInfo;
        // The walk works on the characters of the request, so a hit allocates only the asset name.
        var r = local is null ? requested + AppConst.ExtName : WalkUp(local, requested, includeSelf: true);
        if (r.Length == 0)
        {
            bundlePath = requested + AppConst.ExtName;
            Debuger.LogError($"HotFix表格不存在{r}路径【{bundlePath}】");
            return;
        }
        assetName = AssetNameOf(requested);
        bundlePath = r;

        var zip = local?.GetZipID(r) ?? -1;
        if (zip <= ZipIDConfig.Instance.MaxZipID) return;
        var rs = r.LastIndexOf('/');
        if (rs < 0) return;
        var substitute = DefaultResTableManager.Instance.FindSubstitute(r.AsSpan(0, rs));
        if (substitute is not null && !substitute.AsSpan().SequenceEqual(r.AsSpan(0, rs)))
        {
            (bundlePath, assetName) = DefaultResTableManager.Instance.Resolved(substitute);
            return;
        }
        if (!FiltrationDebugResTableManager.Instance.CheckIsFiltraRes(r)) Debuger.LogError($"加载资源不存在：{r}");
        bundlePath = "";
        assetName = "";
    }

    private static readonly PatchSlot s_assetNameOf = PatchSlots.Create(typeof(ResourceManager), "AssetNameOf");

    private string AssetNameOf(string requested)
    {
        if (s_assetNameOf.Active && s_assetNameOf.TryCall(this, requested, out string? patched) && patched is not null) return patched;
        var name = requested.AsSpan(requested.LastIndexOf('/') + 1);
        var lookup = _assetNames.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(name, out var known)) return known;
        if (_assetNames.Count >= AssetNameCacheLimit) _assetNames.Clear();
        var made = name.ToString();
        _assetNames[made] = made;
        return made;
    }

    private static readonly PatchSlot s_loadBundle = PatchSlots.Create(typeof(ResourceManager), "LoadBundle(string,bool,bool,bool)");

    public Asset? LoadBundle(string bundlePath, bool isHotRes, bool isCompUnload, bool removeRelyRes)
    {
        if (s_loadBundle.Active && s_loadBundle.TryCall(this, bundlePath, isHotRes, isCompUnload, removeRelyRes, out Asset? patched)) return patched;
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

    private static readonly PatchSlot s_loadBundleT = PatchSlots.Create(typeof(ResourceManager), "LoadBundle<T>(string,bool,bool)");

    public T? LoadBundle<T>(string bundlePath, bool isHotRes, bool isCompUnload) where T : Asset
    {
        if (s_loadBundleT.Active && s_loadBundleT.CallRaw(this, bundlePath, isHotRes, isCompUnload) is [T patched, ..]) return patched;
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

    private static readonly PatchSlot s_loadRelyRes = PatchSlots.Create(typeof(ResourceManager), "LoadRelyRes");

    /// <summary>Loads a bundle at once after its dependencies (at most ten levels deep) and records the host link.</summary>
    public void LoadRelyRes(string path, string host, bool isRelyRes, bool isHotRes, int layer)
    {
        if (s_loadRelyRes.Active && s_loadRelyRes.CallRaw(this, path, host, isRelyRes, isHotRes, layer) is not null) return;
        if (layer > MaxRelyLayer)
        {
            Debuger.LogError($"{path}层数超过10层？是否是循环引用了");
            return;
        }
        var data = ResLoadDataManager.Instance;
        if (!data.HasBundle(path))
        {
            var deps = AssetBundleRelyTableManager.Instance.GetAllRelyPath(path);
            if (deps is not null)
                foreach (var d in deps.ToArray()) LoadRelyRes(d, path, true, true, layer + 1);
            var location = path;
            try
            {
                // Without a local table yet, a downloadable bundle is looked for like any other.
                var local = HotFixFileTableManager.Instance.LocalInfo;
                if (isHotRes && local is not null && !local.IsContainBundle(path)) return;
                // A cycle in the table can reach the bundle again below; open it once.
                if (data.HasBundle(path)) return;
                location = SandBoxResManager.Instance.GetFileLoadResPath(path);
                data.AddBundle(path, LoadBundleMediator.GetAssetBundleFromFile(path, location));
            }
            catch (Exception e)
            {
                Debuger.LogError("Error " + location + " " + e.Message);
            }
        }
        if (!string.IsNullOrEmpty(host)) data.SetHostRes(path, host);
    }

    private static readonly PatchSlot s_removeRelyRes = PatchSlots.Create(typeof(ResourceManager), "RemoveRelyRes");

    /// <summary>Forgets the registered dependencies of a bundle path (without unloading them).</summary>
    public void RemoveRelyRes(string path)
    {
        if (s_removeRelyRes.Active && s_removeRelyRes.TryCall(this, path)) return;
        var deps = AssetBundleRelyTableManager.Instance.GetAllRelyPath(path);
        if (deps is null) return;
        foreach (var d in deps)
            if (ResLoadDataManager.Instance.HasBundle(d)) ResLoadDataManager.Instance.RemoveBundle(d);
    }

    private static readonly PatchSlot s_stepLoadBundle = PatchSlots.Create(typeof(ResourceManager), "StepLoadBundle");

    /// <summary>Queues an over-frames request; false when the path resolves to nothing (the callback will never run).</summary>
    public bool StepLoadBundle(string bundlePath, Action<Asset?, int>? loadCompAction, int dataPacketIdx, bool isHotRes, bool isCompUnload)
    {
        if (s_stepLoadBundle.Active && s_stepLoadBundle.CallRaw(this, bundlePath, loadCompAction, dataPacketIdx, isHotRes, isCompUnload) is [bool patched, ..]) return patched;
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

    private static readonly PatchSlot s_unloadStep = PatchSlots.Create(typeof(ResourceManager), "UnloadStep");

    /// <summary>Cancels the requests waiting for a bundle path; a later request of the same path revives them.</summary>
    public void UnloadStep(string bundlePath)
    {
        if (s_unloadStep.Active && s_unloadStep.TryCall(this, bundlePath)) return;
        if (dicStepWait.ContainsKey(bundlePath)) setWaitUnload.Add(bundlePath);
    }

    private static readonly PatchSlot s_stepLoadComp = PatchSlots.Create(typeof(ResourceManager), "StepLoadComp");

    /// <summary>Reports a bundle path loaded: its waiting requests are answered from the next after-frame pass on.</summary>
    public void StepLoadComp(string bundlePath)
    {
        if (s_stepLoadComp.Active && s_stepLoadComp.TryCall(this, bundlePath)) return;
        Init();
        listCompLoad.Add(bundlePath);
        ResLoadDataManager.Instance.RemoveHostLoading(bundlePath);
    }

    private static readonly PatchSlot s_init = PatchSlots.Create(typeof(ResourceManager), "Init");

    public void Init()
    {
        if (s_init.Active && s_init.TryCall(this)) return;
        if (bInit) return;
        bInit = true;
        Updater.Instance.AddLateUpdate(LateUpdateName, OnLateUpdate);
    }

    private static readonly PatchSlot s_onLateUpdate = PatchSlots.Create(typeof(ResourceManager), "OnLateUpdate");

    /// <summary>The after-frame pass: answers at most one request per completed bundle.</summary>
    public void OnLateUpdate()
    {
        if (s_onLateUpdate.Active && s_onLateUpdate.TryCall(this)) return;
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

    private static readonly PatchSlot s_clearWaitUnload = PatchSlots.Create(typeof(ResourceManager), "ClearWaitUnload");

    /// <summary>Drops the requests of cancelled bundles unanswered (their packet handles are released) and clears the marks.</summary>
    public void ClearWaitUnload()
    {
        if (s_clearWaitUnload.Active && s_clearWaitUnload.TryCall(this)) return;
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

    private static readonly PatchSlot s_waitingCount = PatchSlots.Create(typeof(ResourceManager), "WaitingCount");

    /// <summary>Requests waiting for a bundle path (diagnostics and tests).</summary>
    public int WaitingCount(string bundlePath) =>
        s_waitingCount.Active && s_waitingCount.TryCall(this, bundlePath, out int patched) ? patched : dicStepWait.TryGetValue(bundlePath, out var l) ? l.Count : 0;

    private static readonly PatchSlot s_checkResourceExist = PatchSlots.Create(typeof(ResourceManager), "CheckResourceExist");

    /// <summary>Whether the checks of a bundle file exist: in the package, or downloaded into the data folder.</summary>
    public bool CheckResourceExist(string bundlePath)
    {
        if (s_checkResourceExist.Active && s_checkResourceExist.TryCall(this, bundlePath, out bool patched)) return patched;
        var name = bundlePath + AppConst.ExtName;
        if (!SafePath.IsSafe(name)) return false;
        return CheckFileExist(AppConst.HotFixDir + name) || File.Exists(SafePath.Combine(AppConst.hotFixBundlePath, name));
    }

    private static readonly PatchSlot s_checkFileExist = PatchSlots.Create(typeof(ResourceManager), "CheckFileExist");

    /// <summary>Whether the package holds a file of that path.</summary>
    public bool CheckFileExist(string path) =>
        s_checkFileExist.Active && s_checkFileExist.TryCall(this, path, out bool patched) ? patched :
        SafePath.IsSafe(path) && File.Exists(SafePath.Combine(Engine.Platform.AppInfo.PackagePath, path));
}
