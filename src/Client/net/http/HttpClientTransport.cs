/*
 * Sends one HttpRequestData and turns the outcome into an HttpWebReply, with time-outs and the
 * usual network failures given as an error text instead of an exception. SendAsync has Build make
 * the message from a form, a raw body or neither, then reads the whole reply and decodes it as
 * UTF-8. Calls on one instance share only its HttpClient, which the constructor sets up once; the
 * time-out belongs to each call.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Client.Net.Http;

/// <summary>
/// The transport over <see cref="HttpClient"/>: one shared client, an explicit time-out per
/// request, replies read into memory up to a bound. Runs entirely on thread-pool threads.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport
{
    /// <summary>Larger replies are refused: no answer of these services comes near it.</summary>
    public const int MaxReplyBytes = 32 * 1024 * 1024;

    private static readonly Lazy<HttpClientTransport> s_shared = new(() => new HttpClientTransport());

    private readonly HttpClient _client;

    public HttpClientTransport(HttpMessageHandler? handler = null)
    {
        // A handler passed in is not disposed with the client, so it stays its owner's to dispose.
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _client.Timeout = Timeout.InfiniteTimeSpan; // each request carries its own
        // Both settings must precede the first request, since HttpClient rejects later changes. A
        // reply over the bound makes the send throw HttpRequestException, which SendAsync returns
        // as a failed reply.
        _client.MaxResponseContentBufferSize = MaxReplyBytes;
    }

    public static HttpClientTransport Shared => s_shared.Value;

    public async Task<HttpWebReply> SendAsync(HttpRequestData request, TimeSpan timeout)
    {
        // The clock starts before the message is built and also covers reading the body.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var message = Build(request);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var text = Encoding.UTF8.GetString(bytes);
            var code = (int)response.StatusCode;
            // A status outside 200 to 299 still returns its body and code; a 404 gives "HTTP/1.1
            // 404 Not Found", the prefix being fixed text.
            var error = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {code} {response.ReasonPhrase}";
            return new HttpWebReply(request.Url, error, text, bytes, code);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // Reached only once this call's own timer has fired; a time-out of 1.5 seconds reads
            // "1500 ms".
            return HttpWebReply.Failed(request.Url, $"Request timeout after {(long)timeout.TotalMilliseconds} ms");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return HttpWebReply.Failed(request.Url, e.Message);
        }
    }

    private static HttpRequestMessage Build(HttpRequestData request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        // A form wins over a raw body when both are set.
        if (request.Form is { } form)
        {
            message.Content = form.IsMultipart ? Multipart(form) : new FormUrlEncodedContent(form.Fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        }
        else if (request.Body is { } body)
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            message.Content = content;
        }
        if (request.Headers is { } headers)
        {
            foreach (var (key, value) in headers)
            {
                // The request's collection refuses content headers such as Content-Language, so
                // those go to the body's headers; without a body they are dropped.
                if (!message.Headers.TryAddWithoutValidation(key, value)) message.Content?.Headers.TryAddWithoutValidation(key, value);
            }
        }
        return message;
    }

    private static MultipartFormDataContent Multipart(HttpForm form)
    {
        var content = new MultipartFormDataContent();
        foreach (var part in form.Parts)
        {
            switch (part)
            {
                case HttpForm.Field f:
                    content.Add(new StringContent(f.Value, Encoding.UTF8), f.Key);
                    break;
                case HttpForm.FilePart p:
                    var file = new ByteArrayContent(p.Data);
                    file.Headers.ContentType = MediaTypeHeaderValue.Parse(p.MimeType);
                    // Written by hand so that an empty file name (a missing picture) is sent as it is.
                    file.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
                    {
                        Name = Quote(p.Key),
                        FileName = Quote(p.FileName),
                    };
                    // Added without a name argument because the disposition set above already
                    // carries name and file name.
                    content.Add(file);
                    break;
            }
        }
        return content;
    }

    /// <summary>
    /// Backslashes are doubled first; the other order would double those added before quotes.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
