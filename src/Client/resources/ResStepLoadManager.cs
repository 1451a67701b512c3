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
public sealed class ResStepLoadManager : Singleton<ResStepLoadManager>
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

    private static readonly PatchSlot s_getCurLoadingInfo = PatchSlots.Create(typeof(ResStepLoadManager), "get_CurLoadingInfo");
    private static readonly PatchSlot s_setCurLoadingInfo = PatchSlots.Create(typeof(ResStepLoadManager), "set_CurLoadingInfo");
    private ResStepLoadInfo? m_curLoadingInfo;

    public ResStepLoadInfo? CurLoadingInfo
    {
        get => s_getCurLoadingInfo.Active && s_getCurLoadingInfo.TryCall(this, out ResStepLoadInfo? patched) ? patched : m_curLoadingInfo;
        private set
        {
            if (s_setCurLoadingInfo.Active && s_setCurLoadingInfo.TryCall(this, value)) return;
            m_curLoadingInfo = value;
        }
    }

    private static readonly PatchSlot s_getNLoadingWWW = PatchSlots.Create(typeof(ResStepLoadManager), "get_nLoadingWWW");
    private static readonly PatchSlot s_setNLoadingWWW = PatchSlots.Create(typeof(ResStepLoadManager), "set_nLoadingWWW");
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

    private static readonly PatchSlot s_getNTick = PatchSlots.Create(typeof(ResStepLoadManager), "get_nTick");
    private static readonly PatchSlot s_setNTick = PatchSlots.Create(typeof(ResStepLoadManager), "set_nTick");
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

    private static readonly PatchSlot s_getLoadingCount = PatchSlots.Create(typeof(ResStepLoadManager), "get_LoadingCount");

    /// <summary>Reads in flight.</summary>
    public int LoadingCount => s_getLoadingCount.Active && s_getLoadingCount.TryCall(this, out int patched) ? patched : listLoading.Count;

    private static readonly PatchSlot s_getLoadingPaths = PatchSlots.Create(typeof(ResStepLoadManager), "get_LoadingPaths");

    /// <summary>Bundle paths with a read in flight, in start order.</summary>
    public IReadOnlyList<string> LoadingPaths =>
        s_getLoadingPaths.Active && s_getLoadingPaths.TryCall(this, out IReadOnlyList<string>? patched) && patched is not null ? patched : listPath;

    private static readonly PatchSlot s_addEvent = PatchSlots.Create(typeof(ResStepLoadManager), "AddEvent");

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
            if (info.Init(bundlePath, isHotRes)) queWaitLoad.Enqueue(info);
            else PoolResStepLoad.Instance.Enqueue(info);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
        }
    }

    private static readonly PatchSlot s_init = PatchSlots.Create(typeof(ResStepLoadManager), "Init");

    public void Init()
    {
        if (s_init.Active && s_init.TryCall(this)) return;
        if (isInit) return;
        isInit = true;
        Updater.Instance.AddLateUpdate(LateUpdateName, OnLateUpdate);
    }

    private static readonly PatchSlot s_onLateUpdate = PatchSlots.Create(typeof(ResStepLoadManager), "OnLateUpdate");

    public void OnLateUpdate()
    {
        if (s_onLateUpdate.Active && s_onLateUpdate.TryCall(this)) return;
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

    private static readonly PatchSlot s_addCompLoadWWW = PatchSlots.Create(typeof(ResStepLoadManager), "AddCompLoadWWW");

    public void AddCompLoadWWW(int index)
    {
        if (s_addCompLoadWWW.Active && s_addCompLoadWWW.TryCall(this, index)) return;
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

    private static readonly PatchSlot s_getLimit = PatchSlots.Create(typeof(ResStepLoadManager), "get_Limit");

    private int Limit => s_getLimit.Active && s_getLimit.TryCall(this, out int patched) ? patched : GameStateMgr.getState() == GameState.Loading ? nLoadMax * 20 : nLoadMax;

    private static readonly PatchSlot s_continueLoadWWW = PatchSlots.Create(typeof(ResStepLoadManager), "ContinueLoadWWW");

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

    private static readonly PatchSlot s_parseBundle = PatchSlots.Create(typeof(ResStepLoadManager), "ParseBundle");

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
