using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using static Client.Download.DownloadClock;

namespace Client.Download;

/// <summary>Progress of one transfer: bytes received so far and bytes expected (-1 when the answer gave no length).</summary>
public readonly record struct DownloadProgress(long BytesReceived, long TotalBytesToReceive, object? UserState);

/// <summary>The end of one transfer: its status (success, or what failed), the error, and the caller's token.</summary>
public readonly record struct DownloadCompleted(DownloadStatus Status, Exception? Error, bool Cancelled, object? UserState);

/// <summary>A transfer failure carrying its download status.</summary>
public sealed class WebTransferException(DownloadStatus status, string message, Exception? inner = null) : Exception(message, inner)
{
    public DownloadStatus Status { get; } = status;
}

/// <summary>
/// The asynchronous file-download client of the download workers. One shared HTTP client for the
/// process (connections are pooled; no decompression), a per-request time-out, the answer's headers
/// first, then its body read into the file by a loop of our own that reports progress after each
/// read. Reports arrive on pool threads; the sender is the client, so a report of an earlier
/// attempt can be told from the current one.
/// </summary>
public sealed class WebClientEx : IDisposable
{
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private const int ReadBufferBytes = 1 << 20;
    private const int MinReadBlockBytes = 4096;
    private int _readBlock = ReadBufferBytes;

    private readonly CancellationTokenSource _cancel = new();
    private Task? _transfer;
    private volatile bool _cancelled;

    /// <summary>Time-out in milliseconds of every request: for the answer's headers, then for each read of the body.</summary>
    public int Timeout { get; set; } = 100_000;

    /// <summary>
    /// Bytes a read gathers before they are written and reported: 1 MiB unless set lower (not
    /// below 4 KiB); a rate-limited transfer reads smaller blocks so its pauses follow its bytes.
    /// </summary>
    public int ReadBlockBytes
    {
        get => _readBlock;
        set => _readBlock = Math.Clamp(value, MinReadBlockBytes, ReadBufferBytes);
    }

    /// <summary>A slow answer is reported at least this often (milliseconds), so a stall window sees the bytes that did come.</summary>
    public const int ReportEveryMs = 50;

    /// <summary>
    /// The size the caller asked for (the table's size of the file); 0 or less when it does not
    /// know. An answer that declares more is refused before its body is read.
    /// </summary>
    public long ExpectedBytes { get; set; }

    /// <summary>The "Content-Length" of the answer, when it had one; read after the completion report.</summary>
    public long? ResponseContentLength { get; private set; }

    /// <summary>The answer's headers (body headers included); empty until they arrive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public event Action<WebClientEx, DownloadProgress>? DownloadProgressChanged;

    public event Action<WebClientEx, DownloadCompleted>? DownloadFileCompleted;

    /// <summary>Starts fetching <paramref name="url"/> into <paramref name="file"/> (created or replaced); returns at once.</summary>
    public void DownloadFileAsync(string url, string file, object? userState)
    {
        if (_transfer is not null) throw new InvalidOperationException("one transfer per client");
        _transfer = Task.Run(() => RunAsync(url, file, userState));
    }

    /// <summary>Cancels the transfer; its completion report follows with <see cref="DownloadStatus.RequestCanceled"/>.</summary>
    public void CancelAsync()
    {
        _cancelled = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the transfer (and its report) to end; true when it has.</summary>
    public bool WaitForEnd(TimeSpan timeout)
    {
        var t = _transfer;
        if (t is null) return true;
        try
        {
            return t.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    private async Task RunAsync(string url, string file, object? userState)
    {
        DownloadCompleted result;
        try
        {
            await TransferAsync(url, file, userState).ConfigureAwait(false);
            result = new DownloadCompleted(DownloadStatus.Success, null, false, userState);
        }
        catch (Exception e)
        {
            var status = _cancelled ? DownloadStatus.RequestCanceled : Classify(e);
            var error = e as WebTransferException ?? new WebTransferException(status, e.Message, e);
            result = new DownloadCompleted(status, error, _cancelled, userState);
        }
        try
        {
            DownloadFileCompleted?.Invoke(this, result);
        }
        catch (Exception e)
        {
            Client.Core.ThreadEventHelperManager.Instance.AddErrorLog("download report failed: " + e);
        }
    }

    private async Task TransferAsync(string url, string file, object? userState)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new WebTransferException(DownloadStatus.ProtocolError, "not an http(s) address: " + url);

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
        HttpResponseMessage response;
        using (var headersDue = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token))
        {
            headersDue.CancelAfter(Timeout);
            try
            {
                response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headersDue.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
            {
                throw new WebTransferException(DownloadStatus.Timeout, "no answer within " + Timeout + " ms: " + url);
            }
        }

        using (response)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(",", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            ResponseHeaders = headers;
            ResponseContentLength = response.Content.Headers.ContentLength;
            if (!response.IsSuccessStatusCode)
                throw new WebTransferException(DownloadStatus.ProtocolError, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}: {url}");

            // An answer without a length can never be proven whole, and one longer than asked for
            // is not the file: neither body is read, so a hostile server cannot fill the disk.
            if (ResponseContentLength is not { } total)
                throw new WebTransferException(DownloadStatus.PipelineFailure, "the answer gives no length: " + url);
            if (ExpectedBytes > 0 && total > ExpectedBytes)
                throw new WebTransferException(DownloadStatus.MessageLengthLimitExceeded,
                    $"the answer declares {total} bytes, more than the {ExpectedBytes} asked for: {url}");
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            await using var output = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read, 1, useAsync: true);
            // Reads fill the buffer before it is written and reported, so the worker's pause after
            // each report costs one millisecond a buffer, not one a network read; a slow answer is
            // still reported every ReportEveryMs. No read asks for more than one byte past the
            // declared length, and that byte ends the transfer before anything of it is written.
            var buffer = new byte[_readBlock];
            long received = 0;
            var ended = false;
            var lastReport = NowMs();
            while (!ended)
            {
                var filled = 0;
                while (filled < buffer.Length && (filled == 0 || NowMs() - lastReport < ReportEveryMs))
                {
                    var room = (int)Math.Min(buffer.Length - filled, total - received - filled + 1);
                    int n;
                    using (var readDue = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token))
                    {
                        readDue.CancelAfter(Timeout);
                        try
                        {
                            n = await body.ReadAsync(buffer.AsMemory(filled, room), readDue.Token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
                        {
                            throw new WebTransferException(DownloadStatus.Timeout, "the body stalled past " + Timeout + " ms: " + url);
                        }
                    }
                    if (n == 0)
                    {
                        ended = true;
                        break;
                    }
                    filled += n;
                    if (received + filled > total)
                        throw new WebTransferException(DownloadStatus.MessageLengthLimitExceeded, $"more than the declared {total} bytes arrived: {url}");
                }
                if (filled == 0) break;
                _cancel.Token.ThrowIfCancellationRequested();
                await output.WriteAsync(buffer.AsMemory(0, filled), _cancel.Token).ConfigureAwait(false);
                received += filled;
                DownloadProgressChanged?.Invoke(this, new DownloadProgress(received, total, userState));
                lastReport = NowMs();
            }
            await output.FlushAsync(_cancel.Token).ConfigureAwait(false);
        }
    }

    /// <summary>The download status of a transfer failure.</summary>
    public static DownloadStatus Classify(Exception e)
    {
        switch (e)
        {
            case WebTransferException w:
                return w.Status;
            case OperationCanceledException:
                return DownloadStatus.RequestCanceled;
            case HttpRequestException h:
                return h.HttpRequestError switch
                {
                    HttpRequestError.NameResolutionError => DownloadStatus.NameResolutionFailure,
                    HttpRequestError.ConnectionError => DownloadStatus.ConnectFailure,
                    HttpRequestError.SecureConnectionError => DownloadStatus.SecureChannelFailure,
                    HttpRequestError.ResponseEnded => DownloadStatus.ReceiveFailure,
                    HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => DownloadStatus.ServerProtocolViolation,
                    HttpRequestError.ProxyTunnelError => DownloadStatus.ProxyNameResolutionFailure,
                    HttpRequestError.ConfigurationLimitExceeded => DownloadStatus.MessageLengthLimitExceeded,
                    _ => h.InnerException is { } inner ? Classify(inner) : DownloadStatus.UnknownError,
                };
            case SocketException s:
                return s.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => DownloadStatus.NameResolutionFailure,
                    SocketError.ConnectionRefused or SocketError.NotConnected or SocketError.HostUnreachable or SocketError.NetworkUnreachable => DownloadStatus.ConnectFailure,
                    SocketError.TimedOut => DownloadStatus.Timeout,
                    _ => DownloadStatus.ReceiveFailure,
                };
            case IOException:
                // The connection ended inside the body.
                return DownloadStatus.ReceiveFailure;
            default:
                return DownloadStatus.UnknownError;
        }
    }

    public void Dispose()
    {
        CancelAsync();
        _cancel.Dispose();
    }
}
