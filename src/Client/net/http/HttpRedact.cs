using System.Text.RegularExpressions;

namespace Client.Net.Http;

/// <summary>
/// Masks passwords, tokens and signatures before a request address or text reaches a log line.
/// Every log line of the HTTP layer that shows an address or a body passes through here.
/// </summary>
public static partial class HttpRedact
{
    public const string Mask = "***";

    /// <summary>Keys whose values are secrets: the login password travels as "data", the SDK token inside "name".</summary>
    private const string SecretKeys = "sign|token|data|name|pwd|password|appkey|openkey|pfkey";

    [GeneratedRegex("(\"(?:" + SecretKeys + ")\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase)]
    private static partial Regex JsonSecret();

    [GeneratedRegex("((?:^|[?&])(?:" + SecretKeys + ")=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex QuerySecret();

    /// <summary>A JSON text with the values of secret members masked.</summary>
    public static string Json(string? text) => text is null ? "" : JsonSecret().Replace(text, "$1\"" + Mask + "\"");

    /// <summary>An address or form text with the values of secret query keys masked.</summary>
    public static string Url(string? url) => url is null ? "" : QuerySecret().Replace(url, "$1" + Mask);
}
