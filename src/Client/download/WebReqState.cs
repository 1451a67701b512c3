namespace Client.Download;

/// <summary>
/// One resumable download job: the file it fetches, the local file it appends to, and what its
/// attempts so far gave. Each job owns its 1 MiB receive buffer.
/// </summary>
public class WebReqState
{
    /// <summary>Kept for callers that read it; the transfer reads into the whole <see cref="Buffer"/>.</summary>
    public const int BufferSize = 1024;

    public const int ReceiveBufferBytes = 1 << 20;

    /// <param name="url">The full address of the file.</param>
    /// <param name="localfile">The local path the transfer writes.</param>
    /// <param name="totalbytes">The expected size; 0 when unknown.</param>
    /// <param name="timeout">The request time-out in seconds; negative for none.</param>
    public WebReqState(string url, string localfile, long totalbytes, int timeout)
    {
        this.url = url;
        this.localfile = localfile;
        this.totalbytes = totalbytes;
        this.timeout = timeout < 0 ? -1 : timeout * 1000;
    }

    public string url;
    public string localfile;

    /// <summary>Request time-out in milliseconds; -1 for none.</summary>
    public int timeout;

    /// <summary>Expected size; 0 when unknown.</summary>
    public long totalbytes;

    /// <summary>The length the server gave for the file on the last attempt; -1 when it gave none.</summary>
    public long serverLength = -1;

    /// <summary>Bytes of this file counted in the helper's byte total.</summary>
    public long downBytes;

    public DownloadStatus errorCode;
    public int failNum;
    public byte[] Buffer = new byte[ReceiveBufferBytes];

    /// <summary>The local file while an attempt runs.</summary>
    public FileStream? fs;

    /// <summary>Failed attempts to reach the server in a row; sets the wait before the next one.</summary>
    public int connectFailures;

    /// <summary>The helper's clock reading (ms) before which no new attempt starts.</summary>
    public long notBeforeMs;
}
