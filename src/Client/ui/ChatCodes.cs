using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Client.Scripting;

namespace Client.UI;

/// <summary>
/// The server's bracketed chat codes turned into the rich-text tags of the chat control.
/// </summary>
/// <remarks>
/// Chat text is written by other players, so the tags the rich-text control acts on ("&lt;quad"
/// and "&lt;a" followed by a no-break space, a space or "|") are escaped in the server text before
/// any code is read: a "&lt;" so written is followed by an empty bold span, which the text control
/// draws as nothing, and no tag pattern matches any more. Only the codes make links and images;
/// colour and size markup pass. A code whose payload could add attributes or forge a value stays
/// plain text. Every pass copies its input once into a fresh builder, so a line costs time in
/// proportion to its length however many codes it holds.
/// </remarks>
internal static class ChatCodes
{
    public const char Nbsp = '\u00A0';
    /// <summary>What follows a neutralised "&lt;": markup the text control consumes without drawing.</summary>
    public const string Escape = "<b></b>";
    public static readonly TimeSpan ColourWordTimeout = TimeSpan.FromMilliseconds(100);

    /// <summary>The web-link form the colour words replace.</summary>
    public static readonly Regex s_WordHrefRegex =
        new("<a\u00A0hrefW=([^>\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.CultureInvariant, ColourWordTimeout);

    private enum Payload { Any, Name, Digits }

    private readonly record struct Code(string Prefix, string Open, string Close, Payload Kind, bool StopWithoutClose);

    private static readonly string EmoticonClose = string.Format(CultureInfo.InvariantCulture, " size={0} width=1 />", 28f);

    private static readonly Code[] s_codes =
    [
        new("[words:", "<a\u00A0hrefW=", "></a>", Payload.Any, true),
        new("[emoticons:", "<quad name=", EmoticonClose, Payload.Name, false),
        new("[videoicons:", "<quad name=", " size=0 width=1 />", Payload.Name, false),
        new("[position:", "<a\u00A0hrefP=", "></a>", Payload.Digits, false),
        new("[item:", "<a\u00A0hrefI=", "></a>", Payload.Digits, false),
        new("[requestteam:", "<a\u00A0hrefT=", "></a>", Payload.Any, false),
    ];

    /// <summary>The conversion; a code of the image, position, item or team kinds without its closing "]" throws.</summary>
    public static string Convert(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var s = Neutralise(text);
        foreach (var code in s_codes) s = RunPass(s, code);
        s = ColourWords(s);
        return s.Trim();
    }

    /// <summary>Escapes every "&lt;quad" and every "&lt;a" followed by a no-break space, a space or "|".</summary>
    public static string Neutralise(string text)
    {
        var at = NextTag(text, 0);
        if (at < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        var from = 0;
        while (at >= 0)
        {
            sb.Append(text, from, at + 1 - from).Append(Escape);
            from = at + 1;
            at = NextTag(text, from);
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }

    private static int NextTag(string text, int from)
    {
        while (true)
        {
            var at = text.IndexOf('<', from);
            if (at < 0 || at + 1 >= text.Length) return -1;
            var rest = text.AsSpan(at + 1);
            if (rest.StartsWith("quad", StringComparison.Ordinal)) return at;
            if (rest.Length >= 2 && rest[0] == 'a' && rest[1] is Nbsp or ' ' or '|') return at;
            from = at + 1;
        }
    }

    private static string RunPass(string s, Code code)
    {
        var at = s.IndexOf(code.Prefix, StringComparison.Ordinal);
        if (at < 0) return s;
        var sb = new StringBuilder(s.Length * 2 + 32);
        var from = 0;
        while (at >= 0)
        {
            var close = s.IndexOf(']', at + code.Prefix.Length);
            if (close < 0)
            {
                if (code.StopWithoutClose) break;
                throw new ArgumentOutOfRangeException(nameof(s), code.Prefix + " without its closing \"]\"");
            }
            var payload = s.AsSpan(at + code.Prefix.Length, close - at - code.Prefix.Length);
            if (Fits(payload, code.Kind))
            {
                sb.Append(s, from, at - from).Append(code.Open).Append(payload).Append(code.Close);
                from = close + 1;
            }
            // a malformed code stays as it is; the search goes on from its "]"
            at = s.IndexOf(code.Prefix, close, StringComparison.Ordinal);
        }
        return sb.Append(s, from, s.Length - from).ToString();
    }

    private static bool Fits(ReadOnlySpan<char> payload, Payload kind)
    {
        switch (kind)
        {
            case Payload.Name:
                if (payload.IsEmpty) return false;
                foreach (var c in payload)
                    if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
                return true;
            case Payload.Digits:
                if (payload.IsEmpty) return false;
                foreach (var c in payload)
                    if (!(char.IsAsciiDigit(c) || c == ',')) return false;
                return true;
            default:
                return true;
        }
    }

    /// <summary>Web links whose key the colour table knows become their coloured word; the others stay links.</summary>
    private static string ColourWords(string s)
    {
        if (!s.Contains("<a\u00A0hrefW=", StringComparison.Ordinal)) return s;
        try
        {
            return s_WordHrefRegex.Replace(s, static m =>
            {
                var parts = m.Groups[1].Value.Split(',');
                if (parts.Length < 2 || !LuaColorManager.HasWordColor(parts[0])) return m.Value;
                return LuaColorManager.StringAddColor(parts[1], LuaColorManager.WordColorText(parts[0]));
            });
        }
        catch (RegexMatchTimeoutException)
        {
            Client.Core.Debuger.LogError("聊天颜色词匹配超时");
            return s;
        }
    }
}
