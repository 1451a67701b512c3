namespace Client.Download;

/// <summary>
/// The status of one transfer of the download engines; 0 is success. The names appear in failure
/// texts. Statuses 2 to 5 are the uncounted class: they never count towards a job's failure limit.
/// </summary>
public enum DownloadStatus
{
    Success = 0,
    NameResolutionFailure = 1,
    ConnectFailure = 2,
    ReceiveFailure = 3,
    SendFailure = 4,
    PipelineFailure = 5,
    RequestCanceled = 6,
    ProtocolError = 7,
    ConnectionClosed = 8,
    TrustFailure = 9,
    SecureChannelFailure = 10,
    ServerProtocolViolation = 11,
    KeepAliveFailure = 12,
    Pending = 13,
    Timeout = 14,
    ProxyNameResolutionFailure = 15,
    UnknownError = 16,
    MessageLengthLimitExceeded = 17,
    CacheEntryNotFound = 18,
    RequestProhibitedByCachePolicy = 19,
    RequestProhibitedByProxy = 20,

    /// <summary>The file arrived whole but its digest is not the one the table lists: a counted failure.</summary>
    DigestMismatch = 21,
}

/// <summary>Helpers over <see cref="DownloadStatus"/>.</summary>
public static class DownloadStatusExtensions
{
    /// <summary>Whether a failure with this status stays out of the failure count (statuses 2 to 5).</summary>
    public static bool IsUncounted(this DownloadStatus status) => status is >= DownloadStatus.ConnectFailure and <= DownloadStatus.PipelineFailure;
}

/// <summary>A download worker's state.</summary>
public enum eThreadCheckDirState
{
    /// <summary>No job.</summary>
    None = 0,

    /// <summary>The job's folder is being created on the main thread.</summary>
    WaitCreate = 1,

    /// <summary>The folder exists; the transfer starts at the next step.</summary>
    Has = 2,

    /// <summary>The transfer is running.</summary>
    Downing = 3,

    /// <summary>Not used.</summary>
    WaitStop = 4,
}
