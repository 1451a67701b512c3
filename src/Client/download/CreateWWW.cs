using Client.Core;
using Engine.Assets;
using Engine.Storage;

namespace Client.Download;

/// <summary>
/// One slot of the web loader: loads one packaged file fully into memory and writes it to its
/// local file (through a temporary file and a rename, so a half-written copy never shadows the
/// package's one), then raises 1003. A load that fails or runs over 60 s is tried again, up to
/// four loads; a job given up still raises 1003.
/// </summary>
public sealed class CreateWWW : ILoaderSlot
{
    public const int LoadLimitSeconds = 60;
    public const int MaxFailures = 3;

    public LocalFileRequest? www;
    public string currDownFile = "";
    public string url = "";
    public float failNum;
    public uint timeBegin;

    private static uint Now => TimerManager.Instance.Timestam;

    public bool IsDone() => www is not null && www.IsDone;

    public bool CheckCanDown() => www is null;

    public void Drop()
    {
        www?.Dispose();
        www = null;
    }

    public bool Begin(DownloadInfo info)
    {
        CheckState();
        if (www is not null) return false;
        url = info.url;
        currDownFile = info.file.Replace('\\', '/');
        timeBegin = Now;
        failNum = 0;
        var slash = currDownFile.LastIndexOf('/');
        if (slash > 0)
        {
            try
            {
                Directory.CreateDirectory(currDownFile[..slash]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debuger.LogError("web loader: folder not made: " + e.Message);
            }
        }
        www = LocalFileRequest.Get(AppConst.GetWWWLoadPath(url, true));
        return true;
    }

    /// <summary>True when the load reported an error (and was retried or given up).</summary>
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
        if (www is null) return;
        if (www.IsDone)
        {
            var bytes = www.Bytes;
            if (bytes is null)
            {
                ResumeBegin("the load gave no content");
                return;
            }
            try
            {
                AtomicFile.WriteAllBytes(currDownFile, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ResumeBegin("not written: " + e.Message);
                return;
            }
            www.Dispose();
            www = null;
            EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_DOWNLOAD_COMP, currDownFile);
            return;
        }
        if (!failed && Now > timeBegin + LoadLimitSeconds) ResumeBegin("超时");
    }

    public void ResumeBegin(string strError)
    {
        failNum += 1;
        Debuger.LogError(string.Format("解压{0}失败,次数{1},失败原因:{2}", url, failNum, strError));
        www?.Dispose();
        www = null;
        if (failNum > MaxFailures)
        {
            EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HOT_FIX_DOWNLOAD_COMP, currDownFile);
            return;
        }
        timeBegin = Now;
        www = LocalFileRequest.Get(AppConst.GetWWWLoadPath(url, true));
    }
}
