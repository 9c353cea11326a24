using Casino.Server.Accounts;
using Casino.Server.Rules.Bonuses;
using Casino.Server.Rules.Levels;

namespace Casino.Server.Tests.Casino;

public sealed class RulesTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 25, 8, 0, 0, TimeSpan.Zero);

    public static TheoryData<long, int> Levels => new()
    {
        { 0, 1 }, { 999, 1 }, { 1000, 2 }, { 3999, 2 }, { 4000, 3 }, { 80_999, 9 }, { 81_000, 10 }, { long.MaxValue / 4, LevelTable.MaxLevel },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_begins_at_a_thousand_times_the_square_of_the_levels_before(long xp, int level)
    {
        Assert.Equal(level, LevelTable.LevelFor(xp));
        Assert.True(LevelTable.Start(level) <= xp);
    }

    [Fact]
    public void Reaching_several_levels_at_once_pays_each_of_them() =>
        Assert.Equal(200 + 300 + 400, LevelTable.RewardBetween(1, 4));

    public static TheoryData<int?, double, double> Waits => new()
    {
        // minutes since the last claim (null: never), period in minutes, minutes left
        { null, 60, 0 },
        { 0, 60, 60 },
        { 59, 60, 1 },
        { 60, 60, 0 },
        { 61, 60, 0 },
        { -30, 60, 60 },
        { 1439, 1440, 1 },
        { 1440, 1440, 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_bonus_is_ready_exactly_one_period_after_the_last_claim(int? minutesAgo, double periodMinutes, double leftMinutes)
    {
        DateTimeOffset? last = minutesAgo is { } m ? T0 - TimeSpan.FromMinutes(m) : null;
        Assert.Equal(TimeSpan.FromMinutes(leftMinutes), BonusTiming.TimeLeft(last, T0, TimeSpan.FromMinutes(periodMinutes)));
    }

    public static TheoryData<double?, int, int> Streaks => new()
    {
        // hours since the previous spin (null: never), its streak, the new streak
        { null, 0, 1 },
        { 24, 1, 2 },
        { 48, 3, 4 },
        { 48.01, 3, 1 },
        { 30, DailyWheel.MaxStreak, DailyWheel.MaxStreak },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_grows_within_two_days_and_starts_again_after(double? hoursAgo, int previous, int next)
    {
        DateTimeOffset? last = hoursAgo is { } h ? T0 - TimeSpan.FromHours(h) : null;
        Assert.Equal(next, DailyWheel.NextStreak(last, previous, T0));
    }

    [Fact]
    public void Each_draw_lands_on_the_segment_its_weight_covers()
    {
        var wheel = new DailyWheel([new(100, 1), new(200, 3), new(300, 2)]);
        Assert.Equal([0, 1, 1, 1, 2, 2], Enumerable.Range(0, wheel.TotalWeight).Select(wheel.SegmentAt));
        Assert.Equal(new WheelSpin(2, 300, 3, 3, 900), wheel.Spin(5, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => wheel.SegmentAt(6));
        Assert.Throws<ArgumentException>(() => new DailyWheel([new(100, 0)]));
    }

    [Fact]
    public void Gift_days_turn_at_midnight_utc()
    {
        var beforeMidnight = new DateTimeOffset(2026, 12, 25, 23, 59, 59, TimeSpan.Zero);
        Assert.Equal(FriendGift.Day(beforeMidnight) + 1, FriendGift.Day(beforeMidnight.AddSeconds(1)));
        Assert.Equal(TimeSpan.FromSeconds(1), FriendGift.UntilNextDay(beforeMidnight));
    }

    [Fact]
    public void A_guest_secret_is_256_random_bits_checked_against_its_hash_only()
    {
        var a = GuestSecret.New();
        Assert.Matches("^[0-9a-f]{64}$", a);
        Assert.NotEqual(a, GuestSecret.New());
        var hash = GuestSecret.Hash(a);
        Assert.True(GuestSecret.Matches(a, hash));
        Assert.False(GuestSecret.Matches(a.ToUpperInvariant(), hash));
        Assert.False(GuestSecret.Matches(a, null));
    }
}
