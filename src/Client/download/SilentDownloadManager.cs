using System.Globalization;
using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Client.World;

namespace Client.Download;

/// <summary>
/// The background download of a first package's resource groups: group after group in rising zip
/// id, the group's bundles the data folder lacks go through the download workers at the silent
/// byte rate; each finished group is stored under "ZipIDKey", reported to the log endpoint and
/// told to the group listeners. A background count gives the overall figures of groups 2 and up.
/// </summary>
/// <remarks>
/// The count works on copies of the sandbox set and the table's maps taken on the main thread, so
/// downloads finishing meanwhile never touch what it reads. A second <see cref="BeginDownload"/>
/// starts a new count but the files-added notice stays subscribed once.
/// </remarks>
[ScriptVisible]
public sealed class SilentDownloadManager : Singleton<SilentDownloadManager>
{
    static SilentDownloadManager() => StaticState.Register(typeof(SilentDownloadManager));

    public const string SILENT_PUSH_TYPE = "20000";

    private HotFixFileTableInfo? m_hotInfo;
    public int totalFileNum;
    public int curFileNum;
    public long totalBytes;
    public long curBytes;
    private readonly List<Action<int, int, long, long>> m_actionChange = new();
    private readonly List<Action> m_actionZipIDChange = new();
    private readonly Action<List<string>> _onFilesAdded;
    private bool m_subscribed;

    /// <summary>The role id the data push carries; tests replace it.</summary>
    [TestSeam("the player's role; tests fix it")]
    public static Func<long> RoleId = DefaultRoleId;

    /// <summary>Sends the data push of a finished group (type, datax, datay, dataz, ext, cnt); tests replace it.</summary>
    [TestSeam("the log endpoint's data push; tests watch it")]
    public static Action<string, string, string, string, string, string> DataPush = DefaultDataPush;

    /// <summary>Asks the platform for a device id when the app has none yet.</summary>
    [TestSeam("the SDK's device id; tests watch it")]
    public static Action AskDeviceId = DefaultAskDeviceId;

    /// <summary>Starts a group's run on the download workers at the silent rate; tests replace it.</summary>
    [TestSeam("the pack download; tests watch it")]
    public static Action<List<string>, Action> StartRun = DefaultStartRun;

    private static long DefaultRoleId() => PlayerInfoMgr.Instance.mPid;

    private static void DefaultDataPush(string type, string x, string y, string z, string ext, string cnt) =>
        HttpMsgUtils.UpdownAMS(type, x, y, z, ext, cnt);

    private static void DefaultAskDeviceId() => Account.SdkManager.Instance.GetDeviceUniqueId();

    private static void DefaultStartRun(List<string> list, Action comp)
    {
        var dm = DownloadManager.Instance;
        dm.SetAttriData(false, false, true, "", GameConfig.Instance.SilentLimitBytes, false);
        dm.Execute(list, eZipFileDownloadType.zipres, comp, 1);
    }

    public SilentDownloadManager() => _onFilesAdded = CompFileDown;

    public bool Begun { get; private set; }

    public bool IsFunOpen => GameConfig.Instance.PackageType == ePackageType.first;

    /// <summary>The chosen table: the downloaded copy when loaded, else the local one.</summary>
    private static HotFixFileTableInfo? ChosenTable() =>
        HotFixFileTableManager.Instance.DownInfo ?? HotFixFileTableManager.Instance.LocalInfo;

    public bool IsNeedSilent()
    {
        if (!IsFunOpen) return false;
        var table = ChosenTable();
        return table is not null && ZipIDConfig.Instance.MaxZipID < table.MaxZipID;
    }

    public void BeginDownload()
    {
        if (!IsFunOpen) return;
        m_hotInfo = ChosenTable();
        if (m_hotInfo is null) { Debuger.LogError("SilentDownloadManager: no hot-fix file table"); return; }
        Begun = true;
        var helper = ThreadSilentProgressParseEventHelper.Instance;
        if (helper.isExecuting) helper.Remove();
        helper.SetData(CompParseCallBack,
            new HashSet<string>(SandBoxResManager.Instance.GetAllData(), StringComparer.Ordinal),
            m_hotInfo.ZipData.ToDictionary(p => p.Key, p => p.Value.ToArray()),
            new Dictionary<string, int>(m_hotInfo.Memory, StringComparer.Ordinal));
        helper.Register();
    }

    public void CompParseCallBack(int totalFiles, int presentFiles, long total, long present)
    {
        totalFileNum = totalFiles;
        curFileNum = presentFiles;
        totalBytes = total;
        curBytes = present;
        if (!m_subscribed)
        {
            m_subscribed = true;
            SandBoxResManager.Instance.AddCompFileAction(_onFilesAdded);
        }
        Execute();
    }

    /// <summary>Downloads the next group that is not fully present; without a chosen table does nothing.</summary>
    public void Execute()
    {
        if (m_hotInfo is null) return;
        while (true)
        {
            var cur = ZipIDConfig.Instance.MaxZipID;
            if (cur >= m_hotInfo.MaxZipID) return;
            Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "--- 开始新的zipID={0}", cur + 1));
            var list = ZipIDConfig.Instance.GetDiffList(cur + 1, out _);
            if (list is { Count: > 0 })
            {
                StartRun(list, CompDownload);
                return;
            }
            ZipIDConfig.Instance.SaveMaxZipID(cur + 1);
        }
    }

    public void CompDownload()
    {
        var done = ZipIDConfig.Instance.MaxZipID + 1;
        if (string.IsNullOrEmpty(AppConst.GetdeviceUniqueId)) AskDeviceId();
        DataPush(SILENT_PUSH_TYPE, HttpMsgUtils.channel_id.ToString(CultureInfo.InvariantCulture),
            RoleId().ToString(CultureInfo.InvariantCulture), done.ToString(CultureInfo.InvariantCulture),
            AppConst.GetdeviceUniqueId, "1");
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "完成资源包下载 zipID={0}", done));
        ZipIDConfig.Instance.SaveMaxZipID(done);
        foreach (var l in m_actionZipIDChange.ToArray()) l();
        Execute();
    }

    /// <summary>Counts the finished names of groups 2 and up (whatever download produced them) and tells the progress listeners.</summary>
    public void CompFileDown(List<string> names)
    {
        if (m_hotInfo is not null)
            foreach (var n in names)
            {
                if (m_hotInfo.GetZipID(n) < 2) continue;
                curFileNum++;
                curBytes += m_hotInfo.GetMemory(n);
            }
        CallChange();
    }

    private void CallChange()
    {
        foreach (var l in m_actionChange.ToArray()) l(totalFileNum, curFileNum, totalBytes, curBytes);
    }

    public void AddCompFileChange(Action<int, int, long, long>? listener)
    {
        if (listener is null) return;
        m_actionChange.Add(listener);
        CallChange();
    }

    public void RmvCompFileChange(Action<int, int, long, long>? listener)
    {
        if (listener is not null) m_actionChange.Remove(listener);
    }

    public void AddZipIDChange(Action? listener)
    {
        if (listener is null) return;
        m_actionZipIDChange.Add(listener);
        foreach (var l in m_actionZipIDChange.ToArray()) l();
    }

    public void RmvZipIDChange(Action? listener)
    {
        if (listener is not null) m_actionZipIDChange.Remove(listener);
    }

    /// <summary>Listener counts, for checks.</summary>
    public int ProgressListenerCount => m_actionChange.Count;
}

/// <summary>The background count of the silent download: files and bytes of groups 2 and up, and how much of them is present.</summary>
public sealed class ThreadSilentProgressParseEvent : BaseThreadEvent
{
    public override void Begin()
    {
        base.Begin();
        var h = ThreadSilentProgressParseEventHelper.Instance;
        var (set, zips, sizes) = h.Inputs();
        if (set is null || zips is null || sizes is null)
        {
            ThreadEventHelperManager.Instance.AddErrorLog("ThreadSilentProgressParseEvent数据有误");
            h.CompParse(0, 0, 0, 0);
            return;
        }
        var (tf, pf, tb, pb) = Count(set, zips, sizes);
        h.CompParse(tf, pf, tb, pb);
    }

    /// <summary>The four figures of groups 2 and up.</summary>
    public static (int totalFiles, int presentFiles, long totalBytes, long presentBytes) Count(
        IReadOnlySet<string> sandbox, IReadOnlyDictionary<int, string[]> zips, IReadOnlyDictionary<string, int> sizes)
    {
        int tf = 0, pf = 0;
        long tb = 0, pb = 0;
        foreach (var (zip, names) in zips)
        {
            if (zip < 2) continue;
            tf += names.Length;
            foreach (var n in names)
            {
                long size = sizes.TryGetValue(n, out var s) ? s : 0;
                tb += size;
                if (sandbox.Contains(n)) { pf++; pb += size; }
            }
        }
        return (tf, pf, tb, pb);
    }
}

/// <summary>Owner of the silent count: holds its (copied) inputs and results under its lock and delivers the results on the main thread.</summary>
public sealed class ThreadSilentProgressParseEventHelper : BaseThreadEventHelper<ThreadSilentProgressParseEvent, ThreadSilentProgressParseEventHelper>
{
    private Action<int, int, long, long>? m_callback;
    private HashSet<string>? m_set;
    private Dictionary<int, string[]>? m_zips;
    private Dictionary<string, int>? m_sizes;
    private int m_tf, m_pf;
    private long m_tb, m_pb;
    private bool isComp;

    public void SetData(Action<int, int, long, long> callback, HashSet<string>? set, Dictionary<int, string[]>? zips, Dictionary<string, int>? sizes)
    {
        lock (lockObject)
        {
            isComp = false;
            m_callback = callback;
            m_set = set;
            m_zips = zips;
            m_sizes = sizes;
        }
    }

    internal (HashSet<string>?, Dictionary<int, string[]>?, Dictionary<string, int>?) Inputs()
    {
        lock (lockObject) return (m_set, m_zips, m_sizes);
    }

    public void CompParse(int tf, int pf, long tb, long pb)
    {
        lock (lockObject)
        {
            (m_tf, m_pf, m_tb, m_pb) = (tf, pf, tb, pb);
            isComp = true;
        }
    }

    public override bool OnUpdateCheck()
    {
        Action<int, int, long, long>? cb;
        int tf, pf;
        long tb, pb;
        lock (lockObject)
        {
            if (!isComp) return true;
            isComp = false;
            cb = m_callback;
            (tf, pf, tb, pb) = (m_tf, m_pf, m_tb, m_pb);
            m_set = null;
            m_zips = null;
            m_sizes = null;
        }
        cb?.Invoke(tf, pf, tb, pb);
        return false;
    }
}
