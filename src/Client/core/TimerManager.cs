using System.Globalization;
using Engine.Lua;
using Engine.Timing;

namespace Client.Core;

/// <summary>
/// The client's idea of the server's time: the last stamp the server sent (unsigned 32-bit Unix
/// seconds) advanced by the real time since it arrived, shown in the server's time zone. A second
/// clock of the same kind keeps the account service's time. Main thread only.
/// </summary>
/// <remarks>
/// Receipt times are kept as doubles of real time so a long run does not lose seconds. Stamps
/// wrap modulo 2^32. Date texts from the account service are read with the invariant culture and
/// a fixed set of notations; a date outside the stamp range gives 0 and a logged error.
/// </remarks>
[Patchable]
public sealed partial class TimerManager : Singleton<TimerManager>
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly string[] s_formats =
    {
        "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm:ss.FFFFFFF", "yyyy-MM-dd H:mm:ss", "yyyy-M-d H:mm:ss", "yyyy-MM-dd HH:mm",
        "yyyy-MM-dd", "yyyy-M-d", "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-ddTHH:mm:ss.FFFFFFF",
        "yyyy/MM/dd HH:mm:ss", "yyyy/M/d H:mm:ss", "yyyy/MM/dd HH:mm", "yyyy/MM/dd", "yyyy/M/d",
        "yyyyMMddHHmmss", "yyyyMMdd",
    };

    public int uTimeZone = 8;
    public DateTime OriginalTime = DateTime.MinValue;
    public uint Timestamp;
    private double m_gameStartTime;
    private uint amsTime;
    private double m_getAmsTime;

    [Patched("private")]
    private static double RealNowCore => Time.RealTimeSinceStartup;

    /// <summary>Real time since start at which <see cref="Timestamp"/> arrived.</summary>
    [Patched]
    private float GameSartTimeCore
    {
        get => (float)m_gameStartTime;
        set => m_gameStartTime = value;
    }

    [Patched]
    private float getAmsTimeCore => (float)m_getAmsTime;

    [Patched]
    private int DIFF_TIME_TO_LOCAL_TIMECore => uTimeZone * 3600;

    [Patched]
    private void RefUnifyTimeCore(uint time)
    {
        Timestamp = time;
        m_gameStartTime = RealNow;
        OriginalTime = s_epoch.AddSeconds((long)time + DIFF_TIME_TO_LOCAL_TIME);
    }

    [Patched]
    private void SetUnifyTimeZoneCore(int timezone)
    {
        uTimeZone = timezone;
    }

    /// <summary>The current server time, modulo 2^32.</summary>
    [Patched]
    private uint TimestamCore => Advance(Timestamp, m_gameStartTime);

    [Patched]
    private uint AmsTimeCore
    {
        get => Advance(amsTime, m_getAmsTime);
        set
        {
            amsTime = value;
            m_getAmsTime = RealNow;
        }
    }

    [Patched("private")]
    private static uint AdvanceCore(uint stamp, double since)
    {
        var e = RealNow - since;
        var w = (long)Math.Truncate(e);
        return unchecked(stamp + (uint)w);
    }

    [Patched]
    private DateTime UTCToLocalTimeCore(uint time)
    {
        return s_epoch.AddSeconds((long)time + DIFF_TIME_TO_LOCAL_TIME);
    }

    [Patched]
    private string UTCToLocalTimeStampCore(uint time, string type)
    {
        return UTCToLocalTime(time).ToString(type, CultureInfo.InvariantCulture);
    }

    /// <summary>The server's wall-clock time now.</summary>
    [Patched]
    private DateTime GetUnifTimeCore()
    {
        var ms = Math.Round((RealNow - m_gameStartTime) * 1000);
        return OriginalTime.AddMilliseconds(ms);
    }

    [Patched]
    private int GetIntByDateTimeCore(DateTime dt)
    {
        return (int)dt.DayOfWeek;
    }

    /// <summary>
    /// Seconds from 1970-01-01 00:00 to the date (no zone shift), rounded to the nearest second;
    /// 0 with a logged error for a text that is no date or a date outside the unsigned 32-bit range.
    /// </summary>
    [Patched]
    private uint DateTimeToStampCore(string? strTime)
    {
        var text = strTime?.Trim() ?? "";
        if (!DateTime.TryParseExact(text, s_formats, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var dt))
        {
            Debuger.LogError("时间转换失败- - " + strTime);
            return 0;
        }
        var seconds = Math.Round((dt - s_epoch).TotalSeconds, MidpointRounding.ToEven);
        if (seconds < 0 || seconds > uint.MaxValue)
        {
            Debuger.LogError("时间转换失败- - " + strTime + " (outside the stamp range)");
            return 0;
        }
        return (uint)seconds;
    }
}
