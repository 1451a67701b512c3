using System.Text;

namespace LoopbackHttp;

/// <summary>One request as the stand-ins saw it: method, path, query, headers and the raw body.</summary>
public sealed record LoopbackRequest(string Method, string Path, string Query, string ContentType, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The query's pairs, unescaped; later keys win.</summary>
    public IReadOnlyDictionary<string, string> QueryPairs => FormParser.ParseUrlEncoded(Query.TrimStart('?'));
}

/// <summary>One answer: status, content type and body text.</summary>
public sealed record LoopbackResponse(int Status, string Body, string ContentType = "application/json; charset=utf-8")
{
    public static LoopbackResponse Json(string body) => new(200, body);

    public static LoopbackResponse Text(int status, string body) => new(status, body, "text/plain; charset=utf-8");
}
