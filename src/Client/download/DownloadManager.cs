using System.Globalization;
using Client.Core;
using Client.Resources;
using Client.Startup;
using Engine.UI;

namespace Client.Download;

/// <summary>The kind of a download run.</summary>
public enum eZipFileDownloadType { necessary = 0, hotfix = 1, zipres = 2, exres = 3 }

/// <summary>
/// Runs lists of bundles through the download workers into the hot-fix folder: each job fetches
/// into a ".temp" staging file, and the main thread moves a finished file over its final name,
/// records it in the run tag file and the sandbox list, and ends the run once every name of the
/// run is in place. Failures go back to the workers, with the failure box at every 20th counted
/// failure and an offline poll while the network is away.
/// </summary>
/// <remarks>
/// A name counts once, when its file is in place (or it was given up at the failure limit): a
/// staging file that cannot be moved takes its "done" back from the workers and is fetched again,
/// so the run cannot end while a file is missing. Names are encoded as URL path segments and each
/// target is checked to lie below the hot-fix folder. A table line without a hash or with a
/// negative size is not fetched: such a file could not be checked.
/// </remarks>
public sealed class DownloadManager : Singleton<DownloadManager>
{
    static DownloadManager() => StaticState.Register(typeof(DownloadManager));

    public const string TEMP_DOWN_NAME = ".temp";
    public const int CONNECT_NUM = 20;
    public const float CONNECT_TIME_SPACE = 0.5f;
    public const string ProgressUpdateName = "ExecuteHotFixManager";
    public const string ConnectUpdateName = "ZipFileDownloadManagerConnect";

    public long nCompBytes;
    public int nTotalFileNum;
    public int nCopFileNum;
    public bool hasChange;
    public Action? actionComp;
    public eZipFileDownloadType type;
    public bool curConnecting;
    public bool bShowConnecting = true;
    public bool bNeedBytesProgress = true;
    public bool bNeedObProgress = true;
    public string saveTagDownFile = "";
    public long limitBytes;
    public bool isNeedCompareBytes = true;
    public readonly List<string> listDownComp = new();
    public int nCurConnectNum;
    public float fTagTimeConnect;

    /// <summary>The request to leave the game (the failure box's cancel).</summary>
    [TestSeam("the SDK's quit; tests watch it")]
    public static Action ExitReq = static () => Account.SdkManager.Instance.ExitReq();

    /// <summary>Moves a finished staging file over its target; tests replace it to make the move fail.</summary>
    [TestSeam("the file move; tests make it fail")]
    public static Action<string, string> MoveIntoPlace = static (from, to) => File.Move(from, to, overwrite: true);

    private readonly HashSet<string> m_inPlace = new(StringComparer.Ordinal);
    private bool m_polling;

    /// <summary>Names of the current run in place (or given up).</summary>
    public int InPlaceCount => m_inPlace.Count;

    public void SetAttriData(bool showConnecting, bool needBytesProgress, bool needObProgress, string tagFile, long limit, bool compareBytes)
    {
        bShowConnecting = showConnecting;
        bNeedBytesProgress = needBytesProgress;
        bNeedObProgress = needObProgress;
        saveTagDownFile = tagFile ?? "";
        limitBytes = limit;
        isNeedCompareBytes = compareBytes;
    }

    private static HotFixFileTableInfo? SizeTable()
    {
        var t = HotFixFileTableManager.Instance;
        return t.DownInfo ?? t.LocalInfo;
    }

    /// <summary>The address of a bundle: the base, "hot_fix_file/", and the name with each path segment encoded.</summary>
    public static string BundleUrl(string baseUrl, string name) =>
        baseUrl + "hot_fix_file/" + string.Join("/", name.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString));

    /// <summary>The staging path of a bundle below the hot-fix folder; null for a name that would leave it.</summary>
    public static string? StagingPath(string name)
    {
        var root = Path.GetFullPath(AppConst.hotFixBundlePath);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        if (name.Length == 0 || Path.IsPathRooted(name)) return null;
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) ? AppConst.hotFixBundlePath + name.Replace('\\', '/') + TEMP_DOWN_NAME : null;
    }

    /// <summary>
    /// Why the table's line for a bundle cannot be checked once fetched (no hash, or a negative
    /// size), or null when it can or the table does not list the bundle.
    /// </summary>
    private static string? UncheckableLine(HotFixFileTableInfo? table, string name)
    {
        if (table is null || !table.IsContainBundle(name)) return null;
        if (table.GetHashMD5(name).Length == 0) return "its table line has no hash";
        var size = table.GetMemory(name);
        return size < 0 ? string.Format(CultureInfo.InvariantCulture, "its table line gives a negative size ({0})", size) : null;
    }

    public void Execute(List<string>? list, eZipFileDownloadType kind, Action? comp, int threadNum)
    {
        curConnecting = false;
        hasChange = false;
        m_inPlace.Clear();
        if (list is null || list.Count == 0)
        {
            actionComp = comp;
            CompDownload();
            return;
        }
        var table = SizeTable();
        var helper = ThreadDownEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        helper.SetEventNum(threadNum, limitBytes);
        nTotalFileNum = 0;
        var baseUrl = kind == eZipFileDownloadType.hotfix ? AppConst.HotFixUrl : AppConst.SilentUrl;
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in list)
        {
            var local = StagingPath(name);
            if (local is null)
            {
                Debuger.LogError("refused a bundle name outside the hot-fix folder: " + name);
                continue;
            }
            if (UncheckableLine(table, name) is { } why)
            {
                Debuger.LogError("refused to download " + name + ": " + why);
                continue;
            }
            // a run counts each file once, when it is in place: a second job for it would be
            // dropped by the workers (its staging file is in flight) and the run would never end
            if (!listed.Add(local))
            {
                Debuger.LogError("a bundle listed twice in one download run is fetched once: " + name);
                continue;
            }
            nTotalFileNum++;
            helper.AddEvent(new DownloadData(BundleUrl(baseUrl, name), local, table?.GetMemory(name) ?? 0, DownloadData.DefaultTimeoutSeconds)
            {
                hash = isNeedCompareBytes ? table?.GetHashMD5(name) ?? "" : "",
            });
        }
        if (bNeedObProgress) Updater.Instance.AddUpdate(ProgressUpdateName, OnUpdate);
        helper.SetCallBack(OnCompEventHandle, bNeedBytesProgress ? OnDownloadingProgressHandle : null, isNeedCompareBytes);
        helper.Register();
        actionComp = comp;
        type = kind;
        if (nTotalFileNum == 0) CompDownload();
    }

    public void CompDownload()
    {
        if (bNeedObProgress) Updater.Instance.RemoveUpdate(ProgressUpdateName, OnUpdate);
        actionComp?.Invoke();
    }

    public void OnDownloadingProgressHandle(long totalbyes, long compbytes)
    {
        nCompBytes = compbytes;
        hasChange = true;
    }

    public void OnUpdate()
    {
        if (!hasChange) return;
        hasChange = false;
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, nCopFileNum, nCompBytes);
    }

    private static string FailText(DownloadData job) =>
        string.Format(CultureInfo.InvariantCulture, LoginLanguageTableManager.Instance.Get(34), job.url, job.errorCode.ToString());

    /// <summary>
    /// A batch of finished jobs from the workers (main thread, inside the workers' lock: re-queues
    /// go through <see cref="ThreadDownEventHelper.AddEvent"/>). The batch that puts the run's last
    /// file in place ends the run within the same lock, so the owner's action runs before any
    /// worker takes a job again.
    /// </summary>
    public void OnCompEventHandle(List<DownloadData> listData, int totalfiles, int downfiles)
    {
        hasChange = true;
        if (listData.Count == 0) return;
        var table = SizeTable();
        var helper = ThreadDownEventHelper.Instance;
        var tag = new System.Text.StringBuilder();
        var sandbox = new System.Text.StringBuilder();
        listDownComp.Clear();
        var root = AppConst.hotFixBundlePath;
        for (var i = 0; i < listData.Count; i++)
        {
            var job = listData[i];
            if (job is null) continue;
            if (job.errorCode != DownloadStatus.Success && job.failNum < ThreadDownEventHelper.DOWN_FAIL_NUM)
            {
                var text = FailText(job);
                Debuger.LogError(text);
                if (!curConnecting && !AppConst.IsNetworkReachable) RepetitionConnect();
                else if (job.failNum % 20 == 0) ShowMsgBoxFail(text, (int)job.errorCode, type == eZipFileDownloadType.zipres);
                helper.AddEvent(job);
                continue;
            }
            if (job.localfile.Length == 0) continue;
            var target = job.localfile[..^TEMP_DOWN_NAME.Length];
            if (job.errorCode == DownloadStatus.Success && File.Exists(job.localfile))
            {
                try
                {
                    MoveIntoPlace(job.localfile, target);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debuger.LogError(string.Format(CultureInfo.InvariantCulture, "下载完成，重命名报错：{0},{1}", job.url, e.Message));
                    helper.ReopenJob(job);
                    job.errorCode = DownloadStatus.PipelineFailure;
                    helper.AddEvent(job);
                    continue;
                }
            }
            var name = target.StartsWith(root, StringComparison.Ordinal) ? target[root.Length..] : target;
            m_inPlace.Add(name);
            if (table is null || !table.IsContainBundle(name)) continue;
            tag.Append(name).Append('|').Append(table.GetHashMD5(name)).Append('\n');
            listDownComp.Add(name);
            sandbox.Append(name).Append('\n');
            if (job.errorCode != DownloadStatus.Success)
            {
                var text = FailText(job);
                Debuger.LogError(text);
                DownloadFailManager.Instance.AddFailFile(name);
                if (job.failNum % 20 == 0) ShowMsgBoxFail(text, (int)job.errorCode, type == eZipFileDownloadType.zipres);
            }
        }
        if (tag.Length == 0) return;
        if (saveTagDownFile.Length > 0) AddFileTag(tag.ToString());
        SandBoxResManager.Instance.Add(new List<string>(listDownComp), sandbox.ToString());
        nCopFileNum = m_inPlace.Count;
        // inside the workers' lock, like the batch: the owner's action may start the next run
        if (m_inPlace.Count >= nTotalFileNum) CompDownload();
    }

    public void AddFileTag(string content) => TextFileAppend.Append(saveTagDownFile, content);

    public void ShowMsgBoxFail(string content, int errorcode, bool IsNoNotifyRelease)
    {
        if (AppConst.IsReleaseFlag && IsNoNotifyRelease) return;
        var box = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.Both);
        if (box is null) return;
        ThreadDownEventHelper.Instance.Pause = true;
        var lang = LoginLanguageTableManager.Instance;
        box.SetBtnName(lang.Get(35), lang.Get(3));
        if (AppConst.IsReleaseFlag)
        {
            box.SetContent(string.Format(CultureInfo.InvariantCulture, lang.Get(36), errorcode));
            box.SetContentAlingnment(TextAnchor.MiddleCenter);
        }
        else
        {
            box.SetContent(content);
            box.SetContentAlingnment(TextAnchor.UpperLeft);
        }
        box.SetAction(static () => ThreadDownEventHelper.Instance.Pause = false, static () => ExitReq());
    }

    public void RepetitionConnect()
    {
        curConnecting = true;
        ThreadDownEventHelper.Instance.Pause = true;
        if (bShowConnecting) ConnectAMS.ShowWnd(true, null);
        fTagTimeConnect = 0;
        if (!m_polling)
        {
            m_polling = true;
            Updater.Instance.AddUpdate(ConnectUpdateName, OnUpdateRepetitionConnect);
        }
    }

    public void OnUpdateRepetitionConnect()
    {
        fTagTimeConnect += Engine.Timing.Time.UnscaledDeltaTime;
        while (m_polling && fTagTimeConnect >= CONNECT_TIME_SPACE)
        {
            fTagTimeConnect -= CONNECT_TIME_SPACE;
            ContinueConnect();
        }
    }

    private void StopPolling()
    {
        if (!m_polling) return;
        m_polling = false;
        Updater.Instance.RemoveUpdate(ConnectUpdateName, OnUpdateRepetitionConnect);
    }

    public void ContinueConnect()
    {
        nCurConnectNum++;
        if (AppConst.IsNetworkReachable)
        {
            curConnecting = false;
            ThreadDownEventHelper.Instance.Pause = false;
            nCurConnectNum = 0;
            StopPolling();
            ConnectAMS.HideWnd();
        }
        else if (nCurConnectNum > CONNECT_NUM && bShowConnecting)
        {
            curConnecting = false;
            nCurConnectNum = 0;
            StopPolling();
            ConnectAMS.ShowWnd(false, RepetitionConnect);
        }
    }
}
