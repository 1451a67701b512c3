using Client.Core;
using Client.Download;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The hot-fix application: downloads the bundles the check listed (one worker, through ".temp"
/// staging files, a tag line per bundle in "hot_fix_down.txt"), then adopts the server's table:
/// its file moves over the data folder's, "allver_ver" takes the server version, and the table in
/// memory becomes the local one. Ends with event 104.
/// </summary>
public sealed class ExecuteHotFixManager : Singleton<ExecuteHotFixManager>
{
    public const string TagFileName = "hot_fix_down.txt";

    public int nTotalFiles;
    public long nTotalBytes;
    public bool isExcute;

    public void Execute()
    {
        var list = HotFixVerCheck.Instance.diffList;
        if (list is null || list.Count == 0)
        {
            EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_COMP);
            return;
        }
        nTotalFiles = list.Count;
        nTotalBytes = HotFixVerCheck.Instance.diffBytes;
        StartupProgressPanel.ShowWnd(eStartupPanelType.HotFix, new object?[] { nTotalFiles, nTotalBytes });
    }

    /// <summary>Called by the progress window as it opens in its hot-fix mode.</summary>
    public void ExecuteDown()
    {
        var list = HotFixVerCheck.Instance.diffList;
        if (list is null || list.Count == 0)
        {
            EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_COMP);
            return;
        }
        isExcute = true;
        var dm = DownloadManager.Instance;
        dm.SetAttriData(true, true, true, AppConst.LocalDownPath + TagFileName, 0, true);
        dm.Execute(list, eZipFileDownloadType.hotfix, CompHotfix, 1);
    }

    public void CompHotfix()
    {
        CopyFile();
        DownloadFailManager.Instance.ClearFailFile();
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_COMP);
    }

    /// <summary>
    /// The server's table replaces the data folder's (a rename over it), and becomes the local table.
    /// The server's version is recorded only when its table is in place: a table that could not be
    /// moved leaves "allver_ver" as it was, so the next start compares again (the bundles already
    /// fetched are in the download record and are not fetched again).
    /// </summary>
    public void CopyFile()
    {
        if (!isExcute) return;
        var from = HotFixVerCheck.downHotfixVerFile;
        var to = AppConst.LoaclDataPath + HotFixVerCheck.ServerTableName;
        var inPlace = true;
        try
        {
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            inPlace = false;
            Debuger.LogError("hot_fix_file.ver could not be put in place, the server version is not recorded: " + e.Message);
        }
        SpliteDownloadManager.Instance.SetSpliteVersion();
        ConnectAMS.DestroyWnd();
        if (inPlace) AllVerCheck.Instance.SaveSvrVer();
        HotFixFileTableManager.Instance.ResetInfo();
        ThreadDownEventHelper.Instance.Remove();
    }
}
