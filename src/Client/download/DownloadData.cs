namespace Client.Download;

/// <summary>
/// One download job: where a file comes from, where it goes, and what its attempts so far gave.
/// Owned by the download workers' helper while it is queued or in flight, by the owner's completion
/// callback while a batch is handed over; re-queued as the same object.
/// </summary>
public sealed class DownloadData
{
    /// <summary>The request time-out of a bundle or table download, in seconds, as the constructor takes it.</summary>
    public const int DefaultTimeoutSeconds = 10;

    /// <summary>The request time-out used when none is given, in milliseconds.</summary>
    public const int DefaultTimeoutMs = DefaultTimeoutSeconds * 1000;

    /// <param name="url">The full address of the file.</param>
    /// <param name="localfile">The local path the transfer writes.</param>
    /// <param name="totalbytes">The expected size.</param>
    /// <param name="timeout">The request time-out in seconds; 0 or less gives 10 s.</param>
    public DownloadData(string url, string localfile, long totalbytes, int timeout)
    {
        this.url = url;
        this.localfile = localfile;
        this.totalbytes = totalbytes;
        this.timeout = timeout > 0 ? timeout * 1000 : DefaultTimeoutMs;
    }

    /// <summary>Full address of the file.</summary>
    public string url;

    /// <summary>The local path the transfer writes.</summary>
    public string localfile;

    /// <summary>Request time-out in milliseconds.</summary>
    public int timeout;

    /// <summary>Expected size; 0 when unknown (the first progress report fills it in).</summary>
    public long totalbytes;

    /// <summary>Bytes of this file already counted in the helper's byte total.</summary>
    public long downBytes;

    /// <summary>Result of the last attempt; 0 for a new job.</summary>
    public DownloadStatus errorCode;

    /// <summary>Counted failures so far.</summary>
    public int failNum;

    /// <summary>
    /// The digest the file must have (Base64 of its SHA-1, as the hot-fix table lists it); empty
    /// for none. A file that arrives whole with another digest is deleted and fails as
    /// <see cref="DownloadStatus.DigestMismatch"/>.
    /// </summary>
    public string hash = "";

    /// <summary>Stalled attempts in a row (an attempt that ends otherwise starts the row again).</summary>
    public int stallNum;

    /// <summary>Failures in a row, of any kind; sets the wait before the next attempt.</summary>
    public int retryCount;

    /// <summary>The helper's clock reading (ms) before which the job is not handed out again.</summary>
    public long notBeforeMs;
}
