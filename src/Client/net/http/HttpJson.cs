using System.Text.Encodings.Web;
using System.Text.Json;

namespace Client.Net.Http;

/// <summary>
/// Writes request bodies: one compact JSON object of the pairs in their order, numbers as JSON
/// numbers, texts as JSON strings, absent values as null. Non-ASCII text is written as UTF-8, not
/// escaped: the bodies are never embedded in a page.
/// </summary>
public static class HttpJson
{
    private static readonly JsonWriterOptions s_options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static byte[] ObjectBytes(IEnumerable<KeyValuePair<string, object?>>? pairs)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            w.WriteStartObject();
            if (pairs is not null)
            {
                foreach (var (key, value) in pairs) WriteMember(w, key, value);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static string ObjectText(IEnumerable<KeyValuePair<string, object?>>? pairs) =>
        System.Text.Encoding.UTF8.GetString(ObjectBytes(pairs));

    /// <summary>"[" + one object whose members are all JSON strings (null when absent) + "]": the log endpoint's "info".</summary>
    public static string InfoArray(params (string Key, string? Value)[] members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            w.WriteStartArray();
            w.WriteStartObject();
            foreach (var (key, value) in members)
            {
                if (value is null) w.WriteNull(key);
                else w.WriteString(key, value);
            }
            w.WriteEndObject();
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteMember(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case short sh: w.WriteNumber(key, sh); break;
            case uint ui: w.WriteNumber(key, ui); break;
            case ulong ul: w.WriteNumber(key, ul); break;
            case byte by: w.WriteNumber(key, by); break;
            case float f: w.WriteNumber(key, f); break;
            case double d: w.WriteNumber(key, d); break;
            case decimal m: w.WriteNumber(key, m); break;
            default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
