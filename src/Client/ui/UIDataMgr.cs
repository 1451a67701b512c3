using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.World;
using Engine.Graphics;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Shared user-interface data (career names, sprite paths, the root and the main camera) and the
/// formatting routines windows, widgets and scripts call: byte sizes, durations, clock and Unix
/// times, coin amounts, the login-name width, the bad-word query, points in the root, and the
/// chat codes as rich-text tags. Main thread only. The digests and the Unix time are static and
/// also serve the account-service requests.
/// </summary>
[ScriptVisible]
public sealed class UIDataMgr : Singleton<UIDataMgr>
{
    static UIDataMgr() => StaticState.Register(typeof(UIDataMgr));

    public const int MaxLoginNameWeight = 16;

    public static string ItemSpritePath = "Icon/itemicon/";
    public static string SkillSpritePath = "Icon/skillicon/";
    public static string EmotionSpritePath = "Icon/emotion/";

    /// <summary>The colour-word form of the web link (with a match time-out).</summary>
    public static readonly Regex s_WordHrefRegex = ChatCodes.s_WordHrefRegex;

    /// <summary>The item-quality frame sprite names by quality 0..5 (white, blue, purple, orange, red, pink).</summary>
    public static readonly string[] ItemColorSpriteNames =
        ["itemcolor_icon_white", "itemcolor_icon_blue", "itemcolor_icon_purple", "itemcolor_icon_orange", "itemcolor_icon_red", "itemcolor_icon_pink"];

    /// <summary>The NPC quest-state mark names by index 0..3: none, submit, get, cannot get.</summary>
    public static readonly string[] NpcStateSpriteNames =
        ["maininterface_icon_npcnone", "maininterface_icon_npcsubmit", "maininterface_icon_npcget", "maininterface_icon_npccantget"];

    /// <summary>The career emblems of the login role selection: <see cref="mZS"/>, <see cref="mFS"/>, <see cref="mDZ"/>.</summary>
    public static readonly string[] CareerSelectSpriteNames =
        ["chaptericon_icon_loginselect_zs", "chaptericon_icon_loginselect_fs", "chaptericon_icon_loginselect_ck"];

    /// <summary>The career icons of role creation.</summary>
    public static readonly string[] CareerCreateSpriteNames = ["createrole_icon_zs", "createrole_icon_fs", "createrole_icon_ck"];

    // The sprites are looked up on first read rather than at creation: the instance is often made
    // before the sprite table has been read, and a lookup then would only log misses and keep nulls.
    private List<Sprite?>? _itemColorSprite;
    private List<Sprite?>? _npcStateImg;
    private Sprite?[]? _careerSelect;
    private Sprite?[]? _careerIcon;
    private List<Sprite?>? _careenIconLogin;

    private static List<Sprite?> Lookup(string[] names) => names.Select(n => SpriteManager.Instance.GetSprite(n)).ToList();

    /// <summary>The item-quality frame sprites by quality index, looked up on first use (a missing one is null).</summary>
    public List<Sprite?> ItemColorSprite => _itemColorSprite ??= Lookup(ItemColorSpriteNames);

    /// <summary>The NPC quest-state marks by index 0..3 (none, submit, get, cannot get), looked up on first read.</summary>
    public List<Sprite?> mNpcStateImg
    {
        get => _npcStateImg ??= Lookup(NpcStateSpriteNames);
        set => _npcStateImg = value;
    }

    private Sprite?[] CareerSelect => _careerSelect ??= Lookup(CareerSelectSpriteNames).ToArray();

    /// <summary>The first career's emblem of the login role selection.</summary>
    public Sprite? mZS
    {
        get => CareerSelect[0];
        set => CareerSelect[0] = value;
    }

    /// <summary>The second career's emblem of the login role selection.</summary>
    public Sprite? mFS
    {
        get => CareerSelect[1];
        set => CareerSelect[1] = value;
    }

    /// <summary>The third career's emblem of the login role selection.</summary>
    public Sprite? mDZ
    {
        get => CareerSelect[2];
        set => CareerSelect[2] = value;
    }

    /// <summary>The three emblems <see cref="mZS"/>, <see cref="mFS"/> and <see cref="mDZ"/> as they were at the first read.</summary>
    public Sprite?[] CareerIcon
    {
        get => _careerIcon ??= [mZS, mFS, mDZ];
        set => _careerIcon = value;
    }

    /// <summary>The three career icons of role creation, looked up on first read.</summary>
    public List<Sprite?> CareenIconLogin
    {
        get => _careenIconLogin ??= Lookup(CareerCreateSpriteNames);
        set => _careenIconLogin = value;
    }

    /// <summary>An atlas sprite by name.</summary>
    public static Sprite? LoadSprite(string? name) => SpriteManager.Instance.GetSprite(name);

    /// <summary>A large picture by name.</summary>
    public static Texture2D? LoadSpriteNew(string name) => SpriteManager.Instance.GetTexture2D(name);

    /// <summary>Index 0 empty, 1..3 the career names, 4 the fourth career text.</summary>
    public readonly string[] CareerNameList = new string[5];
    /// <summary>Filled and read by the scripts.</summary>
    public readonly List<object> panelIconList = new();
    public RectTransform? mUIRoot;
    public Camera? mMainCam;
    public readonly DateTime utc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public DateTime dtStart;

    public UIDataMgr()
    {
        CareerNameList[0] = "";
        CareerNameList[1] = LanguageMnager.Get(80021);
        CareerNameList[2] = LanguageMnager.Get(80022);
        CareerNameList[3] = LanguageMnager.Get(80023);
        CareerNameList[4] = LanguageMnager.Get(89879);
        Init();
    }

    private void Init()
    {
        mUIRoot = UIRootManager.Instance.UIRootRectTransform;
        mMainCam = Global.Instance.MainCamera;
        dtStart = utc.ToLocalTime();
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string text) => TextDigest.Md5Hex(text);

    /// <summary>Time since 1970-01-01 UTC in milliseconds (true) or seconds (false), to the nearest, halves to even.</summary>
    public static long GetMilliseconds(bool milliseconds) => UnixClock.Now(milliseconds);

    /// <summary>"0K", "1K" below a kilobyte, whole kilobytes below a megabyte, else megabytes with two decimals cut ("1.5M").</summary>
    public static string GetMemoryString(long bytes)
    {
        if (bytes == 0) return "0K";
        var mb = (float)(bytes * 100 / 1048576) / 100f;
        if (mb >= 1) return mb.ToString(CultureInfo.InvariantCulture) + "M";
        if (bytes < 1024) return "1K";
        return (bytes / 1024).ToString(CultureInfo.InvariantCulture) + "K";
    }

    private static string Two(long v) => v <= 9 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Clock-style duration without days: form 1 "mm:ss", form 0 "hh:mm", any other "hh:mm:ss".</summary>
    public static string timeToString(long t, int form)
    {
        var d = t / 86400;
        var h = t / 3600 - d * 24;
        var m = t % 3600 / 60;
        var s = t % 60;
        return form switch
        {
            1 => Two(m) + ":" + Two(s),
            0 => Two(h) + ":" + Two(m),
            _ => Two(h) + ":" + Two(m) + ":" + Two(s),
        };
    }

    /// <summary>The largest non-zero unit of days, hours, minutes, seconds with its unit text; empty for 0.</summary>
    public static string timeToString(long t, bool _)
    {
        var d = t / 86400;
        var h = t / 3600 - d * 24;
        var m = t % 3600 / 60;
        var s = t % 60;
        if (d != 0) return d.ToString(CultureInfo.InvariantCulture) + LanguageMnager.Get(89646);
        if (h != 0) return h.ToString(CultureInfo.InvariantCulture) + LanguageMnager.Get(90378);
        if (m != 0) return m.ToString(CultureInfo.InvariantCulture) + LanguageMnager.Get(90004);
        if (s != 0) return s.ToString(CultureInfo.InvariantCulture) + LanguageMnager.Get(89521);
        return "";
    }

    /// <summary>Hours and minutes through the language formats (form 1 only; null otherwise).</summary>
    public static string? timeToStringStr(long t, short form)
    {
        if (form != 1) return null;
        var span = TimeSpan.FromSeconds(t);
        return span.Hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, LanguageMnager.Get(89881), span.Minutes)
            : string.Format(CultureInfo.InvariantCulture, LanguageMnager.Get(89880), span.Hours, span.Minutes);
    }

    /// <summary>The local clock time "HH:mm:ss" of a Unix time in seconds.</summary>
    public string GetTime(long stamp) => dtStart.AddSeconds(stamp).ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The local date and time of a Unix time in seconds, in the time zone of the moment.</summary>
    public DateTime GetTime(long stamp, bool _) => utc.ToLocalTime().AddSeconds(stamp);

    public string GetNumValue(long number, int length) => GetCoinNumDataValue(number, 2);

    public string GetCoinNumValue(long number, int precision) => GetCoinNumDataValue(number, precision);

    /// <summary>
    /// Below 10000 the plain number; up to 99999999 in ten-thousands, above in hundred-millions,
    /// fixed-point with the given decimals, followed by the unit text. The unit texts begin with the
    /// "}" that once closed a built placeholder; it is dropped, and a text without it serves as well.
    /// </summary>
    public string GetCoinNumDataValue(long number, int precision)
    {
        if (number < 10000) return number.ToString(CultureInfo.InvariantCulture);
        var (divisor, unitId) = number <= 99999999 ? (10000d, 89883) : (100000000d, 89882);
        var unit = LanguageMnager.Get(unitId);
        if (unit.StartsWith('}')) unit = unit[1..];
        var value = number / divisor;
        return value.ToString("F" + Math.Clamp(precision, 0, 15).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>
    /// The longest prefix of the name weighing at most 16, a UTF-16 unit of code 128 or more
    /// weighing 2 and any other 1. A surrogate pair is kept or cut whole.
    /// </summary>
    public static string LoginNameChange(string name)
    {
        var total = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var pair = char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]);
            var w = pair ? 4 : name[i] >= 128 ? 2 : 1;
            if (total + w > MaxLoginNameWeight) return name[..i];
            total += w;
            if (pair) i++;
        }
        return name;
    }

    /// <summary>Asks the scripts ("getFilterMask"); true with no answer, else whether the answer differs from the text.</summary>
    public static bool CheckWordIsMaskWord(string text, out string replacement)
    {
        replacement = "";
        GameDataLoad.Data.SetString(text);
        var answer = GameDataLoad.Instance.GetDataForLua("getFilterMask");
        if (answer is null) return true;
        replacement = answer.GetString(0) ?? "";
        return replacement != text;
    }

    public static void setCareerLightParam(int career, ref Vector4 light) { }

    /// <summary>The rectangle's position as a local point of the user-interface root; (0, 0) when it cannot be converted.</summary>
    public Vector2 GetItemPos(RectTransform rect)
    {
        var root = mUIRoot.IsAlive() ? mUIRoot : UIRootManager.Instance.UIRootRectTransform;
        if (root is null) return Vector2.Zero;
        var cam = UISystem.FindCanvas(root)?.EventCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, rect.Transform.Position);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screen, cam, out var local) ? local : Vector2.Zero;
    }

    /// <summary>The pointer position as a local point of the rectangle.</summary>
    public static Vector2 GetRectPos(RectTransform rect) => GetRectPos(rect, new Vector3(Input.PointerPosition, 0));

    /// <summary>A screen point as a local point of the rectangle.</summary>
    public static Vector2 GetRectPos(RectTransform rect, Vector3 screen)
    {
        var root = UIRootManager.Instance.UIRootRectTransform;
        var cam = root is null ? null : UISystem.FindCanvas(root)?.EventCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), cam, out var local);
        return local;
    }

    /// <summary>The conversion, with any failure logged and answered by the empty string.</summary>
    public static string SToCNormalWordsChange(string? text)
    {
        try
        {
            return HandleSToCNormalWordsChange(text);
        }
        catch (Exception e)
        {
            Debuger.LogError("SToCNormalWordsChange报错:" + text + "\n" + e);
            return "";
        }
    }

    /// <summary>The server's chat codes as rich-text tags (see <see cref="ChatCodes"/>).</summary>
    public static string HandleSToCNormalWordsChange(string? text) => ChatCodes.Convert(text);
}
