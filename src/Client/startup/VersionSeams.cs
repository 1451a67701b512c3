using Client.Core;
using Client.Net.Http;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The hot-fix version check as far as it is built: it loads the local hot-fix file table (the
/// package's, or the data folder's when that is newer) and, on the builds without the logo
/// sequence, ends the version-check link with event 100. It takes the version answer's verdict
/// (<see cref="SetCompCompare"/>, <see cref="PrepositionCompareVer"/>); a server version newer than
/// the local data is logged, and the check ends without a download until the server table's
/// download and comparison are wired here.
/// </summary>
public sealed class HotFixVerCheck : Singleton<HotFixVerCheck>
{
    /// <summary>Set once the check has its result (the bundles to fetch, maybe none); never cleared in a run.</summary>
    public bool isCompCompare;

    public List<string>? diffList;
    public long diffBytes;

    public void PreLoadZipData()
    {
        var v = VerCheck.Instance;
        if (v.GetVersion(eAllVer.zip) >= v.GetVersion(eAllVer.local)) LoadPackageTable();
    }

    /// <summary>The package's table as the local one, then the local branch ends (100).</summary>
    public void LoadPackageTable()
    {
        HotFixFileTableManager.Instance.Init(true, "");
        LocalTableLoaded();
    }

    /// <summary>The data folder's table after the version answer, when its data is newer than the package's.</summary>
    public void PreLoadLocalData()
    {
        Scripting.LuaBoot.LoadHotFixTable();
        LocalTableLoaded();
    }

    private static void LocalTableLoaded()
    {
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP);
        if (!Startup.TakesLogoRoad) EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP);
    }

    /// <summary>The check ends: with <paramref name="isForce"/> without a list, else with the files that failed in an earlier run.</summary>
    public void SetCompCompare(bool isForce)
    {
        if (!isForce)
        {
            var failed = Download.DownloadFailManager.Instance.GetFailFileList();
            var table = HotFixFileTableManager.Instance.LocalInfo;
            if (failed.Count > 0 && table is not null)
            {
                diffList ??= new List<string>();
                foreach (var name in failed)
                {
                    if (!table.IsContainBundle(name)) continue;
                    diffList.Add(name);
                    diffBytes += table.GetMemory(name);
                }
            }
        }
        isCompCompare = true;
    }

    public void PrepositionCompareVer()
    {
        var v = VerCheck.Instance;
        var server = v.GetVersion(eAllVer.server);
        if (Math.Max(v.GetVersion(eAllVer.local), v.GetVersion(eAllVer.zip)) < server)
            Debuger.LogError("server data version " + server + " is newer, but the server table is not fetched in this build");
        SetCompCompare(false);
    }
}

/// <summary>The repair gate: the client counts as sound, so the link ends at once (112).</summary>
public sealed class RepairClientManager : Singleton<RepairClientManager>
{
    public void Check() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_REPAIR_CLIENT_COMP);
}

/// <summary>The first-package check: a full package needs no first package, so the link ends at once (102).</summary>
public sealed class CheckNecessaryManager : Singleton<CheckNecessaryManager>
{
    public void Check() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP);
}

/// <summary>
/// The hot-fix check link: waits for the version answer (the connecting window, its box every
/// 10 s), then for the hot-fix version check's result, and ends with event 103. While it waits on
/// the result it reports its stages as event 107: answer received, local table loaded, result.
/// </summary>
public sealed class CheckHotFixManager : Singleton<CheckHotFixManager>
{
    public const string UpdateName = "CheckHotFixManager";
    public const string TimerName = "CheckHotFixManagerConnect";
    public const int TotalStep = 3;

    public int checkTime;
    public bool IsBeginCheck;

    public void Check()
    {
        if (HotFixVerCheck.Instance.isCompCompare || AppConst.IS_SH) CompHotfixCheck();
        else Init();
    }

    public void Init()
    {
        if (AllVerCheck.Instance.downsuccess)
        {
            InitStep();
            return;
        }
        StartupProgressPanel.ShowWnd(eStartupPanelType.ConnectAMS, null);
        checkTime = 0;
        StartupTimer.Start(TimerName, 1f, true, () => CheckConnect(TimerName, 1f));
    }

    public void CheckConnect(string name, float time)
    {
        checkTime++;
        if (checkTime == 10)
        {
            checkTime = 0;
            ConnectAMS.ShowWnd(false, ConnectAMS.HideWnd);
        }
        if (!AllVerCheck.Instance.downsuccess) return;
        ConnectAMS.HideWnd();
        StartupTimer.Stop(name);
        if (HotFixVerCheck.Instance.isCompCompare) CompHotfixCheck();
        else InitStep();
    }

    public void InitStep()
    {
        StartupProgressPanel.ShowWnd(eStartupPanelType.CheckHotFix, null);
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
        IsBeginCheck = true;
    }

    /// <summary>The stages done: the answer, the local table, the result.</summary>
    public static int CurStep =>
        (AllVerCheck.Instance.downsuccess ? 1 : 0)
        + (HotFixFileTableManager.Instance.LocalInfo is not null ? 1 : 0)
        + (HotFixVerCheck.Instance.isCompCompare ? 1 : 0);

    public void OnUpdate()
    {
        if (HotFixVerCheck.Instance.isCompCompare)
        {
            CompHotfixCheck();
            return;
        }
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, (long)CurStep, (long)TotalStep);
    }

    public void CompHotfixCheck()
    {
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHECK_HOT_COMP);
        Updater.Instance.RemoveUpdate(UpdateName, OnUpdate);
    }
}

/// <summary>The hot-fix application: nothing to download, so the link ends at once (104).</summary>
public sealed class ExecuteHotFixManager : Singleton<ExecuteHotFixManager>
{
    public void Execute() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_COMP);

    /// <summary>The download the hot-fix panel starts: nothing to fetch, the application ends (104).</summary>
    public void ExecuteDown() => Execute();
}
