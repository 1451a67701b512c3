/*
 * Tests the clocks and date conversions of TimerManager. RefUnifyTime pairs a server stamp with
 * the current real time, and Timestam then returns that stamp plus the whole seconds passed since,
 * which the tests create by moving the engine clock. AmsTime is a second clock that runs by the
 * same rule. DateTimeToStamp is separate from both and reports bad input as 0 with an error line.
 */
using Client.Core;

namespace Client.Tests.Core;

public class TimerManagerTest
{
    [Theory]
    [InlineData(1000u, 10.0, 10.9, 1000u)]
    [InlineData(1000u, 10.0, 11.0, 1001u)]
    [InlineData(4294967295u, 1.0, 2.0, 0u)]          // wraps past 2^32
    [InlineData(4294967290u, 0.0, 20.5, 14u)]
    public void TheServerTimeAdvancesByWholeSecondsOfRealTimeModulo2Pow32(uint stamp, double setAt, double readAt, uint expected)
    {
        using var client = new TestClient();
        // The stamp is set at a clock time that is usually not zero, so a result that counted from
        // program start would show up. In the last row 4294967290 + 20 passes 2^32 by 14.
        client.Engine.Frame(setAt);
        TimerManager.Instance.RefUnifyTime(stamp);
        client.Engine.Frame(readAt - setAt);
        Assert.Equal(expected, TimerManager.Instance.Timestam);
    }

    [Fact]
    public void TheAccountServiceClockRunsTheSameWayAndAcrossTheWrap()
    {
        using var client = new TestClient();
        TimerManager.Instance.AmsTime = uint.MaxValue - 1;
        client.Engine.Frame(3.2);
        // Three whole seconds after 2^32 - 2 is 2^32 + 1, which wraps to 1.
        Assert.Equal(1u, TimerManager.Instance.AmsTime);
    }

    [Fact]
    public void ANewStampReplacesTheOldOneAlsoBackwards()
    {
        using var client = new TestClient();
        var tm = TimerManager.Instance;
        tm.RefUnifyTime(2000);
        client.Engine.Frame(5.0);
        tm.RefUnifyTime(100);
        Assert.Equal(100u, tm.Timestam);
        Assert.Equal(5.0f, tm.GameSartTime);
    }

    [Fact]
    public void BeforeAnyStampTheServerTimeIsTheSecondsSinceStart()
    {
        using var client = new TestClient();
        client.Engine.Frame(7.5);
        Assert.Equal(7u, TimerManager.Instance.Timestam);
        // Without a stamp the date counts from DateTime.MinValue, not from 1970, and keeps the
        // half second that Timestam cuts off.
        Assert.Equal(DateTime.MinValue.AddSeconds(7.5), TimerManager.Instance.GetUnifTime());
    }

    [Fact]
    public void TheZoneAppliesAtOnceToConversionsAndAtTheNextStampToTheWallClock()
    {
        using var client = new TestClient();
        var tm = TimerManager.Instance;
        // The default zone is eight hours ahead of UTC, so stamp 0 reads 08:00.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), tm.UTCToLocalTime(0));
        // 1 January 1970 was a Thursday, day 4 in .NET's numbering.
        Assert.Equal(4, tm.GetIntByDateTime(tm.UTCToLocalTime(0)));
        // Stamped before the zone changes, so GetUnifTime goes on using the old eight hours.
        tm.RefUnifyTime(0);
        tm.SetUnifyTimeZone(9);
        Assert.Equal(new DateTime(1970, 1, 1, 9, 0, 0), tm.UTCToLocalTime(0));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), tm.GetUnifTime());
        Assert.Equal("1970/01/01 09:00:00", tm.UTCToLocalTimeStamp(0, "yyyy/MM/dd HH:mm:ss"));
    }

    [Fact]
    public void TheWallClockKeepsMillisecondsAfterManyHours()
    {
        using var client = new TestClient();
        // At 72000 s a float moves in steps of about 0.008 s and would lose the 4 ms added below.
        client.Engine.Frame(20 * 3600.0);
        TimerManager.Instance.RefUnifyTime(0);
        client.Engine.Frame(0.004);
        Assert.Equal(4, TimerManager.Instance.GetUnifTime().Millisecond);
    }

    [Theory]
    [InlineData("1970-01-02 00:00:00", 86400u)]
    [InlineData("1970-01-02", 86400u)]
    [InlineData("1970/1/2 0:00:00", 86400u)]
    [InlineData("2020-02-29 12:30:15", 1582979415u)]
    [InlineData("1970-01-01 00:00:00.5", 0u)]   // tie: to even
    [InlineData("1970-01-01 00:00:01.5", 2u)]
    [InlineData("2106-02-07 06:28:15", 4294967295u)]
    public void DateTextsBecomeStampsWithoutAZoneShift(string text, uint expected)
    {
        using var client = new TestClient();
        Assert.Equal(expected, TimerManager.Instance.DateTimeToStamp(text));
        Assert.Empty(client.Errors);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("02/01/1970")]            // day-first: not one of the accepted notations
    [InlineData("1969-12-31 23:59:59")]   // before the epoch
    [InlineData("2106-02-07 06:28:16")]   // past the 32-bit range
    [InlineData("9999-12-31 23:59:59")]
    public void BadOrOutOfRangeDatesGiveZeroAndOneErrorLine(string text)
    {
        using var client = new TestClient();
        // 0 is also the proper stamp of the epoch itself, so only the error line tells a failure
        // from that date.
        Assert.Equal(0u, TimerManager.Instance.DateTimeToStamp(text));
        Assert.Single(client.Errors, e => e.StartsWith("时间转换失败- - ", StringComparison.Ordinal));
    }
}
