/*
 * Decodes the two common form encodings into names and values. ParseUrlEncoded handles "a=1&b=2"
 * text. For multipart bodies a caller first takes the boundary from the content type with
 * Boundary, then hands it to ParseMultipart, which works on bytes throughout so that binary file
 * data survives. Malformed input raises no error of its own: the multipart loop stops and returns
 * the parts read so far.
 */
using System.Text;

namespace LoopbackHttp;

/// <summary>Reads URL-encoded and multipart form bodies.</summary>
public static class FormParser
{
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Data)
    {
        /// <summary>
        /// Decoded anew on each access; meant for text fields, as bytes that are not valid UTF-8
        /// come out as replacement characters.
        /// </summary>
        public string Text => Encoding.UTF8.GetString(Data);
    }

    /// <summary>
    /// A key given twice keeps its last value, and a key without "=" gets an empty one.
    /// </summary>
    public static Dictionary<string, string> ParseUrlEncoded(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first "=" splits, so "a=b=c" gives key "a" and value "b=c".
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            result[Unescape(key)] = Unescape(value);
        }
        return result;
    }

    /// <summary>
    /// Plus signs must go first: "a+b%2Bc" becomes "a b+c", whereas unescaping first would turn the
    /// encoded plus into a space too.
    /// </summary>
    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    /// <summary>The boundary of a multipart content type, or null.</summary>
    public static string? Boundary(string contentType)
    {
        foreach (var piece in contentType.Split(';'))
        {
            var p = piece.Trim();
            if (p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase)) return p["boundary=".Length..].Trim('"');
        }
        return null;
    }

    /// <summary>The parts of a multipart body in order; a body that does not hold its boundary gives none.</summary>
    public static List<Part> ParseMultipart(byte[] body, string boundary)
    {
        var parts = new List<Part>();
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var pos = IndexOf(body, delimiter, 0);
        while (pos >= 0)
        {
            var start = pos + delimiter.Length;
            if (start + 1 < body.Length && body[start] == '-' && body[start + 1] == '-') break; // closing delimiter
            start = SkipLineBreak(body, start);
            var next = IndexOf(body, delimiter, start);
            // No further delimiter means the part was cut short, so it is dropped.
            if (next < 0) break;
            var end = next;
            // The line break before a delimiter belongs to the delimiter. For "abc\r\n--B" the
            // data is "abc"; without this step each file would grow by two bytes.
            if (end >= 2 && body[end - 2] == '\r' && body[end - 1] == '\n') end -= 2;
            var headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            // A blank line found beyond this part's end belongs to a later part, so this one has
            // no complete header block.
            if (headerEnd < 0 || headerEnd > end) break;
            var headers = Encoding.UTF8.GetString(body, start, headerEnd - start).Split("\r\n");
            // The 4 skips the "\r\n\r\n" that ends the headers.
            var data = body[(headerEnd + 4)..end];
            string name = "", contentType = "";
            string? fileName = null;
            foreach (var h in headers)
            {
                var colon = h.IndexOf(':');
                if (colon < 0) continue;
                var key = h[..colon].Trim();
                var value = h[(colon + 1)..].Trim();
                if (key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
                if (!key.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)) continue;
                foreach (var item in value.Split(';'))
                {
                    var it = item.Trim();
                    if (it.StartsWith("name=", StringComparison.Ordinal)) name = Unquote(it[5..]);
                    else if (it.StartsWith("filename=", StringComparison.Ordinal)) fileName = Unquote(it[9..]);
                }
            }
            parts.Add(new Part(name, fileName, contentType.Length == 0 ? null : contentType, data));
            pos = next;
        }
        return parts;
    }

    /// <summary>
    /// The length check keeps a lone quote from counting as both the opening and the closing one.
    /// </summary>
    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1].Replace("\\\"", "\"").Replace("\\\\", "\\") : s;

    /// <summary>
    /// Skips at most one line break, so an empty line after it stays in place.
    /// </summary>
    private static int SkipLineBreak(byte[] b, int i)
    {
        if (i < b.Length && b[i] == '\r') i++;
        if (i < b.Length && b[i] == '\n') i++;
        return i;
    }

    /// <summary>
    /// The search runs on a slice, so a hit is counted from its start; adding the offset turns it
    /// back into a position in the whole array.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        var i = haystack.AsSpan(from).IndexOf(needle);
        return i < 0 ? -1 : from + i;
    }
}
