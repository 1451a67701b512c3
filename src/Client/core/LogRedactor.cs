using System.Buffers;
using System.Text.RegularExpressions;

namespace Client.Core;

/// <summary>
/// Masks secrets in a text before it is logged: the values of tokens, signs, passwords, secrets
/// keys, open ids and account messages ("openid", "msg") in query strings ("token=…"), JSON ("\"sign\":\"…\"") and plain "password: …" forms.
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

    [GeneratedRegex(@"(""" + Words + @"""\s*:\s*)(""(?:[^""\\]|\\.)*""|[^,}\]\s]+)", RegexOptions.CultureInvariant, TimeoutMs)]
    private static partial Regex Json();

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
            r = Json().Replace(r, "$1\"" + Mask + "\"");
            r = Members().Replace(r, "$1" + Mask);
            return Plain().Replace(r, "$1$2" + Mask);
        }
        catch (RegexMatchTimeoutException)
        {
            return "(log text withheld: it could not be checked for secrets in time)";
        }
    }

    // Most logged texts name no secret at all; a vectorised search lets them skip the patterns.
    private static bool MayHoldSecret(string text) => text.AsSpan().IndexOfAny(s_triggers) >= 0;
}
