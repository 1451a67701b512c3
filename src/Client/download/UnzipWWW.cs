/*
 * Runs one load at a time, with retries. Begin starts a request, and CheckState, called on each
 * poll, hands over a finished one or restarts one that failed or ran too long. A null www marks
 * the slot as free.
 */
using Client.Core;
using Client.Scripting;
using Engine.Assets;

namespace Client.Download;

/// <summary>One slot of the pack loader: loads one pack (or the pack folder's config) into its job and hands it to <see cref="UnzipManager"/>.</summary>
public sealed class UnzipWWW : ILoaderSlot
{
    public LocalFileRequest? www;
    public float failNum;
    public uint timeBegin;
    public DownloadInfo? info;

    private static uint Now => TimerManager.Instance.Timestam;

    public bool IsDone() => www is not null && www.IsDone;

    public bool CheckCanDown() => www is null;

    /// <summary>
    /// Abandons the request without telling UnzipManager; info may stay set, but CheckState ignores
    /// it while www is null.
    /// </summary>
    public void Drop()
    {
        www?.Dispose();
        www = null;
    }

    public bool Begin(DownloadInfo job)
    {
        // A load that has already finished is handed over first, which frees the slot for this
        // job.
        CheckState();
        if (www is not null) return false;
        info = job;
        timeBegin = Now;
        failNum = 0;
        www = LocalFileRequest.Get(AppConst.GetWWWLoadPath(job.url, job.isStreamDir));
        return true;
    }

    public bool CheckError()
    {
        if (www is { IsDone: true, Error: { } error })
        {
            ResumeBegin(error);
            return true;
        }
        return false;
    }

    public void CheckState()
    {
        var failed = CheckError();
        if (www is null || info is null) return;
        if (www.IsDone)
        {
            // The slot is cleared before CompWWWLoad runs, so it is already free during that call.
            // Null bytes become an empty array with loaded false.
            var job = info;
            job.loaded = www.Bytes is not null;
            job.bytes = www.Bytes ?? [];
            www.Dispose();
            www = null;
            info = null;
            UnzipManager.Instance.CompWWWLoad(job);
            return;
        }
        // A request just restarted by CheckError is not also tested for time, so one poll counts
        // one failure at most.
        if (!failed && Now > timeBegin + CreateWWW.LoadLimitSeconds) ResumeBegin(LanguageMnager.Get(89913));
    }

    public void ResumeBegin(string strError)
    {
        failNum += 1;
        var job = info;
        Debuger.LogError(string.Format("下载{0}失败,次数{1},失败原因:{2}", job?.url, failNum, strError));
        www?.Dispose();
        www = null;
        if (job is null) return;
        // The job is given up on the failure after the limit: with a limit of 3, three failures
        // restart it and the fourth reports it as not loaded.
        if (failNum > CreateWWW.MaxFailures)
        {
            info = null;
            job.bytes = [];
            job.loaded = false;
            UnzipManager.Instance.CompWWWLoad(job);
            return;
        }
        timeBegin = Now;
        www = LocalFileRequest.Get(AppConst.GetWWWLoadPath(job.url, job.isStreamDir));
    }
}
