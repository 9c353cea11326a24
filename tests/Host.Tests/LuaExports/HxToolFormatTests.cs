/*
 * Pins the number, duration and clock helpers of HxTool with inputs placed on both sides of the
 * points where the output changes. The helpers are called directly, with no sandbox or player, so
 * the class has no fixture to dispose.
 */
using Hexcore;

namespace Host.Tests.LuaExports;

public sealed class HxToolFormatTests
{
    /// <summary>
    /// A unit is used only above its bound, not at it: 10000 stays plain and 10001 becomes 1万. The
    /// quotient is truncated, so 19999 is still 1万 and int.MaxValue, 2147483647 / 100000000, gives
    /// 21亿.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(10001, "1万")]
    [InlineData(19999, "1万")]
    [InlineData(1000000, "100万")]
    [InlineData(1000001, "1百万")]
    [InlineData(10000000, "10百万")]
    [InlineData(10000001, "1千万")]
    [InlineData(100000000, "10千万")]
    [InlineData(100000001, "1亿")]
    [InlineData(int.MaxValue, "21亿")]
    public void HumanizeNumber(int number, string expected) => Assert.Equal(expected, HxTool.HumanizeNumber(number));

    /// <summary>
    /// Parts that are zero are left out, so 0 gives an empty text and 86401 skips hours and
    /// minutes. 90061 is 86400 + 3600 + 60 + 1 and shows all four parts.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1秒")]
    [InlineData(59, "59秒")]
    [InlineData(60, "1分钟")]
    [InlineData(3600, "1小时")]
    [InlineData(3661, "1小时1分钟1秒")]
    [InlineData(86400, "1天")]
    [InlineData(86401, "1天1秒")]
    [InlineData(90061, "1天1小时1分钟1秒")]
    [InlineData(1209599, "13天23小时59分钟59秒")]
    public void HumanizeTimeString(int seconds, string expected) => Assert.Equal(expected, HxTool.HumanizeTimeString(seconds));

    /// <summary>
    /// Digits are grouped from the right and the sign belongs to no group. An empty separator
    /// leaves the plain digits, and "%" goes in literally.
    /// </summary>
    [Theory]
    [InlineData(1250000L, ",", "1,250,000")]
    [InlineData(999L, ",", "999")]
    [InlineData(1000L, ",", "1,000")]
    [InlineData(-1234567L, ",", "-1,234,567")]
    [InlineData(long.MaxValue, ",", "9,223,372,036,854,775,807")]
    [InlineData(0L, ",", "0")]
    [InlineData(1250000L, "", "1250000")]
    [InlineData(1250000L, ".", "1.250.000")]
    [InlineData(1250000L, " ", "1 250 000")]
    [InlineData(1250000L, "%", "1%250%000")]
    public void NumberFormatTo3(long number, string separator, string expected) => Assert.Equal(expected, HxTool.NumberFormatTo3(number, separator));

    [Fact]
    public void Utc_seconds_and_milliseconds_are_the_time_since_1970_with_fraction()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var seconds = HxTool.GetUtcSeconds();
        var milliseconds = HxTool.GetUtcMilliseconds();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // ToUnixTimeMilliseconds drops the fraction that the helpers may keep, so a value can lie
        // just above "after"; the margin of one millisecond takes that in.
        Assert.InRange(seconds * 1000, before - 1, after + 1);
        Assert.InRange(milliseconds, before - 1, after + 1);
        Assert.Equal(new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Utc), HxTool.GetDateTimeByUtcSeconds(1614834367));
        Assert.Equal(new DateTime(2021, 3, 4, 5, 6, 7, 500, DateTimeKind.Utc), HxTool.GetDateTimeByUtcMilliseconds(1614834367500));
    }

    /// <summary>
    /// Minutes and hours come from the truncated difference: 7199 seconds are 119 minutes and 1
    /// hour. Days compare day numbers instead, so 86399 to 86400 is one day although only a second
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(0, 59, 0, 0, 0)]
    [InlineData(0, 60, 1, 0, 0)]
    [InlineData(86399, 86400, 0, 0, 1)]
    [InlineData(3600, 3600 + 7199, 119, 1, 0)]
    [InlineData(100, 86400 * 3 + 100, 4320, 72, 3)]
    public void Deltas_truncate_and_days_count_calendar_days(double from, double to, int minutes, int hours, int days)
    {
        Assert.Equal(minutes, HxTool.GetDeltaMinutes(from, to));
        Assert.Equal(hours, HxTool.GetDeltaHours(from, to));
        Assert.Equal(days, HxTool.GetDeltaDay(from, to));
    }
}
