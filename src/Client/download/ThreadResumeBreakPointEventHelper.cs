namespace Client.Download;

/// <summary>Hands the resumable workers' finished jobs to their owner.</summary>
public delegate void OnUpdateResumeCompEvent(List<WebReqState> listData);

/// <summary>Hands the resumable run's byte total, bytes done, file total and files done to the owner.</summary>
public delegate void OnUpdateResumeProgress(long totalbyes, long compbytes, int totlfiles, int downfiles);

/// <summary>
/// The shared state of the resumable download workers (the app package): a failed job is counted
/// unless the failure was the connection's, and the fifth counted failure closes it.
/// </summary>
public sealed class ThreadResumeBreakPointEventHelper : ResumableJobsHelper<ThreadResumeBreakPointEvent, ThreadResumeBreakPointEventHelper>
{
    /// <summary>The fifth counted failure closes a job.</summary>
    public const int DOWN_FAIL_NUM = 5;

    protected override int FailLimit => DOWN_FAIL_NUM;

    public override void AddCompDownList(string localfile, DownloadStatus errorCode)
    {
        lock (Lock)
        {
            if (!dicDownloading.TryGetValue(localfile, out var job)) return;
            var closing = errorCode == DownloadStatus.Success;
            if (!closing)
            {
                nCurDownBytes -= job.downBytes;
                job.downBytes = 0;
                if (errorCode is DownloadStatus.ConnectFailure or DownloadStatus.ReceiveFailure or DownloadStatus.SendFailure) job.failNum = 0;
                else
                {
                    job.failNum += 1;
                    closing = job.failNum >= DOWN_FAIL_NUM;
                }
            }
            if (closing)
            {
                nCurDownBytes = nCurDownBytes - job.downBytes + job.totalbytes;
                job.downBytes = job.totalbytes;
                if (nTotalBytes == 0) nTotalBytes = nCurDownBytes;
                nCurCompFile += 1;
            }
            Finish(localfile, job, errorCode);
        }
    }

}
