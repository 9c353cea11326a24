namespace Hexcore;

public static partial class HxTool
{
    private const double SecondsPerDay = 86400;

    /// <summary>Seconds since 1970-01-01 00:00 UTC, with fraction.</summary>
    public static double GetUtcSeconds() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, with fraction.</summary>
    public static double GetUtcMilliseconds() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>The UTC time of a count of seconds since 1970-01-01 00:00 UTC.</summary>
    public static DateTime GetDateTimeByUtcSeconds(double seconds) => DateTime.UnixEpoch.AddSeconds(seconds);

    /// <summary>The UTC time of a count of milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static DateTime GetDateTimeByUtcMilliseconds(double milliseconds) => DateTime.UnixEpoch.AddMilliseconds(milliseconds);

    /// <summary>The number of whole UTC days since 1970-01-01 of a time in UTC seconds (now when omitted).</summary>
    public static int GetUtcDay(double utcSeconds = -1) =>
        (int)Math.Floor((utcSeconds < 0 ? GetUtcSeconds() : utcSeconds) / SecondsPerDay);

    /// <summary>Whole minutes from <paramref name="fromUtcSeconds"/> to <paramref name="toUtcSeconds"/> (truncated).</summary>
    public static int GetDeltaMinutes(double fromUtcSeconds, double toUtcSeconds) => (int)((toUtcSeconds - fromUtcSeconds) / 60);

    /// <summary>Whole hours from <paramref name="fromUtcSeconds"/> to <paramref name="toUtcSeconds"/> (truncated).</summary>
    public static int GetDeltaHours(double fromUtcSeconds, double toUtcSeconds) => (int)((toUtcSeconds - fromUtcSeconds) / 3600);

    /// <summary>How many UTC calendar days lie between the two times (0 on the same day).</summary>
    public static int GetDeltaDay(double fromUtcSeconds, double toUtcSeconds) => GetUtcDay(toUtcSeconds) - GetUtcDay(fromUtcSeconds);
}
