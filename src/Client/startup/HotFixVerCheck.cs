using System.Globalization;
using Client.Core;
using Client.Download;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The hot-fix version check: loads the local hot-fix file table (the package's, or the data
/// folder's when that is newer), fetches the server's table when the server's data version is
/// newer, and compares the two off the main thread into the list of bundles to download
/// (<see cref="diffList"/>, <see cref="diffBytes"/>). <see cref="isCompCompare"/> marks the result;
/// the first result wins.
/// </summary>
public sealed class HotFixVerCheck : Singleton<HotFixVerCheck>
{
    public const string ServerTableName = AppConst.HotFixFileName + AppConst.ExtName;

    /// <summary>Set once the check has its result (the bundles to fetch, maybe none); never cleared in a run.</summary>
    public bool isCompCompare;

    public bool loadlLocalHotVer;
    public bool loadSvrHotver;
    public bool tagNoCompare;
    public List<string>? diffList;
    public long diffBytes;
    private List<string> listFail = new();

    public static string downHotfixVerFile => AppConst.LocalDownPath + ServerTableName;

    public void PreLoadZipData()
    {
        var v = VerCheck.Instance;
        if (v.GetVersion(eAllVer.zip) < v.GetVersion(eAllVer.local)) return;
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "--------->{0} -> {1}", v.GetVersion(eAllVer.zip), v.GetVersion(eAllVer.local)));
        LoadPackageTable();
    }

    /// <summary>The package's table as the local one; then the local branch ends (109, and 100 where no logo sequence ends it).</summary>
    public void LoadPackageTable()
    {
        HotFixFileTableManager.Instance.Init(true, "");
        LocalInitComp();
    }

    /// <summary>The data folder's table after the version answer, when its data is newer than the package's.</summary>
    public void PreLoadLocalData()
    {
        var data = AppConst.LoaclDataPath + AppConst.HotFixFileName;
        if (File.Exists(data + AppConst.ExtName)) HotFixFileTableManager.Instance.Init(true, AppConst.GetWWWLoadPath(data, false));
        else HotFixFileTableManager.Instance.Init(true, "");
        LocalInitComp();
    }

    private void LocalInitComp()
    {
        Debuger.PrintLog("本地版本Hotfix加载完了");
        loadlLocalHotVer = true;
        if (tagNoCompare) CountFail();
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP);
        if (!Startup.TakesLogoRoad) EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP);
        CheckCompLoadL_S();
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
        helper.AddEvent(new DownloadData(AppConst.HotFixUrl + ServerTableName, downHotfixVerFile.Replace('\\', '/'), 0, DownloadData.DefaultTimeoutMs));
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
            // the workers' lock is held here: the table is loaded on the next frame
            ThreadDownEventHelper.Instance.Remove();
            Updater.Instance.AddUpdate(LoadServerName, LoadServerTable);
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, "下载{0}失败，错误码：{1}", job.url, job.errorCode);
        Debuger.LogError(text);
        var dm = DownloadManager.Instance;
        if (!dm.curConnecting && !AppConst.IsNetworkReachable) dm.RepetitionConnect();
        else if (job.failNum % 20 == 0) dm.ShowMsgBoxFail(text, (int)job.errorCode, false);
        ThreadDownEventHelper.Instance.AddEvent(job);
    }

    private const string LoadServerName = "HotFixVerCheckLoadServer";

    private void LoadServerTable()
    {
        Updater.Instance.RemoveUpdate(LoadServerName, LoadServerTable);
        HotFixFileTableManager.Instance.Init(true, AppConst.GetWWWLoadPath(AppConst.LocalDownPath + AppConst.HotFixFileName, false));
        Debuger.PrintLog("服务器版本Hotfix加载完了");
        loadSvrHotver = true;
        CheckCompLoadL_S();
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
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "Hotfix的本地和服务器数据差异比较完成：差异数量：{0},差异字节大小：{1}", list.Count, bytes));
    }
}
