using System.Text;
using System.Text.RegularExpressions;
using Client.Core;
using Client.Scripting;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>How <see cref="EngExtend.Ex_GetSplitName"/> weighs a character (1 narrow, 2 wide).</summary>
public enum SplitType
{
    /// <summary>Wide when its 7-bit ASCII form is "?" (anything outside ASCII, and "?" itself).</summary>
    ASCII = 1,
    /// <summary>Wide when it takes more than one byte in the default encoding (UTF-8, so as <see cref="UTF8"/>).</summary>
    GB = 2,
    /// <summary>Wide above U+00FF.</summary>
    Unicode = 3,
    /// <summary>Wide when it takes more than one byte in UTF-8.</summary>
    UTF8 = 4,
}

/// <summary>
/// Text and string helpers: display widths and name cutting, ordinal comparisons, and script
/// wrappers of matching, splitting, trimming and replacing. Widths count by code point: a
/// surrogate pair weighs 2 and is kept or dropped whole. The default encoding is UTF-8, the one
/// names reach the server in. Patterns run with <see cref="MathManager.RegexTimeout"/>; one that
/// runs out of time answers "" and is logged.
/// </summary>
public static partial class EngExtend
{
    /// <summary>The default text encoding of widths and byte counts.</summary>
    internal static readonly Encoding DefaultEncoding = new UTF8Encoding(false);

    // ---- widths and cutting ----

    /// <summary>The display width in the ASCII mode: 2 for each character outside ASCII and for "?", 1 for the others.</summary>
    public static int Ex_GetByteLenght(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var sum = 0;
        for (var i = 0; i < str.Length; i += Step(str, i)) sum += Weight(SplitType.ASCII, str, i);
        return sum;
    }

    /// <summary>
    /// The longest prefix of <paramref name="inputfielt"/> (of at most <paramref name="CHARACTER_LIMIT"/> + 1
    /// characters) whose width in the mode <paramref name="checkType"/> (1 to 4) stays within the limit.
    /// "" for a null text or a mode outside 1 to 4; "" itself comes back unchanged. No mark is appended.
    /// </summary>
    public static string Ex_GetSplitName(string? inputfielt, int checkType, int CHARACTER_LIMIT)
    {
        if (inputfielt is null) return "";
        if (inputfielt.Length == 0) return inputfielt;
        if (checkType is < 1 or > 4) return "";
        var keep = Math.Clamp(CHARACTER_LIMIT + 1, 0, inputfielt.Length);
        if (keep > 0 && keep < inputfielt.Length && char.IsHighSurrogate(inputfielt[keep - 1])) keep++; // never split a pair
        return SplitName(inputfielt.AsSpan(0, keep), (SplitType)checkType, CHARACTER_LIMIT);
    }

    internal static string SplitNameByASCII(string str, int limit) => SplitName(str, SplitType.ASCII, limit);

    internal static string SplitNameByGB(string str, int limit) => SplitName(str, SplitType.GB, limit);

    internal static string SplitNameByUnicode(string str, int limit) => SplitName(str, SplitType.Unicode, limit);

    internal static string SplitNameByUTF8(string str, int limit) => SplitName(str, SplitType.UTF8, limit);

    private static string SplitName(ReadOnlySpan<char> str, SplitType mode, int limit)
    {
        var sum = 0;
        var i = 0;
        while (i < str.Length)
        {
            var w = Weight(mode, str, i);
            if (sum + w > limit) break;
            sum += w;
            i += Step(str, i);
        }
        return str[..i].ToString();
    }

    /// <summary>Code units of the character at <paramref name="i"/>: 2 for a whole surrogate pair.</summary>
    private static int Step(ReadOnlySpan<char> s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;

    private static int Weight(SplitType mode, ReadOnlySpan<char> s, int i)
    {
        if (Step(s, i) == 2) return 2;
        int c = s[i];
        return mode switch
        {
            SplitType.ASCII => c > 0x7F || c == '?' ? 2 : 1,
            SplitType.Unicode => c > 0xFF ? 2 : 1,
            _ => c > 0x7F ? 2 : 1, // GB counts in the default encoding, which is UTF-8
        };
    }

    /// <summary>The text's width in pixels at <paramref name="mFontSize"/> in the font; 0 for an absent object.</summary>
    public static float Ex_GetTextLength(this GameObject? go, string msg, Font font, int mFontSize)
    {
        if (!go.IsAlive()) return 0;
        return TextWidth(font, msg, mFontSize);
    }

    /// <summary>The sum of the characters' advances at <paramref name="size"/>, after the font was asked for them.</summary>
    internal static float TextWidth(Font font, ReadOnlySpan<char> text, int size, float perCharacter = 0)
    {
        font.RequestCharacters(text);
        float w = 0;
        for (var i = 0; i < text.Length; i += Step(text, i))
        {
            var cp = Step(text, i) == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            w += font.Advance(cp) * size + perCharacter;
        }
        return w;
    }

    /// <summary>Bytes of the text in the default encoding (UTF-8); 0 for an absent object.</summary>
    public static int Ex_GetByteCount(this GameObject? go, string str) =>
        go.IsAlive() ? DefaultEncoding.GetByteCount(str) : 0;

    // ---- ordinal comparing and cutting ----

    /// <summary>Empty <paramref name="a"/>: true only for an empty <paramref name="b"/>; else true when either is a prefix of the other.</summary>
    internal static bool Ex_StartsWith(string a, string b)
    {
        if (a.Length == 0) return b.Length == 0;
        return a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal);
    }

    internal static bool Ex_Equals(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary>False for a null or empty <paramref name="str"/>; otherwise whether it contains <paramref name="pat"/>.</summary>
    public static bool EX_StringEquial(string? str, string pat) =>
        !string.IsNullOrEmpty(str) && str.Contains(pat, StringComparison.Ordinal);

    /// <summary>"" for a null or empty text; otherwise the text without its first <paramref name="leng"/> characters (beyond its length fails).</summary>
    public static string EX_Substring(string? str, int leng) => string.IsNullOrEmpty(str) ? "" : str.Substring(leng);

    /// <summary>Drops as many leading characters as <paramref name="lengStr"/> has, without comparing them.</summary>
    public static string EX_RepSubstring(string? str, string lengStr) => EX_Substring(str, lengStr.Length);

    /// <summary>The match of <paramref name="pat"/> + "(.*)" with every literal <paramref name="pat"/> removed; "" without a match.</summary>
    public static string EX_MattchStringValue(string? str, string pat)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var m = TimedMatch(str, pat + "(.*)");
        return m is { Success: true } ? m.Value.Replace(pat, "", StringComparison.Ordinal) : "";
    }

    // ---- script wrappers (the object is only the receiver) ----

    /// <summary>The text with every character of <paramref name="trimStr"/> removed from both ends; "" for an absent object.</summary>
    public static string Ex_Trim(this GameObject? go, string str, string trimStr)
    {
        if (!go.IsAlive()) return "";
        ArgumentNullException.ThrowIfNull(str);
        return str.Trim(trimStr.ToCharArray());
    }

    /// <summary>The first match of <paramref name="negex"/>, or "" (also when it runs out of time); "" for an absent object.</summary>
    public static string Ex_StringMatch(this GameObject? go, string str, string negex)
    {
        if (!go.IsAlive()) return "";
        ArgumentNullException.ThrowIfNull(str);
        var m = TimedMatch(str, negex);
        return m is { Success: true } ? m.Value : "";
    }

    /// <summary>The text split at the first character of <paramref name="splitChar"/>, empty pieces kept; null for an absent object.</summary>
    public static string[]? Ex_Split(this GameObject? go, string str, string splitChar)
    {
        if (!go.IsAlive()) return null;
        ArgumentNullException.ThrowIfNull(str);
        return str.Split(splitChar[0]);
    }

    /// <summary>"" when either value is null or empty (not the text); otherwise every <paramref name="oldValue"/> replaced.</summary>
    public static string Ex_StringReplace(this GameObject? go, string targetStr, string? oldValue, string? newValue)
    {
        if (!go.IsAlive() || string.IsNullOrEmpty(oldValue) || string.IsNullOrEmpty(newValue)) return "";
        return targetStr.Replace(oldValue, newValue, StringComparison.Ordinal);
    }

    /// <summary>The text in the markup of a colour of the Lua colour table, or unchanged without it.</summary>
    internal static string Ex_ChangeTextColor(string str, int color) => LuaColorManager.StringAddColor(str, color);

    /// <summary>A match with the time-out; null (logged) when the pattern ran out of time. A malformed pattern fails.</summary>
    private static Match? TimedMatch(string str, string pattern)
    {
        try
        {
            return new Regex(pattern, RegexOptions.CultureInvariant, MathManager.RegexTimeout).Match(str);
        }
        catch (RegexMatchTimeoutException)
        {
            Debuger.LogError("EngExtend: pattern timed out");
            return null;
        }
    }
}
