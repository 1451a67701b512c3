using Client.Core;
using System.Globalization;
using System.Text;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Copies the colour written in another text's colour markup onto the text of its own object,
/// once, before its first frame. The digits are read as one hexadecimal number whose top byte is
/// red, then green, blue and alpha ("#RRGGBBAA"); six digits are "#RRGGBB" at full alpha, as the
/// engine's markup reads them. More than eight digits (the digits of several tags run together)
/// or anything else that is not a hexadecimal number leave the colour alone.
/// </summary>
[TemplateComponent]
public sealed class ColorCompare : Behaviour
{
    public Text? targetText;
    public string color16 = "";
    public bool beginRead;

    protected override void Start()
    {
        if (targetText is null) return;
        var sb = new StringBuilder();
        foreach (var ch in targetText.text)
        {
            if (ch == '#') beginRead = true;
            else if (ch == '>') beginRead = false;
            else if (beginRead) sb.Append(ch);
        }
        color16 = sb.ToString();
        if (color16.Length == 0) return;
        if (convertColor(color16) is { } c && GameObject.GetComponent<Text>() is { } own) own.Color = c;
    }

    /// <summary>
    /// One to eight hexadecimal digits (white space around them allowed) as RRGGBBAA, the number's
    /// top byte red (so "FF" is opaque black); six digits as RRGGBB at full alpha. Null for anything else.
    /// </summary>
    public static Color? convertColor(string? digits)
    {
        var s = (digits ?? "").Trim();
        if (s.Length is 0 or > 8) return null;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return null;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
