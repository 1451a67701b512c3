using System.Collections;
using System.Globalization;
using Client.Core;
using Engine.Networking;
using Engine.Scene;

namespace Client.Download;

/// <summary>
/// One resumable download into the split save folder, run as a routine on the root component.
/// The body goes to a temporary file by range from its local length; only a complete file is
/// renamed to its name: a 206 whose total is the local length when it ends, or a 416 whose
/// "bytes */N" is the local length. A 200 to the ranged request, or a 416 of another length, is
/// not complete (a local file longer than the server's is dropped so the next try starts over).
/// </summary>
public class SpliteDownloadBaseObject
{
    public const string TempSuffix = ".download";

    public string mFileUrl = "";
    public string mFileName = "";
    public long mBegin;
    public long mLength;
    public WebRequest? mRequest;
    public DownloadHandlerFileRange? mHandler;

    public virtual void OnProgress(ulong bytes) { }

    public virtual void OnSuccess() { }

    public virtual void OnError() { }

    public virtual void StartDownload() => EntryObject.Get().StartRoutine(DownloadFile());

    public long GetDownloadSize() => mHandler?.CurFileSize ?? 0;

    public void Stop()
    {
        ReleaseHandler();
        OnError();
    }

    protected void ReleaseHandler()
    {
        mHandler?.ManualDispose();
        mHandler = null;
    }

    public IEnumerator DownloadFile()
    {
        var final = SpliteDownloadManager.SavePath + "/" + mFileName;
        var temp = final + TempSuffix;
        Debuger.Log("[DownloadFile] " + mFileUrl + " " + final);
        var request = new WebRequest(mFileUrl);
        mRequest = request;
        var handler = new DownloadHandlerFileRange(temp, request, mBegin, mLength);
        mHandler = handler;
        handler.DownloadedSizeUpdateEvent += OnProgress;
        Debuger.Log("[Download] SendWebRequest start");
        request.SendWebRequest();
        yield return Wait.Until(() => request.IsDone);
        Debuger.Log(string.Format("[Download] SendWebRequest done {0} {1}", request.IsDone, request.error));
        ReleaseHandler();
        var complete = IsComplete(request, temp);
        if (!complete)
        {
            if (request.responseCode >= 400) Debuger.Log(string.Format("[Download] isHttpError true: {0}", request.responseCode));
            else if (request.error is not null) Debuger.Log("[Download] isNetworkError true: " + request.error);
        }
        request.Dispose();
        mRequest = null;
        if (complete)
        {
            try
            {
                File.Move(temp, final, overwrite: true);
            }
            catch (IOException e)
            {
                Debuger.LogError("[Download] rename " + temp + ": " + e.Message);
                complete = false;
            }
        }
        if (complete) OnSuccess();
        else OnError();
    }

    private static bool IsComplete(WebRequest request, string temp)
    {
        var local = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        var total = RangeTotal(request.GetResponseHeader("Content-Range"));
        if (request.responseCode == 416)
        {
            if (total == local) return true;
            // The server's file is shorter than ours: ours is of another edition.
            if (total is { } n && local > n) TryDelete(temp);
            return false;
        }
        return request.error is null && request.responseCode == 206 && total == local;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The N of a Content-Range "bytes a-b/N" or "bytes */N"; null when absent or unknown.</summary>
    public static long? RangeTotal(string? range)
    {
        if (range is null) return null;
        var slash = range.LastIndexOf('/');
        if (slash < 0) return null;
        return long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}

/// <summary>The download of the split index "update.txt"; once complete the manager reads it and starts the packs.</summary>
public sealed class SpliteDownloadFileVer : SpliteDownloadBaseObject
{
    public const string IndexName = "update.txt";

    public override void StartDownload()
    {
        mFileName = IndexName;
        mFileUrl = SpliteDownloadManager.RootUrl + IndexName;
        ReleaseHandler();
        base.StartDownload();
    }

    public override void OnSuccess() => SpliteDownloadManager.Instance.StartDownloadFiles();
}
