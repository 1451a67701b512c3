using Client.Core;
using Engine.Diagnostics;
using Engine.Networking;

namespace Client.Download;

/// <summary>
/// A download handler that appends the body to a local file and asks only for what the file lacks:
/// the request's "Range" starts at the local length. Reports the size once known, each block's new
/// size, the progress and the speed (sampled at most once a second of engine time). Only a 206
/// whose Content-Range starts at the local length, and whose declared length fits in that range,
/// is appended; any other answer writes nothing, and nothing past the range's end is ever written.
/// </summary>
public sealed class DownloadHandlerFileRange : DownloadHandlerScript
{
    static DownloadHandlerFileRange() => StaticState.Register(typeof(DownloadHandlerFileRange));

    public const int ReceiveBufferBytes = 1 << 20;

    /// <summary>The engine time in seconds the speed is sampled on; tests replace it.</summary>
    [TestSeam("the real clock; tests step their own")]
    public static Func<double> Now = static () => Engine.Timing.Time.RealTimeSinceStartup;

    public event Action? StartDownloadEvent;
    public event Action<ulong>? DownloadedSizeUpdateEvent;

    public string Path { get; }
    public FileStream? FileStream { get; private set; }
    public WebRequest engWebRequest { get; }
    public long LocalFileSize { get; }
    public long TotalFileSize { get; private set; }
    public long CurFileSize { get; private set; }
    public double LastTime { get; private set; }
    public double LastDataSize { get; private set; }
    public double DownloadSpeed { get; private set; }

    /// <summary>Whether the answer was one this handler may append (set once its length is known).</summary>
    public bool Accepted { get; private set; }

    // The file length at the end of the answer's range; the body may not go past it.
    private long _rangeEnd = long.MaxValue;
    private long _appended;

    public DownloadHandlerFileRange(string path, WebRequest request, long begin, long length) : base(new byte[ReceiveBufferBytes])
    {
        Path = path;
        LocalFileSize = File.Exists(path) ? new FileInfo(path).Length : 0;
        engWebRequest = request;
        CurFileSize = LocalFileSize + begin;
        request.SetRequestHeader("Range", "bytes=" + LocalFileSize + "-" + (length != 0 ? length.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
        request.downloadHandler = this;
    }

    /// <summary>KiB per second, cut to two decimals.</summary>
    public float Speed => (float)(Math.Truncate(DownloadSpeed / 1024 * 100) / 100);

    public long FileSize => TotalFileSize;

    public float DownloadProgress => GetProgress();

    protected override void ReceiveContentLength(ulong contentLength)
    {
        var header = engWebRequest.GetResponseHeader("Content-Length");
        long length = (long)contentLength;
        if (!string.IsNullOrEmpty(header))
        {
            if (long.TryParse(header, out var parsed)) length = parsed;
            else EngineLog.Error("获取文件长度失败,contentLengthStr:" + header + ",not a number");
        }
        TotalFileSize = LocalFileSize + length;
        LastTime = Now();
        LastDataSize = CurFileSize;
        Accepted = IsAppendable(length);
        if (Accepted)
        {
            FileStream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.None);
        }
        StartDownloadEvent?.Invoke();
    }

    /// <summary>
    /// A 206 starting at the local length whose declared length fits in its range; a 200 to a
    /// ranged request would otherwise be appended after the local part, and a longer body would
    /// go past the file's end.
    /// </summary>
    private bool IsAppendable(long declared)
    {
        if (engWebRequest.responseCode != 206) return false;
        var range = engWebRequest.GetResponseHeader("Content-Range");
        if (range is null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        var dash = range.IndexOf('-');
        var slash = range.IndexOf('/');
        if (dash <= 6 || slash <= dash || !long.TryParse(range.AsSpan(6, dash - 6), out var from) || from != LocalFileSize) return false;
        if (!long.TryParse(range.AsSpan(dash + 1, slash - dash - 1), out var to) || to < from) return false;
        if (declared > to - from + 1)
        {
            EngineLog.Error(string.Format("[Download] the answer declares {0} bytes for the range {1}: nothing is appended", declared, range));
            return false;
        }
        _rangeEnd = to + 1;
        return true;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || dataLength == 0 || engWebRequest.responseCode >= 401 || (!Accepted && engWebRequest.responseCode != 0))
        {
            EngineLog.Warning(string.Format("[Download] ReceiveData return false: data: {0} length: {1} responseCode: {2}", data is null ? "null" : "bytes", dataLength, engWebRequest.responseCode));
            return false;
        }
        if (FileStream is null) return false;
        if (LocalFileSize + _appended + dataLength > _rangeEnd)
        {
            EngineLog.Error("[Download] the answer went past its range: " + Path);
            return false;
        }
        FileStream.Write(data, 0, dataLength);
        _appended += dataLength;
        CurFileSize += dataLength;
        var now = Now();
        if (now - LastTime >= 1)
        {
            DownloadSpeed = (CurFileSize - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = CurFileSize;
        }
        DownloadedSizeUpdateEvent?.Invoke((ulong)CurFileSize);
        return true;
    }

    protected override void CompleteContent()
    {
        EngineLog.Info("[Download] CompleteContent()");
        base.CompleteContent();
        Clean();
    }

    protected override float GetProgress() => TotalFileSize == 0 ? 0 : (float)CurFileSize / TotalFileSize;

    protected override byte[]? GetData()
    {
        EngineLog.Info("[Download] GetData()");
        return null;
    }

    protected override string? GetText() => null;

    public void ManualDispose() => Clean();

    public void Clean()
    {
        DownloadSpeed = 0;
        var f = FileStream;
        FileStream = null;
        f?.Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
        Clean();
    }

    ~DownloadHandlerFileRange() => Clean();
}
