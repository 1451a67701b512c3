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
public sealed class ResStepEncryptLoadManager : Singleton<ResStepEncryptLoadManager>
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

    private static readonly PatchSlot s_getNLoadingWWW = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "get_nLoadingWWW");
    private static readonly PatchSlot s_setNLoadingWWW = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "set_nLoadingWWW");
    private int m_nLoadingWWW;

    public int nLoadingWWW
    {
        get => s_getNLoadingWWW.Active && s_getNLoadingWWW.TryCall(this, out int patched) ? patched : m_nLoadingWWW;
        private set
        {
            if (s_setNLoadingWWW.Active && s_setNLoadingWWW.TryCall(this, value)) return;
            m_nLoadingWWW = value;
        }
    }

    private static readonly PatchSlot s_getNTick = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "get_nTick");
    private static readonly PatchSlot s_setNTick = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "set_nTick");
    private int m_nTick;

    public int nTick
    {
        get => s_getNTick.Active && s_getNTick.TryCall(this, out int patched) ? patched : m_nTick;
        private set
        {
            if (s_setNTick.Active && s_setNTick.TryCall(this, value)) return;
            m_nTick = value;
        }
    }

    private static readonly PatchSlot s_getPendingRequests = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "get_PendingRequests");

    /// <summary>Requests not yet complete (waiting, being started or started).</summary>
    public int PendingRequests => s_getPendingRequests.Active && s_getPendingRequests.TryCall(this, out int patched) ? patched :
        queWaitLoad.Count + listLoadingInfo.Count + (CurLoadingInfo is null ? 0 : 1);

    private static readonly PatchSlot s_addEvent = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "AddEvent");

    public void AddEvent(string bundlePath, bool isHotRes)
    {
        if (s_addEvent.Active && s_addEvent.TryCall(this, bundlePath, isHotRes)) return;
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

    private static readonly PatchSlot s_init = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "Init");

    public void Init()
    {
        if (s_init.Active && s_init.TryCall(this)) return;
        if (isInit) return;
        isInit = true;
        ThreadResStepLoadEventHelper.Instance.SetCallBack(CompLoadFile);
        Updater.Instance.AddLateUpdate(LateUpdateName, OnLateUpdate);
    }

    private static readonly PatchSlot s_compLoadFile = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "CompLoadFile");

    /// <summary>Main thread: a file's bytes arrived (null when it could not be read).</summary>
    public void CompLoadFile(string path, byte[]? bytes)
    {
        if (s_compLoadFile.Active && s_compLoadFile.TryCall(this, path, bytes)) return;
        dicCompBytes.TryAdd(path, bytes);
    }

    private static readonly PatchSlot s_onLateUpdate = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "OnLateUpdate");

    public void OnLateUpdate()
    {
        if (s_onLateUpdate.Active && s_onLateUpdate.TryCall(this)) return;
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

    private static readonly PatchSlot s_addCompLoadWWW = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "AddCompLoadWWW");

    public void AddCompLoadWWW(int index)
    {
        if (s_addCompLoadWWW.Active && s_addCompLoadWWW.TryCall(this, index)) return;
        if (index < 0 || index >= listLoading.Count) return;
        var open = listLoading[index];
        var path = listPath[index];
        setLoading.Remove(path);
        listLoading.RemoveAt(index);
        listPath.RemoveAt(index);
        dicCompLoad.TryAdd(path, open);
    }

    private static readonly PatchSlot s_getLimit = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "get_Limit");

    private int Limit => s_getLimit.Active && s_getLimit.TryCall(this, out int patched) ? patched : GameStateMgr.getState() == GameState.Loading ? nLoadMax * 20 : nLoadMax;

    private static readonly PatchSlot s_continueLoadWWW = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "ContinueLoadWWW");

    public void ContinueLoadWWW(int count)
    {
        if (s_continueLoadWWW.Active && s_continueLoadWWW.TryCall(this, count)) return;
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

    private static readonly PatchSlot s_parseBundle = PatchSlots.Create(typeof(ResStepEncryptLoadManager), "ParseBundle");

    public void ParseBundle()
    {
        if (s_parseBundle.Active && s_parseBundle.TryCall(this)) return;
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
