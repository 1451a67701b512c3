using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace LoopbackHttp;

/// <summary>
/// The request signature: every member but "sign", in body order, as key immediately followed by
/// the value's text (a number as written, a string as it is, null as nothing), then the salt; the
/// MD5 of its UTF-8 bytes in lower-case hexadecimal.
/// </summary>
public static class SignVerifier
{
    public static string Compute(JsonElement body, string salt)
    {
        var input = new StringBuilder();
        foreach (var p in body.EnumerateObject())
        {
            if (p.NameEquals("sign")) continue;
            input.Append(p.Name);
            input.Append(p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => "",
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                _ => p.Value.GetRawText(),
            });
        }
        input.Append(salt);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input.ToString())));
    }

    /// <summary>True when the body is a JSON object whose "sign" is the one computed from its other members.</summary>
    public static bool Verify(string body, string salt, out JsonElement parsed, out string error)
    {
        parsed = default;
        error = "";
        if (salt.Length == 0)
        {
            error = "no salt configured";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(body);
            parsed = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            error = "body is not JSON: " + e.Message;
            return false;
        }
        if (parsed.ValueKind != JsonValueKind.Object || !parsed.TryGetProperty("sign", out var sign) || sign.ValueKind != JsonValueKind.String)
        {
            error = "no sign";
            return false;
        }
        var expected = Compute(parsed, salt);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sign.GetString() ?? "")))
        {
            error = "bad sign";
            return false;
        }
        return true;
    }
}
