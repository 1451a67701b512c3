using System.Buffers;
using System.Text;
using System.Text.RegularExpressions;

namespace Client.Core;

/// <summary>
/// Masks secrets in a text before it is logged: the values of tokens, signs, passwords, secrets
/// keys, open ids and account messages ("openid", "msg") in query strings ("token=…"), JSON ("\"sign\":\"…\"", a
/// value of any JSON type, an array or object whole) and plain "password: …" forms.
/// A text that cannot be checked in time is withheld rather than logged unchecked.
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    private const string Words = @"(?:[A-Za-z_]*(?:token|Token|TOKEN|sign|Sign|SIGN|password|Password|PASSWORD|passwd|pwd|Pwd|PWD|secret|Secret|SECRET|key|Key|KEY|openid|openId|OpenId|OPENID|msg|Msg|MSG)|data)";

    // Generated at build time: a compiled pattern would be emitted and compiled at run time, on
    // the first logged text that names a secret (at start-up that is the SDK's channel answer).
    private const int TimeoutMs = 200;

    [GeneratedRegex(@"\b(" + Words + @")=([^&\s""',;]+)", RegexOptions.CultureInvariant, TimeoutMs)]
    private static partial Regex Query();

    // A JSON key; its value, whatever its type, is found by JsonValueEnd.
    [GeneratedRegex(@"""" + Words + @"""\s*:\s*", RegexOptions.CultureInvariant, TimeoutMs)]
    private static partial Regex JsonKey();

    [GeneratedRegex(@"\b((?:access_?)?token|password|passwd|pwd|secret|sign)(\s*:\s*)([^\s,;]+)", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase, TimeoutMs)]
    private static partial Regex Plain();

    // The member-text form of the SDK bridge's log lines: "&name = value" per member.
    [GeneratedRegex(@"(&(?:[A-Za-z_]*(?:token|Token|openid|openId|OpenId)|data) = )([^&]*)", RegexOptions.CultureInvariant, TimeoutMs)]
    private static partial Regex Members();

    private static readonly SearchValues<string> s_triggers =
        SearchValues.Create(new[] { "token", "sign", "passw", "pwd", "secret", "key", "openid", "msg", "\"data\"", "data=", "&data " }, StringComparison.OrdinalIgnoreCase);

    public static string Redact(string text)
    {
        if (text.Length == 0 || !MayHoldSecret(text)) return text;
        try
        {
            var r = Query().Replace(text, "$1=" + Mask);
            r = MaskJsonValues(r);
            r = Members().Replace(r, "$1" + Mask);
            return Plain().Replace(r, "$1$2" + Mask);
        }
        catch (RegexMatchTimeoutException)
        {
            return "(log text withheld: it could not be checked for secrets in time)";
        }
    }

    /// <summary>Replaces the value after each secret JSON key, string, number, array or object alike, with the mask.</summary>
    private static string MaskJsonValues(string text)
    {
        var m = JsonKey().Match(text);
        if (!m.Success) return text;
        var sb = new StringBuilder(text.Length);
        var copied = 0;
        while (m.Success)
        {
            var start = m.Index + m.Length;
            var end = JsonValueEnd(text, start);
            if (end > start)
            {
                sb.Append(text, copied, start - copied).Append('"').Append(Mask).Append('"');
                copied = end;
            }
            m = end < text.Length ? JsonKey().Match(text, Math.Max(end, start)) : Match.Empty;
        }
        return sb.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// The end of the JSON value that starts at <paramref name="i"/>: a string at its closing
    /// quote, an array or object at its closing bracket (brackets inside strings do not count), any
    /// other value at the next comma, closing bracket or space. A value the text cuts off ends
    /// with the text, so no part of it is left.
    /// </summary>
    private static int JsonValueEnd(string t, int i)
    {
        if (i >= t.Length) return i;
        if (t[i] == '"') return StringEnd(t, i);
        if (t[i] is '[' or '{')
        {
            var depth = 0;
            while (i < t.Length)
            {
                var c = t[i];
                if (c == '"')
                {
                    i = StringEnd(t, i);
                    continue;
                }
                if (c is '[' or '{') depth++;
                else if (c is ']' or '}' && --depth == 0) return i + 1;
                i++;
            }
            return t.Length;
        }
        while (i < t.Length && t[i] is not (',' or '}' or ']') && !char.IsWhiteSpace(t[i])) i++;
        return i;
    }

    private static int StringEnd(string t, int i)
    {
        for (i++; i < t.Length; i++)
        {
            if (t[i] == '\\') i++;
            else if (t[i] == '"') return i + 1;
        }
        return t.Length;
    }

    // Most logged texts name no secret at all; a vectorised search lets them skip the patterns.
    private static bool MayHoldSecret(string text) => text.AsSpan().IndexOfAny(s_triggers) >= 0;
}
