using System.Globalization;
using Client.Core;
using Client.Download;
using Client.Resources;
using Engine.Assets;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>The stages of the hot-fix check, indexing its progress records.</summary>
public enum eHotFixVerCheckState { LoadLocal = 0, Down = 1, LoadSvr = 2, Parse = 3, Comp = 4 }

/// <summary>The progress of one stage of the hot-fix check.</summary>
public sealed class HotFixVerCheckStateData
{
    public int curStep;
    public int maxStep;
    public bool comp;
}

/// <summary>
/// The hot-fix version check: loads the local hot-fix file table (the package's, or the data
/// folder's when that is newer) and adjusts it for a split package, fetches the server's table
/// when the server's data version is newer, and compares the two off the main thread into the
/// list of bundles to download (<see cref="diffList"/>, <see cref="diffBytes"/>).
/// <see cref="isCompCompare"/> marks the result; the first result wins.
/// </summary>
/// <remarks>
/// <para>Table loads go through one queue: each kind is asked for once a run
/// (<see cref="setAready"/>), one load runs at a time and its completion starts the next; the
/// table is read over frames and parsed on a job (<see cref="Table{T}.ThreadInit"/>). A table that
/// cannot be read counts as an empty one (as a synchronous read of a missing table gives), so the
/// check goes on.</para>
/// <para>The local branch ends (events 109 and 100, the comparison may start, the next load runs)
/// only once the split adjustments are done, which may wait frames for the package's base list:
/// the comparison and the first-run copy never see a table or a folder half adjusted.</para>
/// </remarks>
public sealed class HotFixVerCheck : Singleton<HotFixVerCheck>, IProgressStep
{
    public const string ServerTableName = AppConst.HotFixFileName + AppConst.ExtName;
    private const string BaseListWaitName = "HotFixVerCheckBaseList";

    /// <summary>The cached total of the progress step; -1 until first asked.</summary>
    public int totalProgress = -1;

    /// <summary>Per-stage progress, indexed by <see cref="eHotFixVerCheckState"/>; a record appears when its stage ends.</summary>
    public readonly HotFixVerCheckStateData?[] arrayCurStep = new HotFixVerCheckStateData?[4];

    /// <summary>The stage weights.</summary>
    public readonly int[] constStep = [5, 5, 5, 5, 5];

    /// <summary>A table load is running.</summary>
    public bool isloading;

    /// <summary>The kind of the table being (or last) loaded.</summary>
    public eAllVer curType = eAllVer.zip;

    /// <summary>Where each kind's table is loaded from; filled on the first load.</summary>
    public readonly Dictionary<eAllVer, string> allVerPath = new();

    /// <summary>Table loads waiting.</summary>
    public readonly Queue<eAllVer> queLoad = new();

    /// <summary>Kinds already asked for; each loads at most once a run.</summary>
    public readonly HashSet<eAllVer> setAready = new();

    /// <summary>Set once the check has its result (the bundles to fetch, maybe none); never cleared in a run.</summary>
    public bool isCompCompare;

    /// <summary>The local table is loaded and adjusted.</summary>
    public bool loadlLocalHotVer;
    public bool loadSvrHotver;
    public bool tagNoCompare;
    public List<string>? diffList;
    public long diffBytes;
    private List<string> listFail = new();

    private readonly EventManager.EventHandler1 _tableStepLoaded;
    private bool m_baseListAsked;

    public HotFixVerCheck() => _tableStepLoaded = OnTableStepLoaded;

    public static string downHotfixVerFile => AppConst.LocalDownPath + ServerTableName;

    public void PreLoadZipData()
    {
        var v = VerCheck.Instance;
        if (v.GetVersion(eAllVer.zip) < v.GetVersion(eAllVer.local)) return;
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "--------->{0} -> {1}", v.GetVersion(eAllVer.zip), v.GetVersion(eAllVer.local)));
        Load(eAllVer.zip);
    }

    /// <summary>The package's table as the local one; the local branch then ends (109, and 100 where no logo sequence ends it).</summary>
    public void LoadPackageTable() => Load(eAllVer.zip);

    /// <summary>The data folder's table after the version answer, when its data is newer than the package's (the package's when the data folder has none).</summary>
    public void PreLoadLocalData() =>
        Load(File.Exists(AppConst.LoaclDataPath + ServerTableName) ? eAllVer.local : eAllVer.zip);

    /// <summary>Asks for a kind's table; a kind asked for before is ignored.</summary>
    public void Load(eAllVer kind)
    {
        if (!setAready.Add(kind)) return;
        if (allVerPath.Count == 0)
        {
            allVerPath[eAllVer.local] = AppConst.GetWWWLoadPath(AppConst.LoaclDataPath + AppConst.HotFixFileName, false);
            allVerPath[eAllVer.zip] = AppConst.GetWWWLoadPath(AppConst.streamingPath + AppConst.HotFixFileName, true);
            allVerPath[eAllVer.server] = AppConst.GetWWWLoadPath(AppConst.LocalDownPath + AppConst.HotFixFileName, false);
        }
        queLoad.Enqueue(kind);
        ExecuteLoad();
    }

    /// <summary>Starts the next waiting load unless one runs.</summary>
    private void ExecuteLoad()
    {
        if (queLoad.Count == 0 || isloading) return;
        curType = queLoad.Dequeue();
        isloading = true;
        // a small package carries no table of its own
        if (curType == eAllVer.zip && GameConfig.Instance.PackageType == ePackageType.small)
        {
            LocalInitComp();
            return;
        }
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, nameof(HotFixVerCheck), _tableStepLoaded);
        HotFixFileTableManager.Instance.ThreadInit(LocalInitComp, true, allVerPath[curType]);
    }

    /// <summary>A table's file read ended; a read that did not reach the parse job ends the load with an empty table.</summary>
    private void OnTableStepLoaded(long queued)
    {
        if (queued != 0 || !isloading || HotFixFileTableManager.Instance.IsStepLoading) return;
        Debuger.LogError("hot-fix table not read, taken as empty: " + allVerPath[curType]);
        var tables = HotFixFileTableManager.Instance;
        if (curType == eAllVer.server) tables.DownInfo = new HotFixFileTableInfo();
        else tables.LocalInfo ??= new HotFixFileTableInfo();
        LocalInitComp();
    }

    private void LocalInitComp()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, nameof(HotFixVerCheck), _tableStepLoaded);
        isloading = false;
        if (curType == eAllVer.server)
        {
            Debuger.PrintLog("服务器版本Hotfix加载完了");
            loadSvrHotver = true;
            CompleteStage(eHotFixVerCheckState.LoadSvr);
            CheckCompLoadL_S();
            ExecuteLoad();
            return;
        }
        Debuger.PrintLog("本地版本Hotfix加载完了");
        // the next load waits for the adjustments: one local branch at a time
        isloading = true;
        AdjustLocalTable(LocalBranchDone);
    }

    private void LocalBranchDone()
    {
        isloading = false;
        loadlLocalHotVer = true;
        CompleteStage(eHotFixVerCheckState.LoadLocal);
        if (tagNoCompare) CountFail();
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP);
        if (!Startup.TakesLogoRoad) EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP);
        CheckCompLoadL_S();
        ExecuteLoad();
    }

    // ---- the split adjustments of the local table ----

    /// <summary>
    /// When the package's data is newer than the data folder's and the package is split, the data
    /// folder gives up its copies of the bundles the package carries; then, while the split data
    /// of this package is not complete, the bundles known nowhere are marked for fetching.
    /// </summary>
    private void AdjustLocalTable(Action done)
    {
        var v = VerCheck.Instance;
        int zip = v.GetVersion(eAllVer.zip), local = v.GetVersion(eAllVer.local);
        // a line of every start, kept out of the error log (errors are posted to the log endpoint)
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "CheckDataVersion {0} {1}", zip, local));
        if (local >= zip || !SpliteDownloadManager.Instance.IsSplite())
        {
            CheckFileIntegrity(done);
            return;
        }
        WithBaseList(baseList =>
        {
            ModifyLocalFiles(baseList);
            CheckFileIntegrity(done);
        }, done);
    }

    private static void ModifyLocalFiles(List<string> baseList)
    {
        var dataFolder = new Dictionary<string, string>(StringComparer.Ordinal);
        HotFixFileTableManager.ParseCourse(ReadDataFolderTable(), dataFolder);
        if (dataFolder.Count == 0 || HotFixFileTableManager.Instance.LocalInfo is not { } local) return;
        SplitLocalTable.ModifyLocalFiles(local, dataFolder, baseList, AppConst.hotFixBundlePath);
    }

    /// <summary>The data folder's table text, read at once and let go; "" when the data folder has none.</summary>
    private static string ReadDataFolderTable()
    {
        if (!File.Exists(AppConst.LoaclDataPath + ServerTableName)) return "";
        var name = AppConst.GetWWWLoadPath(AppConst.LoaclDataPath + AppConst.HotFixFileName, false);
        var text = ResourceManager.Instance.LoadBundle<TextAsset>(name, false, true)?.Text ?? "";
        ResLoadDataManager.Instance.Unload(name + AppConst.ExtName, true);
        return text;
    }

    private void CheckFileIntegrity(Action done)
    {
        var split = SpliteDownloadManager.Instance;
        if (!split.IsSplite() || VerCheck.Instance.GetVersion(eAllVer.zip) == split.GetSpliteVersion())
        {
            done();
            return;
        }
        var updateList = split.ReadUpdateList();
        if (updateList.Count == 0)
        {
            done();
            return;
        }
        WithBaseList(baseList =>
        {
            if (HotFixFileTableManager.Instance.LocalInfo is { } local) SplitLocalTable.CheckFileIntegrity(local, baseList, updateList);
            done();
        }, done);
    }

    /// <summary>
    /// Runs <paramref name="read"/> with the package's base list, reading it first when needed.
    /// A list that cannot be read (or holds a single line) leaves the local files as they are: the
    /// check goes on through <paramref name="unread"/>, since marking every bundle for fetching on a
    /// missing list would download the whole package again.
    /// </summary>
    private void WithBaseList(Action<List<string>> read, Action unread)
    {
        var loader = SpliteBaseLoad.Instance;
        void Go()
        {
            var list = loader.GetBaseList();
            if (list.Count > 1)
            {
                read(list);
                return;
            }
            Debuger.LogError(SpliteBaseLoad.FileName + " not read: the local files are left as they are");
            unread();
        }
        if (loader.HasLoaded())
        {
            Go();
            return;
        }
        if (!m_baseListAsked)
        {
            m_baseListAsked = true;
            loader.Init(null);
        }
        void Wait()
        {
            if (!loader.HasLoaded()) return;
            Updater.Instance.RemoveUpdate(BaseListWaitName, Wait);
            Go();
        }
        Updater.Instance.AddUpdate(BaseListWaitName, Wait);
    }

    // ---- progress ----

    private void CompleteStage(eHotFixVerCheckState stage)
    {
        var i = (int)stage;
        if (i >= arrayCurStep.Length) return;
        arrayCurStep[i] = new HotFixVerCheckStateData { curStep = constStep[i], maxStep = constStep[i], comp = true };
    }

    /// <summary>The weights of the four stages that have records, summed once.</summary>
    public int TotalStep
    {
        get
        {
            if (totalProgress < 0)
            {
                totalProgress = 0;
                for (var i = 0; i < arrayCurStep.Length; i++) totalProgress += constStep[i];
            }
            return totalProgress;
        }
    }

    /// <summary>The steps of the stages done.</summary>
    public int CurStep
    {
        get
        {
            var sum = 0;
            foreach (var r in arrayCurStep)
                if (r is { curStep: > 0 }) sum += r.curStep;
            return sum;
        }
    }

    /// <summary>The check ends: with <paramref name="isForce"/> without a list, else with the files that failed in an earlier run.</summary>
    public void SetCompCompare(bool isForce)
    {
        if (!isForce)
        {
            listFail = DownloadFailManager.Instance.GetFailFileList();
            if (listFail.Count > 0)
            {
                if (loadlLocalHotVer) CountFail();
                else tagNoCompare = true;
                return;
            }
        }
        isCompCompare = true;
    }

    private void CountFail()
    {
        tagNoCompare = false;
        var table = HotFixFileTableManager.Instance.LocalInfo;
        if (table is not null)
        {
            foreach (var name in listFail)
            {
                if (!table.IsContainBundle(name)) continue;
                (diffList ??= new List<string>()).Add(name);
                diffBytes += table.GetMemory(name);
            }
        }
        isCompCompare = true;
    }

    /// <summary>A server version newer than the local data fetches the server's table; else the check ends.</summary>
    public void PrepositionCompareVer()
    {
        var v = VerCheck.Instance;
        if (Math.Max(v.GetVersion(eAllVer.local), v.GetVersion(eAllVer.zip)) >= v.GetVersion(eAllVer.server))
        {
            SetCompCompare(false);
            return;
        }
        Down();
    }

    private void Down()
    {
        try
        {
            if (File.Exists(downHotfixVerFile)) File.Delete(downHotfixVerFile);
            Directory.CreateDirectory(AppConst.LocalDownPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("HotFixVer: " + e.Message);
        }
        Debuger.PrintLog("开始下载HotFixVer.ver文件");
        var helper = ThreadDownEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        helper.AddEvent(new DownloadData(AppConst.HotFixUrl + ServerTableName, downHotfixVerFile.Replace('\\', '/'), 0, DownloadData.DefaultTimeoutSeconds));
        helper.SetCallBack(OnCompEventHandle, null, true);
        helper.Register();
    }

    private void OnCompEventHandle(List<DownloadData> list, int totalfiles, int downfiles)
    {
        if (list.Count == 0) return;
        var job = list[0];
        if (job.errorCode == DownloadStatus.Success)
        {
            Debuger.PrintLog("下载HotFix文件成功!");
            CompleteStage(eHotFixVerCheckState.Down);
            Load(eAllVer.server);
            ThreadDownEventHelper.Instance.Remove();
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, "下载{0}失败，错误码：{1}", job.url, job.errorCode);
        Debuger.LogError(text);
        var dm = DownloadManager.Instance;
        if (!dm.curConnecting && !AppConst.IsNetworkReachable) dm.RepetitionConnect();
        else if (job.failNum % 20 == 0) dm.ShowMsgBoxFail(text, (int)job.errorCode, false);
        ThreadDownEventHelper.Instance.AddEvent(job);
    }

    private void CheckCompLoadL_S()
    {
        if (!loadlLocalHotVer || !loadSvrHotver) return;
        if (SandBoxResManager.Instance.IsCompParse)
        {
            CompareHash();
            return;
        }
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_PARSE_SAND_BOX_FILE, nameof(HotFixVerCheck), (EventManager.EventHandler)CompSandBoxParse);
    }

    private void CompSandBoxParse()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_PARSE_SAND_BOX_FILE, nameof(HotFixVerCheck), (EventManager.EventHandler)CompSandBoxParse);
        CompareHash();
    }

    private void CompareHash()
    {
        Debuger.PrintLog("开始线程比较Hotfix的本地和服务器数据差异");
        var tables = HotFixFileTableManager.Instance;
        if (tables.DownInfo is not { } down || down.Bundles.Count == 0 || down.ZipData.Count == 0)
        {
            SetCompCompare(false);
            return;
        }
        var helper = ThreadHotFixCompareEventHelper.Instance;
        helper.AddCompData(tables.LocalInfo, down, ZipIDConfig.Instance.MaxZipID, SandBoxResManager.Instance.GetAllData(), CompCompareHash);
        helper.Register();
    }

    private void CompCompareHash(List<string> list, long bytes)
    {
        if (isCompCompare) return;
        diffList = list;
        diffBytes = bytes;
        isCompCompare = true;
        CompleteStage(eHotFixVerCheckState.Parse);
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "Hotfix的本地和服务器数据差异比较完成：差异数量：{0},差异字节大小：{1}", list.Count, bytes));
    }
}
