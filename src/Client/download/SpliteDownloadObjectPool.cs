using Client.Core;

namespace Client.Download;

/// <summary>The split manager's bridge to the pack workers: speed, start and pause, jobs in and results out.</summary>
public sealed class SpliteDownloadObjectPool : Singleton<SpliteDownloadObjectPool>
{
    public const long LowSpeedBytes = 153600;

    public long limitBytes = LowSpeedBytes;
    public bool isInit;
    public long mCompbytes;

    private static ThreadSpliteDownloadEventHelper Helper => ThreadSpliteDownloadEventHelper.Instance;

    /// <summary>Lets the workers run; the first time it creates one worker at the rate in force.</summary>
    public void Start()
    {
        Helper.Stop = false;
        if (isInit) return;
        isInit = true;
        Helper.SetEventNum(1, limitBytes);
        Helper.SetCallBack(OnUpdateCompEvent, OnDownloadingProgressHandle);
        Helper.Register();
    }

    public void Pause() => Helper.Stop = true;

    /// <summary>The rate takes effect at once; the worker count at the next creation of the workers.</summary>
    public void SetLimitBytes(int workers, long bytes)
    {
        limitBytes = bytes;
        Helper.SetEventNum(workers, bytes);
    }

    public void AddDownloadTask(DownloadingInfo info)
    {
        var root = SpliteDownloadManager.RootUrl;
        var job = new SpliteWebReqState(root + info.packIndex + ".update", SpliteDownloadManager.SavePath + "/" + info.packIndex + ".update", info);
        Helper.Stop = false;
        Helper.AddEvent(job);
    }

    public void SetDownloadingSize(long last)
    {
        Debuger.LogError(string.Format("当前文件下载错误或超时，之前已下载大小：{0}，还原到上次成功下载的大小记录：{1}", mCompbytes, last));
        Helper.SetCurDownBytes(last);
        mCompbytes = last;
    }

    public long GetDownloadingSize() => mCompbytes;

    public void OnUpdateCompEvent(List<WebReqState> list)
    {
        foreach (var job in list)
        {
            if (job is not SpliteWebReqState split) continue;
            if (job.errorCode != DownloadStatus.Success) SpliteDownloadManager.Instance.OnDownloadFailed(split.info);
            else SpliteDownloadManager.Instance.OnDownloadSuccess(split.info);
        }
    }

    public void OnDownloadingProgressHandle(long totalbytes, long compbytes, int totalfiles, int downfiles)
    {
        mCompbytes = compbytes;
        SpliteDownloadManager.Instance.OnUpdateBytes(compbytes);
    }

    /// <summary>Back to construction (tests, and a new run of the client in one process).</summary>
    public void Reset()
    {
        Helper.Remove();
        Helper.Clear();
        Helper.Stop = false;
        limitBytes = LowSpeedBytes;
        isInit = false;
        mCompbytes = 0;
    }
}
