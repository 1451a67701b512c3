using Client.Core;
using Engine.Mathx;

namespace Client.Scripting;

/// <summary>
/// Colours and coloured texts from the Lua table "ColorManager". Each method fetches and calls only
/// its own function (looked up on each call until found, then held) and answers a fixed default
/// while the scripts lack it: white for <see cref="ColorX(int)"/>, "#ECFBFFFF" for
/// <see cref="Color(int)"/>, 1, false, the text unchanged, and (255, 255, 255, 1) for the rank and
/// boss colours.
/// </summary>
public static class LuaColorManager
{
    public const string TableName = "ColorManager";
    public const string DefaultColorText = "#ECFBFFFF";
    public static readonly Color WhiteX = new(1, 1, 1, 1);
    /// <summary>The rank and boss default: channels of 255, not 1, as the scripts' callers expect.</summary>
    public static readonly Color White255 = new(255, 255, 255, 1);

    private sealed class Held : Singleton<Held>
    {
        public DefineLuaDelegate.FuncColorWithInt? colorX, rankColor, bossHpColor;
        public DefineLuaDelegate.FuncStringWithInt? color;
        public DefineLuaDelegate.FuncIntWithString? wordColorText;
        public DefineLuaDelegate.FuncBoolWithString? hasWordColor;
        public DefineLuaDelegate.FuncStringWithStringInt? stringAddColor, itemColorName;
    }

    private static Held H => Held.Instance;

    public static Color ColorX(LuaColorEnum c) => ColorX((int)c);

    public static Color ColorX(int c)
    {
        var h = H;
        if (h.colorX is null) DefineLuaDelegate.GetFunc(TableName, "GetColorX", out h.colorX);
        return h.colorX is null ? WhiteX : Fallback(h.colorX(c), WhiteX);
    }

    public static string Color(LuaColorEnum c) => Color((int)c);

    public static string Color(int c)
    {
        var h = H;
        if (h.color is null) DefineLuaDelegate.GetFunc(TableName, "GetColor", out h.color);
        return h.color?.Invoke(c) ?? DefaultColorText;
    }

    public static int WordColorText(string key)
    {
        var h = H;
        if (h.wordColorText is null) DefineLuaDelegate.GetFunc(TableName, "WordColorText", out h.wordColorText);
        return h.wordColorText?.Invoke(key) ?? 1;
    }

    public static bool HasWordColor(string key)
    {
        var h = H;
        if (h.hasWordColor is null) DefineLuaDelegate.GetFunc(TableName, "hasWordColor", out h.hasWordColor);
        return h.hasWordColor?.Invoke(key) ?? false;
    }

    public static string StringAddColor(string text, LuaColorEnum c) => StringAddColor(text, (int)c);

    public static string StringAddColor(string text, int c)
    {
        var h = H;
        if (h.stringAddColor is null) DefineLuaDelegate.GetFunc(TableName, "StringAddColor", out h.stringAddColor);
        return h.stringAddColor?.Invoke(text, c) ?? text;
    }

    public static string GetItemColorName(string strName, int itemColor)
    {
        var h = H;
        if (h.itemColorName is null) DefineLuaDelegate.GetFunc(TableName, "GetItemColorName", out h.itemColorName);
        return h.itemColorName?.Invoke(strName, itemColor) ?? strName;
    }

    public static Color GetRankColor(int rank)
    {
        var h = H;
        if (h.rankColor is null) DefineLuaDelegate.GetFunc(TableName, "GetRankColor", out h.rankColor);
        return h.rankColor is null ? White255 : Fallback(h.rankColor(rank), White255);
    }

    public static Color GetBossHpColor(int colorNum)
    {
        var h = H;
        if (h.bossHpColor is null) DefineLuaDelegate.GetFunc(TableName, "GetBossHpColor", out h.bossHpColor);
        return h.bossHpColor is null ? White255 : Fallback(h.bossHpColor(colorNum), White255);
    }

    // A failed call gives default(Color): the transparent black no script returns on purpose.
    private static Color Fallback(Color c, Color fallback) => c == default ? fallback : c;
}
