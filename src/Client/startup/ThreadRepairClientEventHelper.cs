/*
 * Carries the repair check's inputs to its job, and the job's progress and result back to the
 * callbacks. SetData stores the inputs and resets the run's state, the job reads them, writes
 * TotalNum and CurNum as it goes and ends with SetCompData, and OnUpdateCheck polls what was
 * written. The values passed between the two sides are guarded by s_lock, while the callbacks run
 * outside it.
 */
using Client.Core;
using Client.Resources;

namespace Client.Startup;

/// <summary>
/// Owner of the repair check job: hands it the table, the files on disk and the sandbox set,
/// reports its progress as a percentage and calls back with the bundles to fetch again, their byte
/// total and the names found on disk, all on the main thread.
/// </summary>
public sealed class ThreadRepairClientEventHelper : BaseThreadEventHelper<ThreadRepairClientEvent, ThreadRepairClientEventHelper>
{
    internal static readonly object s_lock = new();

    private int zipID;
    private HotFixFileTableInfo? info;
    private string[]? files;
    private HashSet<string> setFileName = new(StringComparer.Ordinal);
    private Action<List<string>, long, HashSet<string>>? callBack;
    private Action<int>? actionProgress;
    private List<string> diffList = new();
    private long diffBytes;
    private HashSet<string> setNewFileName = new(StringComparer.Ordinal);
    private int totalNum, curNum;
    private bool isChangeProgress, isComp;

    public void SetData(int maxZipId, HotFixFileTableInfo? table, string[]? onDisk, HashSet<string>? sandBox,
        Action<List<string>, long, HashSet<string>>? onDone, Action<int>? onProgress)
    {
        lock (s_lock)
        {
            zipID = maxZipId;
            info = table;
            files = onDisk;
            // Copied, so later changes to the caller's set do not disturb the job while it
            // enumerates; null becomes an empty set.
            setFileName = sandBox is null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(sandBox, StringComparer.Ordinal);
            callBack = onDone;
            actionProgress = onProgress;
            // Without this reset a second run would deliver the previous run's result at its first
            // check.
            isComp = false;
            isChangeProgress = false;
            totalNum = curNum = 0;
        }
    }

    public int ZipID { get { lock (s_lock) return zipID; } }

    public HotFixFileTableInfo? HotFixInfo { get { lock (s_lock) return info; } }

    public string[]? Files { get { lock (s_lock) return files; } }

    public HashSet<string> FileNameList { get { lock (s_lock) return setFileName; } }

    public int TotalNum
    {
        get { lock (s_lock) return totalNum; }
        set { lock (s_lock) { totalNum = value; isChangeProgress = true; } }
    }

    public int CurNum
    {
        get { lock (s_lock) return curNum; }
        set { lock (s_lock) { curNum = value; isChangeProgress = true; } }
    }

    public bool IsComp { get { lock (s_lock) return isComp; } }

    public void SetCompData(List<string> diff, long bytes, HashSet<string> names)
    {
        lock (s_lock)
        {
            diffList = diff;
            diffBytes = bytes;
            setNewFileName = names;
            isComp = true;
        }
    }

    public override bool OnUpdateCheck()
    {
        var progress = actionProgress;
        if (progress is not null)
        {
            bool changed;
            int percent;
            lock (s_lock)
            {
                // Reading and clearing the flag under one lock leaves a later write for the next
                // check; several writes between two checks become one report.
                changed = isChangeProgress;
                isChangeProgress = false;
                // Integer division rounds down: 5 of 12 gives 500 / 12 = 41. A total of zero,
                // before the job has counted or with nothing to check, gives 0 instead of dividing
                // by zero.
                percent = totalNum == 0 ? 0 : curNum * 100 / totalNum;
            }
            // Called outside the lock, so a slow handler does not hold up the job's next progress
            // write.
            if (changed) progress(percent);
        }
        List<string> diff;
        long bytes;
        HashSet<string> names;
        lock (s_lock)
        {
            if (!isComp) return true;
            (diff, bytes, names) = (diffList, diffBytes, setNewFileName);
        }
        callBack?.Invoke(diff, bytes, names);
        return false;
    }
}
