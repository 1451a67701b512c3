using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Client.Core;

/// <summary>
/// Helpers for the scripts and a few windows: duration texts, clamping, a compass angle, random
/// numbers and weighted picks, word masking, removing and restoring pattern matches, size texts.
/// Main thread only.
/// </summary>
/// <remarks>
/// One random generator serves the whole process; the login seed re-seeds it (mixed with the
/// clock and the server time). Patterns run on chat text, so every match has a time-out; a
/// pattern that runs out of time counts as no match.
/// </remarks>
public static class MathManager
{
    public const int LangDay = 89646, LangDayHourMinute = 89820, LangMinute = 89821, LangSecond = 89521, LangHour = 90378, LangHourLong = 89822;

    public static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(250);

    private sealed class State : Singleton<State>
    {
        public int nRandomSeed;
        public Random random = new(MakeSeed(0));
        public readonly List<(string Value, int Index)> tempMatchs = new();
    }

    public static int nRandomSeed => State.Instance.nRandomSeed;

    public static IReadOnlyList<(string Value, int Index)> tempMatchs => State.Instance.tempMatchs;

    private static string L(int id) => ScriptBridge.Language(id);

    private static string D2(int v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Parts(int time, out int d, out int h, out int m, out int s)
    {
        s = time % 60;
        m = time / 60 % 60;
        h = time / 3600 % 24;
        d = time / 86400;
    }

    public static string ChangeTimeToString(int time, int type) => Format(time, type, null);

    public static string ChangeTimeToStringWithColor(int time, int type, int color) => Format(time, type, color);

    private static string Format(int time, int type, int? color)
    {
        Parts(time, out var d, out var h, out var m, out var s);
        string C(string t) => color is int c ? ScriptBridge.Current.AddColor(t, c) : t;
        var sb = new StringBuilder();
        switch (type)
        {
            case 0:
                if (d > 0) sb.Append(C(N(d))).Append(L(LangDay));
                if (h > 0) sb.Append(C(D2(h))).Append(':');
                sb.Append(C(D2(m))).Append(':').Append(C(D2(s)));
                return sb.ToString();
            case 1:
                return SafeFormat(L(LangDayHourMinute), C(N(d)), C(D2(h)), C(D2(m)));
            case 2:
                return C(D2(h)) + ":" + C(D2(m));
            case 3:
                if (m > 0) sb.Append(C(D2(m))).Append(L(LangMinute));
                sb.Append(C(D2(s))).Append(L(LangSecond));
                return sb.ToString();
            case 4:
                {
                    var hourText = color is null ? N(h) : D2(h);
                    var hourUnit = L(color is null ? LangHour : LangHourLong);
                    if (h > 0 && m > 0) return C(hourText) + hourUnit + C(D2(m)) + L(LangMinute);
                    if (h > 0) return C(hourText) + hourUnit;
                    if (m > 0) return C(D2(m)) + L(LangMinute);
                    return C(s == 0 ? "0" : "1") + L(LangMinute);
                }
            case 5:
                if (d < 0 || h < 0 || m < 0 || s < 0) return C("0") + L(LangMinute);
                var hours = color is null ? d * 24 + h : h;
                return C(D2(hours)) + L(LangHourLong) + C(D2(m)) + L(LangMinute) + C(D2(s)) + L(LangSecond);
            default:
                return "";
        }
    }

    private static string SafeFormat(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    public static float RangeValue(float min, float value, float max) => Math.Min(Math.Max(min, value), max);

    /// <summary>Degrees from straight ahead (0, 0, 1) to (x, 0, z); 360 minus that when x is not positive.</summary>
    public static float Vector2Angle(Vector3 vector)
    {
        var flat = new Vector2(vector.X, vector.Z);
        var len = flat.Length();
        var angle = len == 0 ? 90f : MathF.Acos(Math.Clamp(flat.Y / len, -1f, 1f)) * 180f / MathF.PI;
        return vector.X > 0 ? angle : 360f - angle;
    }

    /// <summary>The per-login seed: the sum of the texts' code units (wrapping); also re-seeds the generator.</summary>
    public static void SetRandomSeed(string? uid, string? name, string? pwd)
    {
        var sum = 0;
        unchecked
        {
            foreach (var t in new[] { uid, name, pwd })
            {
                if (t is null) continue;
                foreach (var c in t) sum += c;
            }
        }
        var st = State.Instance;
        st.nRandomSeed = sum;
        st.random = new Random(MakeSeed(sum));
    }

    private static int MakeSeed(int loginSeed)
    {
        long s = unchecked(DateTime.Now.Ticks + TimerManager.Instance.Timestam + loginSeed);
        return unchecked((int)((s >> 32) | (s & 0xFFFFFFFF)));
    }

    /// <summary>A random integer from <paramref name="nMin"/> to <paramref name="nMax"/>, both included.</summary>
    public static int Random(int nMin, int nMax)
    {
        if (nMin > nMax) throw new ArgumentOutOfRangeException(nameof(nMin), "nMin must not exceed nMax");
        return (int)State.Instance.random.NextInt64(nMin, (long)nMax + 1);
    }

    /// <summary>A weighted pick from "name#weight;name#weight…" against a roll of 0 to 100.</summary>
    public static string GetRandomProbability(string? strContent) => PickByRoll(strContent, Random(0, 100));

    internal static string PickByRoll(string? strContent, int roll)
    {
        if (string.IsNullOrEmpty(strContent)) return "";
        var sum = 0L;
        foreach (var part in strContent.Split(';'))
        {
            if (part.Length == 0) continue;
            var p = part.Split('#');
            if (p.Length < 2 || p[0].Length == 0 || p[1].Length == 0) continue;
            if (!int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)) continue;
            sum += w;
            if (sum >= roll) return p[0];
        }
        return "";
    }

    /// <summary>Masks every occurrence of <paramref name="find"/> with as many "*" (both texts trimmed first).</summary>
    public static string LuaGSub(string? source, string? find)
    {
        var src = (source ?? "").Trim();
        var f = (find ?? "").Trim();
        if (f.Length == 0 || !src.Contains(f, StringComparison.Ordinal)) return src;
        return src.Replace(f, new string('*', f.Length), StringComparison.Ordinal);
    }

    /// <summary>The text without the pattern's matches; the matches are kept for <see cref="BackByMatchs"/>.</summary>
    public static string RemoveByRegexStr(string str, string regexStr)
    {
        var kept = State.Instance.tempMatchs;
        kept.Clear();
        try
        {
            var re = new Regex(regexStr, RegexOptions.CultureInvariant, RegexTimeout);
            foreach (Match m in re.Matches(str)) kept.Add((m.Value, m.Index));
            return re.Replace(str, "");
        }
        catch (RegexMatchTimeoutException)
        {
            kept.Clear();
            Debuger.LogError("MathManager: pattern timed out: " + regexStr);
            return str;
        }
    }

    /// <summary>Puts the kept matches back at their old positions (clamped to the text's end), then forgets them.</summary>
    public static string BackByMatchs(string str)
    {
        var kept = State.Instance.tempMatchs;
        var sb = new StringBuilder(str);
        foreach (var (value, index) in kept) sb.Insert(Math.Min(index, sb.Length), value);
        kept.Clear();
        return sb.ToString();
    }

    /// <summary>The first match of the pattern, or empty text (also when the match runs out of time).</summary>
    public static string StringRegularExtractor(string str, string regStr)
    {
        try
        {
            var m = new Regex(regStr, RegexOptions.CultureInvariant, RegexTimeout).Match(str);
            return m.Success ? m.Value : "";
        }
        catch (RegexMatchTimeoutException)
        {
            Debuger.LogError("MathManager: pattern timed out: " + regStr);
            return "";
        }
    }

    public static string GetTotalMemoryString(long bytes)
    {
        const long MiB = 1048576;
        if (bytes <= 0) return "0K";
        if (bytes < 1024) return "1KB";
        if (bytes < MiB) return (bytes / 1024).ToString(CultureInfo.InvariantCulture) + "KB";
        if (bytes % MiB == 0) return (bytes / MiB).ToString(CultureInfo.InvariantCulture) + "M";
        return string.Format(CultureInfo.CurrentCulture, "{0:N1}M", bytes / (double)MiB);
    }
}
