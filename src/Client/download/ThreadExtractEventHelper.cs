/*
 * Passes packs and counts between the loading side and the worker threads, with LockObject
 * guarding the queue and both counters. Workers poll GetZipInfo and raise the counters as they
 * write; OnUpdateCheck drains both and sends the totals as events.
 */
using Client.Core;

namespace Client.Download;

/// <summary>Owner of the pack-splitting workers: the queue of loaded packs and the counts of files written and packs finished, reported once a frame as 1013 and 1014.</summary>
public sealed class ThreadExtractEventHelper : BaseThreadEventHelper<ThreadExtractEvent, ThreadExtractEventHelper>
{
    public static readonly object LockObject = new();

    private int nEventNum = 1;
    private readonly Queue<DownloadInfo> queWaitZip = new();
    private int nWriteFileNum;
    private int nComExtractEventNum;

    public override int eventNum => nEventNum;

    public void SetEventNum(int num) => nEventNum = num;

    public void AddEvent(DownloadInfo info)
    {
        lock (LockObject) queWaitZip.Enqueue(info);
    }

    /// <summary>
    /// Returns null at once when the queue is empty; the worker then ends that pass and asks again
    /// on its next one.
    /// </summary>
    public DownloadInfo? GetZipInfo()
    {
        lock (LockObject) return queWaitZip.Count > 0 ? queWaitZip.Dequeue() : null;
    }

    public void AddWriteFileNum()
    {
        lock (LockObject) nWriteFileNum++;
    }

    /// <summary>
    /// A worker calls this after UnZip returns, so a pack with no bytes, or one whose splitting
    /// threw, is not counted.
    /// </summary>
    public void SetCompOneZipExtract()
    {
        lock (LockObject) nComExtractEventNum++;
    }

    public int GetWriteFileNum()
    {
        // Read and reset share one lock, so a file counted by a worker in between is not lost:
        // after three writes this returns 3, then 0.
        lock (LockObject)
        {
            var n = nWriteFileNum;
            nWriteFileNum = 0;
            return n;
        }
    }

    public int GetCompOneZipExtract()
    {
        lock (LockObject)
        {
            var n = nComExtractEventNum;
            nComExtractEventNum = 0;
            return n;
        }
    }

    public void ResetWriteFileNum()
    {
        // The count is taken under the lock but the event goes out after its release, so handlers
        // do not hold up the workers.
        var n = GetWriteFileNum();
        if (n > 0) EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_WRITE_FILE_NOTIFY, n);
    }

    public void ResetComExtractEventNum()
    {
        var n = GetCompOneZipExtract();
        if (n > 0) EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_COMP_ONE_EXTRACT, n);
    }

    public override bool OnUpdateCheck()
    {
        ResetWriteFileNum();
        ResetComExtractEventNum();
        return true;
    }
}
