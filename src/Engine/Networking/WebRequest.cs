/*
 * Runs one HTTP request in the background and streams its body through the handler's buffer.
 * Sending links the handler to the request and starts the transfer task, which records the status
 * and headers, reports the length, then delivers blocks until the body ends or the handler refuses
 * one. Failures become error text instead of exceptions for the owner. Headers, time-out and
 * handler are to be set before sending, and results read once the request is done.
 */
using System.Net;
using System.Net.Http.Headers;
using Engine.Diagnostics;

namespace Engine.Networking;

/// <summary>
/// The engine's web request: one HTTP request whose body goes to a download handler block by
/// block. The transfer runs on a pool thread; the handler's slots are called there, in order.
/// Owners poll <see cref="IsDone"/> (or wait with <see cref="WaitForEnd"/>) and then read the
/// response code, headers and error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// One client serves all requests. Its own time-out is off because Due() limits each step
    /// instead; redirects are not followed, so a 302 shows up as the response code with no error.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Filled on the transfer thread while an owner may be reading, hence the lock around each
    /// access.
    /// </summary>
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private Task? _transfer;
    /// <summary>
    /// Volatile and written last, so a thread that sees true also sees the response code and error
    /// stored before it.
    /// </summary>
    private volatile bool _done;

    public WebRequest(string url, string method = "GET")
    {
        this.url = url;
        this.method = method;
    }

    public string url { get; }

    public string method { get; }

    /// <summary>Request and per-read time-out in seconds; 0 for none.</summary>
    public int timeout { get; set; }

    public DownloadHandlerScript? downloadHandler { get; set; }

    public long responseCode { get; private set; }

    /// <summary>What failed, or null: a transport error, an HTTP error status, an abort, a stop by the handler.</summary>
    public string? error { get; private set; }

    public bool IsDone => _done;

    /// <summary>
    /// Set for transport failures, time-outs and aborts; a status such as 404 fills in the error
    /// but leaves this false.
    /// </summary>
    public bool isNetworkError { get; private set; }

    public void SetRequestHeader(string name, string value) => _requestHeaders[name] = value;

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    public string? GetResponseHeader(string name)
    {
        lock (_responseHeaders) return _responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Starts the request; returns at once.</summary>
    public WebRequest SendWebRequest()
    {
        if (_transfer is not null) throw new InvalidOperationException("a web request is sent once");
        // Linked before the task starts, so the handler's first callback can already use its
        // request.
        if (downloadHandler is { } h) h.Request = this;
        _transfer = Task.Run(RunAsync);
        return this;
    }

    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Waits up to <paramref name="limit"/> for the request to end; true when it has.</summary>
    public bool WaitForEnd(TimeSpan limit)
    {
        var t = _transfer;
        // A request never sent has nothing to wait for, so this answers false at once.
        if (t is null) return _done;
        try
        {
            return t.Wait(limit);
        }
        catch (AggregateException)
        {
            // A faulted task has still ended, so the wait counts as successful.
            return true;
        }
    }

    private CancellationTokenSource Due()
    {
        // Linking lets Abort() cancel whichever step is running. Each step takes a fresh source,
        // so the time-out restarts: with 10 seconds, three reads of 8 seconds each all pass.
        var cts = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        return cts;
    }

    private async Task RunAsync()
    {
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
            foreach (var (name, value) in _requestHeaders) request.Headers.TryAddWithoutValidation(name, value);
            HttpResponseMessage response;
            using (var due = Due())
            {
                // Completing at the headers keeps the client from buffering the whole body, and
                // limits this time-out to the wait for the headers.
                response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, due.Token).ConfigureAwait(false);
            }
            using (response)
            {
                responseCode = (int)response.StatusCode;
                lock (_responseHeaders)
                {
                    foreach (var h in response.Headers) _responseHeaders[h.Key] = string.Join(",", h.Value);
                    foreach (var h in response.Content.Headers) _responseHeaders[h.Key] = string.Join(",", h.Value);
                }
                var handler = downloadHandler;
                handler?.DeliverContentLength((ulong)Math.Max(0, response.Content.Headers.ContentLength ?? 0));
                if (handler is not null)
                {
                    await using var body = await response.Content.ReadAsStreamAsync(_abort.Token).ConfigureAwait(false);
                    while (true)
                    {
                        int n;
                        // Every read overwrites the same buffer, so a handler must use or copy the
                        // first n bytes before returning. The buffer is never empty, so zero bytes
                        // means the end of the body.
                        using (var due = Due()) n = await body.ReadAsync(handler.Buffer, due.Token).ConfigureAwait(false);
                        if (n == 0) break;
                        if (!handler.DeliverData(n))
                        {
                            error = "the download handler stopped the request";
                            break;
                        }
                    }
                    // A handler that stopped the request gets no completion call; one receiving an
                    // error page does, because the status is checked only afterwards.
                    if (error is null) handler.DeliverComplete();
                }
                if (error is null && responseCode >= 400) error = $"HTTP/1.1 {responseCode} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException)
        {
            // A time-out cancels only the linked source, so the abort token tells the two cases
            // apart; an abort wins if both happened.
            error = _abort.IsCancellationRequested ? "Request aborted" : "Request timeout";
            isNetworkError = true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            error = e.Message;
            isNetworkError = true;
        }
        catch (Exception e)
        {
            error = e.Message;
            EngineLog.Error("web request " + url + ": " + e);
        }
        finally
        {
            _done = true;
        }
    }

    public void Dispose()
    {
        // Cancelling must come before the source is disposed, or a running transfer would not be
        // stopped. The handler is disposed along with its request.
        Abort();
        downloadHandler?.Dispose();
        _abort.Dispose();
    }
}
