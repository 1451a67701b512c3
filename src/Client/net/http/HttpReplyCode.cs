using System.Text.Json;

namespace Client.Net.Http;

/// <summary>Reads the "code" field of a reply, as JSON ({"code":0}) or as a form text (code=0&amp;msg=..).</summary>
public static class HttpReplyCode
{
    /// <summary>True only when the reply's own "code" field is 0; "code=01" or "xcode=0" are not.</summary>
    public static bool IsSuccess(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.TrimStart();
        if (trimmed.StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(trimmed);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("code", out var code)) return false;
                return code.ValueKind switch
                {
                    JsonValueKind.Number => code.TryGetInt64(out var n) && n == 0,
                    JsonValueKind.String => code.GetString() == "0",
                    _ => false,
                };
            }
            catch (JsonException)
            {
                return false;
            }
        }
        foreach (var pair in trimmed.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq < 0) continue;
            if (pair.AsSpan(0, eq).Trim().SequenceEqual("code")) return pair.AsSpan(eq + 1).Trim().SequenceEqual("0");
        }
        return false;
    }
}
