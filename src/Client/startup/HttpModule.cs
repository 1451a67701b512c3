using System.Net;
using System.Net.Http.Headers;
using Client.Core;

namespace Client.Startup;

/// <summary>
/// Fetches byte ranges of one file into memory: asks for [start, end), insists on a 206 for exactly
/// that range, reads the body on a pool thread and posts the bytes read so far to the main thread
/// after each read. A request gives up after <see cref="RequestTimeout"/> without an answer and
/// after <see cref="ReadTimeout"/> without a byte; a body that ends before its length, or an
/// answer without a length, fails the request.
/// </summary>
public sealed class HttpModule
{
    static HttpModule() => StaticState.Register(typeof(HttpModule));

    public static TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);
    public static TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly string _url;
    private long _totalLength = -1;

    /// <summary>The file's whole length as the last answer's Content-Range gave it; -1 before one gave it.</summary>
    public long TotalLength => Interlocked.Read(ref _totalLength);
    private readonly HttpMessageInvoker _http;

    public HttpModule(string url) : this(url, s_http) { }

    /// <summary>A module over another transport (tests feed answers through it).</summary>
    internal HttpModule(string url, HttpMessageInvoker transport)
    {
        _url = url;
        _http = transport;
    }

    /// <summary>The bytes [start, end) of the file; <paramref name="callBack"/> gets the count read so far, on the main thread.</summary>
    public Task<byte[]> GetContentRange(long start, long end, Action<int>? callBack) => Task.Run(() => Fetch(start, end, callBack));

    private async Task<byte[]> Fetch(long start, long end, Action<int>? callBack)
    {
        if (start < 0 || end <= start || end - start > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(end), $"not a byte range: [{start}, {end})");
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        request.Headers.Referrer = new Uri(_url);
        request.Headers.Range = new RangeHeaderValue(start, end - 1);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
        HttpResponseMessage response;
        using (var due = new CancellationTokenSource(RequestTimeout))
        {
            try
            {
                response = _http is HttpClient client
                    ? await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, due.Token).ConfigureAwait(false)
                    : await _http.SendAsync(request, due.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e)
            {
                throw new TimeoutException("Request Error: no answer within " + RequestTimeout.TotalSeconds + " s", e);
            }
        }
        using (response)
        {
            if (response.StatusCode != HttpStatusCode.PartialContent)
                throw new HttpRequestException("Request Error: " + response.StatusCode, null, response.StatusCode);
            var length = response.Content.Headers.ContentLength
                ?? throw new HttpRequestException("Request Error: the answer gives no length");
            var range = response.Content.Headers.ContentRange;
            if (length != end - start || range?.From != start || range.To != end - 1)
                throw new HttpRequestException($"Request Error: asked for [{start}, {end}), got {range} with {length} bytes");
            if (range.Length is { } total)
            {
                if (total < end) throw new HttpRequestException($"Request Error: [{start}, {end}) lies past the file's {total} bytes");
                Interlocked.Exchange(ref _totalLength, total);
            }

            var buffer = new byte[length];
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var offset = 0;
            while (offset < length)
            {
                int n;
                using (var due = new CancellationTokenSource(ReadTimeout))
                {
                    try
                    {
                        n = await body.ReadAsync(buffer.AsMemory(offset, (int)length - offset), due.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException e)
                    {
                        throw new TimeoutException($"Request Error: no byte within {ReadTimeout.TotalSeconds} s at {offset} of {length}", e);
                    }
                    catch (IOException e)
                    {
                        throw new HttpRequestException($"Request Error: the body ended at {offset} of {length} bytes", e);
                    }
                }
                if (n == 0) throw new HttpRequestException($"Request Error: the body ended at {offset} of {length} bytes");
                offset += n;
                if (callBack is not null)
                {
                    var count = offset;
                    ThreadSynchronization.Instance.Add(() => callBack(count));
                }
            }
            return buffer;
        }
    }
}
