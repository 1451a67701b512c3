namespace Client.Net.Http;

/// <summary>
/// One finished web request: the error text (null when the request succeeded), the reply text and
/// bytes, and the status code (0 when no answer came at all). Read-only once made.
/// </summary>
public sealed class HttpWebReply
{
    public HttpWebReply(string url, string? error, string? text, byte[]? bytes, int responseCode)
    {
        this.url = url;
        this.error = error;
        this.text = text;
        this.bytes = bytes;
        this.responseCode = responseCode;
    }

    /// <summary>The address asked; query values that carry secrets are masked when it is logged.</summary>
    public string url { get; }

    public string? error { get; }

    public string? text { get; }

    public byte[]? bytes { get; }

    public int responseCode { get; }

    public bool isDone => true;

    public static HttpWebReply Failed(string url, string error, int responseCode = 0) => new(url, error, null, null, responseCode);

    /// <summary>Never the reply text: it may carry a token.</summary>
    public override string ToString() =>
        error is null ? $"{HttpRedact.Url(url)} status={responseCode}" : $"{HttpRedact.Url(url)} error={error}";
}
