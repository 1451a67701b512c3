using Client.Core;
using Client.Resources;
using Client.Startup;
using Engine.Assets;
using static Client.Core.EventNameDefine;

namespace Client.Download;

/// <summary>What the first-run copy is doing.</summary>
public enum eZipType { None = 0, AllFile = 1, VerFile = 2 }

/// <summary>
/// The first-run copy: when the package's built-in data is newer than the installed one, the
/// bundles of zip id 0 and then the hot-fix file table are copied out of the package into the data
/// folder through the web loader, and 102 ends the step. Beside it, an archive route unpacks the
/// package folder "0" through the pack extractor.
/// </summary>
/// <remarks>
/// The progress panel is opened once the counts are known (files and bytes of the listing; on the
/// archive route, the file count of the pack folder's record). A table without zip-0 bundles goes
/// straight on to the table copy, so the step always ends.
/// </remarks>
public sealed class CheckZipManager : Singleton<CheckZipManager>
{
    static CheckZipManager() => StaticState.Register(typeof(CheckZipManager));

    public const string ClassName = "CheckZipManager";
    public const string UnzipClassName = "UnzipManager";
    public const string TableFile = "hot_fix_file.ver.resbin";

    public int nTotalFileNum;
    public int nCurFileNum;
    public eZipType type = eZipType.None;

    private readonly EventManager.EventHandler _begin;
    private readonly EventManager.EventHandler7 _oneCopied;
    private readonly EventManager.EventHandler7 _archiveTableCopied;
    private readonly EventManager.EventHandler2 _archiveConfig;
    private readonly EventManager.EventHandler1 _archiveWritten;
    private readonly EventManager.EventHandler1 _archiveOneExtracted;

    /// <summary>Opens panel 2 of the start-up progress window with (files, bytes); tests replace it.</summary>
    [TestSeam("the start-up panel; tests watch it")]
    public static Action<int, long> ShowPanel = DefaultShowPanel;

    private static void DefaultShowPanel(int files, long bytes) =>
        StartupProgressPanel.ShowWnd(eStartupPanelType.Necessary, [files, bytes]);

    public CheckZipManager()
    {
        _begin = Begin;
        _oneCopied = OnOneCopied;
        _archiveTableCopied = OnArchiveTableCopied;
        _archiveConfig = OnArchiveConfig;
        _archiveWritten = OnArchiveWritten;
        _archiveOneExtracted = OnArchiveOneExtracted;
    }

    private static EventManager Events => EventManager.Instance;

    public void Check()
    {
        if (HotFixFileTableManager.Instance.LocalInfo is not null) Begin();
        else Events.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP, ClassName, _begin);
    }

    private static bool NeedsCopy()
    {
        var v = VerCheck.Instance;
        return v.GetVersion(eAllVer.local) < v.GetVersion(eAllVer.zip);
    }

    public void Begin()
    {
        Events.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP, ClassName, _begin);
        if (!NeedsCopy())
        {
            Events.SendEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP);
            return;
        }
        if (GameConfig.Instance.PackageType == ePackageType.small)
        {
            AllVerCheck.Instance.SaveLocalVer();
            Events.SendEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP);
            return;
        }
        // a copy killed half-way left its temporary files: they go before anything is copied again
        CheckNecessaryManager.RemoveHalfWrittenFiles();
        var table = HotFixFileTableManager.Instance.LocalInfo;
        var names = table is null ? new List<string>() : table.ZipID.Where(p => p.Value == 0).Select(p => p.Key).Where(SafePath.IsSafe).ToList();
        long bytes = names.Sum(n => (long)(table?.GetMemory(n) ?? 0));
        nTotalFileNum = names.Count;
        nCurFileNum = 0;
        ShowPanel(nTotalFileNum, bytes);
        Events.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWNLOAD_COMP, ClassName, _oneCopied);
        if (names.Count == 0)
        {
            QueueTableCopy();
            return;
        }
        type = eZipType.AllFile;
        foreach (var n in names)
            WWWManager.Instance.AddEvent(new DownloadInfo(AppConst.streamingPath + "hot_fix_file/" + n, AppConst.hotFixBundlePath + n, 10, true));
    }

    private void QueueTableCopy()
    {
        nTotalFileNum = 1;
        nCurFileNum = 0;
        type = eZipType.VerFile;
        WWWManager.Instance.AddEvent(new DownloadInfo(AppConst.streamingPath + TableFile, AppConst.LoaclDataPath + TableFile, 10, true));
    }

    private void OnOneCopied(string? file)
    {
        nCurFileNum++;
        if (type == eZipType.AllFile) Events.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, (long)nCurFileNum, (long)nTotalFileNum);
        if (nCurFileNum < nTotalFileNum) return;
        if (type == eZipType.AllFile)
        {
            QueueTableCopy();
            return;
        }
        if (type != eZipType.VerFile) return;
        type = eZipType.None;
        AllVerCheck.Instance.SaveLocalVer();
        Events.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWNLOAD_COMP, ClassName, _oneCopied);
        WWWManager.Instance.Close();
        Events.SendEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP);
    }

    // ---- the archive route (no caller) ----

    /// <summary>Unpacks the package folder "0" with five extractors; the panel opens once the record gives the file count.</summary>
    public void BeginUnzip()
    {
        CheckNecessaryManager.RemoveHalfWrittenFiles();
        Events.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_GET_CONFIG_INFO, ClassName, _archiveConfig);
        UnzipManager.Instance.Unzip("0", 5);
        Events.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_COMP_ONE_EXTRACT, UnzipClassName, _archiveOneExtracted);
    }

    private void OnArchiveOneExtracted(long count)
    {
        for (var i = 0; i < count; i++) UnzipManager.Instance.BeginDownloadZip();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true);
    }

    private void OnArchiveConfig(long packs, long files)
    {
        nTotalFileNum = (int)files;
        nCurFileNum = 0;
        ShowPanel(nTotalFileNum, 0);
        Events.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_GET_CONFIG_INFO, ClassName, _archiveConfig);
        Events.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_WRITE_FILE_NOTIFY, ClassName, _archiveWritten);
        if (nTotalFileNum <= 0) OnArchiveWritten(0);
    }

    private void OnArchiveWritten(long count)
    {
        if (count == 0 && nTotalFileNum > 0) return;
        nCurFileNum += (int)count;
        Events.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, (long)nCurFileNum, (long)nTotalFileNum);
        if (nCurFileNum < nTotalFileNum) return;
        Events.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_WRITE_FILE_NOTIFY, ClassName, _archiveWritten);
        WWWManager.Instance.AddEvent(new DownloadInfo(AppConst.streamingPath + TableFile, AppConst.LoaclDataPath + TableFile, 10, true));
        Events.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWNLOAD_COMP, ClassName, _archiveTableCopied);
        Events.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_COMP_ONE_EXTRACT, UnzipClassName, _archiveOneExtracted);
        UnzipManager.Instance.Close();
    }

    private void OnArchiveTableCopied(string? file)
    {
        Events.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWNLOAD_COMP, ClassName, _archiveTableCopied);
        ZipIDConfig.Instance.SaveMaxZipID(0);
        AllVerCheck.Instance.SaveLocalVer();
        Events.SendEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP);
    }
}
