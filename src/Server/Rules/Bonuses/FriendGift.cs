namespace Casino.Server.Rules.Bonuses;

/// <summary>The daily gift between friends: chips from the house, once per sender, friend and UTC day.</summary>
public static class FriendGift
{
    public const long Chips = 500;

    /// <summary>Gifts one account may receive in a day; past that the gifts are refused, so a ring of made-up friends pays little.</summary>
    public const int MaxReceivedPerDay = 50;

    /// <summary>The day number (days since 1970-01-01 UTC) that keys a gift.</summary>
    public static long Day(DateTimeOffset now) => now.ToUnixTimeMilliseconds() / 86_400_000;

    public static TimeSpan UntilNextDay(DateTimeOffset now) =>
        TimeSpan.FromMilliseconds(((Day(now) + 1) * 86_400_000) - now.ToUnixTimeMilliseconds());
}
