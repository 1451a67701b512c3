using Client.Core;

namespace Client.Download;

/// <summary>What a download worker asks of the folders its owner keeps.</summary>
public interface IFolderWaits
{
    bool CheckHasDir(string strDir);
    void AddCreateDir(string strDir);
}

/// <summary>
/// The folders download workers wait for: workers ask whether a folder is known to exist and add
/// the ones they need; the main thread creates the waiting ones once a frame (outside the lock)
/// and marks them known. A folder that cannot be created is logged and stays unknown, so its
/// workers keep waiting.
/// </summary>
public sealed class FolderWaitList : IFolderWaits
{
    /// <summary>
    /// A worker's first step with a job's local path: the path with "\\" turned into "/", its folder,
    /// and the state it starts in — Has when the folder is known, WaitCreate (the folder queued for
    /// the main thread) when not, None when the path has no folder at all.
    /// </summary>
    public static eThreadCheckDirState Place(IFolderWaits folders, string? localfile, out string file, out string dir)
    {
        file = (localfile ?? "").Replace('\\', '/');
        var slash = file.LastIndexOf('/');
        dir = slash >= 0 ? file[..slash] : "";
        if (dir.Length == 0) return eThreadCheckDirState.None;
        if (folders.CheckHasDir(dir)) return eThreadCheckDirState.Has;
        folders.AddCreateDir(dir);
        return eThreadCheckDirState.WaitCreate;
    }

    /// <summary>Guards both sets.</summary>
    public readonly object checkDirLockObject = new();
    private readonly HashSet<string> setHasDir = new(StringComparer.Ordinal);
    private readonly HashSet<string> setWaitCreateDir = new(StringComparer.Ordinal);

    public bool CheckHasDir(string strDir)
    {
        lock (checkDirLockObject) return setHasDir.Contains(strDir);
    }

    public void AddCreateDir(string strDir)
    {
        lock (checkDirLockObject) setWaitCreateDir.Add(strDir);
    }

    public void Clear()
    {
        lock (checkDirLockObject)
        {
            setHasDir.Clear();
            setWaitCreateDir.Clear();
        }
    }

    /// <summary>Creates the waiting folders; main thread.</summary>
    public void CreatDir()
    {
        string[] waiting;
        lock (checkDirLockObject)
        {
            if (setWaitCreateDir.Count == 0) return;
            waiting = [.. setWaitCreateDir];
            setWaitCreateDir.Clear();
        }
        foreach (var dir in waiting)
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debuger.LogError(string.Format("热更创建目录失败：{0},{1}", dir, e));
                continue;
            }
            lock (checkDirLockObject) setHasDir.Add(dir);
        }
    }
}
