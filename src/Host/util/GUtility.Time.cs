using System.Globalization;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Util;

/// <summary>
/// Time stamps, the millisecond clock and the server clock.
/// A time stamp counts seconds from 1970-01-01 00:00:00 on the same wall clock as its date-time:
/// no time-zone conversion takes place, so the stamp of the local time is ahead of Unix time
/// by the device's offset from UTC.
/// </summary>
public static partial class GUtility
{
    static readonly DateTime utc_time = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly DateTime epoch_ = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Server time minus device time, in seconds. Set by <see cref="SyncTimeFromServer"/>; scripts may write it too.</summary>
    public static int serverTimeOffset
    {
        get => HostContext.Current.ServerTimeOffset;
        set => HostContext.Current.ServerTimeOffset = value;
    }

    /// <summary>The clock every time operation reads; tests put a controlled one in its place.</summary>
    internal static TimeProvider Clock
    {
        get => HostContext.Current.Clock;
        set => HostContext.Current.Clock = value;
    }

    static DateTime LocalNow => Clock.GetLocalNow().DateTime;

    public static DateTime TimeStampToDateTime(int timeStamp) => epoch_.AddSeconds(timeStamp);

    public static int DateTimeToTimeStamp(DateTime dateTime)
    {
        double seconds = (dateTime - epoch_).TotalSeconds;
        if (seconds >= int.MaxValue) return int.MaxValue;
        if (seconds <= int.MinValue) return int.MinValue;
        return (int)seconds;
    }

    /// <summary>Milliseconds since the Unix epoch in universal time, wrapping every 2^32 ms (about 49.7 days).</summary>
    public static uint iclock()
    {
        double ms = (Clock.GetUtcNow().UtcDateTime - utc_time).TotalMilliseconds;
        return unchecked((uint)(long)Math.Round(ms, MidpointRounding.ToEven));
    }

    /// <summary>Midnights passed from <paramref name="dtStart"/> to <paramref name="dtEnd"/>; the time of day does not count.</summary>
    public static int GetNaturalDaysCount(DateTime dtStart, DateTime dtEnd)
        => (int)(dtEnd.Ticks / TimeSpan.TicksPerDay - dtStart.Ticks / TimeSpan.TicksPerDay);

    /// <summary>Whole hours from start to end, truncated toward zero (−90 minutes gives −1).</summary>
    public static int GetHoursCount(DateTime dtStart, DateTime dtEnd)
    {
        TimeSpan span = dtEnd - dtStart;
        return 24 * span.Days + span.Hours;
    }

    public static int ServerTime => DateTimeToTimeStamp(LocalNow) + serverTimeOffset;

    public static DateTime ServerDateTime => TimeStampToDateTime(ServerTime);

    public static void SyncTimeFromServer(int serverTime)
        => serverTimeOffset = serverTime - DateTimeToTimeStamp(LocalNow);

    /// <summary>Appends "?r=" and the server time stamp, whatever the url already holds.</summary>
    public static string NoCacheUrl(string url)
        => string.Format(CultureInfo.InvariantCulture, "{0}?r={1}", url, ServerTime);
}
