using System.Text;
using Client.Core;
using Engine.Assets;
using Engine.Platform;
using Engine.Storage;

namespace Client.Resources;

/// <summary>
/// The sandbox list: the bundles downloaded into the data folder's "hot_fix_file/", kept in
/// memory and in "res_list.txt" (one bundle path per line, UTF-8). Also says where to read a
/// bundle from. Names that could leave the bundle folder are refused on reading and adding.
/// Main thread only, except <see cref="ParseFile"/>, which the start-up job runs.
/// </summary>
public sealed class SandBoxResManager : Singleton<SandBoxResManager>
{
    public HashSet<string> setAllSandBoxRes = new(StringComparer.Ordinal);
    public readonly string FILE_PATH = AppConst.LoaclDataPath + "res_list.txt";
    public bool IsCompParse;

    /// <summary>Set by start-up's repair step when it has produced a new set; <see cref="ResetFile"/> writes only then.</summary>
    public bool bRepairSet;

    private readonly List<Action<List<string>>> m_actionCompFile = new();
    private bool isParsing;
    private bool bWaitClear;

    private static string PackageBundleRoot => Path.Combine(AppInfo.PackagePath, "hot_fix_file");

    private static string DataPrefix => AppConst.LoadPreWWW + AppConst.hotFixBundlePath;

    private static string PackagePrefix => AppConst.LoadPreWWWAndroidStream + AppConst.streamingPath + AppConst.HotFixDir;

    /// <summary>Starts the parse of the list on a job; <see cref="CompParse"/> receives the set.</summary>
    public void Init()
    {
        isParsing = true;
        ThreadParseSandBoxFileEventHelper.Instance.SetCallBack(CompParse);
        ThreadParseSandBoxFileEventHelper.Instance.Register();
    }

    /// <summary>
    /// Reads the list file into a new set (any thread): UTF-8, a byte-order mark skipped, split at
    /// LF, empty pieces and unsafe names dropped (each reported). A missing file is created empty.
    /// </summary>
    public static HashSet<string> ParseFile(string path, Action<string>? onRejected = null)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            AtomicFile.WriteAllBytes(path, []);
            return set;
        }
        var text = File.ReadAllText(path, new UTF8Encoding(false));
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var problem = SafePath.Problem(line);
            if (problem is not null)
            {
                onRejected?.Invoke($"res_list.txt: refused \"{line}\": {problem}");
                continue;
            }
            set.Add(line);
        }
        return set;
    }

    public void CompParse(HashSet<string> data)
    {
        setAllSandBoxRes = data;
        IsCompParse = true;
        isParsing = false;
        if (bWaitClear)
        {
            DeleteFile();
            setAllSandBoxRes = new HashSet<string>(StringComparer.Ordinal);
            bWaitClear = false;
        }
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_PARSE_SAND_BOX_FILE);
    }

    public void ClearAllData()
    {
        if (isParsing)
        {
            bWaitClear = true;
            return;
        }
        DeleteFile();
        setAllSandBoxRes = new HashSet<string>(StringComparer.Ordinal);
        bWaitClear = false;
    }

    public HashSet<string> GetAllData() => setAllSandBoxRes;

    public void ResetData(HashSet<string> data) => setAllSandBoxRes = data;

    /// <summary>After a repair: rewrites the list from the set through a temporary file and a rename, so a crash keeps the old list.</summary>
    public void ResetFile()
    {
        if (!bRepairSet) return;
        var sb = new StringBuilder();
        foreach (var p in setAllSandBoxRes) sb.Append(p).Append('\n');
        AtomicFile.WriteAllText(FILE_PATH, sb.ToString());
        bRepairSet = false;
    }

    public int GetSandBoxFileNum() => setAllSandBoxRes.Count;

    /// <summary>
    /// Records a batch of finished downloads: appends one line per safe path (UTF-8) and adds the
    /// paths to the set, then tells the listeners. <paramref name="content"/> is the caller's text of
    /// the same paths; it is written as given when every path is safe.
    /// </summary>
    public void Add(List<string>? list, string content)
    {
        if (list is null || list.Count == 0) return;
        var safe = list.Where(SafePath.IsSafe).ToList();
        foreach (var bad in list.Where(p => !SafePath.IsSafe(p)))
            Debuger.LogError($"res_list.txt: refused \"{bad}\": {SafePath.Problem(bad)}");
        var text = safe.Count == list.Count ? content : string.Concat(safe.Select(p => p + "\n"));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FILE_PATH))!);
        File.AppendAllText(FILE_PATH, text, new UTF8Encoding(false));
        foreach (var p in safe) setAllSandBoxRes.Add(p);
        foreach (var callback in m_actionCompFile.ToArray()) callback(list);
    }

    public void AddCompFileAction(Action<List<string>> callback) => m_actionCompFile.Add(callback);

    public bool IsContains(string bundlePath) => setAllSandBoxRes.Contains(bundlePath);

    /// <summary>
    /// The file to read a bundle from: the downloaded copy when it exists, else the package copy.
    /// A file address (the hot-fix table's) is mapped as the engine maps it. Throws
    /// <see cref="ArgumentException"/> for a name that could leave the bundle folder.
    /// </summary>
    public string GetFileLoadResPath(string bundlePath)
    {
        if (bundlePath.StartsWith(AppConst.LoadPreWWW, StringComparison.Ordinal) || bundlePath.StartsWith(AppConst.LoadPreWWWAndroidStream, StringComparison.Ordinal))
            return LocalFileRequest.MapUrl(bundlePath, out var problem) ?? throw new ArgumentException(problem, nameof(bundlePath));
        var local = SafePath.Combine(AppConst.hotFixBundlePath, bundlePath);
        if (!File.Exists(local)) return SafePath.Combine(PackageBundleRoot, bundlePath);
        ResourceHooks.DownloadedFileChosen?.Invoke(local);
        return local;
    }

    /// <summary>The address to read a bundle from by request: the downloaded copy's when it exists, else the package's.</summary>
    public string GetWWWLoadResPath(string bundlePath)
    {
        if (bundlePath.Contains(AppConst.HotFixFileName + AppConst.ExtName, StringComparison.Ordinal)) return bundlePath;
        var relative = bundlePath.Replace(PackagePrefix, "", StringComparison.Ordinal).Replace(DataPrefix, "", StringComparison.Ordinal);
        SafePath.Check(relative);
        var local = SafePath.Combine(AppConst.hotFixBundlePath, relative);
        if (!File.Exists(local)) return PackagePrefix + relative;
        ResourceHooks.DownloadedFileChosen?.Invoke(local);
        return DataPrefix + relative;
    }

    private void DeleteFile()
    {
        if (File.Exists(FILE_PATH)) File.Delete(FILE_PATH);
    }
}
