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
public sealed class TimerManager : Singleton<TimerManager>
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

    private static readonly PatchSlot s_getRealNow = PatchSlots.Create(typeof(TimerManager), "get_RealNow");

    private static double RealNow => s_getRealNow.Active && s_getRealNow.TryCall(null, out double patched) ? patched : Time.RealTimeSinceStartup;

    /// <summary>Real time since start at which <see cref="Timestamp"/> arrived.</summary>
    private static readonly PatchSlot s_getGameSartTime = PatchSlots.Create(typeof(TimerManager), "get_GameSartTime");
    private static readonly PatchSlot s_setGameSartTime = PatchSlots.Create(typeof(TimerManager), "set_GameSartTime");

    public float GameSartTime
    {
        get => s_getGameSartTime.Active && s_getGameSartTime.TryCall(this, out float patched) ? patched : (float)m_gameStartTime;
        set
        {
            if (s_setGameSartTime.Active && s_setGameSartTime.TryCall(this, value)) return;
            m_gameStartTime = value;
        }
    }

    private static readonly PatchSlot s_getGetAmsTime = PatchSlots.Create(typeof(TimerManager), "get_getAmsTime");

    public float getAmsTime => s_getGetAmsTime.Active && s_getGetAmsTime.TryCall(this, out float patched) ? patched : (float)m_getAmsTime;

    private static readonly PatchSlot s_getDiff = PatchSlots.Create(typeof(TimerManager), "get_DIFF_TIME_TO_LOCAL_TIME");

    public int DIFF_TIME_TO_LOCAL_TIME => s_getDiff.Active && s_getDiff.TryCall(this, out int patched) ? patched : uTimeZone * 3600;

    private static readonly PatchSlot s_refUnifyTime = PatchSlots.Create(typeof(TimerManager), "RefUnifyTime");

    public void RefUnifyTime(uint time)
    {
        if (s_refUnifyTime.Active && s_refUnifyTime.TryCall(this, time)) return;
        Timestamp = time;
        m_gameStartTime = RealNow;
        OriginalTime = s_epoch.AddSeconds((long)time + DIFF_TIME_TO_LOCAL_TIME);
    }

    private static readonly PatchSlot s_setUnifyTimeZone = PatchSlots.Create(typeof(TimerManager), "SetUnifyTimeZone");

    public void SetUnifyTimeZone(int timezone)
    {
        if (s_setUnifyTimeZone.Active && s_setUnifyTimeZone.TryCall(this, timezone)) return;
        uTimeZone = timezone;
    }

    /// <summary>The current server time, modulo 2^32.</summary>
    private static readonly PatchSlot s_getTimestam = PatchSlots.Create(typeof(TimerManager), "get_Timestam");

    public uint Timestam => s_getTimestam.Active && s_getTimestam.TryCall(this, out uint patched) ? patched : Advance(Timestamp, m_gameStartTime);

    private static readonly PatchSlot s_getAmsTime = PatchSlots.Create(typeof(TimerManager), "get_AmsTime");
    private static readonly PatchSlot s_setAmsTime = PatchSlots.Create(typeof(TimerManager), "set_AmsTime");

    public uint AmsTime
    {
        get => s_getAmsTime.Active && s_getAmsTime.TryCall(this, out uint patched) ? patched : Advance(amsTime, m_getAmsTime);
        set
        {
            if (s_setAmsTime.Active && s_setAmsTime.TryCall(this, value)) return;
            amsTime = value;
            m_getAmsTime = RealNow;
        }
    }

    private static readonly PatchSlot s_advance = PatchSlots.Create(typeof(TimerManager), "Advance");

    private static uint Advance(uint stamp, double since)
    {
        if (s_advance.Active && s_advance.TryCall(null, stamp, since, out uint patched)) return patched;
        var e = RealNow - since;
        var w = (long)Math.Truncate(e);
        return unchecked(stamp + (uint)w);
    }

    private static readonly PatchSlot s_uTCToLocalTime = PatchSlots.Create(typeof(TimerManager), "UTCToLocalTime");

    public DateTime UTCToLocalTime(uint time)
    {
        if (s_uTCToLocalTime.Active && s_uTCToLocalTime.TryCall(this, time, out DateTime patched)) return patched;
        return s_epoch.AddSeconds((long)time + DIFF_TIME_TO_LOCAL_TIME);
    }

    private static readonly PatchSlot s_uTCToLocalTimeStamp = PatchSlots.Create(typeof(TimerManager), "UTCToLocalTimeStamp");

    public string UTCToLocalTimeStamp(uint time, string type)
    {
        if (s_uTCToLocalTimeStamp.Active && s_uTCToLocalTimeStamp.TryCall(this, time, type, out string patched)) return patched;
        return UTCToLocalTime(time).ToString(type, CultureInfo.InvariantCulture);
    }

    private static readonly PatchSlot s_getUnifTime = PatchSlots.Create(typeof(TimerManager), "GetUnifTime");

    /// <summary>The server's wall-clock time now.</summary>
    public DateTime GetUnifTime()
    {
        if (s_getUnifTime.Active && s_getUnifTime.TryCall(this, out DateTime patched)) return patched;
        var ms = Math.Round((RealNow - m_gameStartTime) * 1000);
        return OriginalTime.AddMilliseconds(ms);
    }

    private static readonly PatchSlot s_getIntByDateTime = PatchSlots.Create(typeof(TimerManager), "GetIntByDateTime");

    public int GetIntByDateTime(DateTime dt)
    {
        if (s_getIntByDateTime.Active && s_getIntByDateTime.TryCall(this, dt, out int patched)) return patched;
        return (int)dt.DayOfWeek;
    }

    private static readonly PatchSlot s_dateTimeToStamp = PatchSlots.Create(typeof(TimerManager), "DateTimeToStamp");

    /// <summary>
    /// Seconds from 1970-01-01 00:00 to the date (no zone shift), rounded to the nearest second;
    /// 0 with a logged error for a text that is no date or a date outside the unsigned 32-bit range.
    /// </summary>
    public uint DateTimeToStamp(string? strTime)
    {
        if (s_dateTimeToStamp.Active && s_dateTimeToStamp.TryCall(this, strTime, out uint patched)) return patched;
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
