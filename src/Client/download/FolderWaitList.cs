using Client.Core;

namespace Client.Download;

/// <summary>
/// The folders download workers wait for: workers ask whether a folder is known to exist and add
/// the ones they need; the main thread creates the waiting ones once a frame (outside the lock)
/// and marks them known. A folder that cannot be created is logged and stays unknown, so its
/// workers keep waiting.
/// </summary>
public sealed class FolderWaitList
{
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
