/*
 * Checks the time helpers of GUtility against a clock that moves only when a test advances it. The
 * constructor puts that clock and a zero server offset into static members of GUtility, and
 * Dispose puts the system clock and zero back, so no test sees the offset left by another. The
 * clock starts at noon UTC in a zone eight hours ahead, which makes any mix-up of local and
 * universal time show as a difference of 28800 seconds.
 */
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Util;
using Tollmire.Platform;

namespace Tollmire.Host.Tests.Util;

public sealed class TimeTests : IDisposable
{
    static readonly TimeZoneInfo utcPlus8_ = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
    static readonly DateTimeOffset start_ = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);
    readonly SteppedClock clock_ = new(start_, utcPlus8_);

    public TimeTests()
    {
        GUtility.Clock = clock_;
        GUtility.serverTimeOffset = 0;
    }

    public void Dispose()
    {
        GUtility.Clock = TimeProvider.System;
        GUtility.serverTimeOffset = 0;
    }

    /// <summary>
    /// The last assertion passes a Local date and still expects 86400, so the kind of a date must
    /// not shift the stamp.
    /// </summary>
    [Fact]
    public void TimeStampsCountSecondsFrom1970WithoutAnyTimeZone()
    {
        Assert.Equal(0, GUtility.DateTimeToTimeStamp(GUtility.TimeStampToDateTime(0)));
        Assert.Equal(new DateTime(1970, 1, 2), GUtility.TimeStampToDateTime(86400));
        Assert.Equal(DateTimeKind.Unspecified, GUtility.TimeStampToDateTime(86400).Kind);
        Assert.Equal(86400, GUtility.DateTimeToTimeStamp(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local)));
    }

    /// <summary>
    /// The third case lies 2.3 seconds before 1970 and gives -2, where rounding down would give -3.
    /// The 2038 date is exactly int.MaxValue seconds, and later dates stay at that value instead of
    /// wrapping.
    /// </summary>
    public static TheoryData<DateTime, int> StampCases => new()
    {
        { new DateTime(1970, 1, 1).AddMilliseconds(1900), 1 },
        { new DateTime(1970, 1, 1).AddMilliseconds(-500), 0 },
        { new DateTime(1969, 12, 31, 23, 59, 58).AddMilliseconds(-300), -2 },
        { new DateTime(2038, 1, 19, 3, 14, 7), int.MaxValue },
        { new DateTime(2100, 1, 1), int.MaxValue },
        { DateTime.MinValue, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(StampCases))]
    public void StampsDropFractionsTowardZeroAndClampToTheIntegerRange(DateTime dateTime, int expected)
        => Assert.Equal(expected, GUtility.DateTimeToTimeStamp(dateTime));

    /// <summary>
    /// With a zero offset the stamp is built from local time: 12:00 UTC reads 20:00 on the device,
    /// 8 * 3600 = 28800 seconds more.
    /// </summary>
    [Fact]
    public void TheDeviceStampIsUnixTimePlusTheDeviceOffset()
    {
        Assert.Equal(start_.ToUnixTimeSeconds() + 28800, GUtility.ServerTime);
        Assert.Equal(new DateTime(2024, 5, 1, 20, 0, 0), GUtility.ServerDateTime);
    }

    [Fact]
    public void ServerTimeFollowsTheDeviceClockFromTheSync()
    {
        // The sync fixes the distance to the device clock, so later readings grow with it: 1000 +
        // 60 + 3600 = 4660.
        GUtility.SyncTimeFromServer(1000);
        Assert.Equal(1000, GUtility.ServerTime);
        clock_.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(1060, GUtility.ServerTime);
        clock_.Advance(TimeSpan.FromHours(1));  // the user moves the device clock on
        Assert.Equal(4660, GUtility.ServerTime);
        Assert.Equal(GUtility.TimeStampToDateTime(4660), GUtility.ServerDateTime);
    }

    [Fact]
    public void NoCacheUrlAlwaysAppendsTheServerStamp()
    {
        // Cancels the local stamp so that the server time is exactly 5 and the expected URL can be
        // a literal.
        GUtility.serverTimeOffset = 5 - GUtility.DateTimeToTimeStamp(clock_.GetLocalNow().DateTime);
        Assert.Equal("http://x/a?r=5", GUtility.NoCacheUrl("http://x/a"));
        Assert.Equal("http://x/a?b=1?r=5", GUtility.NoCacheUrl("http://x/a?b=1"));
    }

    /// <summary>
    /// Two minutes across midnight count as one day and almost 24 hours within one date as none.
    /// 2020 is a leap year, so February 28 to March 1 crosses two midnights.
    /// </summary>
    [Theory]
    [InlineData("2020-03-01 23:59", "2020-03-02 00:01", 1)]
    [InlineData("2020-03-02 00:01", "2020-03-01 23:59", -1)]
    [InlineData("2020-03-02 00:01", "2020-03-02 23:59", 0)]
    [InlineData("2020-02-28 12:00", "2020-03-01 00:00", 2)]
    public void NaturalDaysCountMidnights(string start, string end, int expected)
        => Assert.Equal(expected, GUtility.GetNaturalDaysCount(DateTime.Parse(start), DateTime.Parse(end)));

    [Theory]
    [InlineData("2020-03-01 10:00", "2020-03-01 12:59", 2)]
    [InlineData("2020-03-01 12:59", "2020-03-01 10:00", -2)]
    [InlineData("2020-03-01 10:00", "2020-03-01 08:30", -1)]
    [InlineData("2020-03-01 10:00", "2020-03-03 11:00", 49)]
    public void HoursCountWholeHoursTowardZero(string start, string end, int expected)
        => Assert.Equal(expected, GUtility.GetHoursCount(DateTime.Parse(start), DateTime.Parse(end)));

    [Fact]
    public void TheMillisecondClockCountsUniversalTimeAndWrapsAt32Bits()
    {
        uint before = GUtility.iclock();
        clock_.Advance(TimeSpan.FromSeconds(1.5));
        // Unsigned subtraction gives the right distance even if the counter wraps between the two
        // readings.
        Assert.Equal(1500u, unchecked(GUtility.iclock() - before));
        Assert.Equal(unchecked((uint)start_.AddSeconds(1.5).ToUnixTimeMilliseconds()), GUtility.iclock());

        GUtility.Clock = new SteppedClock(DateTimeOffset.UnixEpoch.AddMilliseconds(4294967296.0 + 2.5));
        Assert.Equal(2u, GUtility.iclock());  // wrapped, and the half rounds to even
    }
}
