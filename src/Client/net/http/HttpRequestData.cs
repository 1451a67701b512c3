namespace Client.Net.Http;

/// <summary>What one request sends: method, address, and either a raw body, a form or nothing.</summary>
public sealed class HttpRequestData
{
    public HttpRequestData(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>A raw body; sent with <see cref="ContentType"/>.</summary>
    public byte[]? Body { get; init; }

    /// <summary>The raw body's type; a raw post names the form type, as the services expect.</summary>
    public string ContentType { get; init; } = "application/x-www-form-urlencoded";

    public HttpForm? Form { get; init; }

    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    public static HttpRequestData Get(string url) => new("GET", url);

    public static HttpRequestData Post(string url, byte[] body) => new("POST", url) { Body = body };

    public static HttpRequestData PostForm(string url, HttpForm form) => new("POST", url) { Form = form };
}
