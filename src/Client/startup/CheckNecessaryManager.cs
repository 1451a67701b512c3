using System.Collections;
using System.Text;
using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The start-up link that checks the first package: a package of type <c>first</c> fetches its
/// bundles from one large file at <see cref="AppConst.SilentUrl"/> (see docs/first-package.md)
/// into "hot_fix_file/", single files one range each, groups one range per group, and records
/// each finished file or group in "pathack_res" so that the next start goes on where this one
/// stopped. Other package types, and a completed record, end the link at once (102).
/// </summary>
/// <remarks>
/// The check runs as an engine routine on the entry object that polls its background tasks once a
/// frame, so it never waits behind the main-thread queue. Files and the record are written to a
/// temporary file beside them and renamed. A failed range fetch is retried after
/// <see cref="RetryDelaysSeconds"/>; when those are used up the start-up box offers retry (the
/// check starts again from the record) and quit.
/// </remarks>
public sealed class CheckNecessaryManager : Singleton<CheckNecessaryManager>
{
    static CheckNecessaryManager() => StaticState.Register(typeof(CheckNecessaryManager));

    public const string CompletedDownloadAllFlag = "_______completed_______";

    /// <summary>The waits before the second, third, … attempt of a failed fetch; after the last, the box.</summary>
    public static double[] RetryDelaysSeconds = [1, 2, 4];

    /// <summary>The module of one run (tests hand in another transport).</summary>
    [TestSeam("the HTTP module; tests fake the service")]
    internal static Func<string, HttpModule> CreateModule = static url => new HttpModule(url);

    private HttpModule? _httpModule;
    private readonly HashSet<string> _alreadyDownloadFile = new(StringComparer.Ordinal);
    private readonly StringBuilder m_record = new();
    private Routine? m_run;
    public bool isExecute, isDownloading;

    // progress of one run
    private int m_totalFiles;
    private long m_totalBytes, completedBytes;
    private int compountDownloadCount;

    /// <summary>True while a check runs.</summary>
    public bool IsRunning => m_run is { IsDone: false };

    /// <summary>The last failure's text, empty when none.</summary>
    public string LastError { get; private set; } = "";

    public void Check()
    {
        if (IsRunning) return;
        LastError = "";
        m_recordDirty = false;
        if (m_recordWrite.IsFaulted) m_recordWrite = Task.CompletedTask;
        m_run = EntryObject.Get().StartRoutine(Run());
    }

    /// <summary>True when the record holds the completion marker; else fills the set of finished names.</summary>
    public bool LoadAlreadyDownload()
    {
        _alreadyDownloadFile.Clear();
        m_record.Clear();
        var path = AppConst.LocalFirstPackage;
        if (!File.Exists(path)) return false;
        var text = File.ReadAllText(path, Encoding.UTF8);
        if (text.Contains(CompletedDownloadAllFlag, StringComparison.Ordinal)) return true;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var bar = line.IndexOf('|');
            _alreadyDownloadFile.Add(bar >= 0 ? line[..bar] : line);
            m_record.Append(line).Append('\n');
        }
        return false;
    }

    /// <summary>Writes <paramref name="name"/> as one line of the record, after what it holds or in its place; returns the background write.</summary>
    public Task SaveOne(string name, bool append)
    {
        if (!append) m_record.Clear();
        var text = AppendRecord(name);
        var path = AppConst.LocalFirstPackage;
        return Task.Run(() => AtomicFile.WriteAllText(path, text));
    }

    private Task m_recordWrite = Task.CompletedTask;
    private bool m_recordDirty;

    /// <summary>Adds a finished name to the record and rewrites it in the background unless a rewrite runs (then the next one takes it).</summary>
    private void RecordLater(string name)
    {
        m_record.Append(name).Append('\n');
        m_recordDirty = true;
        PumpRecord();
    }

    private void PumpRecord()
    {
        if (!m_recordDirty || !m_recordWrite.IsCompleted || m_recordWrite.IsFaulted) return;
        m_recordDirty = false;
        var text = m_record.ToString();
        var path = AppConst.LocalFirstPackage;
        m_recordWrite = Task.Run(() => AtomicFile.WriteAllText(path, text));
    }

    /// <summary>Waits until the record on disk holds every finished name.</summary>
    private IEnumerator FlushRecord(Slot slot)
    {
        while (true)
        {
            while (!m_recordWrite.IsCompleted) yield return null;
            if (m_recordWrite.IsFaulted)
            {
                slot.Failed = true;
                var why = m_recordWrite.Exception?.GetBaseException().Message ?? "record not written";
                m_recordWrite = Task.CompletedTask;
                Fail(why);
                yield break;
            }
            if (!m_recordDirty) yield break;
            PumpRecord();
        }
    }

    /// <summary>Adds a line to the record kept in memory and returns its whole text.</summary>
    private string AppendRecord(string name) => m_record.Append(name).Append('\n').ToString();

    /// <summary>The handler of event 109 that <see cref="Execute"/> takes out (registered under the first-run copy's name).</summary>
    private readonly EventManager.EventHandler _execute;

    public CheckNecessaryManager() => _execute = Execute;

    /// <summary>
    /// The pack-1 variant: the bundles of pack 1 that the sandbox list lacks go through the
    /// download workers (one worker, addresses below <see cref="AppConst.SilentUrl"/>), with the
    /// progress window; the end (or an empty list) is <see cref="CompHotfix"/>, which stores 1 as
    /// the highest fetched pack. The start-up chain does not call it.
    /// </summary>
    public void Execute()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_INIT_LOCAL_VER_COMP, Client.Download.CheckZipManager.ClassName, _execute);
        isExecute = true;
        var list = ZipIDConfig.Instance.GetDiffList(1, out var diffBytes);
        long bytes = diffBytes;
        var tables = HotFixFileTableManager.Instance;
        if (tables.DownInfo is { } server && tables.LocalInfo?.GetZipList(1) is { } localPack)
        {
            // bundles the local table has in pack 1 and the server's table moved to pack 0
            foreach (var name in localPack)
            {
                if (server.GetZipID(name) != 0) continue;
                (list ??= new List<string>()).Add(name);
                bytes += server.GetMemory(name);
            }
        }
        if (list is null || list.Count == 0)
        {
            CompHotfix();
            return;
        }
        isDownloading = true;
        StartupProgressPanel.ShowWnd(eStartupPanelType.Necessary, [list.Count, bytes]);
        HttpMsgUtils.BuryingPointMsg(300, 0, 1);
        var downloads = Client.Download.DownloadManager.Instance;
        downloads.SetAttriData(true, true, true, "", 0, false);
        downloads.Execute(list, Client.Download.eZipFileDownloadType.necessary, CompHotfix, 1);
    }

    public void CompHotfix()
    {
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP);
        if (isDownloading)
        {
            HttpMsgUtils.BuryingPointMsg(301, 0, 1);
            isDownloading = false;
        }
        if (isExecute)
        {
            isExecute = false;
            ZipIDConfig.Instance.SaveMaxZipID(1);
        }
    }

    private IEnumerator Run()
    {
        if (GameConfig.Instance.PackageType != ePackageType.first || LoadAlreadyDownload())
        {
            CompHotfix();
            yield break;
        }
        RemoveHalfWrittenFiles();
        _httpModule = CreateModule(AppConst.SilentUrl);

        var header = new Slot();
        yield return Fetch(0, FirstPackageList.HeaderBytes, null, header);
        if (header.Failed) yield break;
        int n;
        FirstPackageList list;
        var listText = new Slot();
        try
        {
            n = FirstPackageList.ReadListLength(header.Bytes, _httpModule.TotalLength);
        }
        catch (FormatException e)
        {
            Fail(e.Message);
            yield break;
        }
        yield return Fetch(FirstPackageList.HeaderBytes, FirstPackageList.HeaderBytes + (long)n, null, listText);
        if (listText.Failed) yield break;
        try
        {
            list = FirstPackageList.Parse(new UTF8Encoding(false, true).GetString(listText.Bytes), n, _httpModule.TotalLength);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            Fail(e.Message);
            yield break;
        }

        var singles = list.Singles.Where(p => !_alreadyDownloadFile.Contains(p.Name)).ToList();
        var groups = list.Groups.Where(g => !_alreadyDownloadFile.Contains(g.Name)).ToList();
        m_totalFiles = singles.Count + groups.Sum(g => g.List.Count);
        m_totalBytes = singles.Sum(p => p.Length - p.StartIndex) + groups.Sum(g => g.Length - g.StartIndex);
        Debuger.PrintLog($"first package: {m_totalFiles} files, {m_totalBytes} bytes to fetch ({_alreadyDownloadFile.Count} recorded)");
        StartupProgressPanel.ShowWnd(eStartupPanelType.Necessary, [m_totalFiles, m_totalBytes]);
        completedBytes = 0;

        // Up to Window single files are fetched and written at once; they are booked in list order:
        // each finished one adds its name to the record, which is rewritten in the background (the
        // latest names go with the next rewrite). One that failed is fetched again in its turn,
        // with the retries and the box.
        var root = AppConst.hotFixBundlePath;
        var inFlight = new Queue<(PackInfo Pack, int K, string Target, Task Task)>();
        var next = 0;
        while (next < singles.Count || inFlight.Count > 0)
        {
            while (inFlight.Count < Window && next < singles.Count)
            {
                var pack = singles[next++];
                var target = Engine.Assets.SafePath.Combine(root, pack.Name);
                inFlight.Enqueue((pack, next, target, FetchAndWrite(pack, target)));
            }
            var (p, k, t, task) = inFlight.Dequeue();
            while (!task.IsCompleted) yield return null;
            if (!task.IsCompletedSuccessfully)
            {
                Debuger.LogWarning($"first package: {p.Name} failed: {task.Exception?.GetBaseException().Message}");
                var data = new Slot();
                yield return Fetch(p.StartIndex, p.Length, r => Progress(k, completedBytes + r), data);
                if (data.Failed) yield break;
                var bytes = data.Bytes;
                yield return Write(() => AtomicFile.WriteAllBytes(t, bytes), data);
                if (data.Failed) yield break;
            }
            RecordLater(p.Name);
            completedBytes += p.Length - p.StartIndex;
            Progress(k, completedBytes);
        }

        compountDownloadCount = 0;
        var s = singles.Count;
        foreach (var group in groups)
        {
            var m = group.List.Count;
            var span = group.Length - group.StartIndex;
            var data = new Slot();
            if (span > 0)
            {
                yield return Fetch(group.StartIndex, group.Length, r =>
                {
                    var x = (float)r / span * 0.5f;
                    Progress((long)Math.Floor(x * m) + s + compountDownloadCount, completedBytes + (long)Math.Floor(x * span));
                }, data);
                if (data.Failed) yield break;
            }
            var whole = data.Bytes;
            for (var i = 0; i < m; i++)
            {
                var member = group.List[i];
                var target = Engine.Assets.SafePath.Combine(root, member.Name);
                var from = (int)(member.StartIndex - group.StartIndex);
                var count = (int)(member.Length - member.StartIndex);
                yield return Write(() => AtomicFile.WriteAllBytes(target, whole.AsSpan(from, count)), data);
                if (data.Failed) yield break;
                var x = 0.5 + 0.5 * i / m;
                Progress((long)Math.Floor(x * m) + s + compountDownloadCount, completedBytes + (long)Math.Floor(x * span));
            }
            RecordLater(group.Name);
            completedBytes += span;
            compountDownloadCount += m;
            Progress(compountDownloadCount + s, completedBytes);
        }

        var done = new Slot();
        yield return FlushRecord(done);
        if (done.Failed) yield break;
        yield return Await(SaveOne(CompletedDownloadAllFlag, false), done);
        if (done.Failed) yield break;
        _httpModule = null;
        CompHotfix();
    }

    private static void Progress(long files, long bytes) =>
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, files, bytes);

    /// <summary>The fetch of [start, end) with its retries; the bytes land in the slot, or the slot is marked failed and the box is up.</summary>
    private IEnumerator Fetch(long start, long end, Action<int>? progress, Slot slot)
    {
        for (var attempt = 0; ; attempt++)
        {
            var task = _httpModule!.GetContentRange(start, end, progress);
            while (!task.IsCompleted) yield return null;
            if (task.IsCompletedSuccessfully)
            {
                slot.Bytes = task.GetAwaiter().GetResult();
                yield break;
            }
            var why = task.Exception?.GetBaseException().Message ?? "cancelled";
            Debuger.LogWarning($"first package: [{start}, {end}) attempt {attempt + 1} failed: {why}");
            if (attempt >= RetryDelaysSeconds.Length)
            {
                slot.Failed = true;
                Fail(why);
                yield break;
            }
            yield return Wait.RealSeconds(RetryDelaysSeconds[attempt]);
        }
    }

    /// <summary>The single files fetched and written at once.</summary>
    public const int Window = 8;

    private Task FetchAndWrite(PackInfo pack, string target)
    {
        var module = _httpModule!;
        return Task.Run(async () =>
        {
            var bytes = pack.Length > pack.StartIndex ? await module.GetContentRange(pack.StartIndex, pack.Length, null).ConfigureAwait(false) : [];
            AtomicFile.WriteAllBytes(target, bytes);
        });
    }

    private IEnumerator Write(Action write, Slot slot) => Await(Task.Run(write), slot);

    private IEnumerator Await(Task task, Slot slot)
    {
        while (!task.IsCompleted) yield return null;
        if (task.IsCompletedSuccessfully) yield break;
        slot.Failed = true;
        Fail(task.Exception?.GetBaseException().Message ?? "cancelled");
    }

    /// <summary>Logs the failure and shows the start-up box: retry starts the check again from the record, the other button quits.</summary>
    private void Fail(string why)
    {
        LastError = why;
        _httpModule = null;
        Debuger.LogError("first package: " + why);
        var box = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.Both);
        if (box is null) return;
        var texts = LoginLanguageTableManager.Instance;
        box.SetContent(texts.Get(StartupTextIds.FirstPackageFailed) + "\n" + why);
        box.SetBtnName(texts.Get(StartupTextIds.Retry), texts.Get(StartupTextIds.Quit));
        box.SetAction(RetryCheck, AppInfo.Quit);
    }

    /// <summary>The box's retry.</summary>
    public void RetryCheck()
    {
        if (IsRunning) return;
        Check();
    }

    /// <summary>The temporary files a killed run left in the hot-fix folder.</summary>
    internal static void RemoveHalfWrittenFiles()
    {
        var root = AppConst.hotFixBundlePath;
        if (!Directory.Exists(root)) return;
        var targets = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tmp in Directory.EnumerateFiles(root, ".*.tmp", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(tmp);
            // ".NAME.PID.XXXXXXXX.tmp"
            var parts = name[1..^4].Split('.');
            if (parts.Length < 3) continue;
            targets.Add(Path.Combine(Path.GetDirectoryName(tmp)!, string.Join('.', parts[..^2])));
        }
        foreach (var target in targets) AtomicFile.RemoveStaleTemporaries(target);
    }

    private sealed class Slot
    {
        public byte[] Bytes = [];
        public bool Failed;
    }
}
